using Vexel.Runtime.Logging;
using Vexel.Runtime.Tasks;

namespace Vexel.Runtime.Assets;

/// <summary>
/// A fetch of one bundle file from a source, optionally through the device cache. Its state changes only in the
/// early part of a frame, when the bundle system polls it, so a task that yields it resumes in a frame where
/// <see cref="IsDone"/> holds. A done fetch has either a transport <see cref="Error"/>, or a
/// <see cref="ResponseCode"/> and bytes that <see cref="GetBundle"/> reads (null, with
/// <see cref="InvalidReason"/>, when they are no valid bundle). Main thread only.
/// </summary>
public sealed class BundleFetch : FrameWait, IDisposable
{
    private readonly BundleSystem? _system;
    private IBundleTransfer? _transfer;
    private byte[]? _data;
    private Bundle? _bundle;
    private bool _read;
    private bool _disposed;
    private bool _cacheHitPending;

    internal BundleFetch(BundleSystem? system, string url, BundleCacheKey? cacheKey)
    {
        _system = system;
        Url = url ?? string.Empty;
        CacheKey = cacheKey;
        Name = NameOf(Url);
    }

    public string Url { get; }

    /// <summary>The file name the address ends in.</summary>
    public string Name { get; }

    public BundleCacheKey? CacheKey { get; }

    public bool IsDone { get; private set; }

    /// <summary>0 to 1; 1 once done.</summary>
    public float Progress { get; private set; }

    /// <summary>The transport (or file) error, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code (0 for local files and cache hits).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Whether the bytes came from the device cache.</summary>
    public bool FromCache { get; private set; }

    /// <summary>Why <see cref="GetBundle"/> answered null for a done fetch without error; null otherwise.</summary>
    public string? InvalidReason { get; private set; }

    public override bool KeepWaiting => !IsDone;

    /// <summary>
    /// Reads the fetched bytes into a bundle loaded in the world (once; later calls answer the same bundle).
    /// Null before the fetch is done, after a transport error, and for bytes that are no valid bundle, in which
    /// case <see cref="InvalidReason"/> tells why. Never throws.
    /// </summary>
    public Bundle? GetBundle()
    {
        if (!IsDone || Error is not null || _disposed)
        {
            return null;
        }

        if (_read)
        {
            return _bundle;
        }

        _read = true;
        var data = _data;
        _data = null;
        if (data is null)
        {
            InvalidReason = ResponseCode != 0 ? $"the server answered status {ResponseCode}" : "no data arrived";
            return null;
        }

        if (!BundleFile.TryRead(data, out var content, out var error))
        {
            InvalidReason = error;
            return null;
        }

        if (_system is null)
        {
            _bundle = new Bundle(content!, null);
            return _bundle;
        }

        _bundle = _system.Register(content!, out error);
        InvalidReason = _bundle is null ? error : null;
        return _bundle;
    }

    /// <summary>Stops the transfer (when still running) and lets go of the bytes.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _transfer?.Dispose();
        _transfer = null;
        _data = null;
        _system?.StopPolling(this);
    }

    internal void Start(IBundleSource? source, BundleCache? cache)
    {
        if (CacheKey is { } key && cache is not null && cache.TryRead(key.Name, key.Hash, out var cached))
        {
            _data = cached;
            FromCache = true;
            _cacheHitPending = true;
            return;
        }

        if (source is null)
        {
            _transfer = FailedTransfer($"No bundle source serves \"{Url}\".");
            return;
        }

        try
        {
            _transfer = source.Begin(Url);
        }
        catch (Exception ex)
        {
            _transfer = FailedTransfer(ex.Message);
        }
    }

    /// <summary>Takes the transfer's state; answers true once the fetch is done.</summary>
    internal bool Poll(BundleCache? cache)
    {
        if (IsDone || _disposed)
        {
            return true;
        }

        if (_cacheHitPending)
        {
            Finish(0);
            return true;
        }

        var transfer = _transfer;
        if (transfer is null)
        {
            return true;
        }

        if (!transfer.IsDone)
        {
            Progress = transfer.Progress;
            return false;
        }

        ResponseCode = transfer.StatusCode;
        if (transfer.Error is { } error)
        {
            Error = error;
            Finish(ResponseCode);
            return true;
        }

        _data = transfer.Data;
        if (_data is not null && CacheKey is { } key && IsSuccess(ResponseCode))
        {
            if (!string.Equals(BundleFile.HashOf(_data), key.Hash, StringComparison.OrdinalIgnoreCase))
            {
                // Bytes damaged on the way (or a server out of step with its manifest): treat it as a failed transfer so
                // the caller's retry fetches it again, and never let the cache keep it.
                Error = $"The data of {key.Name} does not match its hash {key.Hash}.";
                _data = null;
                Finish(ResponseCode);
                return true;
            }

            if (cache is not null && !cache.Write(key.Name, key.Hash, _data))
            {
                Log.Warning($"Bundle {key.Name} was fetched but could not be kept in the device cache.");
            }
        }

        Finish(ResponseCode);
        return true;
    }

    private void Finish(long status)
    {
        ResponseCode = status;
        Progress = 1f;
        IsDone = true;
        _cacheHitPending = false;
        _transfer?.Dispose();
        _transfer = null;
    }

    private static bool IsSuccess(long status) => status == 0 || (status >= 200 && status < 300);

    private static BundleTransfer FailedTransfer(string error)
    {
        var transfer = new BundleTransfer();
        transfer.Fail(error);
        return transfer;
    }

    private static string NameOf(string url)
    {
        var text = url;
        var query = text.IndexOfAny(['?', '#']);
        if (query >= 0)
        {
            text = text[..query];
        }

        var slash = text.LastIndexOfAny(['/', '\\']);
        var name = slash >= 0 ? text[(slash + 1)..] : text;
        return Uri.UnescapeDataString(name);
    }
}
