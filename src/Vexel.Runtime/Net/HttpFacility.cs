using System.Net;
using System.Net.Http.Headers;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;

namespace Vexel.Runtime.Net;

/// <summary>
/// The HTTP facility of one world. Exchanges run on the thread pool over one shared client with its own
/// handler (pooled connections recycled every few minutes, automatic decompression, redirects, no cookies);
/// once per frame, at <see cref="FramePhase.EarlyUpdate"/>, the facility hands finished results to their
/// requests on the main thread and ends requests that have run past their time limit. The time limit is
/// measured on the world's real-time clock, so a stepping clock makes it deterministic.
/// </summary>
public sealed class HttpFacility : IFrameSystem
{
    private static readonly Lazy<HttpClient> SharedClient = new(() => CreateClient(TimeSpan.FromMinutes(5)), LazyThreadSafetyMode.ExecutionAndPublication);

    // A second attempt goes out on a connection of its own, never on another kept-alive one: the event that broke the
    // first (a web server reloading) closes all of that server's kept-alive connections at once.
    private static readonly Lazy<HttpClient> FreshConnectionClient = new(() => CreateClient(TimeSpan.Zero), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly World _world;
    private readonly List<WebRequest> _inFlight = new();
    /// <summary>
    /// Scratch copy of the in-flight list, kept as a field so that polling needs no new list each
    /// frame.
    /// </summary>
    private readonly List<WebRequest> _pass = new();
    private double _defaultTimeoutSeconds = 60;

    private HttpFacility(World world)
    {
        _world = world;
    }

    /// <summary>The facility of a world, installed on first use.</summary>
    public static HttpFacility Get(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var facility = world.GetSystem<HttpFacility>();
        if (facility is null)
        {
            // Registration is what gets Run called, so a facility made without it would never
            // finish or time out a request.
            facility = new HttpFacility(world);
            world.AddSystem(FramePhase.EarlyUpdate, facility);
        }

        return facility;
    }

    /// <summary>
    /// Seconds a request may wait for its whole answer unless it sets its own limit; 60 by default, so a dead
    /// peer cannot hold a request (and a queue behind it) for ever. Values of 0 or less are refused.
    /// </summary>
    public double DefaultTimeoutSeconds
    {
        get => _defaultTimeoutSeconds;
        set
        {
            // NaN needs its own test because NaN <= 0 is false. A refused value leaves the
            // previous limit in force.
            if (value <= 0 || double.IsNaN(value))
            {
                Log.Error("Set failed! The HTTP time limit must be greater than 0 seconds.");
                return;
            }

            _defaultTimeoutSeconds = value;
        }
    }

    /// <summary>Largest answer body accepted; a longer one fails the request with a connection error.</summary>
    public long MaxResponseBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>Requests sent and not yet done.</summary>
    public int InFlightCount => _inFlight.Count;

    public void Run(World world)
    {
        if (_inFlight.Count == 0)
        {
            return;
        }

        var now = world.Clock.RealTime;
        _pass.Clear();
        // Finish and TimeOut remove the request from _inFlight through Forget, which would break a
        // foreach running over that list itself.
        _pass.AddRange(_inFlight);
        foreach (var request in _pass)
        {
            if (request.IsDone)
            {
                _inFlight.Remove(request);
                continue;
            }

            // Checked before the time limit, so an answer delivered by this frame wins even if the
            // limit has passed as well.
            if (request.PendingOutcome is { } outcome)
            {
                request.Finish(outcome);
                continue;
            }

            // Read anew each frame, so a changed default also applies to requests already in
            // flight. With the default of 60, a request sent at 10.0 ends in the first frame whose
            // clock reads 70.0 or more.
            var limit = request.TimeoutSeconds > 0 ? request.TimeoutSeconds : _defaultTimeoutSeconds;
            if (now - request.SentAt >= limit)
            {
                request.TimeOut();
            }
        }

        // Drops the references, so finished requests and their bodies are not kept alive until the
        // next pass.
        _pass.Clear();
    }

    internal void Start(WebRequest request, CancellationToken cancel)
    {
        request.SentAt = _world.Clock.RealTime;
        _inFlight.Add(request);
        // Read here, on the caller's thread, so a later change of the limit affects only later
        // requests.
        var maxBytes = MaxResponseBytes;
        // The token goes to the exchange and not to Task.Run, which would otherwise skip a
        // cancelled delegate before it could deliver an outcome.
        _ = Task.Run(() => ExchangeAsync(request, maxBytes, cancel), CancellationToken.None);
    }

    internal void Forget(WebRequest request) => _inFlight.Remove(request);

    /// <summary>
    /// Nobody awaits this task, so an exception must not escape: it would go unseen and the request
    /// would wait for its time limit. Each failure therefore becomes an outcome.
    /// </summary>
    private static async Task ExchangeAsync(WebRequest request, long maxBytes, CancellationToken cancel)
    {
        HttpOutcome outcome;
        try
        {
            outcome = await ExchangeCoreAsync(request, maxBytes, cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            outcome = new HttpOutcome(WebRequestResult.ConnectionError, 0, WebRequest.AbortedError, null, null, null);
        }
        catch (HttpRequestException ex)
        {
            outcome = new HttpOutcome(WebRequestResult.ConnectionError, 0, TransportText(ex), null, null, null);
        }
        catch (Exception ex)
        {
            outcome = new HttpOutcome(WebRequestResult.ConnectionError, 0, ex.Message, null, null, null);
        }

        // After an abort or timeout the request has left the in-flight list, so an outcome
        // delivered late is not polled.
        request.Deliver(outcome);
    }

    private static async Task<HttpOutcome> ExchangeCoreAsync(WebRequest request, long maxBytes, CancellationToken cancel)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return new HttpOutcome(WebRequestResult.ConnectionError, 0, $"Invalid URL: {request.Url}", null, null, null);
        }

        using var response = await SendAsync(request, uri, cancel).ConfigureAwait(false);
        var bytes = await ReadBodyAsync(response.Content, maxBytes, cancel).ConfigureAwait(false);
        if (bytes is null)
        {
            return new HttpOutcome(WebRequestResult.ConnectionError, (long)response.StatusCode, $"The answer is larger than {maxBytes} bytes", null, null, null);
        }

        var status = (long)response.StatusCode;
        var headers = CollectHeaders(response);
        if (!response.IsSuccessStatusCode)
        {
            var line = $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {response.ReasonPhrase}".TrimEnd();
            return new HttpOutcome(WebRequestResult.ProtocolError, status, line, bytes, null, headers);
        }

        if (request.Kind == WebRequestKind.Texture)
        {
            var image = ImageDecoding.TryDecode(bytes, out var error);
            return image is null
                ? new HttpOutcome(WebRequestResult.DataProcessingError, status, error, bytes, null, headers)
                : new HttpOutcome(WebRequestResult.Success, status, null, bytes, image, headers);
        }

        return new HttpOutcome(WebRequestResult.Success, status, null, bytes, null, headers);
    }

    /// <summary>
    /// Sends the request and answers the response with its headers read. A request that may be sent twice
    /// (<see cref="WebRequest.IsIdempotent"/>) whose connection broke before any byte of the answer goes once more,
    /// on a new connection: a web server that reloads closes kept-alive connections (and ones it has just accepted)
    /// as the next request goes out, and that request was never answered.
    /// </summary>
    private static async Task<HttpResponseMessage> SendAsync(WebRequest request, Uri uri, CancellationToken cancel)
    {
        for (var attempt = 0; ; attempt++)
        {
            using var message = BuildMessage(request, uri);
            var probe = new ExchangeProbe();
            ExchangeProbe.Current = probe;
            try
            {
                var client = attempt == 0 ? SharedClient.Value : FreshConnectionClient.Value;
                return await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            }
            catch (HttpRequestException ex) when (attempt == 0 && request.IsIdempotent && probe.BrokeBeforeAnswer && !cancel.IsCancellationRequested)
            {
                Log.Info($"The {(probe.ConnectionReused ? "kept-alive" : "new")} connection for {request.Method} {uri.GetLeftPart(UriPartial.Path)} broke before any answer ({ex.Message}); sending it once more.");
            }
            finally
            {
                ExchangeProbe.Current = null;
            }
        }
    }

    private static HttpRequestMessage BuildMessage(WebRequest request, Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        if (request.Body is { } body)
        {
            message.Content = new ByteArrayContent(body);
        }

        foreach (var (name, value) in request.Headers)
        {
            if (IsContentHeader(name))
            {
                if (message.Content is null)
                {
                    continue;
                }

                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value) && message.Content is not null)
            {
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        return message;
    }

    /// <summary>
    /// Null means too large; an empty body gives an empty array.
    /// </summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContent content, long maxBytes, CancellationToken cancel)
    {
        // Refuses early when the length is declared; the loop below covers answers that declare
        // none.
        if (content.Headers.ContentLength is { } length && length > maxBytes)
        {
            return null;
        }

        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            // Checked before writing, so the buffer never exceeds the limit. With a limit of
            // 20000, reads of 16384 and 3616 bytes are accepted, and one further byte gives null.
            if (buffer.Length + read > maxBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        AddHeaders(headers, response.Headers);
        AddHeaders(headers, response.Content.Headers);
        return headers;
    }

    private static void AddHeaders(Dictionary<string, string> into, HttpHeaders headers)
    {
        foreach (var (name, values) in headers)
        {
            // Several values of one header become one string, "a" and "b" giving "a, b". On a
            // duplicate name the first entry stays, so response headers win over content headers.
            into.TryAdd(name, string.Join(", ", values));
        }
    }

    /// <summary>
    /// .NET keeps these names on the content and refuses them on the message, so this test decides
    /// where a header goes.
    /// </summary>
    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, "Expires", StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, "Last-Modified", StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, "Allow", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The outer message is often general, so the inner exception's text is appended when there is
    /// one.
    /// </summary>
    private static string TransportText(HttpRequestException ex)
    {
        var text = ex.InnerException is { } inner && !string.IsNullOrEmpty(inner.Message) ? $"{ex.Message} {inner.Message}" : ex.Message;
        return string.IsNullOrWhiteSpace(text) ? "Cannot connect to destination host" : text;
    }

    /// <summary>The client of the facility; <paramref name="connectionLifetime"/> zero makes every request open a connection of its own.</summary>
    private static HttpClient CreateClient(TimeSpan connectionLifetime)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            AutomaticDecompression = DecompressionMethods.All,
            UseCookies = false,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = connectionLifetime,
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),

            // Tells each exchange whether its connection was reused and whether its answer began (see SendAsync).
            PlaintextStreamFilter = (context, _) => ValueTask.FromResult<Stream>(new ProbedStream(context.PlaintextStream)),
        };

        // Time limits are the facility's: per request, on the world's clock.
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
