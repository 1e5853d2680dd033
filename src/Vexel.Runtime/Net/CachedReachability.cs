namespace Vexel.Runtime.Net;

/// <summary>
/// A reachability answer that is probed on its first read and again once it is older than the refresh interval.
/// The clock is a millisecond counter that only grows (<see cref="Environment.TickCount64"/> in the app); the first
/// read always probes, whatever the counter's value, so a process never starts out reporting a stale default.
/// Safe to read from any thread: reads and probes are serialised.
/// </summary>
public sealed class CachedReachability
{
    /// <summary>How long an answer is kept before the interfaces are looked at again.</summary>
    public const long DEFAULT_REFRESH_MILLISECONDS = 1000;

    private readonly object _gate = new();
    private readonly Func<long> _clockMilliseconds;
    private readonly Func<NetworkReachability> _probe;
    private readonly long _refreshMilliseconds;
    private bool _probed;
    private long _probedAt;
    private NetworkReachability _last;

    public CachedReachability(Func<long> clockMilliseconds, Func<NetworkReachability> probe, long refreshMilliseconds = DEFAULT_REFRESH_MILLISECONDS)
    {
        ArgumentNullException.ThrowIfNull(clockMilliseconds);
        ArgumentNullException.ThrowIfNull(probe);
        ArgumentOutOfRangeException.ThrowIfNegative(refreshMilliseconds);
        _clockMilliseconds = clockMilliseconds;
        _probe = probe;
        _refreshMilliseconds = refreshMilliseconds;
    }

    /// <summary>How many times the probe has run.</summary>
    public int Probes { get; private set; }

    /// <summary>The last answer, probed again when there is none yet or it has grown old.</summary>
    public NetworkReachability Value
    {
        get
        {
            lock (_gate)
            {
                var now = _clockMilliseconds();

                // Compared as elapsed time from a reading the counter really gave, so no sentinel can overflow.
                if (!_probed || now - _probedAt >= _refreshMilliseconds)
                {
                    _last = _probe();
                    _probedAt = now;
                    _probed = true;
                    Probes++;
                }

                return _last;
            }
        }
    }
}
