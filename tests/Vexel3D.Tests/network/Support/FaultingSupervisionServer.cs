using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vexel.Content.Builder;
using Vexel.Server;
using Vexel.Server.Hosting;
using Vexel.Server.Security;
using Vexel.Server.Store;
using Vexel3D.Tests.Resources.Support;

namespace Vexel3D.Tests.Network.Support;

/// <summary>
/// The reference supervision server with everything a whole session needs (its shipped dataset, the configuration
/// documents shipped with the content, and bundles freshly built from the application's content), behind a front
/// server on loopback port 0 that passes every request on unless the test has broken that exchange. An exchange is
/// named by its operation (the "op" of a post) or by the last segment of its path (a configuration document or a
/// bundle file). Built once per test class: the content build takes a while, and the server keeps no session state.
/// </summary>
public sealed class FaultingSupervisionServer : IDisposable
{
    private const string OPERATION_KEY = "op";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    // Answers are handed on as they are: no decompression, no redirects, no cookies.
    private static readonly HttpClient Forwarder = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None, AllowAutoRedirect = false, UseCookies = false }) { Timeout = Limit };

    private readonly ConcurrentDictionary<string, ServerFault> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);
    private readonly ConcurrentBag<TaskCompletionSource> _holds = new();
    private readonly SqliteSupervisionStore _store;
    private readonly SupervisionServer _server;
    private readonly WebApplication _front;

    public FaultingSupervisionServer()
    {
        Keys = ServerKeys.Generate();
        ContentFolder = TestContent.BuildToTemporaryFolder(ContentSources.Default());
        ConfigFolder = Path.Combine(ContentFolder, "config");
        CopyConfigDocuments(ConfigFolder);
        _store = SqliteSupervisionStore.CreateSeeded(null, SupervisionDataset.DefaultFolder);
        _server = new SupervisionServer(new SupervisionServerOptions
        {
            ConfigFolder = ConfigFolder,
            BundlesFolder = Path.Combine(ContentFolder, ContentBuilder.BundleFolder, ContentBuilder.PlatformFolder),
            Store = _store,
            PrivateKeyPem = Keys.PrivateKeyPem,
        });
        if (!_server.Start(Limit))
        {
            throw new InvalidOperationException("The supervision server did not start.");
        }

        _front = LoopbackApp.Start(Handle, Limit, "front server", out var rootUrl);
        RootUrl = rootUrl;

        // One exchange through both servers before any test, so the first answer of a test is not slowed by their
        // first start: the module's time limits run on a stepping clock, far ahead of real time.
        using (var warming = Forwarder.Send(new HttpRequestMessage(HttpMethod.Get, BaseUrl + SupervisionServer.CONFIG_FOLDER_PATH + SupervisionServer.SYSTEM_CONFIG_FILE)))
        {
            if (!warming.IsSuccessStatusCode)
            {
                throw new InvalidOperationException("The front server does not pass requests on: " + (int)warming.StatusCode);
            }
        }

        ForgetHits();
    }

    public ServerKeyPair Keys { get; }

    /// <summary>The built content: the bundles and the packaged folder the module loads its UI root from.</summary>
    public string ContentFolder { get; }

    public string ConfigFolder { get; }

    /// <summary>Scheme, host and port of the front.</summary>
    public string RootUrl { get; }

    /// <summary>The server base URL the host sends the module (through the front).</summary>
    public string BaseUrl => RootUrl + SupervisionServer.DEFAULT_BASE_PATH;

    /// <summary>Breaks the exchange with the fault until <see cref="Heal"/>.</summary>
    public void Break(string exchange, ServerFault fault) => _faults[exchange] = fault;

    /// <summary>Answers every exchange again, letting held answers go.</summary>
    public void Heal()
    {
        _faults.Clear();
        while (_holds.TryTake(out var hold))
        {
            hold.TrySetResult();
        }
    }

    /// <summary>Requests received for the exchange so far (answered or not).</summary>
    public int Hits(string exchange) => _hits.GetValueOrDefault(exchange);

    public void ForgetHits() => _hits.Clear();

    public void Dispose()
    {
        Heal();
        LoopbackApp.StopWithServer(_front, _server, _store, ContentFolder, Limit);
    }

    private static void CopyConfigDocuments(string folder)
    {
        Directory.CreateDirectory(folder);
        var shipped = Path.Combine(AppContext.BaseDirectory, "ContentConfig");
        foreach (var file in Directory.EnumerateFiles(shipped))
        {
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }

        const string tags = "tags.json";
        if (!File.Exists(Path.Combine(folder, tags)))
        {
            File.Copy(Path.Combine(SupervisionDataset.DefaultFolder, tags), Path.Combine(folder, tags));
        }
    }

    private static string ExchangeOf(HttpRequest request)
    {
        if (request.Query.TryGetValue(OPERATION_KEY, out var operation) && operation.Count > 0)
        {
            return operation[0] ?? string.Empty;
        }

        var path = request.Path.Value ?? string.Empty;
        return path[(path.LastIndexOf('/') + 1)..];
    }

    private async Task Handle(HttpContext context)
    {
        var exchange = ExchangeOf(context.Request);
        _hits.AddOrUpdate(exchange, 1, (_, n) => n + 1);
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body, context.RequestAborted);
        if (!_faults.TryGetValue(exchange, out var fault))
        {
            var (status, type, bytes) = await Forward(context.Request, body.ToArray(), context.RequestAborted);
            await Write(context, status, type, bytes);
            return;
        }

        switch (fault)
        {
            case ServerFault.Down:
                context.Abort();
                return;
            case ServerFault.NotFound:
                await Write(context, 404, "text/plain", "not here"u8.ToArray());
                return;
            case ServerFault.ServerErrorWithEnvelope:
                await Write(context, 500, "application/json; charset=utf-8", """{"state":1,"message":"internal","ext":null}"""u8.ToArray());
                return;
            case ServerFault.ServerErrorWithoutEnvelope:
                await Write(context, 500, "text/html", "<html>Internal Server Error</html>"u8.ToArray());
                return;
            case ServerFault.Garbage:
                await Write(context, 200, "application/octet-stream", [0xFF, 0x00, 0x7B, 0x22, 0xC3]);
                return;
            case ServerFault.HalfBody:
            {
                var (status, type, bytes) = await Forward(context.Request, body.ToArray(), context.RequestAborted);
                context.Response.StatusCode = status;
                context.Response.ContentType = type;
                context.Response.ContentLength = bytes.Length;
                await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                context.Abort();
                return;
            }

            case ServerFault.Slow:
            {
                var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _holds.Add(hold);
                await hold.Task.WaitAsync(Limit, context.RequestAborted);
                var (status, type, bytes) = await Forward(context.Request, body.ToArray(), context.RequestAborted);
                await Write(context, status, type, bytes);
                return;
            }
        }
    }

    private async Task<(int Status, string Type, byte[] Body)> Forward(HttpRequest request, byte[] body, CancellationToken cancel)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), _server.RootUrl! + request.Path + request.QueryString);
        if (body.Length > 0 || HttpMethods.IsPost(request.Method))
        {
            message.Content = new ByteArrayContent(body);
            if (request.ContentType is { } contentType)
            {
                message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }
        }

        foreach (var header in request.Headers)
        {
            if (header.Key.StartsWith("Token", StringComparison.OrdinalIgnoreCase))
            {
                message.Headers.TryAddWithoutValidation(header.Key, header.Value.ToArray());
            }
        }

        using var answer = await Forwarder.SendAsync(message, cancel);
        var bytes = await answer.Content.ReadAsByteArrayAsync(cancel);
        var type = answer.Content.Headers.ContentType?.ToString() ?? "application/octet-stream";

        // Configuration documents name the server they came from; through the front they must name the front.
        if (request.Path.Value?.Contains("/Config/", StringComparison.Ordinal) == true)
        {
            bytes = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace(_server.RootUrl!, RootUrl, StringComparison.Ordinal));
        }

        return ((int)answer.StatusCode, type, bytes);
    }

    private static async Task Write(HttpContext context, int status, string type, byte[] bytes)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = type;
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }
}
