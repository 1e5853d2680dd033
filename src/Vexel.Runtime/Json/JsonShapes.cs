using System.Numerics;
using System.Text.Json;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.Json;

/// <summary>
/// The one table of the JSON shapes of the maths values, shared by the record utility, the general serializer
/// and the template values: vectors and quaternions are objects with "x", "y" (and "z", "w"), colours "r", "g",
/// "b", "a", boxes "m_Center" and "m_Extent" (half sizes), each an object of numbers. A number JSON cannot
/// hold is written as the text "NaN", "Infinity" or "-Infinity", and read back from it.
/// <para>
/// Reading starts from a given value and changes only the members present, so a record being filled keeps
/// what the text leaves out, and a fresh value takes zero (the caller's start) for every absent member.
/// </para>
/// </summary>
public static class JsonShapes
{
    public const string X = "x";
    public const string Y = "y";
    public const string Z = "z";
    public const string W = "w";
    public const string R = "r";
    public const string G = "g";
    public const string B = "b";
    public const string A = "a";
    public const string BOUNDS_CENTER = "m_Center";
    public const string BOUNDS_EXTENT = "m_Extent";

    private static readonly string[] VectorKeys = [X, Y, Z, W];
    private static readonly string[] ColourKeys = [R, G, B, A];

    /// <summary>Whether the type has a shape in this table.</summary>
    public static bool Has(Type type) =>
        type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
        || type == typeof(Color) || type == typeof(Bounds);

    /// <summary>The keys of a shaped type's object, in the order they are written; empty for other types.</summary>
    public static IReadOnlyList<string> Keys(Type type) =>
        type == typeof(Vector2) ? VectorKeys[..2]
        : type == typeof(Vector3) ? VectorKeys[..3]
        : type == typeof(Vector4) || type == typeof(Quaternion) ? VectorKeys
        : type == typeof(Color) ? ColourKeys
        : type == typeof(Bounds) ? [BOUNDS_CENTER, BOUNDS_EXTENT]
        : [];

    // ---- Writing ----

    /// <summary>Writes a value of a shaped type; false (nothing written) for any other value.</summary>
    public static bool TryWrite(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case Vector2 v:
                WriteVector(writer, v.X, v.Y);
                return true;
            case Vector3 v:
                WriteVector(writer, v.X, v.Y, v.Z);
                return true;
            case Vector4 v:
                WriteVector(writer, v.X, v.Y, v.Z, v.W);
                return true;
            case Quaternion q:
                WriteVector(writer, q.X, q.Y, q.Z, q.W);
                return true;
            case Color c:
                WriteComponents(writer, ColourKeys, c.R, c.G, c.B, c.A);
                return true;
            case Bounds box:
                writer.WriteStartObject();
                writer.WritePropertyName(BOUNDS_CENTER);
                WriteVector(writer, box.Center.X, box.Center.Y, box.Center.Z);
                writer.WritePropertyName(BOUNDS_EXTENT);
                WriteVector(writer, box.Extents.X, box.Extents.Y, box.Extents.Z);
                writer.WriteEndObject();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Writes a float as a JSON number, or as "NaN", "Infinity" or "-Infinity".</summary>
    public static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        if (float.IsFinite(value))
        {
            writer.WriteNumberValue(value);
        }
        else
        {
            writer.WriteStringValue(float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
        }
    }

    /// <summary>Writes a double as a JSON number, or as "NaN", "Infinity" or "-Infinity".</summary>
    public static void WriteDouble(Utf8JsonWriter writer, double value)
    {
        if (double.IsFinite(value))
        {
            writer.WriteNumberValue(value);
        }
        else
        {
            writer.WriteStringValue(double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
        }
    }

    private static void WriteVector(Utf8JsonWriter writer, params float[] components) => WriteComponents(writer, VectorKeys, components);

    private static void WriteComponents(Utf8JsonWriter writer, string[] keys, params float[] components)
    {
        writer.WriteStartObject();
        for (var i = 0; i < components.Length; i++)
        {
            writer.WritePropertyName(keys[i]);
            WriteFloat(writer, components[i]);
        }

        writer.WriteEndObject();
    }

    // ---- Reading ----

    /// <summary>
    /// Reads a value of a shaped type from a JSON object, starting from <paramref name="start"/> (or zero) for the
    /// members the object leaves out. False for a type without a shape or a JSON value that is no object.
    /// </summary>
    public static bool TryRead(JsonElement element, Type type, object? start, out object? value)
    {
        value = null;
        if (element.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        if (type == typeof(Vector2))
        {
            var s = start is Vector2 v2 ? v2 : default;
            value = new Vector2(Component(element, X, s.X), Component(element, Y, s.Y));
        }
        else if (type == typeof(Vector3))
        {
            value = ReadVector3(element, start is Vector3 v3 ? v3 : default);
        }
        else if (type == typeof(Vector4))
        {
            var s = start is Vector4 v4 ? v4 : default;
            value = new Vector4(Component(element, X, s.X), Component(element, Y, s.Y), Component(element, Z, s.Z), Component(element, W, s.W));
        }
        else if (type == typeof(Quaternion))
        {
            var s = start is Quaternion q ? q : default;
            value = new Quaternion(Component(element, X, s.X), Component(element, Y, s.Y), Component(element, Z, s.Z), Component(element, W, s.W));
        }
        else if (type == typeof(Color))
        {
            var s = start is Color c ? c : default;
            value = new Color(Component(element, R, s.R), Component(element, G, s.G), Component(element, B, s.B), Component(element, A, s.A));
        }
        else if (type == typeof(Bounds))
        {
            var s = start is Bounds b ? b : default;
            var center = element.TryGetProperty(BOUNDS_CENTER, out var c) && c.ValueKind == JsonValueKind.Object ? ReadVector3(c, s.Center) : s.Center;
            var extents = element.TryGetProperty(BOUNDS_EXTENT, out var e) && e.ValueKind == JsonValueKind.Object ? ReadVector3(e, s.Extents) : s.Extents;
            value = new Bounds { Center = center, Extents = extents };
        }
        else
        {
            return false;
        }

        return true;
    }

    /// <summary>A float from a JSON number or from "NaN", "Infinity" or "-Infinity"; false for anything else.</summary>
    public static bool TryReadDouble(JsonElement element, out double value)
    {
        if (element.ValueKind == JsonValueKind.Number)
        {
            return element.TryGetDouble(out value);
        }

        value = element.ValueKind == JsonValueKind.String ? element.GetString() switch
        {
            "NaN" => double.NaN,
            "Infinity" => double.PositiveInfinity,
            "-Infinity" => double.NegativeInfinity,
            _ => 0,
        } : 0;
        return element.ValueKind == JsonValueKind.String && (double.IsNaN(value) || double.IsInfinity(value));
    }

    private static Vector3 ReadVector3(JsonElement element, Vector3 start) =>
        new(Component(element, X, start.X), Component(element, Y, start.Y), Component(element, Z, start.Z));

    private static float Component(JsonElement element, string name, float fallback) =>
        element.TryGetProperty(name, out var member) && TryReadDouble(member, out var number) ? (float)number : fallback;
}
