/*
 * Checks how UI_NodeData.Parse turns the host's JSON into a tree of nodes. Parse either returns a
 * root with its leaves and subRoot filled in, or null for text it can't read, so callers test for
 * null instead of catching exceptions.
 */
namespace Vexel3D.Tests;

public sealed class UI_NodeDataTests
{
    [Fact]
    public void A_host_tree_reads_every_field_and_expands_nodes_that_do_not_say()
    {
        var tree = UI_NodeData.Parse(
            "{\"organ_id\":7,\"organ\":\"总部\",\"organ_pid\":3,\"organ_type\":4,\"organ_company\":\"C\",\"account_counts\":12,"
            + "\"bShowChildren\":false,\"leaves\":[{\"organ_id\":8}],\"subRoot\":{\"organ_id\":9}}")!;

        Assert.Equal(7, tree.organ_id);
        Assert.Equal("总部", tree.organ);
        Assert.Equal(3, tree.organ_pid);
        Assert.Equal(4, tree.organ_type);
        Assert.Equal("C", tree.organ_company);
        Assert.Equal(12, tree.account_counts);
        Assert.False(tree.bShowChildren);
        // Leaf 8 and sub-root 9 leave bShowChildren out and come back true, while the root's
        // explicit false is kept.
        Assert.True(tree.leaves![0].bShowChildren);
        Assert.Equal(9, tree.subRoot!.organ_id);
        Assert.True(tree.subRoot.bShowChildren);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("{\"organ_id\":")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"organ_id\":\"one\"}")]
    [InlineData("{\"leaves\":{}}")]
    public void Text_that_holds_no_tree_gives_none_without_throwing(string? json) => Assert.Null(UI_NodeData.Parse(json));

    [Fact]
    public void A_tree_nested_beyond_the_reader_s_depth_limit_gives_none()
    {
        // Each repeat opens an object and an array, so the text nests 400 deep; the closers
        // balance, leaving depth as the reason for null.
        var json = string.Concat(Enumerable.Repeat("{\"organ_id\":1,\"leaves\":[", 200)) + string.Concat(Enumerable.Repeat("]}", 200));

        Assert.Null(UI_NodeData.Parse(json));
    }

    [Fact]
    public void Null_entries_among_the_leaves_do_not_count_as_leaves()
    {
        Assert.False(UI_NodeData.Parse("{\"organ_id\":1,\"leaves\":[null]}")!.HasLeaves);
        Assert.True(UI_NodeData.Parse("{\"organ_id\":1,\"leaves\":[null,{\"organ_id\":2}]}")!.HasLeaves);
    }
}
