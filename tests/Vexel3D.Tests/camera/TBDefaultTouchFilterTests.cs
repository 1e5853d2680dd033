/*
 * Checks when the static touch filter accepts a pointer, using scripted mouse and finger input in
 * a world driven by a stepping clock. Each test sets up input on the injected source, steps the
 * world so that it becomes the current frame's state, and only then asks the filter about a finger
 * index and a position. UI is simulated by a query registered with UiHitTest, and the tests that
 * register one remove it in a finally block, so a failing assertion cannot leave it behind.
 */
using System.Numerics;
using Vexel.Runtime.Input;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Timing;

namespace Vexel3D.Tests.Camera;

public sealed class TBDefaultTouchFilterTests : IDisposable
{
    private readonly World _world = new(new SteppingClock());
    private readonly InjectedInputSource _input = new();

    public TBDefaultTouchFilterTests() => InputSystem.Install(_world, _input);

    public void Dispose() => _world.Dispose();

    private sealed class UiRect : IPointerOverUiQuery
    {
        /// <summary>
        /// Counts the strip left of x = 100 as UI for any pointer id, so x = 50 is blocked while
        /// 400 and 600 are free.
        /// </summary>
        public bool IsPointerOverUi(Vector2 screenPosition, int pointerId) => screenPosition.X < 100;
    }

    [Fact]
    public void A_mouse_button_is_accepted_in_the_frames_it_goes_down_or_up_and_refused_while_held()
    {
        _input.MoveTo(400, 300);
        _input.Press(0);
        _world.Step();
        Assert.True(TBDefaultTouchFilter.DefaultTouchFilter(0, new Vector2(400, 300)));
        Assert.True(TBDefaultTouchFilter.m_bShouldProcessTouch);

        // The button stays down while the pointer moves, so this frame holds neither a press nor a
        // release.
        _input.MoveTo(420, 300);
        _world.Step();
        Assert.False(TBDefaultTouchFilter.DefaultTouchFilter(0, new Vector2(420, 300)));

        _input.Release(0);
        _world.Step();
        Assert.True(TBDefaultTouchFilter.DefaultTouchFilter(0, new Vector2(420, 300)));

        // A wheel turn changes no button either, yet it must pass.
        _input.Scroll(1);
        _world.Step();
        Assert.True(TBDefaultTouchFilter.DefaultTouchFilter(0, new Vector2(420, 300)));
    }

    [Fact]
    public void A_press_over_the_ui_is_refused()
    {
        var ui = new UiRect();
        UiHitTest.Register(ui);
        try
        {
            _input.MoveTo(50, 300);
            _input.Press(0);
            _world.Step();

            // This check takes no position, so it relies on the mouse having been moved to x = 50
            // before the step.
            Assert.True(TBDefaultTouchFilter.CheckGuiRaycastObjects());
            Assert.False(TBDefaultTouchFilter.DefaultTouchFilter(0, new Vector2(50, 300)));
            Assert.False(TBDefaultTouchFilter.m_bShouldProcessTouch);
        }
        finally
        {
            UiHitTest.Unregister(ui);
        }
    }

    [Fact]
    public void A_finger_is_refused_when_it_touches_down_on_the_ui_wherever_the_mouse_pointer_rests()
    {
        var ui = new UiRect();
        UiHitTest.Register(ui);
        try
        {
            // The mouse pointer rests off the UI while one finger lands on it and another next to it.
            _input.MoveTo(400, 300);
            _input.TouchDown(3, new Vector2(50, 300));
            _input.TouchDown(4, new Vector2(600, 300));
            _world.Step();

            Assert.False(TBDefaultTouchFilter.DefaultTouchFilter(3, new Vector2(50, 300)));
            Assert.True(TBDefaultTouchFilter.DefaultTouchFilter(4, new Vector2(600, 300)));

            // And the other way round: the pointer over the UI does not refuse a finger landing off it.
            _input.TouchUp(3);
            _input.TouchUp(4);
            // The releases are stepped through before finger 5 lands, so the last assertion sees a
            // fresh touch.
            _world.StepFrames(2);
            _input.MoveTo(50, 300);
            _input.TouchDown(5, new Vector2(600, 300));
            _world.Step();
            Assert.True(TBDefaultTouchFilter.DefaultTouchFilter(5, new Vector2(600, 300)));
        }
        finally
        {
            UiHitTest.Unregister(ui);
        }
    }
}
