/*
 * Checks that UI nodes can be copied, destroyed and deactivated while the canvas stays consistent.
 * The first test copies a configured button and clicks the copy, to separate what is carried over
 * from what must be its own. The other two take a row out of a column and step the world, then
 * check that the remaining rows have moved up; the last one also checks the draw list.
 */
using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.UI;

namespace Vexel.Runtime.Tests.UI;

public sealed class TemplateCopyTests
{
    [Fact]
    public void A_copied_widget_keeps_its_rect_and_settings_but_not_the_original_listeners()
    {
        using var ui = new UiFixture();
        var template = UiControls.CreateButton("Button_Template", ui.Root, "原件", new Vector2(-300, 100), new Vector2(160, 40));
        template.RectTransform.AnchorMin = template.RectTransform.AnchorMax = new Vector2(0, 1);
        template.RectTransform.Pivot = new Vector2(0, 1);
        template.RectTransform.AnchoredPosition = new Vector2(20, -30);
        var originalClicks = 0;
        // The listener is added before the copy is made, so a copy that took listeners along would
        // raise this count when it is clicked.
        template.OnClick.AddListener(() => originalClicks++);
        ui.World.Step();

        var copy = EngineObject.Instantiate(template.SceneObject, ui.Root, false).GetComponent<Button>()!;
        // Moves the copy clear of the template: hanging from the upper left corner, the template
        // covers heights 690 down to 650 and the copy 620 down to 580. The click at the copy's
        // centre can therefore reach one button alone.
        copy.RectTransform.AnchoredPosition = new Vector2(20, -100);
        var copyClicks = 0;
        copy.OnClick.AddListener(() => copyClicks++);
        ui.World.Step();

        Assert.Equal(template.RectTransform.AnchorMin, copy.RectTransform.AnchorMin);
        Assert.Equal(template.RectTransform.Pivot, copy.RectTransform.Pivot);
        Assert.Equal(new Vector2(160, 40), copy.RectTransform.Rect.Size);
        Assert.Equal("原件", copy.GetComponentInChildren<Text>()!.Value);
        // A reference within the copied tree has to point at the copy's own image. If it still led
        // to the template's image, the copy would drive the wrong widget.
        Assert.Same(copy.GetComponent<Image>(), copy.TargetGraphic);

        ui.Click(UiFixture.CentreOf(copy.RectTransform));
        Assert.Equal(1, copyClicks);
        Assert.Equal(0, originalClicks);
        // With anchors and pivot at the upper left, the position is that corner in pixels: 20
        // across and 720 - 100 = 620 up.
        Assert.Equal(20f, copy.RectTransform.Position.X, 3);
        Assert.Equal(720f - 100f, copy.RectTransform.Position.Y, 3);
    }

    [Fact]
    public void Destroying_a_node_in_a_layout_group_closes_the_gap_next_frame()
    {
        using var ui = new UiFixture();
        var column = UiControls.CreateRect("Column", ui.Root, Vector2.Zero, new Vector2(200, 300));
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        var rows = Enumerable.Range(0, 3).Select(i =>
        {
            var row = UiControls.CreateRect($"Row{i}", column, Vector2.Zero, Vector2.One);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 50;
            return row;
        }).ToList();
        ui.World.Step();

        // The rows are 50 high and start at 0, 50 and 100. Without the first one, the other two
        // have to move up to 0 and 50.
        EngineObject.Destroy(rows[0].SceneObject);
        ui.World.StepFrames(2);

        Assert.Equal(0f, column.Rect.YMax - (rows[1].LocalPosition.Y + rows[1].Rect.YMax), 3);
        Assert.Equal(50f, column.Rect.YMax - (rows[2].LocalPosition.Y + rows[2].Rect.YMax), 3);
    }

    [Fact]
    public void Deactivating_a_row_takes_it_out_of_layout_and_out_of_drawing()
    {
        using var ui = new UiFixture();
        var column = UiControls.CreateRect("Column", ui.Root, Vector2.Zero, new Vector2(200, 300));
        column.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        var rows = Enumerable.Range(0, 3).Select(i =>
        {
            var row = UiControls.CreateImage($"Row{i}", column, Vector2.Zero, Vector2.One, UiColor.White);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 50;
            return row.RectTransform;
        }).ToList();
        ui.World.Step();
        // Single also states that the whole canvas is drawn as one batch, so its index count can
        // be compared before and after.
        var before = ui.Ui.DrawList.ScreenSpace.Single().Indices.Count;

        rows[1].SceneObject.SetActive(false);
        ui.World.Step();

        Assert.Equal(50f, column.Rect.YMax - (rows[2].LocalPosition.Y + rows[2].Rect.YMax), 3);
        // An image is one quad of two triangles, so hiding a row takes away 6 indices. The last
        // row moves up from 100 to 50 as if the hidden one were not there.
        Assert.Equal(before - 6, ui.Ui.DrawList.ScreenSpace.Single().Indices.Count);
    }
}
