using System.Net.Sockets;
using System.Text;

namespace Vexel.Server.Tests.Hosting;

/// <summary>
/// One request written byte for byte on a fresh loopback connection, for framing no HTTP client would send. The
/// body goes out on its own task while the answer is read, so a server that answers early and closes is seen
/// answering rather than as a broken pipe.
/// </summary>
public static class RawExchange
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>The answer's status (0 when the connection closed without one) and how many body bytes went out before the server stopped taking them.</summary>
    public static async Task<(int Status, long BodyBytesSent)> Send(int port, string head, Func<Stream, CancellationToken, Task> writeBody)
    {
        using var tcp = new TcpClient();
        using var timeout = new CancellationTokenSource(Limit);
        await tcp.ConnectAsync("127.0.0.1", port, timeout.Token);
        await using var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), timeout.Token);
        var counting = new CountingStream(stream);
        var writing = Task.Run(async () =>
        {
            try
            {
                await writeBody(counting, timeout.Token);
            }
            catch (IOException)
            {
                // The server stopped reading and closed: what was sent so far is the figure.
            }
        });

        var status = await ReadStatus(stream, timeout.Token);
        await writing.WaitAsync(timeout.Token);
        return (status, counting.Written);
    }

    /// <summary>Writes <paramref name="total"/> bytes of <paramref name="fill"/> in 64 KiB pieces.</summary>
    public static async Task WriteRepeated(Stream stream, byte fill, long total, CancellationToken cancellation)
    {
        var piece = new byte[64 * 1024];
        Array.Fill(piece, fill);
        for (var left = total; left > 0; left -= piece.Length)
        {
            await stream.WriteAsync(piece.AsMemory(0, (int)Math.Min(piece.Length, left)), cancellation);
        }
    }

    private static async Task<int> ReadStatus(NetworkStream stream, CancellationToken cancellation)
    {
        // Read to the end of the connection, so that whatever the server does after its answer (reading or
        // refusing the rest of the body) has happened before the caller looks at the log.
        var seen = new StringBuilder();
        var buffer = new byte[4096];
        while (true)
        {
            int read;
            try
            {
                read = await stream.ReadAsync(buffer, cancellation);
            }
            catch (IOException)
            {
                // Reset after the answer: what came before it still counts.
                break;
            }

            if (read == 0)
            {
                break;
            }

            seen.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }

        if (!seen.ToString().Contains("\r\n", StringComparison.Ordinal))
        {
            return 0;
        }

        var statusLine = seen.ToString()[..seen.ToString().IndexOf("\r\n", StringComparison.Ordinal)];
        return int.Parse(statusLine.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    private sealed class CountingStream(Stream inner) : Stream
    {
        private long _written;

        public long Written => Interlocked.Read(ref _written);

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await inner.WriteAsync(buffer, cancellationToken);
            Interlocked.Add(ref _written, buffer.Length);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
