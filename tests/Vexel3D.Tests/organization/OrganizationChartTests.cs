/*
 * Drives the organization chart from the outside and checks what it draws, where it stands and
 * what it tells the host. A test opens a JSON tree through its ChartWorld, acts on it by host
 * commands, events or a simulated pointer, lets frames pass and then reads the chart. xUnit builds
 * the class anew for each test, so no chart, selection or recorded event carries over. Nodes are
 * found by organ_id and must be looked up again after a redraw, since collapsing, expanding and
 * refreshing replace the node objects.
 */
using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.UI;
using Vexel3D.Tests.Organization.Support;

namespace Vexel3D.Tests.Organization;

public sealed class OrganizationChartTests : IDisposable
{
    private const string ThreeLeaves = "{\"organ_id\":1,\"organ\":\"Root\",\"leaves\":[{\"organ_id\":2},{\"organ_id\":3},{\"organ_id\":4}]}";
    /// <summary>
    /// The leaves hang from the sub-root 2, not from the group 1, so the sub-tree's width decides
    /// the group's.
    /// </summary>
    private const string GroupOfTwo = "{\"organ_id\":1,\"organ\":\"Group\",\"subRoot\":{\"organ_id\":2,\"leaves\":[{\"organ_id\":3},{\"organ_id\":4}]}}";

    private readonly ChartWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Read from the open chart, so a tree must be open before a test uses the cell size or the
    /// spacing.
    /// </summary>
    private Vector2 W_H => _world.Chart.TemplateNodeSize;

    private float S => _world.Chart.TemplateNodeSpacing;

    /// <summary>
    /// Counts from the events the world has recorded so far, so the expected numbers are totals
    /// including the first opening, not differences since the last step.
    /// </summary>
    private int Count(QEventID id) => _world.Events.Received.Count(r => r.Id == (int)id);

    private static RectTransform Rect(Component panel) => (RectTransform)panel.Transform;

    [Fact]
    public void The_first_tree_loads_the_organization_scene_and_opens_the_chart_with_every_expanded_node()
    {
        var chart = _world.Open(OrganizationTrees.Json);

        Assert.True(chart.IsOpen);
        Assert.Same(_world.Manager.CurrentRoot, chart.Config);
        Assert.Equal(1, Count(QEventID.OpenOrganizationView));
        Assert.Equal(1, Count(QEventID.LoadingFinish));
        // The order is depth first, a node before its children, and a group's sub-root before the
        // group's own leaves: Three is followed by its sub-root Six with Seven, and then by its
        // leaf Eight.
        Assert.Equal(new[] { "Root", "Two", "Four", "Five", "Three", "Six", "Seven", "Eight" }, chart.Content.Select(o => o.Name));
        Assert.IsType<UI_NodeGroup>(_world.Node(3));
        Assert.IsType<UI_Node>(_world.Node(6));
        // The two templates live in the chart beside the nodes made from them, so they must stay
        // inactive or they would show as extra nodes.
        Assert.False(chart.UI_Node!.SceneObject.ActiveSelf);
        Assert.False(chart.UI_NodeGroup!.SceneObject.ActiveSelf);
        Assert.False(chart.Button_Back!.SceneObject.ActiveSelf);
        Assert.False(chart.IsMenuShown);
        // The last sibling is drawn over the others, which keeps the menu above the nodes.
        Assert.Equal(chart.Transform.ChildCount - 1, chart.LayoutGroup_Menu!.Transform.GetSiblingIndex());
        Assert.Same(SceneObject.Find(UIManager.UI_ROOT_NAME)!.Transform.Find("Common"), chart.Transform.Parent);
    }

    [Fact]
    public void The_templates_give_the_chart_its_cell_size_and_spacing()
    {
        _world.Open(OrganizationTrees.Json);

        Assert.Equal(new Vector2(132, 52), W_H);
        Assert.Equal(64, S);
    }

    [Fact]
    public void A_second_InitOrganization_redraws_the_chart_without_loading_the_scene_again()
    {
        var chart = _world.Open(OrganizationTrees.Json);
        // Copied, because the redraw replaces what Content holds and the old nodes are checked
        // afterwards.
        var old = chart.Content.ToList();

        _world.Content.Startup.Bridge.ExecuteCommand("9000#@{\"organ_id\":42,\"organ\":\"Again\"}");
        _world.Settle();

        Assert.Equal(1, Count(QEventID.ChangeSceneToOrganization));
        Assert.Equal(1, Count(QEventID.OpenOrganizationView));
        Assert.Same(chart, _world.Chart);
        Assert.Equal(new[] { "Again" }, chart.Content.Select(o => o.Name));
        Assert.All(old, o => Assert.True(o.IsDestroyed));
    }

    /// <summary>
    /// Holds cell counts rather than sizes, because the cell size is known only once a chart is
    /// open. The group is two cells deep although its JSON has three levels: the sub-root stands
    /// inside the group and takes no row of its own.
    /// </summary>
    public static TheoryData<string, string, int, int> WorkedSizes => new()
    {
        { "a leaf", "{\"organ_id\":1}", 1, 1 },
        { "three leaves", ThreeLeaves, 3, 2 },
        { "a group whose sub-root has two leaves", GroupOfTwo, 2, 2 },
    };

    [Theory]
    [MemberData(nameof(WorkedSizes))]
    public void Root_nodes_get_the_worked_sizes(string shape, string json, int cellsWide, int cellsDeep)
    {
        // The shape names the case in the test output; the discard marks the parameter as
        // deliberately unused.
        _ = shape;
        _world.Open(json);

        // A run of n cells has n - 1 gaps. With cells of 132 by 52 and a spacing of 64, three
        // leaves give 3 * 132 + 2 * 64 = 524 wide and 2 * 52 + 64 = 168 deep; the group gives 328
        // by 168.
        var expected = new Vector2((W_H.X * cellsWide) + (S * (cellsWide - 1)), (W_H.Y * cellsDeep) + (S * (cellsDeep - 1)));
        Assert.Equal(expected, Rect(_world.Node(1)).SizeDelta);
        Assert.Equal(expected, _world.Chart.Transform_Root!.SizeDelta);
    }

    [Fact]
    public void The_leaves_of_a_row_stand_side_by_side_one_spacing_apart_and_one_spacing_below_their_parent()
    {
        _world.Open(ThreeLeaves);

        // Corner 0 is the bottom left, 1 the top left and 2 the top right, with Y growing upwards.
        // So a leaf's top lies at the parent's bottom minus S, and a gap runs from one leaf's
        // right edge to the next one's left.
        var parentFace = ((UI_Node)_world.Node(1)).Button_Node!.RectTransform.GetWorldCorners();
        var leaves = new[] { 2, 3, 4 }.Select(id => Rect(_world.Node(id)).GetWorldCorners()).ToArray();
        Assert.All(leaves, c => Assert.Equal(parentFace[0].Y - S, c[1].Y, 3));
        Assert.Equal(S, leaves[1][0].X - leaves[0][2].X, 3);
        Assert.Equal(S, leaves[2][0].X - leaves[1][2].X, 3);
        // With three leaves the middle one is centred under the parent, which shows that the row
        // as a whole is centred.
        Assert.Equal((parentFace[0].X + parentFace[2].X) / 2, (leaves[1][0].X + leaves[1][2].X) / 2, 3);
    }

    [Fact]
    public void Collapsing_a_node_of_three_leaves_shrinks_it_to_one_cell_and_removes_its_children_and_connectors()
    {
        _world.Open(ThreeLeaves);
        var root = (UI_Node)_world.Node(1);

        _world.Click(root.Button_HideChildren!.RectTransform);
        _world.Settle();

        // Collapsing redraws the chart, so the reference taken before the click points at a
        // replaced node.
        var collapsed = (UI_Node)_world.Node(1);
        Assert.NotSame(root, collapsed);
        Assert.Equal(W_H, Rect(collapsed).SizeDelta);
        Assert.Single(_world.Chart.Content);
        Assert.Empty(_world.Chart.Lines);
        Assert.True(collapsed.Button_ShowChildren!.SceneObject.ActiveSelf);
        Assert.False(collapsed.Button_HideChildren!.SceneObject.ActiveSelf);
        // The collapsed state is kept in the tree itself, so it outlives the node objects and the
        // redraw can read it.
        Assert.False(_world.Manager.CurrentRoot!.bShowChildren);

        _world.Click(collapsed.Button_ShowChildren.RectTransform);
        _world.Settle();
        // The root and its three leaves are back, with one connector for each leaf.
        Assert.Equal(4, _world.Chart.Content.Count);
        Assert.Equal(3, _world.Chart.Lines.Count);
    }

    [Fact]
    public void A_chart_wider_than_the_panel_is_refitted_into_it_and_after_every_collapse_and_expand()
    {
        // Twelve leaves, ids 10 to 21, need 12 * 132 + 11 * 64 = 2288 units in a panel 1280 wide,
        // so the chart cannot fit at scale 1.
        var wide = "{\"organ_id\":1,\"organ\":\"Root\",\"leaves\":["
            + string.Join(",", Enumerable.Range(10, 12).Select(id => "{\"organ_id\":" + id + "}")) + "]}";
        var chart = _world.Open(wide);
        var root = chart.Transform_Root!;
        AssertShrunkToFit(chart);

        // The node's collapse and expand buttons send these.
        chart.Pan(new Vector2(-40, 25));
        _world.Events.SendEvent(QEventID.HideSubNode, _world.Node(1).Data);
        _world.Settle();
        // One collapsed cell fits at full size, so the refit returns to scale 1, and it also
        // discards the pan made just before.
        Assert.Equal(Vector3.One, root.LocalScale);
        Assert.Equal(Vector2.Zero, root.AnchoredPosition);

        // Leaves a scale above 1, so the check after expanding passes only if the refit replaces
        // the user's zoom.
        chart.Zoom(0.5f, pointerOverUi: true);
        _world.Events.SendEvent(QEventID.ShowSubNode, _world.Node(1).Data);
        _world.Settle();
        AssertShrunkToFit(chart);
    }

    private static void AssertShrunkToFit(UI_Organization chart)
    {
        // Shrinking must be the same on both axes to keep the proportions. The bottom left and top
        // right corners are enough to prove that the upright rectangle lies within the 1280 by 720
        // panel.
        var root = chart.Transform_Root!;
        Assert.True(root.LocalScale.X < 1f, $"the chart ({root.SizeDelta}, {chart.Content.Count} nodes) is shrunk to fit");
        Assert.Equal(root.LocalScale.X, root.LocalScale.Y);
        var corners = root.GetWorldCorners();
        Assert.InRange(corners[0].X, 0f, 1280f);
        Assert.InRange(corners[2].X, 0f, 1280f);
        Assert.InRange(corners[0].Y, 0f, 720f);
        Assert.InRange(corners[2].Y, 0f, 720f);
    }

    [Fact]
    public void Connectors_run_from_each_child_to_the_height_of_its_parent_s_collapse_button_below_that_button()
    {
        _world.Open(OrganizationTrees.Json);

        var lines = _world.Chart.Lines;
        // Lines maps a child's rectangle to the button its connector runs to. Node 1 is missing
        // because it has no parent, and node 6 because a sub-root is tied to its group by the
        // frame instead of a line.
        Assert.Equal(new[] { 2, 3, 4, 5, 7, 8 }, lines.Keys.Select(r => r.SceneObject.GetComponent<UI_NodeBase>()!.Data!.organ_id).Order());
        foreach (var (child, target) in lines)
        {
            var line = child.SceneObject.GetComponent<UI_NodeBase>()!.LineRenderer_Line!;
            Assert.True(line.SceneObject.ActiveSelf);
            Assert.Equal(BezierType.Basic, line.BezierMode);
            // The line's points are in its own local space, so the button's world position is
            // converted before the comparison.
            var local = line.Transform.InverseTransformPoint(target.Position);
            Assert.Equal(NodeConnector.Points(new Vector2(local.X, local.Y), target.Rect.Height), line.Points);
            // The expected points come from NodeConnector itself, so the last one is also taken
            // back to world space and checked on its own: it must end one button height below the
            // button's position.
            var end = line.Transform.TransformPoint(new Vector3(line.Points[3], 0));
            Assert.Equal(target.Position.Y - target.Rect.Height, end.Y, 3);
            Assert.Equal(target.Position.X, end.X, 3);
        }

        Assert.False(_world.Node(1).LineRenderer_Line!.SceneObject.ActiveSelf);
        Assert.False(_world.Node(6).LineRenderer_Line!.SceneObject.ActiveSelf);
        // Node 8 is a leaf of the group, so its connector goes to the group's collapse button and
        // not to the sub-root's.
        Assert.Same(((UI_NodeGroup)_world.Node(3)).Button_HideChildren!.RectTransform, lines[Rect(_world.Node(8))]);
    }

    [Fact]
    public void Nodes_are_coloured_by_kind_and_show_only_the_button_their_leaves_call_for()
    {
        // Nodes 2 and 3 are both marked as collapsed, but only node 3 has a leaf to show, so node
        // 2 gets neither button. Node 4 stays undrawn, which leaves three nodes.
        _world.Open("{\"organ_id\":1,\"organ_type\":7,\"leaves\":[{\"organ_id\":2,\"organ_type\":4,\"bShowChildren\":false},"
            + "{\"organ_id\":3,\"organ_type\":0,\"bShowChildren\":false,\"leaves\":[{\"organ_id\":4}]}]}");

        // Type 4 takes the colour at its own index, while type 7 takes the one at index 2.
        Assert.Equal(UI_Node.DEFAULT_COLOR[2], ((UI_Node)_world.Node(1)).Image_BG!.Color);
        Assert.Equal(UI_Node.DEFAULT_COLOR[4], ((UI_Node)_world.Node(2)).Image_BG!.Color);
        var leaf = _world.Node(2);
        Assert.False(leaf.Button_ShowChildren!.SceneObject.ActiveSelf);
        Assert.False(leaf.Button_HideChildren!.SceneObject.ActiveSelf);
        var collapsed = _world.Node(3);
        Assert.True(collapsed.Button_ShowChildren!.SceneObject.ActiveSelf);
        Assert.False(collapsed.Button_HideChildren!.SceneObject.ActiveSelf);
        Assert.False(collapsed.bShowChildren);
        Assert.Equal(3, _world.Chart.Content.Count);
    }

    [Fact]
    public void A_group_s_frame_is_drawn_behind_its_sub_tree_and_not_behind_the_group_s_own_leaves()
    {
        _world.Open(OrganizationTrees.Json);
        var group = (UI_NodeGroup)_world.Node(3);
        var subRoot = Rect(_world.Node(6));

        var frame = group.Image_BG!.RectTransform;
        // The frame is moved out of the group and under the sub-root as its first child, so it
        // follows the sub-tree's size and is drawn behind it. The default offsets let it stand out
        // on all four sides.
        Assert.Same(subRoot, frame.Parent);
        Assert.Equal(0, frame.GetSiblingIndex());
        Assert.Equal(group.DefaultOffsetMin, frame.OffsetMin);
        Assert.Equal(group.DefaultOffsetMax, frame.OffsetMax);
        Assert.Equal(0, subRoot.GetSiblingIndex());
        Assert.Same(group.Transform, subRoot.Parent);

        var frameCorners = frame.GetWorldCorners();
        var subCorners = subRoot.GetWorldCorners();
        Assert.True(frameCorners[0].X < subCorners[0].X && frameCorners[2].X > subCorners[2].X);
        Assert.True(frameCorners[0].Y < subCorners[0].Y && frameCorners[2].Y > subCorners[2].Y);
        var leaf = Rect(_world.Node(8)).GetWorldCorners();
        Assert.True(leaf[1].Y < frameCorners[0].Y, "the group's leaf hangs below the frame");
        // The spacing is measured from the sub-root's edge, not from the frame's, so the frame's
        // overhang eats into the gap and has to stay smaller than S.
        Assert.Equal(subCorners[0].Y - S, leaf[1].Y, 3);
    }

    [Fact]
    public void A_node_s_face_selects_it_and_shows_the_menu_at_its_right_edge_and_a_group_s_face_disables_regrouping()
    {
        var chart = _world.Open(OrganizationTrees.Json);

        var face = ((UI_Node)_world.Node(4)).Button_Node!.RectTransform;
        _world.Click(face);
        Assert.Equal(4, _world.Manager.Selected!.organ_id);
        Assert.True(chart.IsMenuShown);
        Assert.True(chart.Button_Group!.Interactable);
        // An ordinary face is positioned by its centre, so its right edge is half a width away;
        // the group's face below needs the full width. LossyScale turns the local width into world
        // units.
        Assert.Equal(face.Position.X + (face.Rect.Width * 0.5f * face.LossyScale.X), chart.LayoutGroup_Menu!.Transform.Position.X, 3);
        Assert.Equal(face.Position.Y, chart.LayoutGroup_Menu.Transform.Position.Y, 3);

        var groupFace = ((UI_NodeGroup)_world.Node(3)).Button_NodeGroup!.RectTransform;
        _world.Click(groupFace);
        Assert.Equal(3, _world.Manager.Selected!.organ_id);
        Assert.False(chart.Button_Group.Interactable);
        Assert.Equal(groupFace.Position.X + (groupFace.Rect.Width * groupFace.LossyScale.X), chart.LayoutGroup_Menu.Transform.Position.X, 3);

        _world.Click(face);
        // The menu is one object reused for all nodes, so selecting an ordinary node after a group
        // has to enable the button again.
        Assert.True(chart.Button_Group.Interactable);
    }

    [Fact]
    public void The_menu_follows_the_chart_s_scale()
    {
        var chart = _world.Open(OrganizationTrees.Json);
        chart.Zoom(0.5f, pointerOverUi: true);
        _world.Settle();

        var face = ((UI_Node)_world.Node(5)).Button_Node!.RectTransform;
        _world.Click(face);

        // Zoom adds to the scale, so 0.5 makes 1.5. Dividing by the chart's own scale leaves the
        // part that comes from the zoom.
        Assert.Equal(1.5f, face.LossyScale.X / chart.Transform.LossyScale.X, 3);
        Assert.Equal(face.Position.X + (face.Rect.Width * 0.5f * face.LossyScale.X), chart.LayoutGroup_Menu!.Transform.Position.X, 3);
    }

    [Fact]
    public void A_pointer_down_anywhere_on_the_background_closes_the_menu()
    {
        var chart = _world.Open(OrganizationTrees.Json);
        _world.Click(((UI_Node)_world.Node(4)).Button_Node!.RectTransform);
        Assert.True(chart.IsMenuShown);

        // The pointer moves in one frame and presses in the next. The button is released after the
        // check, which proves that the press alone closes the menu, without a full click.
        _world.Input.MoveTo(20, 20);
        _world.Content.StepFrames(1);
        _world.Input.Press();
        _world.Content.StepFrames(1);

        Assert.False(chart.IsMenuShown);
        _world.Input.Release();
    }

    [Theory]
    [InlineData("Button_Edit", "9002#@5")]
    [InlineData("Button_Add", "9003#@5")]
    [InlineData("Button_Group", "9004#@5")]
    [InlineData("Button_Remove", "9005#@5")]
    public void Menu_buttons_close_the_menu_and_ask_the_host_about_the_selected_node(string button, string expected)
    {
        var chart = _world.Open(OrganizationTrees.Json);
        _world.Click(((UI_Node)_world.Node(5)).Button_Node!.RectTransform);
        // Cleared after the node is selected, so the comparison covers just what the menu button
        // sends.
        _world.Host.Clear();

        _world.Click(chart.LayoutGroup_Menu!.Transform.Find(button)!.SceneObject.GetComponent<RectTransform>()!);

        Assert.Equal(new[] { expected }, _world.Host);
        Assert.False(chart.IsMenuShown);
    }

    [Fact]
    public void Regrouping_also_resets_pan_and_scale()
    {
        var chart = _world.Open(OrganizationTrees.Json);
        chart.Pan(new Vector2(30, -20));
        chart.Zoom(0.3f, pointerOverUi: true);
        _world.Click(((UI_Node)_world.Node(5)).Button_Node!.RectTransform);

        _world.Click(chart.Button_Group!.RectTransform);

        // The view is reset by the click itself: the host has been asked about the regrouping but
        // has sent no new tree yet.
        Assert.Equal(Vector2.Zero, chart.Transform_Root!.AnchoredPosition);
        Assert.Equal(Vector3.One, chart.Transform_Root.LocalScale);
    }

    [Fact]
    public void Dragging_the_background_pans_the_chart_by_the_pointer_s_movement()
    {
        var chart = _world.Open(OrganizationTrees.Json);

        // The second argument is the movement, not the end point; as an end point it would give a
        // pan of 40 and -20.
        _world.Drag(new Vector2(60, 60), new Vector2(100, 40));

        Assert.Equal(100f, chart.Transform_Root!.AnchoredPosition.X, 3);
        Assert.Equal(40f, chart.Transform_Root.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_pan_step_that_would_take_the_chart_out_of_the_panel_is_refused_on_its_axis_only()
    {
        var chart = _world.Open(OrganizationTrees.Json);
        var root = chart.Transform_Root!;

        chart.Pan(new Vector2(5000, 30));
        // The axes are judged separately: 5000 across would take the chart out of view and is
        // dropped, while 30 up is applied in the same call.
        Assert.Equal(new Vector2(0, 30), root.AnchoredPosition);

        // Step by step to the right edge: the chart keeps a sliver in view and can be dragged back.
        for (var i = 0; i < 200; i++)
        {
            // 200 steps of 50 add up to 10,000 units, far past the panel's width, so the later
            // ones must be refused.
            chart.Pan(new Vector2(50, 0));
        }

        var corners = root.GetWorldCorners();
        Assert.True(corners[0].X < 1280, "part of the chart stays in the panel");
        var stuck = root.AnchoredPosition;
        chart.Pan(new Vector2(-50, 0));
        // Even at the limit, a step back towards the middle is applied in full.
        Assert.Equal(stuck.X - 50, root.AnchoredPosition.X, 3);
    }

    [Fact]
    public void The_reset_button_puts_the_chart_back_at_scale_1()
    {
        var chart = _world.Open(OrganizationTrees.Json);
        chart.Pan(new Vector2(-40, 25));
        chart.Zoom(1f, pointerOverUi: true);

        _world.Click(chart.Button_Reset!.RectTransform);

        Assert.Equal(Vector2.Zero, chart.Transform_Root!.AnchoredPosition);
        Assert.Equal(Vector3.One, chart.Transform_Root.LocalScale);
    }

    [Fact]
    public void Pan_and_scale_survive_a_redraw()
    {
        var chart = _world.Open(OrganizationTrees.Json);
        chart.Pan(new Vector2(-40, 25));
        chart.Zoom(0.2f, pointerOverUi: true);

        // Command 9001 redraws the chart even for the same tree, but unlike a collapse or an
        // expand it keeps the user's pan and scale.
        _world.Content.Startup.Bridge.ExecuteCommand("9001#@" + OrganizationTrees.Json);
        _world.Settle();

        Assert.Equal(new Vector2(-40, 25), chart.Transform_Root!.AnchoredPosition);
        Assert.Equal(new Vector3(1.2f), chart.Transform_Root.LocalScale);
    }

    [Fact]
    public void The_wheel_scales_the_chart_only_over_the_UI_and_never_down_to_half_its_size()
    {
        var chart = _world.Open(OrganizationTrees.Json);
        var root = chart.Transform_Root!;

        _world.Input.MoveTo(640, 300);
        _world.Input.Scroll(2);
        _world.Content.StepFrames(1);
        // Two wheel steps add 0.2, so one step is worth 0.1.
        Assert.Equal(new Vector3(1.2f), root.LocalScale);

        // Outside the panel there is no UI under the pointer, and the three steps must change
        // nothing.
        _world.Input.MoveTo(-50, -50);
        _world.Input.Scroll(3);
        _world.Content.StepFrames(1);
        Assert.Equal(new Vector3(1.2f), root.LocalScale);

        _world.Input.MoveTo(640, 300);
        for (var i = 0; i < 12; i++)
        {
            _world.Input.Scroll(-1);
            _world.Content.StepFrames(1);
            Assert.True(root.LocalScale.X > UI_Organization.MIN_VIEW_SCALE);
        }

        // Six of the twelve steps count, from 1.2 down to 0.6. The next would land on half size,
        // which is already refused, so the remaining ones have no effect.
        Assert.Equal(new Vector3(0.6f), root.LocalScale);
        for (var i = 0; i < 40; i++)
        {
            _world.Input.Scroll(1);
            _world.Content.StepFrames(1);
        }

        // 40 steps of 0.1 on top of 0.6 give 4.6: no upper limit is met on the way.
        Assert.Equal(new Vector3(4.6f), root.LocalScale);
    }

    [Fact]
    public void The_back_button_shows_on_request_and_asks_the_host_to_go_back()
    {
        var chart = _world.Open(OrganizationTrees.Json);

        _world.Events.SendEvent(QEventID.ShowBackButton, true);
        Assert.True(chart.Button_Back!.SceneObject.ActiveSelf);
        _world.Host.Clear();
        _world.Click(chart.Button_Back.RectTransform);
        Assert.Equal(new[] { "9006" }, _world.Host);

        _world.Events.SendEvent(QEventID.ShowBackButton, false);
        Assert.False(chart.Button_Back.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Bodies_that_are_no_tree_are_reported_and_leave_the_chart_as_it_is()
    {
        var chart = _world.Open(OrganizationTrees.Json);
        var drawn = chart.Content.ToList();
        _world.Content.Startup.Log.Clear();

        // Neither a string nor a number is a tree. The two events report different errors, so the
        // list also shows which handler refused which body.
        _world.Events.SendEvent(QEventID.RefreshOrganizationView, "text");
        _world.Events.SendEvent(QEventID.OpenOrganizationView, 12);

        Assert.Equal(new[] { "UI_NodeData is null!", "OrganizationTreeConfig is null!" }, _world.Errors);
        // Compares the node objects themselves, so a redraw of the same tree would fail here too.
        Assert.Equal(drawn, chart.Content);
    }

    [Fact]
    public void Closing_the_view_closes_the_chart_and_destroys_its_drawing()
    {
        var chart = _world.Open(OrganizationTrees.Json);
        var drawn = chart.Content.ToList();

        _world.Events.SendEvent(QEventID.CloseOrganizationView);
        // The destruction is checked after one more frame, which gives the closing time to finish.
        _world.Content.StepFrames(1);

        Assert.True(chart.IsDestroyed);
        Assert.All(drawn, o => Assert.True(o.IsDestroyed));
        Assert.Null(_world.View.Panel);
        Assert.Null(UIMgr.GetPanel(UI_Organization.NAME));
    }

    [Fact]
    public void A_tree_the_host_refreshes_while_the_scene_still_loads_is_the_one_the_chart_opens_with_and_the_scene_is_not_asked_again()
    {
        _world.Content.Startup.Bridge.ExecuteCommand("9000#@" + OrganizationTrees.Json);
        // Sent with no frame in between, so the refresh arrives while the scene for the first tree
        // is still loading.
        _world.Content.Startup.Bridge.ExecuteCommand("9001#@{\"organ_id\":77,\"organ\":\"Newer\"}");
        _world.Content.PumpUntil(() => _world.View.Panel is not null, "the organization chart");
        _world.Settle();

        Assert.Equal(new[] { "Newer" }, _world.Chart.Content.Select(o => o.Name));
        // Regression: the refresh asked for the scene a second time, which the scene manager refused with an error.
        Assert.Equal(1, Count(QEventID.ChangeSceneToOrganization));
        Assert.DoesNotContain(_world.Errors, e => e.StartsWith("Another scene is loading!", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("back to the overview")]
    [InlineData("another scene")]
    public void Leaving_the_chart_closes_it_and_forgets_the_selection_and_a_refresh_does_not_bring_it_back(string how)
    {
        // Regression: nothing closed the chart, so it covered the next scene and a later refresh redrew it over GIS.
        var chart = _world.Open(OrganizationTrees.Json);
        // A node is selected first, so that there is a selection to forget.
        _world.Click(((UI_Node)_world.Node(5)).Button_Node!.RectTransform);
        Assert.NotNull(_world.Manager.Selected);

        if (how == "back to the overview")
        {
            _world.Content.Startup.Bridge.ExecuteCommand("1003");
        }
        else
        {
            _world.Events.SendEvent(QEventID.ChangeSceneToGIS);
        }

        _world.Content.StepFrames(1);
        Assert.True(chart.IsDestroyed);
        Assert.Null(UIMgr.GetPanel(UI_Organization.NAME));
        Assert.Null(_world.Manager.Selected);

        // With the chart closed, a refresh must neither draw a panel nor ask for the scene; the
        // count stays at the one from the first opening.
        _world.Content.Startup.Bridge.ExecuteCommand("9001#@{\"organ_id\":77,\"organ\":\"Newer\"}");
        _world.Settle();
        Assert.Null(_world.View.Panel);
        Assert.Equal(1, Count(QEventID.ChangeSceneToOrganization));

        _world.Host.Clear();
        // Shows the lost selection where it matters: an edit request without a selected node logs
        // an error and sends the host nothing.
        _world.Events.SendEvent(QEventID.EditNodeData);
        Assert.Empty(_world.Host);
        Assert.Contains(_world.Errors, e => e.Contains("EditNodeDataRequest failed!", StringComparison.Ordinal));
    }

    [Fact]
    public void The_host_s_next_tree_opens_a_closed_chart_again()
    {
        _world.Open(OrganizationTrees.Json);
        _world.Content.Startup.Bridge.ExecuteCommand("1003");
        // A scene switch is refused while another one loads, so the return to the overview has to
        // end before the chart is asked for again.
        _world.Content.PumpUntil(() => !((SceneManager)_world.Content.Startup.Module.Framework.GetManager((int)QMgrID.Scene)!).IsLoading, "the switch to end");
        _world.Content.StepFrames(2);
        Assert.Null(_world.View.Panel);

        var chart = _world.Open("{\"organ_id\":9,\"organ\":\"Again\"}");

        Assert.True(chart.IsOpen);
        Assert.Equal(new[] { "Again" }, chart.Content.Select(o => o.Name));
        // The first opening and this one: closing the chart makes the next tree load its scene
        // again.
        Assert.Equal(2, Count(QEventID.ChangeSceneToOrganization));
    }

    [Fact]
    public void A_tree_whose_scene_switch_was_refused_while_another_scene_loaded_opens_with_the_host_s_next_tree()
    {
        var scenes = (SceneManager)_world.Content.Startup.Module.Framework.GetManager((int)QMgrID.Scene)!;
        _world.Events.SendEvent(QEventID.ChangeSceneToGIS);
        // Follows the GIS switch without a frame in between, so the scene manager is still busy
        // and refuses the organization scene.
        _world.Content.Startup.Bridge.ExecuteCommand("9000#@" + OrganizationTrees.Json);
        Assert.Contains("Another scene is loading! gis.vexel", _world.Errors);
        _world.Content.PumpUntil(() => !scenes.IsLoading, "the GIS scene");
        _world.Content.StepFrames(2);
        // The refused switch is not tried again by itself when the GIS scene has loaded.
        Assert.Null(_world.View.Panel);

        // The earlier refusal must not leave the chart waiting for a scene that never comes: a new
        // tree asks again, and its content is what gets drawn.
        _world.Content.Startup.Bridge.ExecuteCommand("9000#@{\"organ_id\":5,\"organ\":\"Later\"}");
        _world.Content.PumpUntil(() => _world.View.Panel is not null, "the organization chart");
        _world.Settle();

        Assert.Equal(new[] { "Later" }, _world.Chart.Content.Select(o => o.Name));
    }
}
