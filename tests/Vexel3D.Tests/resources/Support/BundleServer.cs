using System.Collections.Concurrent;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vexel.Server;
using Vexel.Server.Hosting;
using Vexel.Server.Security;
using Vexel.Server.Store;
using Vexel3D.Tests.Network.Support;

namespace Vexel3D.Tests.Resources.Support;

/// <summary>
/// The reference supervision server serving a built bundle folder, behind a small front server on loopback port 0
/// that counts the requests for each bundle and, per bundle, can drop the connection, answer 404 or hold the answer
/// until the test releases it. <see cref="AssetsUrl"/> is what a system configuration names as its asset URL.
/// </summary>
public sealed class BundleServer : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private static readonly HttpClient Forwarder = new() { Timeout = Limit };

    // Bundle routes check no token, but the server wants a key to start; one made per test run will do.
    private static readonly Lazy<string> PrivateKey = new(() => ServerKeys.Generate().PrivateKeyPem);

    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, BundleFault> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _holds = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _faultsLeft = new(StringComparer.Ordinal);
    private readonly SqliteSupervisionStore _store = SqliteSupervisionStore.OpenInMemory();
    private readonly SupervisionServer _server;
    private readonly WebApplication _front;

    public BundleServer(string contentFolder)
    {
        ContentFolder = contentFolder;
        _server = new SupervisionServer(new SupervisionServerOptions
        {
            BundlesFolder = Path.Combine(contentFolder, "AssetBundles", "Android"),
            Store = _store,
            PrivateKeyPem = PrivateKey.Value,
        });
        if (!_server.Start(Limit))
        {
            throw new InvalidOperationException("The supervision server did not start.");
        }

        _front = LoopbackApp.Start(Handle, Limit, "bundle front server", out var rootUrl);
        RootUrl = rootUrl;
    }

    public string ContentFolder { get; }

    public string RootUrl { get; }

    /// <summary>The asset URL: the bundles are under it + "/AssetBundles/Android/".</summary>
    public string AssetsUrl => RootUrl + _server.AssetsPath;

    /// <summary>Requests received for a bundle (answered or not).</summary>
    public int Hits(string bundle) => _hits.GetValueOrDefault(bundle);

    /// <summary>Requests received for every bundle but the manifest bundle.</summary>
    public int BundleHits => _hits.Where(p => p.Key != "Android").Sum(p => p.Value);

    /// <summary>Answers the bundle with the fault, for every request or for the next <paramref name="times"/> only.</summary>
    public void SetFault(string bundle, BundleFault fault, int? times = null)
    {
        if (times is { } count)
        {
            _faultsLeft[bundle] = count;
        }
        else
        {
            _faultsLeft.TryRemove(bundle, out _);
        }

        if (fault == BundleFault.Slow)
        {
            _holds[bundle] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        _faults[bundle] = fault;
    }

    /// <summary>Lets held answers of the bundle go, and answers later requests at once.</summary>
    public void Release(string bundle)
    {
        _faults[bundle] = BundleFault.None;
        if (_holds.TryRemove(bundle, out var hold))
        {
            hold.TrySetResult();
        }
    }

    public void Dispose()
    {
        foreach (var hold in _holds.Values)
        {
            hold.TrySetResult();
        }

        LoopbackApp.StopWithServer(_front, _server, _store, ContentFolder, Limit);
    }

    private async Task Handle(HttpContext context)
    {
        var path = context.Request.Path.Value ?? string.Empty;
        var bundle = path[(path.LastIndexOf('/') + 1)..];
        _hits.AddOrUpdate(bundle, 1, (_, n) => n + 1);
        var fault = _faults.GetValueOrDefault(bundle);
        if (fault != BundleFault.None && _faultsLeft.TryGetValue(bundle, out var left))
        {
            if (left <= 0)
            {
                fault = BundleFault.None;
            }
            else
            {
                _faultsLeft[bundle] = left - 1;
            }
        }

        switch (fault)
        {
            case BundleFault.Fail:
                // Headers and a part of the body, then the connection ends: a transport error in the middle of an
                // answer, which no HTTP client may take for a connection broken before its answer and send again.
                // The bytes go straight into the socket and the end is a half-close behind them (a reset, or the web
                // server's own buffered writes, could let the end overtake them), so the client always reads them first.
                if (context.Features.Get<IConnectionSocketFeature>()?.Socket is { } socket)
                {
                    socket.Send([.. "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: 1024\r\n\r\n"u8, .. new byte[16]]);
                    socket.Shutdown(SocketShutdown.Send);
                }

                context.Abort();
                return;
            case BundleFault.NotFound:
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            case BundleFault.Slow when _holds.TryGetValue(bundle, out var hold):
                await hold.Task.WaitAsync(Limit, context.RequestAborted);
                break;
        }

        using var answer = await Forwarder.GetAsync(_server.RootUrl + path + context.Request.QueryString, context.RequestAborted);
        context.Response.StatusCode = (int)answer.StatusCode;
        var body = await answer.Content.ReadAsByteArrayAsync(context.RequestAborted);
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    }
}
