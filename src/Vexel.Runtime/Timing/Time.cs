namespace Vexel.Runtime.Timing;

/// <summary>
/// Shortcut to the time of the world running on this thread, in the single-precision form the gameplay
/// code works with. Reading it outside any world answers zero.
/// </summary>
public static class Time
{
    private static TimeState? State => Loop.World.Current?.Time;

    /// <summary>Game seconds the current frame covers (the fixed step inside fixed updates).</summary>
    public static float DeltaTime
    {
        get
        {
            var state = State;
            if (state is null)
            {
                return 0f;
            }

            return (float)(state.InFixedStep ? state.FixedDeltaTime : state.DeltaTime);
        }
    }

    public static float UnscaledDeltaTime => (float)(State?.UnscaledDeltaTime ?? 0);

    public static float FixedDeltaTime => (float)(State?.FixedDeltaTime ?? 0.02);

    /// <summary>Game seconds since start.</summary>
    public static float TimeSinceStart => (float)(State?.Time ?? 0);

    public static float RealtimeSinceStartup => (float)(State?.RealtimeSinceStartup ?? 0);

    public static long FrameCount => State?.FrameCount ?? 0;

    public static int TargetFrameRate
    {
        get => State?.TargetFrameRate ?? 60;
        set
        {
            if (State is { } state)
            {
                state.TargetFrameRate = value;
            }
        }
    }
}
