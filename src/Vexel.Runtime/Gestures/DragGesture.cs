using System.Numerics;

namespace Vexel.Runtime.Gestures;

/// <summary>
/// A drag of one or more fingers. <see cref="DeltaMove"/> is the movement since the previous event of this
/// drag in pixels; over a whole drag the deltas add up to the movement from the start to the end position.
/// </summary>
public sealed class DragGesture : Gesture
{
    /// <summary>Pixels moved since the previous event (for the first event: since the fingers were gathered).</summary>
    public Vector2 DeltaMove { get; internal set; }

    /// <summary>Pixels moved since the start.</summary>
    public Vector2 TotalMove => Position - StartPosition;
}
