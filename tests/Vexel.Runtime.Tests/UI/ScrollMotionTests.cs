/*
 * Checks how a scroll view moves its content under dragging, release and the wheel. The tests
 * share a list that is 800 high in a view 200 high, and vary its movement type and inertia.
 * Content Y is 0 at the top and grows as the list scrolls towards its end, so pulling the pointer
 * down at the top asks for a negative value.
 */
using System.Numerics;
using Vexel.Runtime.UI;

namespace Vexel.Runtime.Tests.UI;

public sealed class ScrollMotionTests
{
    /// <summary>
    /// Steps once before returning, so that the list is laid out before a test drags it or listens
    /// to it.
    /// </summary>
    private static ScrollRect MakeList(UiFixture ui, ScrollMovementType movement, bool inertia)
    {
        var scroll = UiControls.CreateScrollView("Scroll", ui.Root, Vector2.Zero, new Vector2(300, 200), new Vector2(270, 800));
        scroll.MovementType = movement;
        scroll.Inertia = inertia;
        ui.World.Step();
        return scroll;
    }

    [Fact]
    public void An_elastic_list_pulled_past_its_top_springs_back_after_release()
    {
        using var ui = new UiFixture();
        var scroll = MakeList(ui, ScrollMovementType.Elastic, inertia: false);

        ui.Drag(new Vector2(600, 360), new Vector2(600, 260), steps: 5);
        Assert.True(scroll.Content!.AnchoredPosition.Y < 0, "pulled down past the top");

        // With inertia off, the way back comes from the elastic movement alone. A normalized
        // position of 1 is the top.
        Assert.True(ui.World.RunUntil(() => MathF.Abs(scroll.Content.AnchoredPosition.Y) < 0.01f, maxFrames: 120));
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_clamped_list_never_leaves_its_edges_while_dragged()
    {
        using var ui = new UiFixture();
        var scroll = MakeList(ui, ScrollMovementType.Clamped, inertia: false);

        // The pointer goes down by 160 pixels from the top position, which would take an elastic
        // list below 0; the clamped one has to end at exactly its edge.
        ui.Drag(new Vector2(600, 360), new Vector2(600, 200), steps: 4);

        Assert.Equal(0f, scroll.Content!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void With_inertia_a_flung_list_keeps_moving_after_release_and_comes_to_rest()
    {
        using var ui = new UiFixture();
        var scroll = MakeList(ui, ScrollMovementType.Clamped, inertia: true);

        // Dragging up by 120 pixels moves the content into its range, leaving room to coast on
        // before the far edge.
        ui.Drag(new Vector2(600, 300), new Vector2(600, 420), steps: 4);
        var atRelease = scroll.Content!.AnchoredPosition.Y;
        ui.World.StepFrames(5);
        Assert.True(scroll.Content.AnchoredPosition.Y > atRelease, "it coasts on");

        // The comparison is exact, so the velocity has to end at zero itself and not merely become
        // small.
        Assert.True(ui.World.RunUntil(() => scroll.Velocity == Vector2.Zero, maxFrames: 600));
        Assert.InRange(scroll.Content.AnchoredPosition.Y, atRelease, 800 - 192);
    }

    [Fact]
    public void The_scroll_view_reports_each_change_of_its_position_once()
    {
        using var ui = new UiFixture();
        var scroll = MakeList(ui, ScrollMovementType.Clamped, inertia: false);
        var changes = new List<Vector2>();
        scroll.OnValueChanged.AddListener(changes.Add);

        ui.Pointer.PointerPosition = new Vector2(600, 360);
        ui.Pointer.ScrollDelta = new Vector2(0, -1);
        // One wheel movement is followed by three frames. Applying it again, or reporting frames
        // in which the position stayed the same, would add further entries to the list.
        ui.World.StepFrames(3);

        Assert.Single(changes);
        Assert.Equal(scroll.VerticalNormalizedPosition, changes[0].Y, 4);
    }
}
