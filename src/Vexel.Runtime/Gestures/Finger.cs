using System.Numerics;

namespace Vexel.Runtime.Gestures;

/// <summary>
/// One finger as the gesture kit tracks it. On the desktop the finger index is the mouse button (0 primary,
/// 1 secondary, 2 middle) and its position is the pointer's; on a touch screen it is the touch's finger id.
/// Positions are pixels, origin bottom left. The kit updates fingers once per frame in the input phase.
/// </summary>
public sealed class Finger
{
    internal Finger(int index)
    {
        Index = index;
    }

    public int Index { get; }

    public Vector2 Position { get; internal set; }

    public Vector2 PreviousPosition { get; internal set; }

    /// <summary>Where the finger touched down.</summary>
    public Vector2 StartPosition { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 DeltaPosition => Position - PreviousPosition;

    public bool IsDown { get; internal set; }

    public bool WasDown { get; internal set; }

    public FingerPhase Phase { get; internal set; }

    /// <summary>Game seconds when the finger touched down.</summary>
    public float StartTime { get; internal set; }

    /// <summary>
    /// Whether the global touch filter refused the finger when it touched down: a refused finger is invisible
    /// to every recognizer until it is lifted.
    /// </summary>
    public bool IsFiltered { get; internal set; }

    /// <summary>Down, not filtered: a finger recognizers may use.</summary>
    internal bool IsUsable => IsDown && !IsFiltered;

    public override string ToString() => $"Finger {Index} {(IsDown ? "down" : "up")} at {Position}";
}
