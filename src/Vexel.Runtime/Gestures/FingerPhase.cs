namespace Vexel.Runtime.Gestures;

/// <summary>What a finger did in the current frame.</summary>
public enum FingerPhase
{
    /// <summary>Not touching.</summary>
    None,

    /// <summary>Touched down this frame.</summary>
    Began,

    /// <summary>Touching and moved this frame.</summary>
    Moved,

    /// <summary>Touching without moving.</summary>
    Stationary,

    /// <summary>Lifted this frame.</summary>
    Ended,
}
