namespace Vexel.Runtime.Gestures;

/// <summary>Where a gesture is in its life when its event is delivered.</summary>
public enum GestureRecognitionState
{
    /// <summary>Waiting for fingers; never delivered.</summary>
    Ready,

    /// <summary>The first event of a gesture.</summary>
    Started,

    /// <summary>Every event between the first and the last.</summary>
    InProgress,

    /// <summary>The last event: the fingers left, the finger set changed or the gesture was stopped.</summary>
    Ended,
}
