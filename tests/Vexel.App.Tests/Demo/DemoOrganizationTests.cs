/*
 * Checks the demo organization tree and the edits the module can ask for. Each edit goes to
 * AnswerTo as a command with a node ID, and an accepted one returns the whole refreshed tree as
 * JSON behind "9001#@"; null means that nothing was changed or recognised. The helpers parse that
 * answer and search it. Edits build up in one organization, so the order of calls within a test
 * matters.
 */
using Vexel.App.Demo;
using Vexel3D;

namespace Vexel.App.Tests.Demo;

public sealed class DemoOrganizationTests
{
    /// <summary>
    /// Fresh for each test, as xUnit makes a new instance, so edits and their undo history do not
    /// carry over.
    /// </summary>
    private readonly DemoOrganization _organization = new();

    /// <summary>
    /// For edits that must succeed: it fails the test on a null answer, then cuts off the command
    /// prefix and parses the rest. Refused edits are checked on AnswerTo directly.
    /// </summary>
    private UI_NodeData Answer(APICommand command, string data = "")
    {
        var answer = _organization.AnswerTo(command, data);
        Assert.NotNull(answer);
        Assert.StartsWith("9001#@", answer);
        var tree = UI_NodeData.Parse(answer!["9001#@".Length..]);
        Assert.NotNull(tree);
        return tree!;
    }

    /// <summary>
    /// Searches depth first: the node itself, then its sub root, then its leaves. The leaves are
    /// searched lazily and the search ends at the first match; null means the ID is nowhere in the
    /// tree.
    /// </summary>
    private static UI_NodeData? Find(UI_NodeData node, int id)
    {
        if (node.organ_id == id)
        {
            return node;
        }

        return (node.subRoot is null ? null : Find(node.subRoot, id))
            ?? node.leaves?.Select(l => Find(l, id)).FirstOrDefault(n => n is not null);
    }

    /// <summary>
    /// A group's sub root hangs beside its leaves, not among them, so both have to be followed to
    /// reach the whole tree.
    /// </summary>
    private static IEnumerable<UI_NodeData> All(UI_NodeData node) =>
        new[] { node }.Concat(node.subRoot is null ? [] : All(node.subRoot)).Concat(node.leaves?.SelectMany(All) ?? []);

    [Fact]
    public void The_demo_tree_has_several_levels_every_node_kind_a_group_with_a_sub_root_and_a_collapsed_branch()
    {
        var tree = UI_NodeData.Parse(_organization.Json)!;
        var nodes = All(tree).ToList();

        // Types 0 to 7 must all occur. Order is needed because Distinct yields them as the walk
        // meets them.
        Assert.Equal(Enumerable.Range(0, 8), nodes.Select(n => n.organ_type).Distinct().Order());
        Assert.Contains(nodes, n => n.subRoot is { leaves.Count: > 0 } && n.leaves is { Count: > 0 });
        Assert.Contains(nodes, n => !n.bShowChildren && n.leaves is { Count: > 0 });
        Assert.True(OrganizationChartLayout.Depth(tree) >= 4);
        // IDs must be unique, since the edit commands name their node by ID alone.
        Assert.Equal(nodes.Count, nodes.Select(n => n.organ_id).Distinct().Count());
        Assert.DoesNotContain("HasLeaves", _organization.Json);
    }

    [Fact]
    public void The_demo_tree_opens_on_the_dataset_s_company_and_its_two_sections()
    {
        var tree = UI_NodeData.Parse(_organization.Json)!;

        Assert.Equal(DemoData.ORGAN_NODE, tree.organ_id);
        Assert.Equal(new[] { 101, 102 }, tree.leaves!.Select(l => l.organ_id));
    }

    [Fact]
    public void Editing_a_node_renames_it_and_editing_it_again_restores_the_name()
    {
        var renamed = Answer(APICommand.EditNodeData, "1012");
        Assert.Equal("安全质量部（已修改）", Find(renamed, 1012)!.organ);

        // The second edit works on the already renamed tree, so the marker is taken off again and
        // not added twice.
        Assert.Equal("安全质量部", Find(Answer(APICommand.EditNodeData, "1012"), 1012)!.organ);
    }

    [Fact]
    public void Adding_puts_a_new_child_with_a_fresh_ID_below_the_node_and_expands_it()
    {
        var tree = Answer(APICommand.AddSubNode, "102");

        var section = Find(tree, 102)!;
        // Without expanding, the new child would be hidden below a collapsed node.
        Assert.True(section.bShowChildren);
        var added = section.leaves![^1];
        Assert.Equal(102, added.organ_pid);
        // Single fails if the new ID was already in use anywhere in the tree.
        Assert.Single(All(tree), n => n.organ_id == added.organ_id);
    }

    [Fact]
    public void Regrouping_wraps_the_node_in_a_new_group_in_its_place_and_a_group_is_not_wrapped_again()
    {
        var tree = Answer(APICommand.SetNodeGroup, "1011");

        // Node 1011 was the first leaf of 101; the new group now has that place and holds 1011 as
        // its sub root.
        var group = Find(tree, 101)!.leaves![0];
        Assert.Equal(1011, group.subRoot!.organ_id);
        // Both the group and the node it frames are refused. LastChange then tells of the later
        // attempt, the one on 1011.
        Assert.Null(_organization.AnswerTo(APICommand.SetNodeGroup, group.organ_id.ToString()));
        Assert.Null(_organization.AnswerTo(APICommand.SetNodeGroup, "1011"));
        Assert.Equal("Node 1011 is framed by group " + group.organ_id + " already", _organization.LastChange);
    }

    [Fact]
    public void Removing_takes_the_node_out_and_removing_a_sub_root_takes_its_group_while_the_root_stays()
    {
        Assert.Null(Find(Answer(APICommand.RemoveSelectedNode, "1013"), 1013));
        // Node 201 is the sub root of group 200, so the search is for 200: the group must not stay
        // behind without it.
        Assert.Null(Find(Answer(APICommand.RemoveSelectedNode, "201"), 200));
        Assert.Null(_organization.AnswerTo(APICommand.RemoveSelectedNode, "1"));
    }

    [Fact]
    public void Going_back_undoes_the_last_changes_in_turn_and_says_so_when_there_is_none()
    {
        // Two edits need two steps back, the latest first. The JSON text is compared whole, so
        // each step must restore the tree exactly, and a third step finds the history empty.
        var original = _organization.Json;
        Answer(APICommand.RemoveSelectedNode, "1013");
        var afterFirst = _organization.Json;
        Answer(APICommand.AddSubNode, "1");

        Answer(APICommand.BackPreviousNode);
        Assert.Equal(afterFirst, _organization.Json);
        Answer(APICommand.BackPreviousNode);
        Assert.Equal(original, _organization.Json);
        Assert.Null(_organization.AnswerTo(APICommand.BackPreviousNode, string.Empty));
        Assert.Equal("Nothing to go back to", _organization.LastChange);
    }

    /// <summary>
    /// Covers an ID that is not in the tree, text that is no number, empty data, and a command that
    /// is not about the organization.
    /// </summary>
    [Theory]
    [InlineData(APICommand.EditNodeData, "99999")]
    [InlineData(APICommand.EditNodeData, "abc")]
    [InlineData(APICommand.EditNodeData, "")]
    [InlineData(APICommand.LoadFinish, "1")]
    public void Commands_about_no_node_of_the_tree_or_of_another_kind_get_no_answer(APICommand command, string data) =>
        Assert.Null(_organization.AnswerTo(command, data));

    [Fact]
    public void The_host_answers_an_edit_command_from_the_module_with_the_refreshed_tree()
    {
        // The same edit through the host: the module's 9003 command goes to the organization, and
        // the answer waits in the host's queue like any other.
        var host = new DemoHost("http://127.0.0.1:1/VNTP", DemoData.UserJson);

        host.Call(APIManager.EXECUTE_COMMAND_FUNCTION_NAME, "9003#@1");

        Assert.True(host.TryTake(out var message));
        Assert.Equal("9001#@" + host.Organization.Json, message);
    }
}
