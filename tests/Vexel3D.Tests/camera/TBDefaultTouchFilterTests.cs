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

        _input.MoveTo(420, 300);
        _world.Step();
        Assert.False(TBDefaultTouchFilter.DefaultTouchFilter(0, new Vector2(420, 300)));

        _input.Release(0);
        _world.Step();
        Assert.True(TBDefaultTouchFilter.DefaultTouchFilter(0, new Vector2(420, 300)));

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

            Assert.True(TBDefaultTouchFilter.CheckGuiRaycastObjects());
            Assert.False(TBDefaultTouchFilter.DefaultTouchFilter(0, new Vector2(50, 300)));
            Assert.False(TBDefaultTouchFilter.m_bShouldProcessTouch);
        }
        finally
        {
            UiHitTest.Unregister(ui);
        }
    }
}
