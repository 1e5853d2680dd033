using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.Json;

/// <summary>
/// The record utility: reads and writes plain records by their public fields (see <see cref="JsonRecordFields"/>),
/// the field names being the JSON keys. Vectors are objects with "x", "y" (and "z", "w"), quaternions "x".."w",
/// colours "r", "g", "b", "a", boxes "m_Center" and "m_Extent" (half sizes), enumerations integers; nested
/// records, arrays and lists nest. Reading is forgiving: members the JSON lacks keep the values the record
/// was made with, unknown members and members of the wrong kind are skipped, and a text that is no JSON
/// object gives null (the default of a struct) instead of throwing. Writing gives compact JSON in declaration order.
/// </summary>
public static class RecordJson
{
    private const int MaxDepth = 64;

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = MaxDepth + 8,
    };

    private static readonly JsonWriterOptions CompactWriter = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = false };

    private static readonly JsonWriterOptions IndentedWriter = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = true };

    /// <summary>A new record of type <typeparamref name="T"/> read from the text, or null (default) when the text is no JSON object.</summary>
    public static T? FromJson<T>(string? json)
    {
        var value = FromJson(json, typeof(T));
        return value is T typed ? typed : default;
    }

    /// <summary>A new record of the type read from the text, or null when the text is no JSON object.</summary>
    public static object? FromJson(string? json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!TryParseObject(json, out var document))
        {
            return null;
        }

        using (document)
        {
            var target = CreateInstance(type);
            if (target is null)
            {
                return null;
            }

            Populate(document.RootElement, target, type, 0);
            return target;
        }
    }

    /// <summary>Reads the text into an existing record, leaving members the text lacks untouched. Answers whether the text was a JSON object.</summary>
    public static bool FromJsonOverwrite(string? json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.GetType().IsValueType)
        {
            Log.Error("FromJsonOverwrite needs a class instance: a boxed struct would be filled and thrown away.");
            return false;
        }

        if (!TryParseObject(json, out var document))
        {
            return false;
        }

        using (document)
        {
            Populate(document.RootElement, target, target.GetType(), 0);
            return true;
        }
    }

    /// <summary>The record's fields as JSON, compact unless <paramref name="prettyPrint"/>; null gives an empty text.</summary>
    public static string ToJson(object? obj, bool prettyPrint = false)
    {
        if (obj is null)
        {
            return string.Empty;
        }

        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, prettyPrint ? IndentedWriter : CompactWriter))
        {
            WriteValue(writer, obj, obj.GetType(), 0);
        }

        return System.Text.Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    // ---- Reading ----

    private static bool TryParseObject(string? json, out JsonDocument document)
    {
        document = null!;
        if (string.IsNullOrWhiteSpace(json))
        {
            return false;
        }

        try
        {
            document = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException)
        {
            return false;
        }

        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            return false;
        }

        return true;
    }

    private static object? CreateInstance(Type type)
    {
        if (type.IsAbstract || type.IsInterface || type == typeof(string) || type.IsArray)
        {
            return null;
        }

        try
        {
            if (type.IsValueType)
            {
                return Activator.CreateInstance(type);
            }

            var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return constructor is not null ? constructor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type);
        }
        catch (Exception ex)
        {
            Log.Error($"RecordJson cannot make a {type.Name}: {ex.Message}");
            return null;
        }
    }

    private static void Populate(JsonElement element, object target, Type type, int depth)
    {
        if (depth > MaxDepth)
        {
            return;
        }

        foreach (var field in JsonRecordFields.Of(type))
        {
            if (!element.TryGetProperty(field.Name, out var member))
            {
                continue;
            }

            if (TryRead(member, field.FieldType, field.GetValue(target), depth + 1, out var value))
            {
                field.SetValue(target, value);
            }
        }
    }

    /// <summary>Converts one JSON value to a field type; false leaves the field as it is.</summary>
    private static bool TryRead(JsonElement element, Type type, object? existing, int depth, out object? value)
    {
        value = null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            if (element.ValueKind == JsonValueKind.Null)
            {
                return true;
            }

            type = nullable;
        }

        if (type == typeof(string))
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    value = element.GetString();
                    return true;
                case JsonValueKind.Null:
                    return true;
                case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False:
                    value = element.GetRawText();
                    return true;
                default:
                    return false;
            }
        }

        if (type == typeof(bool))
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.True:
                    value = true;
                    return true;
                case JsonValueKind.False:
                    value = false;
                    return true;
                case JsonValueKind.Number when element.TryGetDouble(out var number):
                    value = number != 0;
                    return true;
                default:
                    return false;
            }
        }

        if (type.IsEnum)
        {
            if (element.ValueKind == JsonValueKind.Number && TryInteger(element, out var raw))
            {
                value = Enum.ToObject(type, raw);
                return true;
            }

            if (element.ValueKind == JsonValueKind.String && Enum.TryParse(type, element.GetString(), ignoreCase: false, out var named))
            {
                value = named;
                return true;
            }

            return false;
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            return TryNumber(element, type, out value);
        }

        if (type == typeof(Vector2))
        {
            return TryVector(element, existing is Vector2 v2 ? new Vector4(v2, 0, 0) : Vector4.Zero, 2, out var v) && Box(new Vector2(v.X, v.Y), out value);
        }

        if (type == typeof(Vector3))
        {
            return TryVector(element, existing is Vector3 v3 ? new Vector4(v3, 0) : Vector4.Zero, 3, out var v) && Box(new Vector3(v.X, v.Y, v.Z), out value);
        }

        if (type == typeof(Vector4))
        {
            return TryVector(element, existing is Vector4 v4 ? v4 : Vector4.Zero, 4, out var v) && Box(v, out value);
        }

        if (type == typeof(Quaternion))
        {
            var start = existing is Quaternion q ? new Vector4(q.X, q.Y, q.Z, q.W) : Vector4.Zero;
            return TryVector(element, start, 4, out var v) && Box(new Quaternion(v.X, v.Y, v.Z, v.W), out value);
        }

        if (type == typeof(Color))
        {
            return TryColor(element, existing is Color c ? c : default, out value);
        }

        if (type == typeof(Bounds))
        {
            return TryBounds(element, existing is Bounds b ? b : default, out value);
        }

        if (type == typeof(object))
        {
            value = element.Clone();
            return true;
        }

        if (type.IsArray)
        {
            return TryList(element, type.GetElementType()!, depth, asArray: true, type, out value);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return TryList(element, type.GetGenericArguments()[0], depth, asArray: false, type, out value);
        }

        if (element.ValueKind == JsonValueKind.Null)
        {
            // Records are never left null by a read: an explicit null reads as a record of defaults.
            value = type.IsValueType ? existing : CreateInstance(type);
            return value is not null;
        }

        if (element.ValueKind != JsonValueKind.Object || depth > MaxDepth)
        {
            return false;
        }

        var record = type.IsValueType ? existing ?? CreateInstance(type) : CreateInstance(type);
        if (record is null)
        {
            return false;
        }

        Populate(element, record, type, depth);
        value = record;
        return true;
    }

    private static bool Box<T>(T v, out object? value)
    {
        value = v;
        return true;
    }

    private static bool TryInteger(JsonElement element, out long value)
    {
        if (element.TryGetInt64(out value))
        {
            return true;
        }

        if (element.TryGetDouble(out var d) && !double.IsNaN(d) && d >= long.MinValue && d <= long.MaxValue)
        {
            value = (long)Math.Truncate(d);
            return true;
        }

        return false;
    }

    private static bool TryNumber(JsonElement element, Type type, out object? value)
    {
        value = null;
        double d;
        if (element.ValueKind == JsonValueKind.Number)
        {
            if (!element.TryGetDouble(out d))
            {
                return false;
            }
        }
        else if (element.ValueKind == JsonValueKind.String && (type == typeof(float) || type == typeof(double)))
        {
            // Written that way for values JSON numbers cannot hold.
            switch (element.GetString())
            {
                case "NaN":
                    d = double.NaN;
                    break;
                case "Infinity":
                    d = double.PositiveInfinity;
                    break;
                case "-Infinity":
                    d = double.NegativeInfinity;
                    break;
                default:
                    return false;
            }
        }
        else
        {
            return false;
        }

        try
        {
            if (type == typeof(float))
            {
                value = (float)d;
            }
            else if (type == typeof(double))
            {
                value = d;
            }
            else if (type == typeof(decimal))
            {
                value = element.TryGetDecimal(out var m) ? m : (decimal)d;
            }
            else if (type == typeof(long) && element.TryGetInt64(out var l))
            {
                value = l;
            }
            else if (type == typeof(ulong) && element.TryGetUInt64(out var ul))
            {
                value = ul;
            }
            else if (type == typeof(char))
            {
                value = checked((char)(long)Math.Truncate(d));
            }
            else
            {
                // Other integers: the truncated value, refused when it does not fit.
                var truncated = Math.Truncate(d);
                value = Convert.ChangeType(checked((long)truncated), type, CultureInfo.InvariantCulture);
            }

            return true;
        }
        catch (Exception ex) when (ex is OverflowException or InvalidCastException)
        {
            return false;
        }
    }

    private static bool TryVector(JsonElement element, Vector4 start, int components, out Vector4 v)
    {
        v = start;
        if (element.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        v.X = Component(element, "x", v.X);
        v.Y = Component(element, "y", v.Y);
        if (components > 2)
        {
            v.Z = Component(element, "z", v.Z);
        }

        if (components > 3)
        {
            v.W = Component(element, "w", v.W);
        }

        return true;
    }

    private static bool TryColor(JsonElement element, Color start, out object? value)
    {
        value = null;
        if (element.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        value = new Color(Component(element, "r", start.R), Component(element, "g", start.G), Component(element, "b", start.B), Component(element, "a", start.A));
        return true;
    }

    private static bool TryBounds(JsonElement element, Bounds start, out object? value)
    {
        value = null;
        if (element.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        var center = start.Center;
        var extents = start.Extents;
        if (element.TryGetProperty("m_Center", out var c) && TryVector(c, new Vector4(center, 0), 3, out var cv))
        {
            center = new Vector3(cv.X, cv.Y, cv.Z);
        }

        if (element.TryGetProperty("m_Extent", out var e) && TryVector(e, new Vector4(extents, 0), 3, out var ev))
        {
            extents = new Vector3(ev.X, ev.Y, ev.Z);
        }

        value = new Bounds { Center = center, Extents = extents };
        return true;
    }

    private static float Component(JsonElement element, string name, float fallback) =>
        element.TryGetProperty(name, out var member) && TryNumber(member, typeof(float), out var number) ? (float)number! : fallback;

    private static bool TryList(JsonElement element, Type elementType, int depth, bool asArray, Type listType, out object? value)
    {
        value = null;
        if (element.ValueKind == JsonValueKind.Null)
        {
            value = asArray ? Array.CreateInstance(elementType, 0) : Activator.CreateInstance(listType);
            return true;
        }

        if (element.ValueKind != JsonValueKind.Array)
        {
            return false;
        }

        var items = new List<object?>();
        foreach (var item in element.EnumerateArray())
        {
            // An element of the wrong kind becomes the element type's default, so indices stay where they were.
            items.Add(TryRead(item, elementType, null, depth + 1, out var read) ? read : DefaultOf(elementType));
        }

        if (asArray)
        {
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            value = array;
            return true;
        }

        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items)
        {
            list.Add(item);
        }

        value = list;
        return true;
    }

    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    // ---- Writing ----

    private static void WriteValue(Utf8JsonWriter writer, object? value, Type type, int depth)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            if (value is null)
            {
                writer.WriteNullValue();
                return;
            }

            type = nullable;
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
                WriteFloat(writer, f);
                return;
            case double d:
                WriteDouble(writer, d);
                return;
            case decimal m:
                writer.WriteNumberValue(m);
                return;
            case Enum e:
                writer.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture));
                return;
            case ulong ul:
                writer.WriteNumberValue(ul);
                return;
            case char ch:
                writer.WriteNumberValue(ch);
                return;
            case sbyte or byte or short or ushort or int or uint or long:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case Vector2 v2:
                WriteComponents(writer, ("x", v2.X), ("y", v2.Y));
                return;
            case Vector3 v3:
                WriteComponents(writer, ("x", v3.X), ("y", v3.Y), ("z", v3.Z));
                return;
            case Vector4 v4:
                WriteComponents(writer, ("x", v4.X), ("y", v4.Y), ("z", v4.Z), ("w", v4.W));
                return;
            case Quaternion q:
                WriteComponents(writer, ("x", q.X), ("y", q.Y), ("z", q.Z), ("w", q.W));
                return;
            case Color c:
                WriteComponents(writer, ("r", c.R), ("g", c.G), ("b", c.B), ("a", c.A));
                return;
            case Bounds box:
                writer.WriteStartObject();
                writer.WritePropertyName("m_Center");
                WriteComponents(writer, ("x", box.Center.X), ("y", box.Center.Y), ("z", box.Center.Z));
                writer.WritePropertyName("m_Extent");
                WriteComponents(writer, ("x", box.Extents.X), ("y", box.Extents.Y), ("z", box.Extents.Z));
                writer.WriteEndObject();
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
            var elementType = value.GetType().IsArray ? value.GetType().GetElementType()! : value.GetType().GetGenericArguments()[0];
            writer.WriteStartArray();
            foreach (var item in list)
            {
                WriteValue(writer, item, elementType, depth + 1);
            }

            writer.WriteEndArray();
            return;
        }

        if (depth > MaxDepth)
        {
            writer.WriteNullValue();
            return;
        }

        writer.WriteStartObject();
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
        else if (type == typeof(object) || depth > 8 || CreateInstance(type) is not { } empty)
        {
            // Deep nulls stop here, so that a record type holding itself cannot nest for ever.
            writer.WriteNullValue();
        }
        else
        {
            WriteValue(writer, empty, type, depth);
        }
    }

    private static void WriteComponents(Utf8JsonWriter writer, params (string Name, float Value)[] components)
    {
        writer.WriteStartObject();
        foreach (var (name, value) in components)
        {
            writer.WritePropertyName(name);
            WriteFloat(writer, value);
        }

        writer.WriteEndObject();
    }

    private static void WriteFloat(Utf8JsonWriter writer, float value)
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

    private static void WriteDouble(Utf8JsonWriter writer, double value)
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
}
