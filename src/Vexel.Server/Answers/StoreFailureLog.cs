using System.Globalization;
using Vexel.Runtime.Logging;

namespace Vexel.Server.Answers;

/// <summary>
/// The log of a store that fails, kept readable through an outage: the first failure is logged as an error with
/// its reason; further failures are counted and written as one warning per <see cref="Interval"/> (at the first
/// failure after it has passed); the first answer after failures says that the store answers again and how many
/// failed. An outage under load thus writes a handful of lines, not one per request.
/// </summary>
internal sealed class StoreFailureLog
{
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromSeconds(10);

    private readonly object _gate = new();
    private readonly TimeProvider _clock;
    private volatile bool _failing;
    private long _outageStart;
    private long _intervalStart;
    private int _total;
    private int _uncounted;

    public StoreFailureLog(TimeProvider? clock = null, TimeSpan? interval = null)
    {
        _clock = clock ?? TimeProvider.System;
        Interval = interval ?? DefaultInterval;
    }

    public TimeSpan Interval { get; }

    public void Failed(string operation, string reason)
    {
        lock (_gate)
        {
            var now = _clock.GetTimestamp();
            _total++;
            if (!_failing)
            {
                _failing = true;
                _outageStart = now;
                _intervalStart = now;
                _uncounted = 0;
                Log.Error("The store failed to answer " + operation + ": " + reason);
                return;
            }

            _uncounted++;
            if (_clock.GetElapsedTime(_intervalStart, now) >= Interval)
            {
                Log.Warning(string.Create(CultureInfo.InvariantCulture,
                    $"The store failed {_uncounted} more time(s) in the last {_clock.GetElapsedTime(_intervalStart, now).TotalSeconds:F0} s (the last: {operation}: {reason})."));
                _uncounted = 0;
                _intervalStart = now;
            }
        }
    }

    public void Answered()
    {
        if (!_failing)
        {
            return;
        }

        lock (_gate)
        {
            if (!_failing)
            {
                return;
            }

            var now = _clock.GetTimestamp();
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"The store answers again after {_total} failed operation(s) in {_clock.GetElapsedTime(_outageStart, now).TotalSeconds:F1} s."));
            _failing = false;
            _total = 0;
            _uncounted = 0;
        }
    }
}
