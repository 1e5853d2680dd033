using System.Text.Encodings.Web;
using System.Text.Json;
using Vexel.Runtime.Logging;

namespace Vexel.Runtime.Json;

/// <summary>
/// The record utility: reads and writes plain records by their public fields (see <see cref="JsonRecordFields"/>),
/// the field names being the JSON keys. Vectors are objects with "x", "y" (and "z", "w"), quaternions "x".."w",
/// colours "r", "g", "b", "a", boxes "m_Center" and "m_Extent" (half sizes), enumerations integers; nested
/// records, arrays and lists nest. The shapes of the maths values are those of <see cref="JsonShapes"/>; the reading
/// is <see cref="RecordJsonReader"/>, the writing <see cref="RecordJsonWriter"/>. Reading is forgiving: members the JSON lacks keep the values the record
/// was made with, unknown members and members of the wrong kind are skipped, and a text that is no JSON
/// object gives null (the default of a struct) instead of throwing. Writing gives compact JSON in declaration order.
/// </summary>
public static class RecordJson
{
    internal const int MaxDepth = 64;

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
        if (!RecordJsonReader.TryParseObject(json, out var document))
        {
            return null;
        }

        using (document)
        {
            var target = RecordJsonReader.CreateInstance(type);
            if (target is null)
            {
                return null;
            }

            RecordJsonReader.Populate(document.RootElement, target, type, 0);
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

        if (!RecordJsonReader.TryParseObject(json, out var document))
        {
            return false;
        }

        using (document)
        {
            RecordJsonReader.Populate(document.RootElement, target, target.GetType(), 0);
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
            RecordJsonWriter.WriteValue(writer, obj, obj.GetType(), 0);
        }

        return System.Text.Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }
}
