/*
 * Checks how rectangles get their size and place: from anchors, pivot and offsets, from the canvas
 * scaler, and from row, column, grid and size-fitting components. The tests build nodes under the
 * fixture's root, usually step the world so that layout runs, and compare local rects or world
 * corners with hand-worked numbers. Y points up, so a distance from the top of a container is its
 * YMax minus the child's top edge. Later tests read the frame counters to show that an unchanged
 * frame costs no layout work and that a change stays local.
 */
using System.Collections;
using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Tasks;
using Vexel.Runtime.UI;

namespace Vexel.Runtime.Tests.UI;

public sealed class RectLayoutTests
{
    // Canvas scale 2 on a 1280 x 720 screen: the canvas is 640 x 360 units, centred at (640, 360) pixels.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, -50f, -25f, 100f, 50f, 540f, 310f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 0f, 0f, 100f, 50f, 20f, 40f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, -310f, -170f, 620f, 340f, 20f, 20f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5f, -5f, 40f, 30f, -40f, -30f, 40f, 30f, 1190f, 650f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -10f, -40f, 60f, -300f, -60f, 600f, 60f, 40f, 580f)]
    public void Rect_and_world_corners_follow_anchors_pivot_and_offsets_under_a_scaled_canvas(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float rectX, float rectY, float rectW, float rectH, float worldX, float worldY)
    {
        using var ui = new UiFixture(scale: 2f);
        var rect = UiControls.CreateRect("Node", ui.Root, Vector2.Zero, Vector2.Zero);
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.AnchoredPosition = new Vector2(posX, posY);
        rect.SizeDelta = new Vector2(sizeX, sizeY);

        // No step comes between setting the properties and reading them, so the rect and its
        // corners must be worked out on demand.
        Assert.Equal(new UiRect(rectX, rectY, rectW, rectH), rect.Rect);
        // Corner 0 is the lower left and corner 2 the upper right. Corners are in pixels while the
        // rect is in canvas units, hence the factor of 2 on width and height.
        var corners = rect.GetWorldCorners();
        Assert.Equal(worldX, corners[0].X, 3);
        Assert.Equal(worldY, corners[0].Y, 3);
        Assert.Equal(worldX + (rectW * 2), corners[2].X, 3);
        Assert.Equal(worldY + (rectH * 2), corners[2].Y, 3);
    }

    /// <summary>
    /// With the anchors stretched over the 640 x 360 parent, the size delta is OffsetMax -
    /// OffsetMin = (-30 - 10, -40 - 20) = (-40, -60). The anchored position is OffsetMin plus half
    /// the size delta, (10 - 20, 20 - 30) = (-10, -10), because the pivot is in the middle.
    /// </summary>
    [Fact]
    public void Offsets_describe_the_same_rect_as_anchored_position_and_size_delta()
    {
        using var ui = new UiFixture(scale: 2f);
        var rect = UiControls.CreateRect("Node", ui.Root, Vector2.Zero, Vector2.Zero);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(10, 20);
        rect.OffsetMax = new Vector2(-30, -40);

        Assert.Equal(new Vector2(-40, -60), rect.SizeDelta);
        Assert.Equal(new Vector2(-10, -10), rect.AnchoredPosition);
        Assert.Equal(new Vector2(600, 300), rect.Rect.Size);
        // Reading both offsets back shows that setting OffsetMax did not disturb the OffsetMin set
        // before it.
        Assert.Equal(new Vector2(10, 20), rect.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rect.OffsetMax);
    }

    [Fact]
    public void A_child_follows_its_parent_when_the_screen_resizes()
    {
        using var ui = new UiFixture();
        var rect = UiControls.CreateRect("Corner", ui.Root, new Vector2(-10, -10), new Vector2(50, 50));
        // Anchors and pivot all at the upper right pin that corner 10 units inside the parent's
        // corner: 1280 - 10 = 1270 before the resize, 1000 - 10 = 990 and 600 - 10 = 590 after it.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.One;
        ui.World.Step();
        Assert.Equal(1270f, rect.GetWorldCorners()[2].X, 3);

        ui.Ui.ScreenSize = new Vector2(1000, 600);
        ui.World.Step();

        Assert.Equal(990f, rect.GetWorldCorners()[2].X, 3);
        Assert.Equal(590f, rect.GetWorldCorners()[2].Y, 3);
    }

    /// <summary>
    /// The screen is twice the reference width and exactly the reference height, so the two ratios
    /// are 2 and 1. Blending their logarithms at 0.5 gives 2^0.5 = 1.414, where a plain average
    /// would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1.41421356f)]
    public void Scaler_blends_width_and_height_matches_in_log_space(float match, float expected)
    {
        using var ui = new UiFixture();
        var scaler = ui.Canvas.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = match;
        ui.Ui.ScreenSize = new Vector2(2560, 720);
        ui.World.Step();

        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // The root is measured in canvas units, so it shrinks as the scale grows: 2560 / 2 = 1280
        // units at match 0, and the full 2560 at match 1.
        Assert.Equal(2560 / expected, ui.Root.Rect.Width, 2);
    }

    [Fact]
    public void Placing_a_rect_by_world_position_moves_its_anchored_position_and_survives_layout()
    {
        using var ui = new UiFixture();
        var rect = UiControls.CreateRect("Menu", ui.Root, Vector2.Zero, new Vector2(100, 40));
        ui.World.Step();

        rect.Position = new Vector3(200, 100, 0);
        // Changing the height by one pixel and back makes layout resolve the rect again. A
        // position that was written to the world placement alone, and not to the anchored
        // position, would be lost here.
        ui.Ui.ScreenSize = new Vector2(1280, 721);
        ui.World.Step();
        ui.Ui.ScreenSize = new Vector2(1280, 720);
        ui.World.Step();

        // The anchors are at the canvas centre, (640, 360) pixels at scale 1, so the anchored
        // position is the world position less that centre: (-440, -260).
        Assert.Equal(new Vector2(200 - 640, 100 - 360), rect.AnchoredPosition);
        Assert.Equal(200f, rect.Position.X, 3);
    }

    [Fact]
    public void Reparenting_keeping_the_world_placement_keeps_the_rect_on_screen()
    {
        using var ui = new UiFixture();
        var a = UiControls.CreateRect("A", ui.Root, new Vector2(-200, 0), new Vector2(300, 300));
        var b = UiControls.CreateRect("B", ui.Root, new Vector2(200, 0), new Vector2(300, 300));
        var child = UiControls.CreateRect("Child", a, new Vector2(30, 40), new Vector2(20, 20));
        ui.World.Step();
        var before = child.Position;

        // The child starts at 640 - 200 + 30 = 470 across and 360 + 40 = 400 up. With true, its
        // offset from the new parent has to be recalculated; keeping the old offset of 30 would
        // move it 400 pixels to the right.
        child.SetParent(b, true);
        ui.World.Step();

        Assert.Equal(before.X, child.Position.X, 3);
        Assert.Equal(before.Y, child.Position.Y, 3);
    }

    /// <summary>
    /// The padding leaves 270 of the 300 units along a column and 290 along a row. Three children
    /// of 40 with two gaps of 5 take 130, so a column aligned to the bottom starts at 10 + (270 -
    /// 130) = 150 and a centred row at 5 + (290 - 130) / 2 = 85. The second child follows 40 plus
    /// the spacing later.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 5f, 0, 10f, 55f)]
    [InlineData(true, 3, 5f, 6, 150f, 195f)]
    [InlineData(true, 2, 0f, 4, 105f, 145f)]
    [InlineData(false, 3, 5f, 0, 5f, 50f)]
    [InlineData(false, 3, 5f, 2, 165f, 210f)]
    [InlineData(false, 3, 5f, 1, 85f, 130f)]
    public void Row_and_column_groups_place_children_by_padding_spacing_and_alignment(bool vertical, int count, float spacing, int alignment, float first, float second)
    {
        using var ui = new UiFixture();
        var container = UiControls.CreateRect("Group", ui.Root, Vector2.Zero, new Vector2(300, 300));
        LinearLayoutGroup group = vertical ? container.SceneObject.AddComponent<VerticalLayoutGroup>() : container.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(5, 5, 10, 20);
        group.Spacing = spacing;
        // The number counts the nine alignments row by row from the upper left, so 2 is upper
        // right, 4 the middle and 6 lower left.
        group.ChildAlignment = (TextAlign)alignment;
        // Expansion is on across the group and off along it. Along the group the children
        // therefore keep their preferred 40, which leaves free space for the alignment to share
        // out.
        group.ChildForceExpandWidth = vertical;
        group.ChildForceExpandHeight = !vertical;
        var children = new List<RectTransform>();
        for (var i = 0; i < count; i++)
        {
            var child = UiControls.CreateRect($"Child{i}", container, Vector2.Zero, new Vector2(10, 10));
            var element = child.SceneObject.AddComponent<LayoutElement>();
            element.PreferredWidth = 40;
            element.PreferredHeight = 40;
            children.Add(child);
        }

        ui.World.Step();

        // Gives the distance from the container's leading edge, top for a column and left for a
        // row, to the same edge of the child. LocalPosition is where the child's pivot is, so the
        // child's own rect edge has to be added.
        float Along(RectTransform child) => vertical
            ? container.Rect.YMax - (child.LocalPosition.Y + child.Rect.YMax)
            : child.LocalPosition.X + child.Rect.XMin - container.Rect.XMin;
        Assert.Equal(first, Along(children[0]), 3);
        Assert.Equal(second, Along(children[1]), 3);
        var acrossSize = vertical ? children[0].Rect.Width : children[0].Rect.Height;
        // Across the group the children fill what the padding leaves: 300 - 5 - 5 = 290 wide in a
        // column, 300 - 10 - 20 = 270 high in a row.
        Assert.Equal(vertical ? 290f : 270f, acrossSize, 3);
    }

    /// <summary>
    /// Five cells in three columns make two rows, with a column step of 50 + 10 = 60 and a row step
    /// of 40 + 10 = 50. The start corner changes the filling order, not the place of the block:
    /// from the upper right, cell 3 opens the second row in the last column, at 2 * 60 = 120, and
    /// from the lower left, cell 0 is in the lower row, 50 from the top.
    /// </summary>
    [Theory]
    [InlineData(GridCorner.UpperLeft, 3, 0f, 50f)]
    [InlineData(GridCorner.UpperRight, 3, 120f, 50f)]
    [InlineData(GridCorner.LowerLeft, 0, 0f, 50f)]
    public void Grid_fills_cells_from_its_start_corner_under_a_column_constraint(GridCorner corner, int index, float left, float top)
    {
        using var ui = new UiFixture();
        var container = UiControls.CreateRect("Grid", ui.Root, Vector2.Zero, new Vector2(300, 300));
        var grid = container.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(50, 40);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.StartCorner = corner;
        var children = Enumerable.Range(0, 5).Select(i => UiControls.CreateRect($"Cell{i}", container, Vector2.Zero, Vector2.One)).ToList();

        ui.World.Step();

        var child = children[index];
        Assert.Equal(left, child.LocalPosition.X + child.Rect.XMin - container.Rect.XMin, 3);
        Assert.Equal(top, container.Rect.YMax - (child.LocalPosition.Y + child.Rect.YMax), 3);
        // The cells were created one unit square, so this size comes from the grid and not from
        // the child.
        Assert.Equal(new Vector2(50, 40), child.Rect.Size);
        Assert.Equal((2 * 40f) + 10f, grid.PreferredHeight, 3);
    }

    [Fact]
    public void A_frame_where_nothing_changed_does_no_layout_and_a_change_touches_only_what_changed()
    {
        using var ui = new UiFixture();
        var column = UiControls.CreateRect("Column", ui.Root, Vector2.Zero, new Vector2(300, 600));
        column.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        var elements = new List<LayoutElement>();
        for (var i = 0; i < 10; i++)
        {
            var child = UiControls.CreateRect($"Row{i}", column, Vector2.Zero, Vector2.One);
            var element = child.SceneObject.AddComponent<LayoutElement>();
            element.PreferredHeight = 20;
            elements.Add(element);
        }

        // These twenty images stand outside the column. They are there to push the resolved count
        // over its limit if a change in the column were to touch unrelated nodes.
        var other = UiControls.CreateRect("Other", ui.Root, new Vector2(400, 0), new Vector2(50, 50));
        for (var i = 0; i < 20; i++)
        {
            UiControls.CreateImage($"Leaf{i}", other, Vector2.Zero, new Vector2(5, 5), UiColor.White);
        }

        // The first frame does the layout for the new nodes; the counters read afterwards belong
        // to the second frame, in which nothing has changed.
        ui.World.StepFrames(2);
        Assert.Equal(0, ui.Ui.LastFrame.LayoutPasses);
        Assert.Equal(0, ui.Ui.LastFrame.RectsResolved);
        Assert.Equal(0, ui.Ui.LastFrame.BatchesRebuilt);

        elements[3].PreferredHeight = 30;
        ui.World.Step();

        var frame = ui.Ui.LastFrame;
        Assert.True(frame.LayoutPasses > 0);
        // Row 3 grows and rows 4 to 9 move down, which is seven rects. The limit of 10 leaves a
        // little room for their ancestors but none for the twenty leaves.
        Assert.InRange(frame.RectsResolved, 1, 10);
        Assert.Equal(1, frame.BatchesRebuilt);
        var fifth = (RectTransform)elements[4].Transform;
        // Row 4 now starts below three rows of 20 and the one of 30, so at 90.
        Assert.Equal((3 * 20f) + 30f, column.Rect.YMax - (fifth.LocalPosition.Y + fifth.Rect.YMax), 3);
    }

    /// <summary>
    /// Takes its measurement inside a task, after the wait for the end of the frame, so that the
    /// test can see what other tasks would see at that moment.
    /// </summary>
    private sealed class EndOfFrameReader : Behaviour
    {
        /// <summary>
        /// Starts as NaN so that a task which never resumed fails the comparison instead of passing
        /// with a plausible number.
        /// </summary>
        public float SeenTop = float.NaN;

        public IEnumerator ReadAtEndOfFrame(RectTransform column, RectTransform child)
        {
            yield return WaitEndOfFrame.Instance;
            SeenTop = column.Rect.YMax - (child.LocalPosition.Y + child.Rect.YMax);
        }
    }

    /// <summary>
    /// Four rows of 25 put the top of the last one at 3 * 25 = 75. The value is read by the task
    /// within a single step, so layout must have finished before tasks waiting for the end of the
    /// frame are resumed.
    /// </summary>
    [Fact]
    public void A_task_waiting_for_the_end_of_the_frame_sees_every_node_placed()
    {
        using var ui = new UiFixture();
        var column = UiControls.CreateRect("Column", ui.Root, Vector2.Zero, new Vector2(300, 600));
        column.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        RectTransform? last = null;
        for (var i = 0; i < 4; i++)
        {
            last = UiControls.CreateRect($"Row{i}", column, Vector2.Zero, Vector2.One);
            last.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 25;
        }

        // Direct reads before the layout pass still see the old (unplaced) values.
        Assert.NotEqual(75f, column.Rect.YMax - (last!.LocalPosition.Y + last.Rect.YMax), 3);
        var reader = new SceneObject("Reader").AddComponent<EndOfFrameReader>();
        reader.StartTask(reader.ReadAtEndOfFrame(column, last));
        ui.World.Step();

        Assert.Equal(75f, reader.SeenTop, 3);
    }

    /// <summary>
    /// Sizes have to travel upwards through three levels in one step: a cell prefers 30, its row
    /// adds padding of 2 above and below for 34, and the content becomes 3 * 34 + 2 * 4 = 110 high
    /// instead of its initial 10.
    /// </summary>
    [Fact]
    public void Size_fitter_grows_content_to_its_column_and_nested_groups_settle_in_one_frame()
    {
        using var ui = new UiFixture();
        var content = UiControls.CreateRect("Content", ui.Root, Vector2.Zero, new Vector2(200, 10));
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 4;
        column.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<SizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++)
        {
            var row = UiControls.CreateRect($"Row{i}", content, Vector2.Zero, Vector2.One);
            var rowGroup = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            rowGroup.Padding = new RectOffset(0, 0, 2, 2);
            var cell = UiControls.CreateRect("Cell", row, Vector2.Zero, Vector2.One);
            cell.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30;
        }

        ui.World.Step();

        Assert.Equal((3 * 34f) + (2 * 4f), content.Rect.Height, 3);
    }
}
