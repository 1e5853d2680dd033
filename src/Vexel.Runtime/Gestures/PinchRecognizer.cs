using System.Numerics;

namespace Vexel.Runtime.Gestures;

/// <summary>
/// Recognises pinches (event "OnPinch" unless renamed): two fingers whose gap changes by at least
/// <see cref="MinDistance"/> pixels start a pinch, every later change of the gap raises an in-progress event
/// with the change as <see cref="PinchGesture.Delta"/>, and lifting a finger ends it. On the desktop the
/// mouse wheel drives a pinch too: a frame with wheel movement starts or continues it, with
/// <see cref="WheelPinchScale"/> pixels of gap per notch, and the first frame without ends it.
/// </summary>
public sealed class PinchRecognizer : MultiFingerRecognizer<PinchGesture>
{
    /// <summary>The default event name.</summary>
    public const string DefaultEventName = "OnPinch";

    /// <summary>Pixels the gap must change before a pinch starts.</summary>
    public float MinDistance = 5f;

    /// <summary>Pixels of gap change one wheel notch stands for.</summary>
    public float WheelPinchScale = 20f;

    /// <summary>Whether the wheel drives pinches.</summary>
    public bool UseMouseWheel = true;

    private readonly Dictionary<PinchGesture, float> _lastGap = new();
    private PinchGesture? _wheelPinch;

    public PinchRecognizer()
    {
        EventMessageName = DefaultEventName;
        RequiredFingerCount = 2;
    }

    /// <summary>The running wheel pinch, if any.</summary>
    public PinchGesture? WheelPinch => _wheelPinch;

    internal override void Process(GestureSystem kit)
    {
        base.Process(kit);
        ProcessWheel(kit);
    }

    internal override void ResetGestures()
    {
        base.ResetGestures();
        _lastGap.Clear();
        _wheelPinch = null;
    }

    protected override bool CanStart(IReadOnlyList<Finger> fingers, IReadOnlyList<Vector2> gatheredAt) =>
        fingers.Count >= 2 && MathF.Abs(Gap(fingers) - Vector2.Distance(gatheredAt[0], gatheredAt[1])) >= MinDistance;

    protected override void OnStart(PinchGesture gesture, IReadOnlyList<Vector2> gatheredAt)
    {
        gesture.StartGap = Vector2.Distance(gatheredAt[0], gatheredAt[1]);
        gesture.Gap = Gap(gesture.FingerList);
        gesture.Delta = gesture.Gap - gesture.StartGap;
        gesture.Position = Centre(gesture.FingerList);
        _lastGap[gesture] = gesture.Gap;
    }

    protected override void OnUpdate(PinchGesture gesture, GestureSystem kit)
    {
        var gap = Gap(gesture.FingerList);
        gesture.Position = Centre(gesture.FingerList);
        var delta = gap - _lastGap.GetValueOrDefault(gesture, gesture.StartGap);
        if (delta == 0f)
        {
            return;
        }

        gesture.Gap = gap;
        gesture.Delta = delta;
        _lastGap[gesture] = gap;
        Raise(gesture, GestureRecognitionState.InProgress);
    }

    protected override void OnEnd(PinchGesture gesture)
    {
        var gap = Gap(gesture.FingerList);
        gesture.Position = Centre(gesture.FingerList);
        gesture.Delta = gap - _lastGap.GetValueOrDefault(gesture, gesture.StartGap);
        gesture.Gap = gap;
        _lastGap.Remove(gesture);
    }

    private void ProcessWheel(GestureSystem kit)
    {
        var wheel = UseMouseWheel && ActiveGestures.Count == 0 ? kit.AcceptedWheel : 0f;
        if (wheel != 0f)
        {
            var starting = _wheelPinch is null;
            var gesture = _wheelPinch ??= new PinchGesture { FromWheel = true };
            if (starting)
            {
                BeginGesture(gesture, kit.PointerPosition, kit.Now);
            }

            gesture.Position = kit.PointerPosition;
            gesture.Delta = wheel * WheelPinchScale;
            gesture.Gap += gesture.Delta;
            Raise(gesture, starting ? GestureRecognitionState.Started : GestureRecognitionState.InProgress);
        }
        else if (_wheelPinch is { } ending)
        {
            _wheelPinch = null;
            ending.Delta = 0f;
            ending.Position = kit.PointerPosition;
            Raise(ending, GestureRecognitionState.Ended);
        }
    }

    private static float Gap(IReadOnlyList<Finger> fingers) =>
        fingers.Count < 2 ? 0f : Vector2.Distance(fingers[0].Position, fingers[1].Position);
}
