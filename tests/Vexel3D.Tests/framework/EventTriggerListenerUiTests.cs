/*
 * Runs the pointer path from end to end: a simulated pointer feeds the UiSystem, and the event
 * system passes its input to the EventTriggerListener on an image. The constructor builds the
 * canvas, event system and image and steps the world once before the test moves the pointer.
 */
using System.Numerics;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Timing;
using Vexel.Runtime.UI;

namespace Vexel3D.Tests;

public sealed class EventTriggerListenerUiTests : IDisposable
{
    private readonly World _world = new(new SteppingClock(0.1));
    private readonly UiPointerState _pointer;

    public EventTriggerListenerUiTests()
    {
        var ui = UiSystem.ForWorld(_world);
        ui.ScreenSize = new Vector2(1280, 720);
        _pointer = new UiPointerState().AttachTo(_world);
        ui.PointerSource = _pointer;
        var canvas = UiControls.CreateCanvas("Canvas");
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        // With a constant size and factor 1, canvas units equal pixels, so Centre can serve as a
        // pointer position.
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 1f;
        UiControls.CreateEventSystem();
        Node = UiControls.CreateImage("Node", canvas.Transform, Vector2.Zero, new Vector2(200, 100), Vector4.One);
        _world.Step();
    }

    private Image Node { get; }

    public void Dispose() => _world.Dispose();

    private Vector2 Centre
    {
        get
        {
            // Corners 0 and 2 lie diagonally opposite, so their average is the middle.
            var c = Node.RectTransform.GetWorldCorners();
            return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        }
    }

    [Fact]
    public void The_ui_event_system_reaches_the_listener_and_a_long_press_fires_once()
    {
        var seen = new List<string>();
        var listener = EventTriggerListener.Get(Node.SceneObject);
        listener.onEnter = go => seen.Add("enter " + go.Name);
        listener.onDown = _ => seen.Add("down");
        listener.onPress = _ => seen.Add("press");
        listener.onUp = _ => seen.Add("up");
        listener.onClick = _ => seen.Add("click");

        _pointer.PointerPosition = Centre;
        _world.Step();
        _pointer.Press(Centre);
        // Ten frames of 0.1 make one second, well past the long-press limit, yet "press" may
        // appear once only.
        _world.StepFrames(10);
        _pointer.Release();
        _world.Step();

        Assert.Equal(["enter Node", "down", "press", "up", "click"], seen);
    }
}
