using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vexel3D.Network;

/// <summary>
/// The answer envelope of the server's operations: an outcome code, the server's text for it, and the payload.
/// For envelope answers <see cref="ext"/> holds a generic JSON value (<see cref="JsonNode"/>, or null for a JSON
/// null) until the manager converts it into the record type registered for the URL; text and texture downloads
/// put the downloaded text or texture there.
/// </summary>
public sealed class XHttpResponse
{
    public XHttpResponseState state;
    public string? message;
    public object? ext;

    /// <summary>Drops the message and the payload.</summary>
    public void Dispose()
    {
        message = null;
        ext = null;
        ExtJson = null;
    }

    /// <summary>The payload's JSON text as it came, kept so that converting it into a record needs no second writing.</summary>
    internal string? ExtJson;

    /// <summary>
    /// Reads an envelope from answer text. It must be one JSON object with an integer member <c>state</c>; <c>message</c>
    /// is a string or absent, and <c>ext</c> may be any JSON value. Throws (a <see cref="JsonException"/>, mostly) when the
    /// text is no envelope; the caller turns that into its log line.
    /// </summary>
    internal static XHttpResponse Parse(string text)
    {
        using var document = JsonDocument.Parse(text);
        var envelope = document.RootElement;
        if (envelope.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("The answer is " + Describe(envelope.ValueKind) + ", not an envelope object.");
        }

        // Without its outcome code an object is no envelope: reading it as "state 0" would report success for any JSON.
        if (!envelope.TryGetProperty("state", out var stateElement) || stateElement.ValueKind != JsonValueKind.Number
            || !stateElement.TryGetInt32(out var state))
        {
            throw new JsonException("The envelope has no integer member \"state\".");
        }

        string? message = null;
        if (envelope.TryGetProperty("message", out var messageElement) && messageElement.ValueKind != JsonValueKind.Null)
        {
            if (messageElement.ValueKind != JsonValueKind.String)
            {
                throw new JsonException("The envelope member \"message\" is " + Describe(messageElement.ValueKind) + ", not a string.");
            }

            message = messageElement.GetString();
        }

        JsonNode? ext = null;
        string? extJson = null;
        if (envelope.TryGetProperty("ext", out var extElement) && extElement.ValueKind != JsonValueKind.Null)
        {
            // A copy that outlives the document; the node reads it lazily, so an untouched payload costs no node tree.
            var payload = extElement.Clone();
            extJson = payload.GetRawText();
            ext = payload.ValueKind switch
            {
                JsonValueKind.Object => JsonObject.Create(payload),
                JsonValueKind.Array => JsonArray.Create(payload),
                _ => JsonValue.Create(payload),
            };
        }

        return new XHttpResponse { state = (XHttpResponseState)state, message = message, ext = ext, ExtJson = extJson };
    }

    private static string Describe(JsonValueKind kind) => kind == JsonValueKind.Null ? "JSON null" : "a JSON " + kind.ToString().ToLowerInvariant();
}
