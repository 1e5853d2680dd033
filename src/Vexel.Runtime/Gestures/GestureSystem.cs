using System.Numerics;
using System.Runtime.CompilerServices;
using Vexel.Runtime.Input;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;

namespace Vexel.Runtime.Gestures;

/// <summary>
/// The gesture kit of one world: tracks fingers from the input (mouse buttons on the desktop, touches on a
/// touch screen), asks the global touch filter about each new finger, and runs every enabled recognizer once
/// per frame right after the input has been read. Main thread only.
/// </summary>
public sealed class GestureSystem : IFrameSystem
{
    /// <summary>Mouse buttons that act as fingers on the desktop: primary, secondary, middle.</summary>
    public const int MouseFingerCount = 3;

    private readonly InputSystem _input;
    private readonly List<Finger> _fingers = new();
    private readonly List<GestureRecognizer> _recognizers = new();
    private readonly List<GestureRecognizer> _pass = new();
    private readonly List<int> _seen = new();

    private GestureSystem(InputSystem input)
    {
        _input = input;
    }

    /// <summary>The kit of a world, created (and hooked behind the world's input) on first use.</summary>
    public static GestureSystem Get(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var system = world.Services.Get<GestureSystem>();
        if (system is null)
        {
            var input = InputSystem.Get(world);
            system = new GestureSystem(input);
            world.Services.Set(system);
            input.AddConsumer(system);
        }

        return system;
    }

    /// <summary>Asked about every finger that touches down; null accepts all.</summary>
    public GlobalTouchFilter? GlobalTouchFilter { get; set; }

    /// <summary>While false, new fingers are refused (fingers already down keep going).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Every finger seen so far, by ascending index.</summary>
    public IReadOnlyList<Finger> Fingers => _fingers;

    /// <summary>Wheel notches the pinch recognizers may use this frame (0 when the filter refused the wheel).</summary>
    internal float AcceptedWheel { get; private set; }

    internal Vector2 PointerPosition { get; private set; }

    internal float Now { get; private set; }

    /// <summary>Fingers down and not refused by the filter this frame.</summary>
    internal int UsableFingerCount { get; private set; }

    public Finger? GetFinger(int index)
    {
        foreach (var finger in _fingers)
        {
            if (finger.Index == index)
            {
                return finger;
            }
        }

        return null;
    }

    internal void Register(GestureRecognizer recognizer)
    {
        if (!_recognizers.Contains(recognizer))
        {
            _recognizers.Add(recognizer);
        }
    }

    internal void Unregister(GestureRecognizer recognizer) => _recognizers.Remove(recognizer);

    public void Run(World world)
    {
        Now = (float)world.Time.Time;
        PointerPosition = _input.PointerPosition;
        UpdateFingers();
        UpdateWheel();

        _pass.Clear();
        _pass.AddRange(_recognizers);
        foreach (var recognizer in _pass)
        {
            if (recognizer.IsDestroyed || !recognizer.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                recognizer.Process(this);
            }
            catch (Exception ex)
            {
                Log.Error($"{recognizer.GetType().Name} on \"{recognizer.Name}\" failed: {ex}", recognizer);
            }
        }
    }

    private void UpdateFingers()
    {
        _seen.Clear();
        if (_input.HasRealTouches)
        {
            var touches = _input.Touches;
            for (var i = 0; i < touches.Count; i++)
            {
                var touch = touches[i];
                var down = touch.Phase is not (TouchPhase.Ended or TouchPhase.Cancelled);
                UpdateFinger(touch.FingerId, touch.Position, down);
            }
        }
        else
        {
            for (var button = 0; button < MouseFingerCount; button++)
            {
                UpdateFinger(button, _input.PointerPosition, _input.GetMouseButton(button));
            }
        }

        var usable = 0;
        foreach (var finger in _fingers)
        {
            if (!_seen.Contains(finger.Index))
            {
                UpdateFinger(finger, finger.Position, down: false);
            }

            if (finger.IsUsable)
            {
                usable++;
            }
        }

        UsableFingerCount = usable;
    }

    private void UpdateFinger(int index, Vector2 position, bool down)
    {
        var finger = GetFinger(index);
        if (finger is null)
        {
            finger = new Finger(index) { Position = position, PreviousPosition = position };
            var at = 0;
            while (at < _fingers.Count && _fingers[at].Index < index)
            {
                at++;
            }

            _fingers.Insert(at, finger);
        }

        _seen.Add(index);
        UpdateFinger(finger, position, down);
    }

    private void UpdateFinger(Finger finger, Vector2 position, bool down)
    {
        var wasDown = finger.IsDown;
        finger.WasDown = wasDown;
        finger.PreviousPosition = wasDown ? finger.Position : position;
        finger.Position = position;
        finger.IsDown = down;
        if (down && !wasDown)
        {
            finger.Phase = FingerPhase.Began;
            finger.StartPosition = position;
            finger.StartTime = Now;
            finger.IsFiltered = !Accepts(finger.Index, position);
        }
        else if (down)
        {
            finger.Phase = finger.Position == finger.PreviousPosition ? FingerPhase.Stationary : FingerPhase.Moved;
        }
        else
        {
            finger.Phase = wasDown ? FingerPhase.Ended : FingerPhase.None;
        }
    }

    private void UpdateWheel()
    {
        var wheel = _input.HasRealTouches ? 0f : _input.ScrollDelta.Y;
        AcceptedWheel = wheel != 0f && Accepts(0, _input.PointerPosition) ? wheel : 0f;
    }

    private bool Accepts(int fingerIndex, Vector2 position)
    {
        if (!Enabled)
        {
            return false;
        }

        var filter = GlobalTouchFilter;
        if (filter is null)
        {
            return true;
        }

        try
        {
            return filter(fingerIndex, position);
        }
        catch (Exception ex)
        {
            Log.Error($"The global touch filter failed: {ex}");
            return false;
        }
    }
}
