using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vexel.Runtime.Tests.Net;

/// <summary>What the loopback server received.</summary>
public sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>An answer of the loopback server; null from the handler means never answer.</summary>
public sealed record CannedResponse(int Status, string Reason, byte[] Body, string ContentType = "text/plain; charset=utf-8")
{
    public static CannedResponse Text(int status, string reason, string body) => new(status, reason, Encoding.UTF8.GetBytes(body));
}

/// <summary>
/// A tiny HTTP/1.1 server on a free loopback port for the facility's tests: one request per connection, the
/// body read by Content-Length, the answer chosen by a handler, every request kept for inspection.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so parallel tests do not collide; the real number
    /// is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<ReceivedRequest, CannedResponse?> _handler;

    public LoopbackHttpServer(Func<ReceivedRequest, CannedResponse?> handler)
    {
        // Set before the accept loop starts, because a connection may call it at once.
        _handler = handler;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// Connections are served in parallel while the test thread reads, hence a concurrent queue.
    /// Its order is that in which requests were fully read.
    /// </summary>
    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    /// <summary>A port nothing listens on (bound, then released).</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Cancelling ends the pending accept and the endless delays of silent connections; Stop
        // then closes the listening socket.
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoopAsync()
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
                // Reached when the token is cancelled or the listener stopped; any other accept
                // failure ends the loop as well.
                return;
            }

            // Not awaited, so a connection that is held silent does not block the next one.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream);
                if (request is null)
                {
                    return;
                }

                // Queued before the handler runs, so a test can see a request that will never be
                // answered.
                Received.Enqueue(request);
                var response = _handler(request);
                // The delay ends only by the exception of the cancelled token, which the catch
                // below swallows; the using block then closes the connection.
                if (response is null)
                {
                    // A dead peer: keep the connection open and say nothing until the server stops.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }

                // Content-Length counts the encoded bytes, not characters: "héllo 桥" needs 10, not
                // 7.
                var head = $"HTTP/1.1 {response.Status} {response.Reason}\r\nContent-Type: {response.ContentType}\r\nContent-Length: {response.Body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(response.Body);
                await stream.FlushAsync();
            }
            catch (Exception)
            {
                // The client went away (abort, time limit): nothing to do.
            }
        }
    }

    /// <summary>The next request on a connection (head, and body by Content-Length); null at the connection's end.</summary>
    internal static async Task<ReceivedRequest?> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (buffer.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(one) == 0)
            {
                return null;
            }

            buffer.Add(one[0]);
            var n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n')
            {
                break;
            }
        }

        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0)
            {
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }

        var length = headers.TryGetValue("Content-Length", out var text) ? int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : 0;
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            var got = await stream.ReadAsync(body.AsMemory(read));
            if (got == 0)
            {
                break;
            }

            read += got;
        }

        return new ReceivedRequest(parts[0], parts[1], headers, body);
    }
}
