/*
 * Drives the gesture recognizers with injected mouse, wheel and touch input and checks which
 * events arrive, in what state and with what deltas. The constructor installs an
 * InjectedInputSource in a World and puts two drag recognizers, a pinch recognizer and a
 * GestureProbe on one camera object. Each test queues input on the source, and World.Step runs the
 * frame that reads it. Recognizers then call handlers by message name on their own object, and the
 * probe copies each event into its list for the asserts. The nested behaviours and the fixed
 * ray-cast backend serve the tests about delivery and selection.
 */
using System.Numerics;
using Vexel.Runtime.Gestures;
using Vexel.Runtime.Input;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Tests.Input;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Gestures;

public sealed class GestureKitTests : IDisposable
{
    private readonly World _world = new(new SteppingClock());
    private readonly InjectedInputSource _source = new();
    private readonly SceneObject _camera;
    private readonly GestureProbe _probe;

    public GestureKitTests()
    {
        InputSystem.Install(_world, _source);
        _camera = new SceneObject("Camera");

        // The set-up the camera controllers make: one-finger drag, pinch, two-finger drag.
        var drag = _camera.AddComponent<DragRecognizer>();
        drag.RequiredFingerCount = 1;
        drag.MaxSimultaneousGestures = 1;
        drag.IsExclusive = true;
        _camera.AddComponent<PinchRecognizer>();
        var twoFinger = _camera.AddComponent<DragRecognizer>();
        twoFinger.RequiredFingerCount = 2;
        twoFinger.IsExclusive = true;
        // Fingers moving apart must not pass as this drag: the pinch test expects no
        // OnTwoFingerDrag from them.
        twoFinger.ApplySameDirectionConstraint = true;
        // Both drag recognizers sit on one object and deliver by name, so a name of its own lets
        // the probe tell these events from OnDrag.
        twoFinger.EventMessageName = "OnTwoFingerDrag";
        _probe = _camera.AddComponent<GestureProbe>();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Presses at the start point, moves once in each of the given frames, then once more in the
    /// release frame. Total travel is therefore (frames + 1) * step: 10 frames of (3, 2) give (33,
    /// 22). The press has a frame to itself, so the button goes down exactly at the start point.
    /// </summary>
    private void DragWithButton(int button, Vector2 from, Vector2 step, int frames)
    {
        _source.MoveTo(from);
        _source.Press(button);
        _world.Step();
        for (var i = 0; i < frames; i++)
        {
            _source.MoveBy(step);
            _world.Step();
        }

        _source.MoveBy(step);
        _source.Release(button);
        _world.Step();
        // A further frame without input lets anything raised after the release reach the probe,
        // and leaves the input at rest for a second drag.
        _world.Step();
    }

    [Fact]
    public void Press_drag_release_gives_one_start_some_progress_and_one_end_with_deltas_summing_to_the_travel()
    {
        DragWithButton(0, new Vector2(100, 100), new Vector2(3, 2), frames: 10);

        var drags = _probe.Named("OnDrag").ToList();
        Assert.Equal(GestureRecognitionState.Started, drags[0].State);
        Assert.Equal(GestureRecognitionState.Ended, drags[^1].State);
        Assert.Single(drags, e => e.State == GestureRecognitionState.Started);
        Assert.Single(drags, e => e.State == GestureRecognitionState.Ended);
        // A lower bound, not an exact count: frames spent inside the drag tolerance raise no
        // progress event.
        Assert.True(drags.Count(e => e.State == GestureRecognitionState.InProgress) >= 5);

        var sum = drags.Aggregate(Vector2.Zero, (s, e) => s + e.DeltaMove);
        // The whole travel is expected, (3, 2) * 11, so neither movement made inside the tolerance
        // nor the move of the release frame may be lost.
        Assert.Equal(new Vector2(33, 22), sum);
        Assert.All(drags, e => Assert.Equal([0], e.Fingers));
        Assert.All(drags, e => Assert.Equal(new Vector2(100, 100), e.StartPosition));
        Assert.Empty(_probe.Named("OnTwoFingerDrag"));
        Assert.Empty(_probe.Named("OnPinch"));
    }

    /// <summary>
    /// The gesture kit makes a finger of the secondary button even when it is pressed alone,
    /// although InputSystem reports no touch for it. Six moves of -4 give the -24.
    /// </summary>
    [Fact]
    public void A_drag_with_the_secondary_button_carries_finger_index_one()
    {
        DragWithButton(1, new Vector2(400, 300), new Vector2(-4, 0), frames: 5);

        var drags = _probe.Named("OnDrag").ToList();
        Assert.NotEmpty(drags);
        Assert.All(drags, e => Assert.Equal([1], e.Fingers));
        Assert.Equal(new Vector2(-24, 0), drags.Aggregate(Vector2.Zero, (s, e) => s + e.DeltaMove));
    }

    /// <summary>
    /// Two held moves and the release move add up to 3 pixels, which must stay within the
    /// tolerance.
    /// </summary>
    [Fact]
    public void A_click_that_stays_within_the_tolerance_is_no_drag()
    {
        DragWithButton(0, new Vector2(100, 100), new Vector2(1, 0), frames: 2);
        Assert.Empty(_probe.Events);
    }

    /// <summary>
    /// Each wheel unit counts as 20 of pinch delta: 1 gives 20 and -2 gives -40. The third step has
    /// no scroll, and that resting frame ends the pinch with a delta of 0.
    /// </summary>
    [Fact]
    public void The_wheel_yields_pinch_events_that_start_go_on_and_end_when_the_wheel_rests()
    {
        _source.MoveTo(640, 360);
        _source.Scroll(1);
        _world.Step();
        _source.Scroll(-2);
        _world.Step();
        _world.Step();

        var pinches = _probe.Named("OnPinch").ToList();
        Assert.Equal(
            [(GestureRecognitionState.Started, 20f), (GestureRecognitionState.InProgress, -40f), (GestureRecognitionState.Ended, 0f)],
            pinches.Select(e => (e.State, e.Delta)).ToArray());
        Assert.Empty(_probe.Named("OnDrag"));
    }

    [Fact]
    public void The_touch_filter_refuses_a_press_over_the_ui_and_the_kit_then_delivers_nothing_for_it()
    {
        UiHitTest.Register(new RectUi(Vector2.Zero, new Vector2(200, 200)));
        var asked = new List<int>();
        // The filter returns true to let a touch through, hence the negated hit test.
        GestureKit.GlobalTouchFilter = (finger, position) =>
        {
            asked.Add(finger);
            return !UiHitTest.IsPointerOverUi(position, finger);
        };

        // Starts over the UI and leaves it: refused for its whole life.
        DragWithButton(0, new Vector2(100, 100), new Vector2(20, 20), frames: 10);
        // The pointer ended at (320, 320), well outside the 200 by 200 rectangle, yet the answer
        // given at the press still holds.
        Assert.Empty(_probe.Events);
        Assert.True(GestureKit.System!.GetFinger(0)!.IsFiltered);

        // The same drag starting outside goes through.
        DragWithButton(0, new Vector2(300, 300), new Vector2(20, 20), frames: 3);
        Assert.NotEmpty(_probe.Named("OnDrag"));
        // One question per press and none for the moves between: two drags with finger 0 give two
        // entries.
        Assert.Equal([0, 0], asked);
    }

    /// <summary>
    /// A wheel turn has no press, so the filter has to be applied at the pointer position, (50,
    /// 50), inside the rectangle. The second step would reveal a late end event.
    /// </summary>
    [Fact]
    public void A_wheel_turn_over_the_ui_makes_no_pinch()
    {
        UiHitTest.Register(new RectUi(Vector2.Zero, new Vector2(200, 200)));
        GestureKit.GlobalTouchFilter = (finger, position) => !UiHitTest.IsPointerOverUi(position, finger);
        _source.MoveTo(50, 50);
        _source.Scroll(3);
        _world.Step();
        _world.Step();
        Assert.Empty(_probe.Events);
    }

    /// <summary>
    /// Both fingers rise 5 pixels a frame for six frames. The expected sum is 30, not 60, so the
    /// delta is the shared movement of the pair and not the total of both fingers.
    /// </summary>
    [Fact]
    public void Two_fingers_moving_the_same_way_make_a_two_finger_drag_and_no_one_finger_drag()
    {
        _source.TouchDown(0, new Vector2(100, 100));
        _source.TouchDown(1, new Vector2(200, 100));
        _world.Step();
        for (var i = 1; i <= 6; i++)
        {
            _source.TouchMove(0, new Vector2(100, 100 + (5 * i)));
            _source.TouchMove(1, new Vector2(200, 100 + (5 * i)));
            _world.Step();
        }

        _source.TouchUp(0);
        _source.TouchUp(1);
        _world.Step();

        var drags = _probe.Named("OnTwoFingerDrag").ToList();
        Assert.Equal(GestureRecognitionState.Started, drags[0].State);
        Assert.Equal(GestureRecognitionState.Ended, drags[^1].State);
        Assert.All(drags, e => Assert.Equal([0, 1], e.Fingers));
        Assert.Equal(new Vector2(0, 30), drags.Aggregate(Vector2.Zero, (s, e) => s + e.DeltaMove));
        Assert.Empty(_probe.Named("OnDrag"));
        Assert.Empty(_probe.Named("OnPinch"));
    }

    /// <summary>
    /// The gap grows from 100 to 140 pixels, 10 in each of four frames, so the deltas add up to 40.
    /// Lifting one of the two fingers is enough to end the pinch.
    /// </summary>
    [Fact]
    public void Two_fingers_moving_apart_make_a_pinch_with_the_gap_change_and_no_two_finger_drag()
    {
        _source.TouchDown(0, new Vector2(100, 100));
        _source.TouchDown(1, new Vector2(200, 100));
        _world.Step();
        for (var i = 1; i <= 4; i++)
        {
            _source.TouchMove(0, new Vector2(100 - (5 * i), 100));
            _source.TouchMove(1, new Vector2(200 + (5 * i), 100));
            _world.Step();
        }

        _source.TouchUp(1);
        _world.Step();

        var pinches = _probe.Named("OnPinch").ToList();
        Assert.Equal(GestureRecognitionState.Started, pinches[0].State);
        Assert.Equal(GestureRecognitionState.Ended, pinches[^1].State);
        Assert.Equal(40f, pinches.Sum(e => e.Delta), 3);
        Assert.Empty(_probe.Named("OnTwoFingerDrag"));
    }

    /// <summary>
    /// The 10-pixel move starts the one-finger drag, and the second press ends it with no progress
    /// event between. The two-finger sum is 4 * 10 upward only, so the earlier sideways move must
    /// not leak into it.
    /// </summary>
    [Fact]
    public void Both_mouse_buttons_held_drag_as_two_fingers_and_end_the_one_finger_drag()
    {
        _source.MoveTo(100, 100);
        _source.Press(0);
        _world.Step();
        _source.MoveBy(new Vector2(10, 0));
        _world.Step();
        _source.Press(1);
        _world.Step();
        for (var i = 0; i < 4; i++)
        {
            _source.MoveBy(new Vector2(0, 10));
            _world.Step();
        }

        _source.Release(1);
        _source.Release(0);
        _world.Step();

        var oneFinger = _probe.Named("OnDrag").ToList();
        Assert.Equal([GestureRecognitionState.Started, GestureRecognitionState.Ended], oneFinger.Select(e => e.State).ToArray());
        var twoFinger = _probe.Named("OnTwoFingerDrag").ToList();
        Assert.NotEmpty(twoFinger);
        Assert.Equal(new Vector2(0, 40), twoFinger.Aggregate(Vector2.Zero, (s, e) => s + e.DeltaMove));
    }

    [Fact]
    public void Handlers_that_are_disabled_still_hear_gestures_but_a_disabled_recognizer_raises_none()
    {
        _probe.Enabled = false;
        DragWithButton(0, new Vector2(100, 100), new Vector2(10, 0), frames: 2);
        Assert.NotEmpty(_probe.Named("OnDrag"));

        _probe.Events.Clear();
        // Asking for the base type reaches both drag recognizers and the pinch recognizer.
        foreach (var recognizer in _camera.GetComponents<GestureRecognizer>())
        {
            recognizer.Enabled = false;
        }

        DragWithButton(0, new Vector2(100, 100), new Vector2(10, 0), frames: 2);
        Assert.Empty(_probe.Events);
    }

    [Fact]
    public void The_screen_ray_caster_records_what_lies_under_the_start_of_a_drag()
    {
        var target = new SceneObject("Target");
        ScreenRaycaster.SetBackend(new FixedHitBackend(target));
        var drag = _camera.GetComponent<DragRecognizer>()!;
        Assert.Null(drag.Raycaster);

        // Added after the recognizer, and still found.
        var raycaster = _camera.AddComponent<ScreenRaycaster>();
        // The property gave null a moment ago, so the recognizer must look again and not hold on
        // to that first answer.
        Assert.Same(raycaster, drag.Raycaster);

        DragWithButton(0, new Vector2(100, 100), new Vector2(10, 0), frames: 2);
        Assert.All(_probe.Named("OnDrag"), e => Assert.Same(target, e.Selection));
    }

    /// <summary>
    /// The second probe lives in the same world but on another object, so it would hear the events
    /// if delivery were world-wide.
    /// </summary>
    [Fact]
    public void Gesture_events_reach_only_handlers_on_the_recognizers_object()
    {
        var other = new SceneObject("Other").AddComponent<GestureProbe>();
        DragWithButton(0, new Vector2(100, 100), new Vector2(10, 0), frames: 2);
        Assert.NotEmpty(_probe.Events);
        Assert.Empty(other.Events);
    }

    [Fact]
    public void Delivery_calls_the_most_derived_override_and_a_throwing_handler_does_not_stop_the_others()
    {
        var orbit = _camera.AddComponent<OrbitLike>();
        var thrower = _camera.AddComponent<Thrower>();
        // Capture starts before the step, because the handler's exception is caught during
        // delivery and shows only as a logged error.
        using var log = Vexel.Runtime.Logging.LogCapture.Begin();
        _source.Scroll(1);
        _world.Step();

        // One entry only: the override replaces the base body, and the base declaration must not
        // be called as a second handler.
        Assert.Equal(["orbit"], orbit.Calls);
        Assert.Equal(1, thrower.Calls);
        Assert.Single(_probe.Named("OnPinch"));
        Assert.True(log.Contains("Thrower.OnPinch failed", Vexel.Runtime.Logging.LogLevel.Error));
    }

    private class RoamingLike : Behaviour
    {
        public readonly List<string> Calls = new();

        protected virtual void OnPinch(PinchGesture gesture) => Calls.Add("roaming");
    }

    private sealed class OrbitLike : RoamingLike
    {
        protected override void OnPinch(PinchGesture gesture) => Calls.Add("orbit");
    }

    private sealed class Thrower : Behaviour
    {
        public int Calls { get; private set; }

        /// <summary>
        /// Takes no gesture argument, so delivery must accept a handler without parameters too. The
        /// count rises before the throw, which proves the call was made.
        /// </summary>
        public void OnPinch()
        {
            Calls++;
            throw new InvalidOperationException("handler fault");
        }
    }

    /// <summary>
    /// Reports a hit on the given target at any position and ignores the layer mask, so the test
    /// needs no scene geometry.
    /// </summary>
    private sealed class FixedHitBackend(SceneObject target) : IScreenRaycastBackend
    {
        public bool Raycast(Vector2 screenPosition, int layerMask, out ScreenRaycastHit hit)
        {
            hit = new ScreenRaycastHit(target, new Vector3(screenPosition, 0), 10f);
            return true;
        }
    }
}
