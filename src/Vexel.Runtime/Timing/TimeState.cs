namespace Vexel.Runtime.Timing;

/// <summary>The time values of one world, updated by its frame loop at the start of every frame.</summary>
public sealed class TimeState
{
    /// <summary>The longest frame the game time accepts; a stall beyond it is not replayed as game time.</summary>
    public double MaximumDeltaTime { get; set; } = 1.0 / 3.0;

    /// <summary>Seconds between fixed steps.</summary>
    public double FixedDeltaTime { get; set; } = 0.02;

    /// <summary>Scale of game time against real time (0 pauses game time).</summary>
    public double TimeScale { get; set; } = 1.0;

    /// <summary>Game seconds the current frame covers.</summary>
    public double DeltaTime { get; internal set; }

    /// <summary>Real seconds the current frame covers, unscaled and unclamped.</summary>
    public double UnscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds since the world started.</summary>
    public double Time { get; internal set; }

    /// <summary>Game seconds at the start of the current fixed step.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Real seconds since the world started.</summary>
    public double RealtimeSinceStartup { get; internal set; }

    /// <summary>Frames started so far, counting from 0 for the first frame.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Whether the code running now is inside a fixed step.</summary>
    public bool InFixedStep { get; internal set; }

    private int _targetFrameRate = 60;

    /// <summary>Frames per second the app paces itself at; 0 means as fast as possible. Negative values are refused.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = Math.Max(0, value);
    }
}
