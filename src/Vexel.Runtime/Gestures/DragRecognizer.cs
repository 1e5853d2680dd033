using System.Numerics;

namespace Vexel.Runtime.Gestures;

/// <summary>
/// Recognises drags of <see cref="GestureRecognizer.RequiredFingerCount"/> fingers (event "OnDrag" unless
/// renamed). A drag starts once the fingers' centre has moved <see cref="MoveTolerance"/> pixels from where
/// the fingers were gathered, then raises an in-progress event in every frame the centre moves, and ends when
/// a finger lifts. Each event's <see cref="DragGesture.DeltaMove"/> is the movement since the previous event,
/// so a drag's deltas add up to the centre's travel from press to release.
/// </summary>
public sealed class DragRecognizer : MultiFingerRecognizer<DragGesture>
{
    /// <summary>The default event name.</summary>
    public const string DefaultEventName = "OnDrag";

    /// <summary>Pixels the fingers must move before a drag starts.</summary>
    public float MoveTolerance = 5f;

    /// <summary>With several fingers: start and go on only while all fingers move the same way.</summary>
    public bool ApplySameDirectionConstraint;

    /// <summary>Largest angle in degrees between finger movements that still counts as the same direction.</summary>
    public float SameDirectionMaxAngle = 45f;

    private readonly Dictionary<DragGesture, Vector2> _lastReported = new();

    public DragRecognizer()
    {
        EventMessageName = DefaultEventName;
    }

    protected override bool CanStart(IReadOnlyList<Finger> fingers, IReadOnlyList<Vector2> gatheredAt)
    {
        var moved = Centre(fingers) - Centre(gatheredAt);
        if (moved.LengthSquared() < MoveTolerance * MoveTolerance)
        {
            return false;
        }

        if (!ApplySameDirectionConstraint || fingers.Count < 2)
        {
            return true;
        }

        var first = fingers[0].Position - gatheredAt[0];
        for (var i = 1; i < fingers.Count; i++)
        {
            if (!SameDirection(first, fingers[i].Position - gatheredAt[i]))
            {
                return false;
            }
        }

        return true;
    }

    protected override void OnStart(DragGesture gesture, IReadOnlyList<Vector2> gatheredAt)
    {
        var position = Centre(gesture.FingerList);
        gesture.Position = position;
        gesture.DeltaMove = position - gesture.StartPosition;
        _lastReported[gesture] = position;
    }

    protected override void OnUpdate(DragGesture gesture, GestureSystem kit)
    {
        var position = Centre(gesture.FingerList);
        gesture.Position = position;
        var last = _lastReported.GetValueOrDefault(gesture, gesture.StartPosition);
        var delta = position - last;
        if (delta == Vector2.Zero)
        {
            return;
        }

        if (ApplySameDirectionConstraint && gesture.FingerList.Count > 1 && !FingersAgreeThisFrame(gesture))
        {
            // Held back, not lost: the next event's delta covers it.
            return;
        }

        gesture.DeltaMove = delta;
        _lastReported[gesture] = position;
        Raise(gesture, GestureRecognitionState.InProgress);
    }

    protected override void OnEnd(DragGesture gesture)
    {
        var position = Centre(gesture.FingerList);
        gesture.Position = position;
        gesture.DeltaMove = position - _lastReported.GetValueOrDefault(gesture, gesture.StartPosition);
        _lastReported.Remove(gesture);
    }

    internal override void ResetGestures()
    {
        base.ResetGestures();
        _lastReported.Clear();
    }

    private bool FingersAgreeThisFrame(DragGesture gesture)
    {
        var first = gesture.FingerList[0].DeltaPosition;
        for (var i = 1; i < gesture.FingerList.Count; i++)
        {
            if (!SameDirection(first, gesture.FingerList[i].DeltaPosition))
            {
                return false;
            }
        }

        return true;
    }

    private bool SameDirection(Vector2 a, Vector2 b)
    {
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-4f || lb < 1e-4f)
        {
            return false;
        }

        return Vector2.Dot(a, b) / (la * lb) >= MathF.Cos(SameDirectionMaxAngle * MathF.PI / 180f);
    }
}
