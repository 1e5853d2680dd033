/*
 * Feeds made-up device events into the input system and reads them back through the static input
 * API, as game code would. Each test follows one rhythm: change the injected source, step the
 * world once, then read that frame's state. Presses, releases, movement, wheel and typed text
 * belong to the single frame after they were injected, while held state lasts until it is released
 * or focus is lost. InputApi is an alias because inside this namespace the bare name Input means
 * the namespace itself.
 */
using System.Numerics;
using Vexel.Runtime.Input;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Timing;
using InputApi = Vexel.Runtime.Input.Input;

namespace Vexel.Runtime.Tests.Input;

public sealed class InputSystemTests : IDisposable
{
    private readonly World _world = new(new SteppingClock());
    private readonly InjectedInputSource _source = new();

    public InputSystemTests()
    {
        // Has to run before the first step, so that the world's frames take their input from the
        // injected source.
        InputSystem.Install(_world, _source);
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_button_is_down_in_its_press_frame_held_while_pressed_and_up_in_its_release_frame(int button)
    {
        _source.Press(button);
        _world.Step();
        Assert.True(InputApi.GetMouseButtonDown(button));
        Assert.True(InputApi.GetMouseButton(button));

        // A step with no new event ends the "down" state but leaves the button held.
        _world.Step();
        Assert.False(InputApi.GetMouseButtonDown(button));
        Assert.True(InputApi.GetMouseButton(button));

        _source.Release(button);
        _world.Step();
        Assert.True(InputApi.GetMouseButtonUp(button));
        Assert.False(InputApi.GetMouseButton(button));

        _world.Step();
        Assert.False(InputApi.GetMouseButtonUp(button));
    }

    [Fact]
    public void Pointer_position_is_in_pixels_from_the_bottom_left_and_axes_follow_movement_and_wheel()
    {
        // Sets a known starting point in a frame of its own, so the axes checked later measure the
        // second move alone.
        _source.MoveTo(100, 50);
        _world.Step();
        Assert.Equal(new Vector2(100, 50), InputApi.MousePosition);

        // Y grows upward, so -5 moves the pointer down: (100, 50) becomes (110, 45).
        _source.MoveBy(new Vector2(10, -5));
        _source.Scroll(2);
        _world.Step();
        Assert.Equal(new Vector2(110, 45), InputApi.MousePosition);
        // The axes are scaled by 0.1 while MouseScrollDelta is not: 10 pixels read 1, -5 pixels
        // read -0.5, and 2 wheel steps read 0.2 on the axis but 2 in the delta.
        Assert.Equal(1f, InputApi.GetAxis("Mouse X"), 5);
        Assert.Equal(-0.5f, InputApi.GetAxis("Mouse Y"), 5);
        Assert.Equal(0.2f, InputApi.GetAxis("Mouse ScrollWheel"), 5);
        Assert.Equal(new Vector2(0, 2), InputApi.MouseScrollDelta);

        // Without new movement the axes fall back to zero; they report change per frame, not a
        // position.
        _world.Step();
        Assert.Equal(0f, InputApi.GetAxis("Mouse X"));
        Assert.Equal(0f, InputApi.GetAxis("Mouse ScrollWheel"));
    }

    [Fact]
    public void A_key_tapped_between_two_frames_counts_once_in_the_next_frame()
    {
        _source.Tap(KeyCode.F);
        _world.Step();
        // Press and release both fall in this frame, so down and up are true together while the
        // key no longer counts as held. Code that looked at GetKey alone would miss the tap.
        Assert.True(InputApi.GetKeyDown(KeyCode.F));
        Assert.True(InputApi.GetKeyUp(KeyCode.F));
        Assert.False(InputApi.GetKey(KeyCode.F));
        Assert.True(InputApi.AnyKeyDown);

        _world.Step();
        Assert.False(InputApi.GetKeyDown(KeyCode.F));
        Assert.False(InputApi.GetKeyUp(KeyCode.F));
    }

    [Fact]
    public void A_key_pressed_and_held_is_down_once_although_the_source_also_reports_the_press()
    {
        // Three reports of the same press arrive before one step. The tap must neither add a
        // second "down" nor release the key, which is still held in all four frames.
        _source.KeyDown(KeyCode.G);
        _source.Tap(KeyCode.G);
        _source.KeyDown(KeyCode.G);
        var downs = 0;
        for (var frame = 0; frame < 4; frame++)
        {
            _world.Step();
            downs += InputApi.GetKeyDown(KeyCode.G) ? 1 : 0;
            Assert.True(InputApi.GetKey(KeyCode.G));
        }

        Assert.Equal(1, downs);
    }

    [Fact]
    public void An_unknown_axis_reads_zero_and_is_reported_once()
    {
        using var log = LogCapture.Begin();
        _world.Step();
        Assert.Equal(0f, InputApi.GetAxis("Jump"));
        // The second read is what tests the "once": both return zero, but a single error naming
        // the axis is logged.
        Assert.Equal(0f, InputApi.GetAxis("Jump"));
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("\"Jump\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_primary_button_is_emulated_as_finger_zero_through_every_phase()
    {
        _source.MoveTo(10, 10);
        _source.Press();
        _world.Step();
        Assert.Equal(1, InputApi.TouchCount);
        Assert.Equal(TouchPhase.Began, InputApi.GetTouch(0).Phase);
        // Emulated touches are counted in TouchCount, yet this flag tells them apart from those of
        // real fingers.
        Assert.False(InputApi.HasRealTouches);

        _source.MoveTo(20, 15);
        _world.Step();
        var moved = InputApi.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, moved.Phase);
        // The delta is measured from the previous frame, (20, 15) - (10, 10) = (10, 5), while
        // StartPosition stays where the press began.
        Assert.Equal(new Vector2(10, 5), moved.DeltaPosition);
        Assert.Equal(new Vector2(10, 10), moved.StartPosition);

        // The button is still held but the pointer has not moved, which makes the finger
        // Stationary instead of ending it.
        _world.Step();
        Assert.Equal(TouchPhase.Stationary, InputApi.GetTouch(0).Phase);

        _source.Release();
        _world.Step();
        // The finger is still listed in its release frame, so a reader can see it end; one step
        // later it is gone.
        Assert.Equal(TouchPhase.Ended, InputApi.GetTouch(0).Phase);

        _world.Step();
        Assert.Equal(0, InputApi.TouchCount);
    }

    [Fact]
    public void Secondary_button_alone_makes_no_touch()
    {
        _source.Press(1);
        _world.Step();
        Assert.Equal(0, InputApi.TouchCount);
    }

    [Fact]
    public void Injected_fingers_report_their_phases_and_a_cancelled_finger_goes_away()
    {
        // 3 and 7 are finger IDs, not positions in the touch list, so the later checks look the
        // fingers up by ID.
        _source.TouchDown(3, new Vector2(5, 5));
        _source.TouchDown(7, new Vector2(50, 50));
        _world.Step();
        Assert.True(InputApi.HasRealTouches);
        Assert.Equal(2, InputApi.TouchCount);
        Assert.All(InputApi.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));

        _source.TouchMove(3, new Vector2(8, 5));
        _source.TouchCancel(7);
        _world.Step();
        Assert.Equal(TouchPhase.Moved, InputApi.Touches.Single(t => t.FingerId == 3).Phase);
        Assert.Equal(TouchPhase.Cancelled, InputApi.Touches.Single(t => t.FingerId == 7).Phase);

        // A cancelled finger can still be found during the frame that cancels it. ID 1 is not
        // found, though 1 would be a valid index into the two touches.
        Assert.True(InputApi.TryGetTouchByFingerId(7, out var cancelled));
        Assert.Equal(TouchPhase.Cancelled, cancelled.Phase);
        Assert.False(InputApi.TryGetTouchByFingerId(1, out _));

        _source.TouchUp(3);
        _world.Step();
        var ended = Assert.Single(InputApi.Touches);
        Assert.Equal((3, TouchPhase.Ended), (ended.FingerId, ended.Phase));
        // TouchUp carries no position, so the ended touch keeps the place of its last move.
        Assert.Equal(new Vector2(8, 5), ended.Position);

        _world.Step();
        Assert.Equal(0, InputApi.TouchCount);
        Assert.False(InputApi.HasRealTouches);
    }

    [Fact]
    public void Keys_have_down_held_and_up_frames_and_typed_text_lasts_one_frame()
    {
        _source.KeyDown(KeyCode.A);
        _source.Type("héllo 桥");
        _world.Step();
        Assert.True(InputApi.GetKeyDown(KeyCode.A));
        Assert.True(InputApi.AnyKeyDown);
        // Text arrives whole, accents and Chinese characters included, and separately from key
        // states: of all this, only A was injected as a key.
        Assert.Equal("héllo 桥", InputApi.InputString);

        _world.Step();
        Assert.True(InputApi.GetKey(KeyCode.A));
        Assert.False(InputApi.GetKeyDown(KeyCode.A));
        Assert.Equal(string.Empty, InputApi.InputString);

        _source.KeyUp(KeyCode.A);
        _world.Step();
        Assert.True(InputApi.GetKeyUp(KeyCode.A));
        Assert.False(InputApi.AnyKey);
    }

    [Fact]
    public void A_held_key_counts_again_in_each_frame_it_repeats()
    {
        _source.KeyDown(KeyCode.Backspace);
        _world.Step();
        Assert.True(InputApi.GetKeyDownOrRepeat(KeyCode.Backspace));
        // Holding the key is not enough: with no repeat reported by the source, this frame does
        // not count.
        _world.Step();
        Assert.False(InputApi.GetKeyDownOrRepeat(KeyCode.Backspace));
        _source.RepeatKey(KeyCode.Backspace);
        _world.Step();
        Assert.True(InputApi.GetKeyDownOrRepeat(KeyCode.Backspace));
        // A repeat does not pass for a new press, so GetKeyDown still fires once per press.
        Assert.False(InputApi.GetKeyDown(KeyCode.Backspace));
    }

    [Fact]
    public void Cursor_visibility_and_lock_reach_the_source_at_once()
    {
        // No step lies between setting and checking: cursor changes go straight to the source and
        // do not wait for a frame.
        Cursor.Visible = false;
        Cursor.LockState = CursorLockMode.Confined;
        Assert.False(_source.CursorVisible);
        Assert.Equal(CursorLockMode.Confined, _source.CursorLock);

        Cursor.Visible = true;
        Cursor.LockState = CursorLockMode.None;
        Assert.True(_source.CursorVisible);
        Assert.Equal(CursorLockMode.None, _source.CursorLock);
    }

    [Fact]
    public void Losing_focus_releases_every_held_button_and_key()
    {
        _source.Press();
        _source.KeyDown(KeyCode.Space);
        _world.Step();
        // No release is injected; losing focus alone has to produce the up events, or keys let go
        // in another window would stay held here.
        _source.Focused = false;
        _world.Step();
        Assert.True(InputApi.GetMouseButtonUp(0));
        Assert.True(InputApi.GetKeyUp(KeyCode.Space));
        // The emulated finger is Cancelled, not Ended, so lost focus is not mistaken for a
        // completed tap.
        Assert.Equal(TouchPhase.Cancelled, InputApi.GetTouch(0).Phase);
    }

    [Fact]
    public void Pointer_over_ui_is_false_without_an_event_system_and_asks_the_registered_one()
    {
        // With nothing registered the answer is a plain false, so callers need no check of their
        // own.
        Assert.False(UiHitTest.HasEventSystem);
        Assert.False(UiHitTest.IsPointerOverUi(new Vector2(10, 10)));

        var ui = new RectUi(new Vector2(0, 0), new Vector2(100, 100));
        UiHitTest.Register(ui);
        Assert.True(UiHitTest.HasEventSystem);
        Assert.True(UiHitTest.IsPointerOverUi(new Vector2(10, 10), 0));
        Assert.False(UiHitTest.IsPointerOverUi(new Vector2(200, 10), 0));

        // Unregistering also keeps this rectangle from answering hit tests made after this test.
        UiHitTest.Unregister(ui);
        Assert.False(UiHitTest.HasEventSystem);
    }

    [Fact]
    public async Task Outside_any_world_input_reads_idle()
    {
        // The constructor has already installed a world for this test, yet the code run here has
        // no current one; the input API must then give idle values and not throw.
        await Support.OwnThread.Run(() =>
        {
            Assert.Null(World.Current);
            Assert.False(InputApi.GetMouseButton(0));
            Assert.Equal(0, InputApi.TouchCount);
            Assert.Equal(0f, InputApi.GetAxis("Mouse X"));
        });
    }
}

/// <summary>A UI stand-in: one rectangle that takes the pointer.</summary>
internal sealed class RectUi(Vector2 min, Vector2 max) : IPointerOverUiQuery
{
    public int Queries { get; private set; }

    /// <summary>
    /// Both corners count as inside, and the pointer ID plays no part. For (0, 0) to (100, 100),
    /// the point (10, 10) hits, while (200, 10) fails on X.
    /// </summary>
    public bool IsPointerOverUi(Vector2 screenPosition, int pointerId)
    {
        Queries++;
        return screenPosition.X >= min.X && screenPosition.Y >= min.Y && screenPosition.X <= max.X && screenPosition.Y <= max.Y;
    }
}
