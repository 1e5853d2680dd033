namespace Vexel.Runtime.Timing;

/// <summary>
/// Where a world takes its time from. The frame loop asks once per frame how much real time has passed;
/// tasks, tweens, gestures and the HTTP poll all read the world's time, never the wall clock, so a
/// stepping clock makes every one of them deterministic.
/// </summary>
public interface IFrameClock
{
    /// <summary>Real seconds since the clock started.</summary>
    double RealTime { get; }

    /// <summary>Called once at the start of each frame; returns the real seconds since the previous frame.</summary>
    double Advance();
}
