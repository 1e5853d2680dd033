/*
 * Checks how breadth and depth are counted in cells over a tree of nodes and groups, and how
 * NodeSize turns those counts into a size: the cells themselves plus one spacing between
 * neighbours. The trees come from the helpers of OrganizationTrees, and the expected sizes are
 * worked out from the three constants.
 */
using System.Numerics;
using static Vexel3D.Tests.OrganizationTrees;

namespace Vexel3D.Tests;

public sealed class OrganizationChartLayoutTests
{
    private const float W = 160f;
    private const float H = 60f;
    private const float S = 40f;

    /// <summary>
    /// A group takes no cell of its own: its sub-root's tree stands above its leaves, so the two
    /// depths add up and the wider part sets the breadth. One sub-root over three leaves is thus 3
    /// wide and 2 deep. Collapsing a group drops its leaves but not its sub-root.
    /// </summary>
    public static TheoryData<string, UI_NodeData, int, int> Shapes => new()
    {
        { "a leaf", Node(1), 1, 1 },
        { "three leaves", Node(1, Node(2), Node(3), Node(4)), 3, 2 },
        { "three leaves collapsed", Collapsed(Node(1, Node(2), Node(3), Node(4))), 1, 1 },
        { "a group with a two-leaf sub-root", Group(1, Node(2, Node(3), Node(4))), 2, 2 },
        { "a group wider below than its sub-root", Group(1, Node(2), Node(3), Node(4), Node(5)), 3, 2 },
        { "a group under a node", Node(1, Group(2, Node(3, Node(4), Node(5))), Node(6)), 3, 3 },
        { "uneven branches", Node(1, Node(2, Node(3, Node(4))), Node(5)), 2, 4 },
        { "a collapsed group keeps its sub-root", Collapsed(Group(1, Node(2, Node(3), Node(4)), Node(5))), 2, 2 },
        { "null leaves are skipped", new UI_NodeData { organ_id = 1, leaves = [null!, Node(2)] }, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Breadth_and_depth_follow_the_shape_of_the_expanded_tree(string shape, UI_NodeData tree, int breadth, int depth)
    {
        _ = shape;
        Assert.Equal(breadth, OrganizationChartLayout.Breadth(tree));
        Assert.Equal(depth, OrganizationChartLayout.Depth(tree));
        Assert.Equal(
            new Vector2((W * breadth) + (S * (breadth - 1)), (H * depth) + (S * (depth - 1))),
            OrganizationChartLayout.NodeSize(tree, new Vector2(W, H), S));
    }

    [Fact]
    public void The_worked_sizes_hold_for_a_leaf_three_leaves_a_collapse_and_a_group()
    {
        var size = new Vector2(W, H);
        Assert.Equal(size, OrganizationChartLayout.NodeSize(Node(1), size, S));
        var three = Node(1, Node(2), Node(3), Node(4));
        // 3 * 160 + 2 * 40 = 560 wide and 2 * 60 + 40 = 160 high.
        Assert.Equal(new Vector2((3 * W) + (2 * S), (2 * H) + S), OrganizationChartLayout.NodeSize(three, size, S));
        three.bShowChildren = false;
        Assert.Equal(size, OrganizationChartLayout.NodeSize(three, size, S));
        Assert.Equal(new Vector2((2 * W) + S, (2 * H) + S), OrganizationChartLayout.NodeSize(Group(1, Node(2, Node(3), Node(4))), size, S));
    }
}
