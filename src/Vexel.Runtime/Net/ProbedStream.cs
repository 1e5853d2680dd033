/*
 * Wraps a connection's stream and forwards reads, writes and flushes to it, noting traffic on the
 * way. Reads go through Counted, which adds to a total kept for the stream's whole life and to the
 * current probe's AnswerBytes. Writes go through Writing first, which uses that total to tell the
 * probe whether the connection had already carried incoming data. Without a current probe, only
 * the total is kept.
 */
namespace Vexel.Runtime.Net;

/// <summary>A connection's stream that tells the current <see cref="ExchangeProbe"/> what it carries; bytes pass unchanged.</summary>
internal sealed class ProbedStream(Stream inner) : Stream
{
    /// <summary>
    /// Never reset between exchanges, since a later exchange's first write tests it for earlier
    /// traffic.
    /// </summary>
    private long _bytesRead;

    public override bool CanRead => inner.CanRead;

    public override bool CanSeek => false;

    public override bool CanWrite => inner.CanWrite;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Counted(inner.Read(buffer, offset, count));

    public override int Read(Span<byte> buffer) => Counted(inner.Read(buffer));

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        Counted(await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));

    /// <summary>
    /// Goes through the Memory overload, which does the counting, so the bytes are counted once.
    /// </summary>
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count)
    {
        // Runs before the inner write, so even a write that then throws leaves Wrote set.
        Writing();
        inner.Write(buffer, offset, count);
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        Writing();
        inner.Write(buffer);
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        Writing();
        return inner.WriteAsync(buffer, cancellationToken);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush() => inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }

        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync() => inner.DisposeAsync();

    private void Writing()
    {
        // Only a probe's first write decides ConnectionReused; later writes would see bytes of its
        // own answer. With 0 bytes read so far it is false; after an earlier exchange read 500, it
        // is true.
        if (ExchangeProbe.Current is { Wrote: false } probe)
        {
            probe.Wrote = true;
            probe.ConnectionReused = Volatile.Read(ref _bytesRead) > 0;
        }
    }

    private int Counted(int read)
    {
        // A read of 0, such as at the end of the stream, changes no count.
        if (read > 0)
        {
            Interlocked.Add(ref _bytesRead, read);
            if (ExchangeProbe.Current is { } probe)
            {
                probe.AnswerBytes += read;
            }
        }

        return read;
    }
}
