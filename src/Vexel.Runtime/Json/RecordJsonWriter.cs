/*
 * Writes an object graph to a Utf8JsonWriter by recursion. WriteValue tries the maths shapes, then
 * single values, nulls, lists and finally records, whose fields come back into WriteValue one
 * level deeper, as list items do. The value's runtime type picks the form, and the declared type
 * tells WriteNull which empty value stands for a null. Each call must write exactly one JSON
 * value, since a property name may already be waiting for it.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vexel.Runtime.Json;

/// <summary>The writing half of <see cref="RecordJson"/>: a record's public fields as compact JSON in declaration order.</summary>
internal static class RecordJsonWriter
{
    private const int MaxDepth = RecordJson.MaxDepth;

    internal static void WriteValue(Utf8JsonWriter writer, object? value, Type type, int depth)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            // A null Nullable stays null in the text, and TryRead takes it back as null; other
            // nulls go on to WriteNull.
            if (value is null)
            {
                writer.WriteNullValue();
                return;
            }

            type = nullable;
        }

        if (JsonShapes.TryWrite(writer, value))
        {
            return;
        }

        switch (value)
        {
            case string s:
                writer.WriteStringValue(s);
                return;
            case bool b:
                writer.WriteBooleanValue(b);
                return;
            case float f:
                JsonShapes.WriteFloat(writer, f);
                return;
            case double d:
                JsonShapes.WriteDouble(writer, d);
                return;
            case decimal m:
                writer.WriteNumberValue(m);
                return;
            case Enum e:
                writer.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture));
                return;
            // Has a case of its own because ToInt64 throws above 9223372036854775807.
            case ulong ul:
                writer.WriteNumberValue(ul);
                return;
            case char ch:
                writer.WriteNumberValue(ch);
                return;
            case sbyte or byte or short or ushort or int or uint or long:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case JsonElement element:
                element.WriteTo(writer);
                return;
            case JsonNode node:
                node.WriteTo(writer);
                return;
        }

        if (value is null)
        {
            WriteNull(writer, type, depth);
            return;
        }

        if (value is IList list && (type.IsArray || value.GetType().IsArray || (value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))))
        {
            // The runtime element type lets a null item be written as its kind: in a string[] it
            // becomes "".
            var elementType = value.GetType().IsArray ? value.GetType().GetElementType()! : value.GetType().GetGenericArguments()[0];
            writer.WriteStartArray();
            foreach (var item in list)
            {
                WriteValue(writer, item, elementType, depth + 1);
            }

            writer.WriteEndArray();
            return;
        }

        // A record that leads back to itself through its fields ends here with null instead of
        // exhausting the stack.
        if (depth > MaxDepth)
        {
            writer.WriteNullValue();
            return;
        }

        writer.WriteStartObject();
        // Fields come from the runtime type, so a derived object in a base-typed field is written
        // by its own type, though a read makes the declared type and skips keys it does not know.
        foreach (var field in JsonRecordFields.Of(value.GetType()))
        {
            writer.WritePropertyName(field.Name);
            WriteValue(writer, field.GetValue(value), field.FieldType, depth + 1);
        }

        writer.WriteEndObject();
    }

    /// <summary>Nulls are written as the empty value of their kind, as a read would make them.</summary>
    private static void WriteNull(Utf8JsonWriter writer, Type type, int depth)
    {
        if (type == typeof(string))
        {
            writer.WriteStringValue(string.Empty);
        }
        else if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            writer.WriteStartArray();
            writer.WriteEndArray();
        }
        else if (type == typeof(object) || depth > 8 || RecordJsonReader.CreateInstance(type) is not { } empty)
        {
            // Deep nulls stop here, so that a record type holding itself cannot nest for ever.
            writer.WriteNullValue();
        }
        else
        {
            // The depth is not raised here but by the empty record's fields: a type whose
            // own-typed field starts as null nests down to depth 8 and gets null at 9.
            WriteValue(writer, empty, type, depth);
        }
    }
}
