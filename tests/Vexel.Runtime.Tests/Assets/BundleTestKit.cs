using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Loop;

namespace Vexel.Runtime.Tests.Assets;

/// <summary>Small bundles and waits for bundle tests.</summary>
internal static class BundleTestKit
{
    public static byte[] TemplateBundle(string bundleName, string templateJson, params BundleEntry[] extra) =>
        BundleFile.Write(bundleName, [new BundleEntry(bundleName, BundleEntryKind.Template, Encoding.UTF8.GetBytes(templateJson)), .. extra]);

    public static byte[] TextBundle(string bundleName, string text) =>
        BundleFile.Write(bundleName, [new BundleEntry(bundleName, BundleEntryKind.Text, Encoding.UTF8.GetBytes(text))]);

    public static byte[] SceneBundle(string bundleName, string sceneJson) =>
        BundleFile.Write(bundleName, [new BundleEntry(bundleName, BundleEntryKind.Scene, Encoding.UTF8.GetBytes(sceneJson))]);

    public static string Template(string rootName, string components = "", string children = "") =>
        $$"""{ "format": "vexel.template", "version": 1, "root": { "name": "{{rootName}}", "components": [{{components}}], "children": [{{children}}] } }""";

    /// <summary>
    /// Steps frames until the condition holds. Background transfers finish on their own threads, so between
    /// frames the thread yields briefly; the wait ends after a hard limit of real time either way.
    /// </summary>
    public static bool StepUntil(World world, Func<bool> condition, int seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            if (condition())
            {
                return true;
            }

            world.Step();
            Thread.Sleep(1);
        }

        return condition();
    }

    public static string TempFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vexel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}

/// <summary>
/// A static file server on a loopback port chosen by the system: GET of a known path answers its bytes, any
/// other path 404. Counts requests per path.
/// </summary>
internal sealed class LoopbackFileServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _hits = new(StringComparer.Ordinal);
    private readonly HashSet<string> _cutShort = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();

    public LoopbackFileServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public void Put(string path, byte[] bytes)
    {
        lock (_files)
        {
            _files[path] = bytes;
        }
    }

    /// <summary>Serves the path's header with its full length but closes the connection halfway through the body.</summary>
    public void CutShort(string path)
    {
        lock (_files)
        {
            _cutShort.Add(path);
        }
    }

    public int Hits(string path)
    {
        lock (_files)
        {
            return _hits.GetValueOrDefault(path);
        }
    }

    /// <summary>An address on which nothing listens (a port taken and given back at once).</summary>
    public static string DeadUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
                var requestLine = await reader.ReadLineAsync() ?? string.Empty;
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync()))
                {
                }

                var parts = requestLine.Split(' ');
                var path = parts.Length > 1 ? Uri.UnescapeDataString(parts[1]) : "/";
                byte[]? body;
                bool cut;
                lock (_files)
                {
                    _hits[path] = _hits.GetValueOrDefault(path) + 1;
                    body = _files.GetValueOrDefault(path);
                    cut = _cutShort.Contains(path);
                }

                var header = body is null
                    ? "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"
                    : $"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header));
                if (body is not null)
                {
                    await stream.WriteAsync(cut ? body.AsMemory(0, body.Length / 2) : body);
                }

                await stream.FlushAsync();
            }
            catch (Exception)
            {
                // A client that goes away early is no concern of the test server.
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
