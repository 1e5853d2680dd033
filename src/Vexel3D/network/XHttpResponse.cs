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
    }

    /// <summary>
    /// Reads an envelope from answer text. It must be one JSON object with an integer member <c>state</c>; <c>message</c>
    /// is a string or absent, and <c>ext</c> may be any JSON value. Throws (a <see cref="JsonException"/>, mostly) when the
    /// text is no envelope; the caller turns that into its log line.
    /// </summary>
    internal static XHttpResponse Parse(string text)
    {
        var root = JsonNode.Parse(text);
        if (root is not JsonObject envelope)
        {
            throw new JsonException("The answer is " + Describe(root) + ", not an envelope object.");
        }

        // Without its outcome code an object is no envelope: reading it as "state 0" would report success for any JSON.
        if (!envelope.TryGetPropertyValue("state", out var stateNode) || stateNode is not JsonValue stateValue
            || stateValue.GetValueKind() != JsonValueKind.Number || !stateValue.TryGetValue<int>(out var state))
        {
            throw new JsonException("The envelope has no integer member \"state\".");
        }

        string? message = null;
        if (envelope.TryGetPropertyValue("message", out var messageNode) && messageNode is not null)
        {
            if (messageNode.GetValueKind() != JsonValueKind.String)
            {
                throw new JsonException("The envelope member \"message\" is " + Describe(messageNode) + ", not a string.");
            }

            message = messageNode.GetValue<string>();
        }

        envelope.TryGetPropertyValue("ext", out var ext);
        if (ext is not null)
        {
            // Detached, so the payload does not keep the whole answer alive.
            envelope.Remove("ext");
        }

        return new XHttpResponse { state = (XHttpResponseState)state, message = message, ext = ext };
    }

    private static string Describe(JsonNode? node) => node is null ? "JSON null" : "a JSON " + node.GetValueKind().ToString().ToLowerInvariant();
}
