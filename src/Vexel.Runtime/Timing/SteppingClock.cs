namespace Vexel.Runtime.Timing;

/// <summary>A clock that advances by a fixed step on every frame: the clock of tests and headless checks.</summary>
public sealed class SteppingClock : IFrameClock
{
    private double _now;

    public SteppingClock(double step = 1.0 / 60.0)
    {
        Step = step;
    }

    /// <summary>Seconds added on each frame.</summary>
    public double Step { get; set; }

    public double RealTime => _now;

    /// <summary>Moves real time on without a frame (simulates a stall or a long real-time wait).</summary>
    public void Skip(double seconds) => _now += Math.Max(0, seconds);

    public double Advance()
    {
        _now += Step;
        return Step;
    }
}
