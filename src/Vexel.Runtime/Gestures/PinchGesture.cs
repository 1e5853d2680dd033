namespace Vexel.Runtime.Gestures;

/// <summary>
/// Two fingers moving apart (positive) or together (negative); on the desktop the mouse wheel drives it,
/// a turn away from the user counting as spreading the fingers.
/// </summary>
public sealed class PinchGesture : Gesture
{
    /// <summary>Change of the gap between the fingers since the previous event, in pixels.</summary>
    public float Delta { get; internal set; }

    /// <summary>The gap between the fingers now (0 for a wheel pinch).</summary>
    public float Gap { get; internal set; }

    /// <summary>The gap when the fingers were gathered.</summary>
    public float StartGap { get; internal set; }

    /// <summary>Whether the wheel, not two fingers, drives this pinch.</summary>
    public bool FromWheel { get; internal set; }
}
