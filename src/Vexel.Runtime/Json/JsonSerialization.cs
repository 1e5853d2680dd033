using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vexel.Runtime.Json;

/// <summary>
/// The general serializer, on System.Text.Json: public fields and properties by name (exact case), enumerations
/// as integers, vectors, colours and boxes as the record utility writes them, and members typed
/// <see cref="object"/> held as generic JSON values (<see cref="JsonElement"/>) to be converted later with
/// <see cref="ConvertTo"/>. Texts are written compact, non-ASCII letters as they are. Safe on any thread.
/// </summary>
public static class JsonSerialization
{
    /// <summary>The shared options (read only).</summary>
    public static readonly JsonSerializerOptions Options = CreateOptions();

    public static string Serialize(object? value) => JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), Options);

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Reads a value; throws <see cref="JsonException"/> on text that does not fit.</summary>
    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static object? Deserialize(string json, Type type) => JsonSerializer.Deserialize(json, type, Options);

    /// <summary>Reads a value; on failure answers false with the reason in <paramref name="error"/>.</summary>
    public static bool TryDeserialize<T>(string? json, [MaybeNullWhen(false)] out T value, out string? error)
    {
        if (TryDeserialize(json, typeof(T), out var read, out error) && read is T typed)
        {
            value = typed;
            return true;
        }

        value = default;
        error ??= "The text holds no value of type " + typeof(T).Name;
        return false;
    }

    public static bool TryDeserialize(string? json, Type type, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "The text is empty";
            return false;
        }

        try
        {
            value = JsonSerializer.Deserialize(json, type, Options);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Parses a text into a generic value; null when it is no JSON.</summary>
    public static JsonNode? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Converts a generic value (a <see cref="JsonElement"/>, a <see cref="JsonNode"/>, a JSON text, or a
    /// value already of the type) into <paramref name="type"/>. Throws <see cref="JsonException"/> when it does not fit.
    /// </summary>
    public static object? ConvertTo(object? value, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return value switch
        {
            null => null,
            _ when type.IsInstanceOfType(value) && value is not JsonElement && value is not JsonNode => value,
            JsonElement element => element.Deserialize(type, Options),
            JsonNode node => node.Deserialize(type, Options),
            string text => JsonSerializer.Deserialize(text, type, Options),
            _ => JsonSerializer.Deserialize(JsonSerializer.Serialize(value, value.GetType(), Options), type, Options),
        };
    }

    public static T? ConvertTo<T>(object? value) => (T?)ConvertTo(value, typeof(T));

    /// <summary>The JSON text of a generic value (or of any value).</summary>
    public static string ToText(object? value) => value switch
    {
        null => "null",
        JsonElement element => element.GetRawText(),
        JsonNode node => node.ToJsonString(Options),
        _ => Serialize(value),
    };

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            WriteIndented = false,
            MaxDepth = 128,
        };
        foreach (var converter in MathsJsonConverters.All)
        {
            options.Converters.Add(converter);
        }

        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
