using System.Numerics;

namespace Vexel.Runtime.Gestures;

/// <summary>
/// Gathers fingers into gestures: when enough free fingers are down (exactly enough for an exclusive
/// recognizer) the first of them by index become a candidate, measured from where they were at that moment;
/// the kind decides when the candidate starts, how it goes on and how it ends. A gesture ends when one of
/// its fingers is lifted, or, for an exclusive recognizer, when another finger comes down.
/// </summary>
public abstract class MultiFingerRecognizer<TGesture> : GestureRecognizer
    where TGesture : Gesture, new()
{
    private readonly List<TGesture> _active = new();
    private readonly List<Finger> _free = new();
    private readonly List<Finger> _candidate = new();
    private readonly List<Vector2> _candidateStart = new();

    /// <summary>Gestures running now.</summary>
    public IReadOnlyList<TGesture> ActiveGestures => _active;

    internal override void Process(GestureSystem kit)
    {
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var gesture = _active[i];
            if (ShouldEnd(gesture, kit))
            {
                _active.RemoveAt(i);
                OnEnd(gesture);
                Raise(gesture, GestureRecognitionState.Ended);
            }
            else
            {
                OnUpdate(gesture, kit);
            }
        }

        GatherCandidate(kit);
        if (_candidate.Count == 0 || _active.Count >= Math.Max(1, MaxSimultaneousGestures))
        {
            return;
        }

        if (CanStart(_candidate, _candidateStart))
        {
            var gesture = new TGesture();
            gesture.FingerList.AddRange(_candidate);
            BeginGesture(gesture, Centre(_candidateStart), kit.Now);
            OnStart(gesture, _candidateStart);
            _active.Add(gesture);
            _candidate.Clear();
            _candidateStart.Clear();
            Raise(gesture, GestureRecognitionState.Started);
        }
    }

    internal override void ResetGestures()
    {
        _active.Clear();
        _candidate.Clear();
        _candidateStart.Clear();
    }

    /// <summary>Whether the candidate fingers, gathered at the given positions, now make a gesture.</summary>
    protected abstract bool CanStart(IReadOnlyList<Finger> fingers, IReadOnlyList<Vector2> gatheredAt);

    /// <summary>Sets the values of the first event.</summary>
    protected abstract void OnStart(TGesture gesture, IReadOnlyList<Vector2> gatheredAt);

    /// <summary>Called each frame the gesture goes on; raises in-progress events as the kind sees fit.</summary>
    protected abstract void OnUpdate(TGesture gesture, GestureSystem kit);

    /// <summary>Sets the values of the last event (the fingers are where they were lifted).</summary>
    protected abstract void OnEnd(TGesture gesture);

    protected static Vector2 Centre(IReadOnlyList<Finger> fingers)
    {
        var sum = Vector2.Zero;
        for (var i = 0; i < fingers.Count; i++)
        {
            sum += fingers[i].Position;
        }

        return fingers.Count == 0 ? sum : sum / fingers.Count;
    }

    protected static Vector2 Centre(IReadOnlyList<Vector2> points)
    {
        var sum = Vector2.Zero;
        for (var i = 0; i < points.Count; i++)
        {
            sum += points[i];
        }

        return points.Count == 0 ? sum : sum / points.Count;
    }

    private bool ShouldEnd(TGesture gesture, GestureSystem kit)
    {
        foreach (var finger in gesture.FingerList)
        {
            if (!finger.IsUsable)
            {
                return true;
            }
        }

        return IsExclusive && kit.UsableFingerCount != RequiredFingerCount;
    }

    private void GatherCandidate(GestureSystem kit)
    {
        var required = Math.Max(1, RequiredFingerCount);
        _free.Clear();
        var fingers = kit.Fingers;
        for (var i = 0; i < fingers.Count; i++)
        {
            var finger = fingers[i];
            if (finger.IsUsable && !InActiveGesture(finger))
            {
                _free.Add(finger);
            }
        }

        var enough = IsExclusive ? kit.UsableFingerCount == required && _free.Count == required : _free.Count >= required;
        if (!enough)
        {
            _candidate.Clear();
            _candidateStart.Clear();
            return;
        }

        var same = _candidate.Count == required;
        for (var i = 0; same && i < required; i++)
        {
            same = ReferenceEquals(_candidate[i], _free[i]);
        }

        if (same)
        {
            return;
        }

        _candidate.Clear();
        _candidateStart.Clear();
        for (var i = 0; i < required; i++)
        {
            _candidate.Add(_free[i]);

            // A finger that touched down this frame is measured from its press, so no movement is lost.
            _candidateStart.Add(_free[i].Phase == FingerPhase.Began ? _free[i].StartPosition : _free[i].Position);
        }
    }

    private bool InActiveGesture(Finger finger)
    {
        foreach (var gesture in _active)
        {
            if (gesture.FingerList.Contains(finger))
            {
                return true;
            }
        }

        return false;
    }
}
