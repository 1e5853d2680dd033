/*
 * Checks which cursor shape the UI picks for what lies under the pointer, and that a shape set on
 * the input system reaches its input source. The first test moves the pointer over real controls;
 * the second uses a bare world without UI.
 */
using System.Numerics;
using Vexel.Runtime.Input;
using Vexel.Runtime.Objects;
using Vexel.Runtime.UI;

namespace Vexel.Runtime.Tests.UI;

public sealed class PointerCursorTests
{
    /// <summary>
    /// The empty handler is enough: implementing the drag interface is what makes the chart count
    /// as draggable.
    /// </summary>
    private sealed class DragProbe : Behaviour, IDragHandler
    {
        public void OnDrag(PointerEventData eventData)
        {
        }
    }

    [Fact]
    public void The_pointer_is_a_hand_over_what_can_be_clicked_arrows_over_what_can_be_dragged_and_an_arrow_elsewhere()
    {
        using var ui = new UiFixture();
        var button = UiControls.CreateButton("Button", ui.Root, "OK", new Vector2(-300, 0), new Vector2(120, 40));
        var disabled = UiControls.CreateButton("Disabled", ui.Root, "No", new Vector2(0, 200), new Vector2(120, 40));
        // Still a button, but no longer clickable, so it must give the same arrow as the empty
        // spot at (20, 20).
        disabled.Interactable = false;
        var chart = UiControls.CreateImage("Chart", ui.Root, new Vector2(300, 0), new Vector2(200, 200), UiColor.White);
        chart.SceneObject.AddComponent<DragProbe>();
        ui.World.Step();

        var cases = new (Vector2 At, CursorShape Shape)[]
        {
            (UiFixture.CentreOf((RectTransform)button.Transform), CursorShape.Hand),
            (UiFixture.CentreOf((RectTransform)disabled.Transform), CursorShape.Arrow),
            (UiFixture.CentreOf((RectTransform)chart.Transform), CursorShape.Move),
            (new Vector2(20, 20), CursorShape.Arrow),
        };
        foreach (var (at, shape) in cases)
        {
            // The shape is asked of the event system, not of a position, so the pointer has to
            // move first.
            ui.MoveTo(at);
            Assert.Equal(shape, PointerCursor.ShapeFor(ui.EventSystem));
        }
    }

    [Fact]
    public void The_input_source_hears_of_a_new_shape_once()
    {
        using var world = new Vexel.Runtime.Loop.World(new Vexel.Runtime.Timing.SteppingClock());
        var source = new InjectedInputSource();
        var input = InputSystem.Install(world, source);

        // No frame is stepped here, so the source must have the shape as soon as the assignment
        // returns.
        input.CursorShape = CursorShape.Hand;
        Assert.Equal(CursorShape.Hand, source.CursorShape);
        input.CursorShape = CursorShape.Arrow;
        Assert.Equal(CursorShape.Arrow, source.CursorShape);
    }
}
