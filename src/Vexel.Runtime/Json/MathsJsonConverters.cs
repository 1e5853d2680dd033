using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.Json;

/// <summary>
/// Vectors, quaternions, colours and boxes for the general serializer, read and written through
/// <see cref="JsonShapes"/>, so they have exactly the shapes the record utility gives them. A quaternion whose
/// object leaves out "w" reads as the identity's 1 there.
/// </summary>
internal static class MathsJsonConverters
{
    public static readonly JsonConverter[] All =
    [
        new ShapeConverter<Vector2>(default),
        new ShapeConverter<Vector3>(default),
        new ShapeConverter<Vector4>(default),
        new ShapeConverter<Quaternion>(new Quaternion(0, 0, 0, 1)),
        new ShapeConverter<Color>(default),
        new ShapeConverter<Bounds>(default),
    ];

    private sealed class ShapeConverter<T>(T start) : JsonConverter<T>
        where T : struct
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            using var document = JsonDocument.ParseValue(ref reader);
            if (!JsonShapes.TryRead(document.RootElement, typeof(T), start, out var value))
            {
                throw new JsonException($"Expected an object for {typeof(T).Name}, found {document.RootElement.ValueKind}.");
            }

            return (T)value!;
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => JsonShapes.TryWrite(writer, value);
    }
}
