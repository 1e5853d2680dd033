using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vexel.Runtime.Tests.Net;

/// <summary>What a <see cref="KeepAliveHttpServer"/> does with one request.</summary>
public enum KeepAliveReply
{
    Answer,

    /// <summary>Resets the connection after reading the request, before any byte of an answer.</summary>
    ResetBeforeAnswer,

    /// <summary>Sends the status line, then resets the connection.</summary>
    ResetAfterStatusLine,
}

/// <summary>
/// A loopback HTTP/1.1 server that keeps connections alive and lets a test decide, per request, by the request's
/// place on its connection (0 for a connection's first), whether to answer or to reset the connection, as a web
/// server does that reloads while a client reuses a kept-alive connection.
/// </summary>
public sealed class KeepAliveHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<int, KeepAliveReply> _reply;

    public KeepAliveHttpServer(Func<int, KeepAliveReply> reply)
    {
        _reply = reply;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Every request read, as "METHOD path #place-on-its-connection".</summary>
    public ConcurrentQueue<string> Received { get; } = new();

    public void Dispose()
    {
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
                return;
            }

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
                for (var place = 0; !_stop.IsCancellationRequested; place++)
                {
                    var request = await ReadRequestAsync(stream);
                    if (request is null)
                    {
                        return;
                    }

                    Received.Enqueue(request + " #" + place);
                    var reply = _reply(place);
                    if (reply == KeepAliveReply.ResetAfterStatusLine)
                    {
                        await stream.WriteAsync("HTTP/1.1 200 OK\r\n"u8.ToArray());
                        await stream.FlushAsync();
                    }

                    if (reply != KeepAliveReply.Answer)
                    {
                        client.Client.LingerState = new LingerOption(true, 0);
                        client.Client.Close();
                        return;
                    }

                    var body = Encoding.UTF8.GetBytes("answer to " + request);
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: {body.Length}\r\n\r\n"));
                    await stream.WriteAsync(body);
                    await stream.FlushAsync();
                }
            }
            catch (Exception)
            {
                // The client went away: nothing to do.
            }
        }
    }

    /// <summary>"METHOD path" of the next request on the connection (its body read and dropped); null at its end.</summary>
    private static async Task<string?> ReadRequestAsync(NetworkStream stream) =>
        await LoopbackHttpServer.ReadRequestAsync(stream) is { } request ? request.Method + " " + request.Path : null;
}
