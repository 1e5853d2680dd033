namespace Vexel.Runtime.Assets;

/// <summary>
/// A transfer whose state a background worker sets and the main thread reads. The worker reports progress and
/// finishes once (with data or an error); later reports are ignored. Disposing cancels the worker's token.
/// </summary>
public sealed class BundleTransfer : IBundleTransfer
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly object _gate = new();
    private volatile bool _done;
    private float _progress;
    private string? _error;
    private long _status;
    private byte[]? _data;

    public CancellationToken Token => _cancel.Token;

    public bool IsDone => _done;

    public float Progress => Volatile.Read(ref _progress);

    public string? Error
    {
        get
        {
            lock (_gate)
            {
                return _error;
            }
        }
    }

    public long StatusCode => Interlocked.Read(ref _status);

    public byte[]? Data
    {
        get
        {
            lock (_gate)
            {
                return _data;
            }
        }
    }

    /// <summary>Reports progress from 0 to 1 (kept below 1 until the transfer ends).</summary>
    public void Report(float progress)
    {
        if (!_done)
        {
            Volatile.Write(ref _progress, Math.Clamp(progress, 0f, 0.999f));
        }
    }

    /// <summary>Ends the transfer with a status code and, for a success, the bytes.</summary>
    public void Succeed(long status, byte[]? data)
    {
        lock (_gate)
        {
            if (_done)
            {
                return;
            }

            _data = data;
            Interlocked.Exchange(ref _status, status);
            Volatile.Write(ref _progress, 1f);
            _done = true;
        }
    }

    /// <summary>Ends the transfer with a transport error.</summary>
    public void Fail(string error, long status = 0)
    {
        lock (_gate)
        {
            if (_done)
            {
                return;
            }

            _error = string.IsNullOrEmpty(error) ? "unknown error" : error;
            Interlocked.Exchange(ref _status, status);
            _done = true;
        }
    }

    public void Dispose()
    {
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already gone.
        }

        lock (_gate)
        {
            _data = null;
        }
    }
}
