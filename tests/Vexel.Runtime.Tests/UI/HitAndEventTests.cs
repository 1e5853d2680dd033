/*
 * Checks which graphic a screen point hits and how pointer events travel from there to buttons and
 * scroll views. A test gets a UiFixture, builds controls under its root, steps the world, and then
 * either asks the event system directly through TopHit or drives the pointer and looks at clicks,
 * states and positions. Points are in pixels with y pointing up. A control placed at zero under
 * the root is centred on (640, 360), from which the other points are worked out.
 */
using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.UI;

namespace Vexel.Runtime.Tests.UI;

public sealed class HitAndEventTests
{
    /// <summary>
    /// Takes the first entry as the topmost hit. With no hit it returns a default result whose
    /// SceneObject is null, which is why the callers use ?. and Assert.Null.
    /// </summary>
    private static RaycastResult TopHit(UiFixture ui, Vector2 at)
    {
        var hits = new List<RaycastResult>();
        ui.EventSystem.RaycastAll(at, hits);
        return hits.Count > 0 ? hits[0] : default;
    }

    [Fact]
    public void The_later_sibling_and_the_child_over_its_parent_win_the_hit()
    {
        using var ui = new UiFixture();
        var back = UiControls.CreateImage("Back", ui.Root, Vector2.Zero, new Vector2(200, 200), UiColor.White);
        var front = UiControls.CreateImage("Front", ui.Root, Vector2.Zero, new Vector2(100, 100), UiColor.White);
        var child = UiControls.CreateImage("Child", back.Transform, new Vector2(80, 80), new Vector2(30, 30), UiColor.White);
        ui.World.Step();

        Assert.Equal("Front", TopHit(ui, new Vector2(640, 360)).SceneObject?.Name);
        // Back covers x 540 to 740 and y 260 to 460, Front x 590 to 690 and y 310 to 410. Child
        // sits around (720, 440), inside Back and clear of Front, and (560, 280) lies on Back
        // alone.
        Assert.Equal("Child", TopHit(ui, new Vector2(720, 440)).SceneObject?.Name);
        Assert.Equal("Back", TopHit(ui, new Vector2(560, 280)).SceneObject?.Name);

        // The first sibling lies lowest, so Back now covers Front at the centre.
        front.Transform.SetAsFirstSibling();
        Assert.Equal("Back", TopHit(ui, new Vector2(640, 360)).SceneObject?.Name);
        _ = child;
    }

    /// <summary>
    /// These strings select the branches of the switch in the test below. The last one has no case
    /// of its own and is handled by default, as a misspelt one would be.
    /// </summary>
    public static TheoryData<string> PassingCases => new() { "inactive", "disabled", "not a target", "group not blocking" };

    [Theory]
    [MemberData(nameof(PassingCases))]
    public void A_hidden_or_non_target_graphic_or_a_non_blocking_group_lets_the_ray_pass(string how)
    {
        using var ui = new UiFixture();
        // Both images have the same size and place, so Back can be hit at the centre only if the
        // ray passes Front.
        UiControls.CreateImage("Back", ui.Root, Vector2.Zero, new Vector2(200, 200), UiColor.White);
        var front = UiControls.CreateImage("Front", ui.Root, Vector2.Zero, new Vector2(200, 200), UiColor.White);
        switch (how)
        {
            case "inactive":
                front.SceneObject.SetActive(false);
                break;
            case "disabled":
                front.Enabled = false;
                break;
            case "not a target":
                front.RaycastTarget = false;
                break;
            default:
                front.SceneObject.AddComponent<OpacityGroup>().BlocksRaycasts = false;
                break;
        }

        ui.World.Step();

        Assert.Equal("Back", TopHit(ui, new Vector2(640, 360)).SceneObject?.Name);
    }

    /// <summary>
    /// No frame is stepped between the changes, so an answer remembered for the same point would
    /// show up as a stale hit.
    /// </summary>
    [Fact]
    public void Asking_again_at_the_same_point_sees_every_change_made_in_between()
    {
        using var ui = new UiFixture();
        var back = UiControls.CreateImage("Back", ui.Root, Vector2.Zero, new Vector2(200, 200), UiColor.White);
        var front = UiControls.CreateImage("Front", ui.Root, Vector2.Zero, new Vector2(100, 100), UiColor.White);
        var at = new Vector2(640, 360);
        ui.World.Step();
        Assert.Equal("Front", TopHit(ui, at).SceneObject?.Name);

        front.RaycastTarget = false;
        Assert.Equal("Back", TopHit(ui, at).SceneObject?.Name);

        front.RaycastTarget = true;
        Assert.Equal("Front", TopHit(ui, at).SceneObject?.Name);
        // Front moves to x 890 to 990, away from the point, and stays there. That is why hiding
        // Back afterwards leaves nothing to hit.
        front.RectTransform.AnchoredPosition = new Vector2(300, 0);
        Assert.Equal("Back", TopHit(ui, at).SceneObject?.Name);

        back.SceneObject.SetActive(false);
        Assert.Null(TopHit(ui, at).SceneObject);

        // Back is active again, so the missing hit comes from the disabled hit tester and not from
        // a hidden graphic.
        back.SceneObject.SetActive(true);
        ui.Canvas.GetComponent<GraphicHitTester>()!.Enabled = false;
        Assert.Null(TopHit(ui, at).SceneObject);
    }

    [Fact]
    public void A_world_space_panel_under_a_still_pointer_is_missed_once_the_camera_turns_away()
    {
        using var ui = new UiFixture();
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // Stands ten units in front of the panel and looks along +z, so the centre of the screen
        // falls on the panel at the origin.
        camera.Transform.Position = new Vector3(0, 0, -10);
        var panel = UiControls.CreateCanvas("Panel", RenderMode.WorldSpace);
        panel.RectTransform.SizeDelta = new Vector2(2, 2);
        UiControls.CreateImage("Face", panel.RectTransform, Vector2.Zero, new Vector2(2, 2), UiColor.White);
        ui.World.Step();
        var at = new Vector2(640, 360);
        Assert.Equal("Face", TopHit(ui, at).SceneObject?.Name);

        // Turns the view a quarter round without a new frame. Pointer and panel stay put, so the
        // hit must be worked out again from the camera's current direction.
        camera.Transform.EulerAngles = new Vector3(0, 90, 0);

        Assert.Null(TopHit(ui, at).SceneObject);
    }

    [Fact]
    public void A_transparent_graphic_still_takes_the_hit_and_a_group_that_blocks_hides_nothing()
    {
        using var ui = new UiFixture();
        var holder = UiControls.CreateRect("Holder", ui.Root, Vector2.Zero, new Vector2(200, 200));
        var group = holder.SceneObject.AddComponent<OpacityGroup>();
        // Alpha is zero here and the image colour is clear as well, so the graphic is invisible
        // twice over yet still takes the ray.
        group.Alpha = 0;
        UiControls.CreateImage("Invisible", holder, Vector2.Zero, new Vector2(200, 200), UiColor.Clear);
        ui.World.Step();

        Assert.Equal("Invisible", TopHit(ui, new Vector2(640, 360)).SceneObject?.Name);
        Assert.True(ui.EventSystem.IsPointerOverUi(new Vector2(640, 360)));
        Assert.False(ui.EventSystem.IsPointerOverUi(new Vector2(10, 10)));
    }

    [Fact]
    public void Content_outside_a_viewport_is_neither_hit_nor_drawn()
    {
        using var ui = new UiFixture();
        var scroll = UiControls.CreateScrollView("Scroll", ui.Root, Vector2.Zero, new Vector2(300, 200), new Vector2(270, 800));
        var inside = UiControls.CreateImage("Inside", scroll.Content!, new Vector2(100, -40), new Vector2(100, 40), UiColor.White);
        var outside = UiControls.CreateImage("Outside", scroll.Content!, new Vector2(100, -500), new Vector2(100, 40), UiColor.White);
        foreach (var image in new[] { inside, outside })
        {
            // Anchors both items to the top left corner of the content, so their y offsets count
            // down from its top: -40 lies within the 200-pixel view and -500 far below it.
            image.RectTransform.AnchorMin = image.RectTransform.AnchorMax = new Vector2(0, 1);
        }

        ui.World.Step();

        Assert.Equal("Inside", TopHit(ui, UiFixture.CentreOf(inside.RectTransform)).SceneObject?.Name);
        var outsidePoint = UiFixture.CentreOf(outside.RectTransform);
        Assert.NotEqual("Outside", TopHit(ui, outsidePoint).SceneObject?.Name);

        // Single throws unless there is exactly one screen-space batch, so this line is a check as
        // well.
        var batch = ui.Ui.DrawList.ScreenSpace.Single();
        // Three indices make a triangle and a plain rectangle takes two triangles, hence the 5 * 2
        // expected below.
        var drawnTriangles = batch.Commands.Where(c => c.Kind == UiDrawKind.Triangles).Sum(c => c.IndexCount) / 3;
        var clipped = batch.Commands.Where(c => c.Clipped).ToList();
        Assert.NotEmpty(clipped);
        Assert.All(batch.Commands.Where(c => c.Clipped), c => Assert.True(c.Clip.Height <= 200));
        // Panel, viewport, two scroll bar graphics and the inside item draw; the outside item is culled.
        Assert.Equal(5 * 2, drawnTriangles);
    }

    /// <summary>
    /// The press lands on the button but the drag belongs to the scroll view around it. Both probes
    /// write to one log, which makes the order across the two objects visible.
    /// </summary>
    [Fact]
    public void Press_drag_and_release_on_a_button_inside_a_scroll_view_scroll_the_view_and_cancel_the_click()
    {
        using var ui = new UiFixture();
        var scroll = UiControls.CreateScrollView("Scroll", ui.Root, Vector2.Zero, new Vector2(300, 200), new Vector2(270, 800));
        // Without inertia the content stops with the pointer, so its final position can be
        // compared exactly.
        scroll.Inertia = false;
        var button = UiControls.CreateButton("Button", scroll.Content!, "Go", new Vector2(135, -30), new Vector2(200, 40));
        button.RectTransform.AnchorMin = button.RectTransform.AnchorMax = new Vector2(0, 1);
        var log = new List<string>();
        var buttonProbe = button.SceneObject.AddComponent<PressProbe>();
        buttonProbe.Log = log;
        var scrollProbe = scroll.SceneObject.AddComponent<EventProbe>();
        scrollProbe.Log = log;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.World.Step();
        var start = UiFixture.CentreOf(button.RectTransform);

        ui.Drag(start, start + new Vector2(0, 60), steps: 6);

        Assert.Equal(0, clicks);
        // The button gets its up as soon as the drag begins, ahead of the first drag event, and no
        // click follows.
        var expected = new List<string> { "enter Button", "enter Scroll", "down Button", "begin-drag Scroll", "up Button" };
        Assert.Equal(expected, log.Take(5).ToList());
        Assert.Contains("drag Scroll", log);
        // Enter and exit entries are skipped because they may follow the end of the drag.
        Assert.Equal("end-drag Scroll", log.Last(e => !e.StartsWith("exit") && !e.StartsWith("enter")));
        Assert.DoesNotContain("click Button", log);
        // 60 pixels in 6 steps are 10 per event, so the movement used up by the threshold must not
        // be added to the first delta.
        Assert.All(scrollProbe.DragDeltas, d => Assert.Equal(10f, d.Y, 3));
        // The drag starts where the pointer crossed the 10-pixel threshold, so the content follows the other 50.
        Assert.Equal(50f, scroll.Content!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_press_and_release_in_place_clicks_the_button_once_and_a_moved_pointer_within_the_threshold_still_clicks()
    {
        using var ui = new UiFixture();
        var button = UiControls.CreateButton("Button", ui.Root, "Go", Vector2.Zero, new Vector2(200, 40));
        var clicks = 0;
        // A named function and not a lambda, so that RemoveListener is given a delegate equal to
        // the one that was added.
        void Count() => clicks++;
        button.OnClick.AddListener(Count);
        ui.World.Step();

        ui.Click(new Vector2(640, 360));
        // Moves about 5.4 pixels, below the 10-pixel drag threshold, so it still counts as a click
        // and brings the total to 2.
        ui.Drag(new Vector2(640, 360), new Vector2(645, 362), steps: 2);
        Assert.Equal(2, clicks);

        button.OnClick.RemoveListener(Count);
        ui.Click(new Vector2(640, 360));
        Assert.Equal(2, clicks);

        // The listener is put back first, so an unchanged count can only be due to Interactable.
        button.OnClick.AddListener(Count);
        button.Interactable = false;
        ui.Click(new Vector2(640, 360));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_group_that_is_not_interactable_disables_the_buttons_below_it_and_tints_them()
    {
        using var ui = new UiFixture();
        var holder = UiControls.CreateRect("Holder", ui.Root, Vector2.Zero, new Vector2(300, 300));
        var group = holder.SceneObject.AddComponent<OpacityGroup>();
        var button = UiControls.CreateButton("Button", holder, "Go", Vector2.Zero, new Vector2(200, 40));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Set on the group alone. The button's own flag is left as it was, so the Disabled state
        // has to come from the parent.
        group.Interactable = false;
        ui.World.Step();

        ui.Click(new Vector2(640, 360));

        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
        Assert.Equal(button.Colors.DisabledColor, button.TargetGraphic!.TintColor);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_and_the_button_highlights_under_it()
    {
        using var ui = new UiFixture();
        var button = UiControls.CreateButton("Button", ui.Root, "Go", Vector2.Zero, new Vector2(200, 40));
        ui.World.Step();

        ui.MoveTo(new Vector2(640, 360));
        Assert.Equal(SelectionState.Highlighted, button.CurrentSelectionState);
        // Called without a point, this asks about the pointer's present position, which MoveTo has
        // just set.
        Assert.True(ui.EventSystem.IsPointerOverUi());

        ui.MoveTo(new Vector2(10, 10));
        Assert.Equal(SelectionState.Normal, button.CurrentSelectionState);
        Assert.False(ui.EventSystem.IsPointerOverUi());
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer_and_moves_its_linked_scroll_bar()
    {
        using var ui = new UiFixture();
        var scroll = UiControls.CreateScrollView("Scroll", ui.Root, Vector2.Zero, new Vector2(300, 200), new Vector2(270, 800));
        ui.World.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        ui.Pointer.PointerPosition = new Vector2(640, 360);
        ui.Pointer.ScrollDelta = new Vector2(0, -2);
        ui.World.Step();

        // Two notches down move the content up by 60, which is 30 per notch. The normalized
        // position runs from 1 at the top to 0 at the bottom, so it falls to about 0.9.
        Assert.Equal(60f, scroll.Content!.AnchoredPosition.Y, 3);
        Assert.True(scroll.VerticalNormalizedPosition < 1f);
        Assert.Equal(scroll.VerticalNormalizedPosition, scroll.VerticalScrollbar!.Value, 3);
        // The bar's size is the visible share of the content: 192 of 800 pixels, or 0.24.
        Assert.Equal(192f / 800f, scroll.VerticalScrollbar.Size, 3);

        // Tests the link in the other direction: moving the bar scrolls the content to its limit,
        // 800 - 192 = 608.
        scroll.VerticalScrollbar.Value = 0;
        ui.World.Step();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(800f - 192f, scroll.Content.AnchoredPosition.Y, 2);

        // Five more notches at the bottom must leave the content at 608, as the wheel may not push
        // it past its end.
        ui.Pointer.ScrollDelta = new Vector2(0, -5);
        ui.World.Step();
        Assert.Equal(800f - 192f, scroll.Content.AnchoredPosition.Y, 2);
    }
}
