/*
 * Times frames from the moment the clock is created, as differences between successive readings.
 */
using System.Diagnostics;

namespace Vexel.Runtime.Timing;

/// <summary>The wall clock, measured with a monotonic stopwatch.</summary>
public sealed class RealClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    /// <summary>
    /// Starts at 0, so the first Advance covers the time since construction.
    /// </summary>
    private double _last;

    public double RealTime => _watch.Elapsed.TotalSeconds;

    public double Advance()
    {
        var now = RealTime;
        var delta = now - _last;
        _last = now;
        return delta;
    }
}
