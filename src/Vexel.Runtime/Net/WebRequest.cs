using System.Text;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Tasks;

namespace Vexel.Runtime.Net;

/// <summary>
/// One HTTP exchange. Made with <see cref="Get"/>, <see cref="GetTexture"/>, <see cref="Post"/> or
/// <see cref="PostForm"/>, given headers, then sent with <see cref="Send"/>. The exchange runs off the main
/// thread; its result is taken over by the world's <see cref="HttpFacility"/> at the start of a frame
/// (<see cref="FramePhase.EarlyUpdate"/>), so every property changes only then, on the main thread, and no
/// callback ever runs elsewhere. A request is itself a <see cref="FrameWait"/>: a per-frame task can
/// <c>yield return request.Send();</c> and resumes in the frame the result arrives. A request that gets no
/// answer within its time limit ends with a connection error "Request timeout".
/// </summary>
public sealed class WebRequest : FrameWait, IDisposable
{
    /// <summary>Error text of a request stopped by <see cref="Abort"/>.</summary>
    public const string AbortedError = "Request aborted";

    /// <summary>Error text of a request that ran out of time.</summary>
    public const string TimeoutError = "Request timeout";

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private HttpFacility? _facility;
    private CancellationTokenSource? _cancel;
    private HttpOutcome? _outcome;
    private string? _text;
    private bool _disposed;

    private WebRequest(string method, string url, WebRequestKind kind)
    {
        Method = method;
        Url = url ?? string.Empty;
        Kind = kind;
    }

    public string Method { get; }

    public string Url { get; }

    internal WebRequestKind Kind { get; }

    internal byte[]? Body { get; private set; }

    internal IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    /// <summary>Seconds the request may take before it ends with "Request timeout"; 0 or less uses the facility's default.</summary>
    public double TimeoutSeconds { get; set; }

    /// <summary>
    /// Whether sending the request twice does no harm: true for GETs; a POST that only reads says so. Such a request
    /// whose connection breaks after it went out and before any byte of the answer is sent once more on a new connection.
    /// </summary>
    public bool IsIdempotent { get; set; }

    /// <summary>Whether <see cref="Send"/> has been called.</summary>
    public bool IsSent { get; private set; }

    /// <summary>Whether the result has arrived on the main thread (success, failure or abort).</summary>
    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; }

    /// <summary>HTTP status of the answer; 0 while none arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>
    /// Why the request failed, or null: the transport failure, "Request timeout", "Request aborted", the status
    /// line of a non-2xx answer (for example "HTTP/1.1 404 Not Found"), or why an image did not decode.
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>Whether the request failed without an answer (unreachable peer, broken connection, time limit, abort).</summary>
    public bool IsTransportError => Result == WebRequestResult.ConnectionError;

    /// <summary>The answer's body, once done; null without an answer.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The answer's body as UTF-8 text (empty without an answer).</summary>
    public string Text => _text ??= Bytes is { Length: > 0 } bytes ? DecodeText(bytes) : string.Empty;

    /// <summary>For <see cref="GetTexture"/>: the decoded image of a successful answer, else null.</summary>
    public DecodedImage? Texture { get; private set; }

    /// <summary>Answer headers (names as sent, first value of each).</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    public override bool KeepWaiting => IsSent && !IsDone;

    /// <summary>A GET whose answer is kept as bytes and text.</summary>
    public static WebRequest Get(string url) => new("GET", url, WebRequestKind.Plain) { IsIdempotent = true };

    /// <summary>A GET whose answer is decoded as an image (PNG, JPEG) into <see cref="Texture"/>.</summary>
    public static WebRequest GetTexture(string url) => new("GET", url, WebRequestKind.Texture) { IsIdempotent = true };

    /// <summary>A POST of a raw body; give its content type with <see cref="SetRequestHeader"/>.</summary>
    public static WebRequest Post(string url, byte[]? body, string? contentType = null)
    {
        var request = new WebRequest("POST", url, WebRequestKind.Plain) { Body = body ?? [] };
        if (contentType is not null)
        {
            request.SetRequestHeader("Content-Type", contentType);
        }

        return request;
    }

    /// <summary>A POST of a form as application/x-www-form-urlencoded.</summary>
    public static WebRequest PostForm(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var request = new WebRequest("POST", url, WebRequestKind.Plain) { Body = Encoding.UTF8.GetBytes(form.Encode()) };
        request.SetRequestHeader("Content-Type", "application/x-www-form-urlencoded");
        return request;
    }

    /// <summary>Sets a header (replacing one of the same name, case ignored). Only before sending.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (IsSent)
        {
            Log.Error($"Header {name} cannot be set: the request to {Url} has been sent.");
            return;
        }

        value ??= string.Empty;
        if (name.AsSpan().IndexOfAny('\r', '\n', ':') >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            // A line break would let the value start a header (or a body) of its own.
            Log.Error($"Header {name.ReplaceLineEndings(" ")} refused for {Url}: its name or value holds a line break.");
            return;
        }

        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new KeyValuePair<string, string>(name, value));
    }

    /// <summary>
    /// Starts the exchange in the current world and answers the request itself, to be yielded by a per-frame
    /// task. Without a world, or for a second send, the request ends at once with an error.
    /// </summary>
    public WebRequest Send()
    {
        if (IsSent || _disposed)
        {
            Log.Error($"The request to {Url} was already sent.");
            return this;
        }

        IsSent = true;
        var world = World.Current;
        if (world is null)
        {
            Finish(new HttpOutcome(WebRequestResult.ConnectionError, 0, "No world runs on this thread", null, null, null));
            return this;
        }

        _facility = HttpFacility.Get(world);
        _cancel = new CancellationTokenSource();
        _facility.Start(this, _cancel.Token);
        return this;
    }

    /// <summary>Stops the exchange: the request is done at once with the connection error "Request aborted"; a late answer is dropped.</summary>
    public void Abort()
    {
        if (IsDone)
        {
            return;
        }

        CancelExchange();
        Finish(new HttpOutcome(WebRequestResult.ConnectionError, 0, AbortedError, null, null, null));
    }

    /// <summary>Aborts a running exchange and drops the answer.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Abort();
        _disposed = true;
        Bytes = null;
        Texture = null;
        _text = null;
    }

    // ---- Facility side ----

    /// <summary>Called from the exchange's thread when it has an outcome; published on the main thread by the next poll.</summary>
    internal void Deliver(HttpOutcome outcome) => Volatile.Write(ref _outcome, outcome);

    internal HttpOutcome? PendingOutcome => Volatile.Read(ref _outcome);

    internal double SentAt { get; set; }

    internal void TimeOut()
    {
        CancelExchange();
        Finish(new HttpOutcome(WebRequestResult.ConnectionError, 0, TimeoutError, null, null, null));
    }

    internal void Finish(HttpOutcome outcome)
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Result = outcome.Result;
        ResponseCode = outcome.StatusCode;
        Error = outcome.Error;
        Bytes = outcome.Body;
        Texture = outcome.Image;
        _text = null;
        if (outcome.Headers is not null)
        {
            ResponseHeaders = outcome.Headers;
        }

        _facility?.Forget(this);
        _cancel?.Dispose();
        _cancel = null;
    }

    private void CancelExchange()
    {
        try
        {
            _cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
