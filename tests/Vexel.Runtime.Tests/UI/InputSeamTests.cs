/*
 * Checks that pointer, text and focus changes from an injected source reach the UI controls of a
 * world. Both tests install the source, build a canvas at constant pixel size with an event
 * system, then alternate between changing the source and calling Step, since a change takes effect
 * in the step that follows it. Press and release go in separate steps so that the button passes
 * through both states.
 */
using System.Numerics;
using Vexel.Runtime.Input;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Timing;
using Vexel.Runtime.UI;

namespace Vexel.Runtime.Tests.UI;

public sealed class InputSeamTests
{
    [Fact]
    public void The_world_input_drives_the_event_system_and_the_input_seam_asks_it_about_the_pointer()
    {
        using var world = new World(new SteppingClock());
        var input = new InjectedInputSource();
        InputSystem.Install(world, input);
        var canvas = UiControls.CreateCanvas();
        canvas.GetComponent<CanvasScaler>()!.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        UiControls.CreateEventSystem();
        var field = UiControls.CreateInputField("Input", canvas.RectTransform, "名称", Vector2.Zero, new Vector2(300, 40));
        var button = UiControls.CreateButton("Button", canvas.RectTransform, "Go", new Vector2(0, -100), new Vector2(200, 40));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        world.Step();

        // The headless screen is 1280 x 720, so the canvas centre is at (640, 360).
        Assert.Equal(new Vector2(1280, 720), UiSystem.ForWorld(world).ScreenSize);
        // The button is placed 100 below the canvas centre and Y points up, so its centre is pixel
        // (640, 360 - 100) = (640, 260). The point (5, 5) lies outside both controls.
        input.MoveTo(640, 260);
        world.Step();
        Assert.True(UiHitTest.IsPointerOverUi());
        Assert.False(UiHitTest.IsPointerOverUi(new Vector2(5, 5)));

        input.Press();
        world.Step();
        input.Release();
        world.Step();
        Assert.Equal(1, clicks);

        // Clicking the field at the canvas centre comes before typing, because the click makes it
        // the receiver of the text.
        input.MoveTo(640, 360);
        input.Press();
        world.Step();
        input.Release();
        world.Step();
        input.Type("GIS");
        world.Step();
        Assert.Equal("GIS", field.Value);
    }

    [Fact]
    public void Losing_the_window_focus_while_a_button_is_held_down_does_not_click_it()
    {
        using var world = new World(new SteppingClock());
        var input = new InjectedInputSource();
        InputSystem.Install(world, input);
        var canvas = UiControls.CreateCanvas();
        canvas.GetComponent<CanvasScaler>()!.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        UiControls.CreateEventSystem();
        var button = UiControls.CreateButton("Button", canvas.RectTransform, "Go", new Vector2(0, -100), new Vector2(200, 40));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        input.MoveTo(640, 260);
        world.Step();

        input.Press();
        world.Step();
        // The button is still held here, so losing the focus must end the press without treating
        // it as a release over the button.
        input.Focused = false;
        world.Step();
        Assert.Equal(0, clicks);

        // Back in focus, a real press and release still clicks.
        input.Release();
        input.Focused = true;
        // This step shows the UI a released pointer before the next press. The final count of 1
        // also proves that the abandoned press added no late click.
        world.Step();
        input.Press();
        world.Step();
        input.Release();
        world.Step();
        Assert.Equal(1, clicks);
    }
}

