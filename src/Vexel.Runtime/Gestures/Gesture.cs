using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Gestures;

/// <summary>
/// One recognised gesture, from its start to its end. The same record is handed to every event of the gesture
/// and updated between events, so a handler reads the values of the event it is in; keep the values, not the
/// record, if they are needed later.
/// </summary>
public abstract class Gesture
{
    internal readonly List<Finger> FingerList = new();

    /// <summary>The recognizer that raised the gesture.</summary>
    public GestureRecognizer Recognizer { get; internal set; } = null!;

    public GestureRecognitionState State { get; internal set; }

    /// <summary>The fingers of the gesture, by ascending finger index. Empty for a pinch driven by the wheel.</summary>
    public IReadOnlyList<Finger> Fingers => FingerList;

    /// <summary>Where the gesture started: the centre of its fingers when they were gathered (pixels, origin bottom left).</summary>
    public Vector2 StartPosition { get; internal set; }

    /// <summary>The centre of the fingers now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Game seconds when the gesture started.</summary>
    public float StartTime { get; internal set; }

    /// <summary>What the recognizer's screen ray caster hit at the start position, if it has one and hit anything.</summary>
    public ScreenRaycastHit? StartRaycast { get; internal set; }

    /// <summary>The object hit at the start position, or null.</summary>
    public SceneObject? StartSelection => StartRaycast?.SceneObject;

    /// <summary>The object hit at the start position, or null (the same as <see cref="StartSelection"/>).</summary>
    public SceneObject? Selection => StartSelection;
}
