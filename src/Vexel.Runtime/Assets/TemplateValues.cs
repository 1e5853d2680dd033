using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Assets;

/// <summary>
/// Conversion between JSON values of documents and the values of component members, guided by the member's
/// type: reading in <see cref="TemplateValueReader"/>, writing in <see cref="TemplateValueWriter"/>. Vectors,
/// colours and boxes written as objects have the shapes of <see cref="Json.JsonShapes"/>; documents may also
/// give any struct of numbers as an array in member order, and colours as "#RRGGBB" or "#RRGGBBAA".
/// </summary>
public static class TemplateValues
{
    internal const int MaxDepth = 16;

    internal static bool TryRead(JsonNode? json, Type type, IValueScope scope, out object? value, out string? error) =>
        TemplateValueReader.TryRead(json, type, scope, out value, out error);

    internal static bool TryGetDouble(JsonValue value, out double number) => TemplateValueReader.TryGetDouble(value, out number);

    internal static bool TryGetInteger(JsonValue value, out long number) => TemplateValueReader.TryGetInteger(value, out number);

    internal static FieldInfo[] StructMembers(Type type) => TemplateValueReader.StructMembers(type);

    /// <inheritdoc cref="TemplateValueWriter.Write"/>
    internal static JsonNode? Write(object? value, Func<SceneObject, string?> pathOf, Func<EngineObject, string?> assetNameOf, int depth = 0) =>
        TemplateValueWriter.Write(value, pathOf, assetNameOf, depth);

    /// <summary>Shorthand for vector JSON in hand-written code: [x, y, z].</summary>
    public static JsonArray Vector(Vector3 v) => new(JsonValue.Create(v.X), JsonValue.Create(v.Y), JsonValue.Create(v.Z));
}
