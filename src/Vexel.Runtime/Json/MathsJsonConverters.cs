using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.Json;

/// <summary>Vectors, quaternions, colours and boxes for the general serializer, in the same shapes as the record utility writes them.</summary>
internal static class MathsJsonConverters
{
    public static readonly JsonConverter[] All =
    [
        new Vector2Converter(),
        new Vector3Converter(),
        new Vector4Converter(),
        new QuaternionConverter(),
        new ColorConverter(),
        new BoundsConverter(),
    ];

    private static Dictionary<string, float> ReadComponents(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"Expected an object, found {reader.TokenType}.");
        }

        var values = new Dictionary<string, float>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString()!;
            reader.Read();
            if (reader.TokenType == JsonTokenType.Number)
            {
                values[name] = reader.GetSingle();
            }
            else
            {
                reader.Skip();
            }
        }

        return values;
    }

    private static void WriteComponents(Utf8JsonWriter writer, params (string Name, float Value)[] components)
    {
        writer.WriteStartObject();
        foreach (var (name, value) in components)
        {
            writer.WriteNumber(name, value);
        }

        writer.WriteEndObject();
    }

    private static Vector3 ReadVector3(ref Utf8JsonReader reader)
    {
        var c = ReadComponents(ref reader);
        return new Vector3(c.GetValueOrDefault("x"), c.GetValueOrDefault("y"), c.GetValueOrDefault("z"));
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var c = ReadComponents(ref reader);
            return new Vector2(c.GetValueOrDefault("x"), c.GetValueOrDefault("y"));
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) =>
            WriteComponents(writer, ("x", value.X), ("y", value.Y));
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadVector3(ref reader);

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
            WriteComponents(writer, ("x", value.X), ("y", value.Y), ("z", value.Z));
    }

    private sealed class Vector4Converter : JsonConverter<Vector4>
    {
        public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var c = ReadComponents(ref reader);
            return new Vector4(c.GetValueOrDefault("x"), c.GetValueOrDefault("y"), c.GetValueOrDefault("z"), c.GetValueOrDefault("w"));
        }

        public override void Write(Utf8JsonWriter writer, Vector4 value, JsonSerializerOptions options) =>
            WriteComponents(writer, ("x", value.X), ("y", value.Y), ("z", value.Z), ("w", value.W));
    }

    private sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var c = ReadComponents(ref reader);
            return new Quaternion(c.GetValueOrDefault("x"), c.GetValueOrDefault("y"), c.GetValueOrDefault("z"), c.GetValueOrDefault("w", 1f));
        }

        public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options) =>
            WriteComponents(writer, ("x", value.X), ("y", value.Y), ("z", value.Z), ("w", value.W));
    }

    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var c = ReadComponents(ref reader);
            return new Color(c.GetValueOrDefault("r"), c.GetValueOrDefault("g"), c.GetValueOrDefault("b"), c.GetValueOrDefault("a"));
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
            WriteComponents(writer, ("r", value.R), ("g", value.G), ("b", value.B), ("a", value.A));
    }

    private sealed class BoundsConverter : JsonConverter<Bounds>
    {
        public override Bounds Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw new JsonException($"Expected an object, found {reader.TokenType}.");
            }

            var bounds = default(Bounds);
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var name = reader.GetString();
                reader.Read();
                switch (name)
                {
                    case "m_Center":
                        bounds.Center = ReadVector3(ref reader);
                        break;
                    case "m_Extent":
                        bounds.Extents = ReadVector3(ref reader);
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }

            return bounds;
        }

        public override void Write(Utf8JsonWriter writer, Bounds value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("m_Center");
            WriteComponents(writer, ("x", value.Center.X), ("y", value.Center.Y), ("z", value.Center.Z));
            writer.WritePropertyName("m_Extent");
            WriteComponents(writer, ("x", value.Extents.X), ("y", value.Extents.Y), ("z", value.Extents.Z));
            writer.WriteEndObject();
        }
    }
}
