/*
 * Checks the OrganizationManager by itself, with the scene manager and the organization view taken
 * out of a started module. Commands from the host go in through the bridge and events through the
 * recorder. What comes out is read in three places: the recorder's events, the messages to the
 * host and the error log. The tests cover how a tree is accepted or refused, how nodes are found
 * by ID, and how selection, edit requests and collapsing act on the current tree.
 */
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel3D.Tests;

public sealed class OrganizationManagerTests : IDisposable
{
    private readonly ModuleWorld _module = new(startModule: true);
    private readonly Recorder _events;

    public OrganizationManagerTests()
    {
        // The manager alone: the scene switch and the chart it asks for are tested with the chart.
        EngineObject.DestroyImmediate(_module.Framework.GetManager((int)QMgrID.Scene));
        // Single also makes the setup fail if the module does not hold exactly one such view.
        EngineObject.DestroyImmediate(_module.Framework.Views.Values.OfType<OrganizationView>().Single());
        // The recorder keeps only the events it is told to hear, so the selection and edit events
        // that the tests send through it do not turn up in its list.
        _events = new SceneObject("Recorder").AddComponent<Recorder>();
        _events.Hear(QEventID.ChangeSceneToOrganization);
        _events.Hear(QEventID.RefreshOrganizationView);
        // Starting the module may already have produced messages, and the tests compare whole
        // lists.
        _module.Host.Messages.Clear();
        _module.Log.Clear();
    }

    public void Dispose() => _module.Dispose();

    private OrganizationManager Manager => (OrganizationManager)_module.Framework.GetManager((int)QMgrID.Organization)!;

    private IReadOnlyList<string> Errors => _module.Log.Messages(LogLevel.Error);

    private void Host(string message) => _module.Bridge.ExecuteCommand(message);

    private void Send(QEventID id, object? body = null) => _events.SendEvent(id, body);

    [Fact]
    public void The_first_tree_opens_the_organization_scene_with_it()
    {
        Host("9000#@" + OrganizationTrees.Json);

        var (id, body) = Assert.Single(_events.Received);
        Assert.Equal((int)QEventID.ChangeSceneToOrganization, id);
        // The event carries the manager's own tree object, so a change to its expansion states is
        // seen by whoever received it.
        Assert.Same(Manager.CurrentRoot, body);
        Assert.Same(Manager.Config, Manager.CurrentRoot);
        Assert.True(Manager.IsInitialized);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_second_InitOrganization_redraws_with_the_new_tree_and_does_not_load_the_scene_again()
    {
        Host("9000#@" + OrganizationTrees.Json);
        Host("9000#@{\"organ_id\":42}");

        // Only the first tree asks for the scene; with a tree already set, the same command leads
        // to a refresh.
        Assert.Equal(
            new[] { (int)QEventID.ChangeSceneToOrganization, (int)QEventID.RefreshOrganizationView },
            _events.Ids);
        Assert.Equal(42, ((UI_NodeData)_events.Received[1].Body!).organ_id);
        Assert.Equal(42, Manager.CurrentRoot!.organ_id);
    }

    [Fact]
    public void RefreshOrganizationData_before_any_tree_is_refused()
    {
        // 9001 only replaces a tree, so even a well-formed one is refused until 9000 has brought
        // the first.
        Host("9001#@" + OrganizationTrees.Json);

        Assert.Equal(new[] { "Organization has not been initialized!" }, Errors);
        Assert.Empty(_events.Received);
        Assert.Null(Manager.CurrentRoot);
    }

    /// <summary>
    /// The cases are no body, an empty body, a JSON null and broken JSON. They all end in the same
    /// message, and the manager stays uninitialized, so a later 9000 still counts as the first.
    /// </summary>
    [Theory]
    [InlineData("9000")]
    [InlineData("9000#@")]
    [InlineData("9000#@null")]
    [InlineData("9000#@{broken")]
    public void A_first_tree_that_is_missing_or_malformed_is_reported_and_opens_nothing(string message)
    {
        Host(message);

        Assert.Equal(new[] { "UI_NodeData is null! Organization initialize failed!" }, Errors);
        Assert.Empty(_events.Received);
        Assert.False(Manager.IsInitialized);
    }

    [Fact]
    public void A_malformed_refresh_keeps_the_tree_shown()
    {
        Host("9000#@" + OrganizationTrees.Json);
        var shown = Manager.CurrentRoot;

        Host("9001#@[not a tree");

        // A refresh that cannot be read reports the same text as a failed first tree.
        Assert.Equal(new[] { "UI_NodeData is null! Organization initialize failed!" }, Errors);
        Assert.Same(shown, Manager.CurrentRoot);
        // The one event is the scene change from the first tree, so the failed refresh sent none.
        Assert.Single(_events.Received);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    [InlineData(6, 6)]
    [InlineData(7, 7)]
    [InlineData(8, 8)]
    public void Selection_finds_nodes_in_leaves_sub_roots_and_their_leaves(int id, int expected)
    {
        // The IDs reach the root, a plain leaf, the group's sub-root and nodes below the group.
        Host("9000#@" + OrganizationTrees.Json);

        Send(QEventID.SelectOrganizationNode, id);

        Assert.Equal(expected, Manager.Selected!.organ_id);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_search_enters_a_group_s_sub_root_before_its_leaves()
    {
        // The same ID 9 once inside the group's sub-root and once among its leaves (which come first in the text).
        var tree = OrganizationTrees.Group(1, OrganizationTrees.Node(2, Named(9, "inside")), Named(9, "below"));

        // GetNodeData searches the tree it is handed, so no host command is needed first.
        Assert.Equal("inside", Manager.GetNodeData(9, tree)!.organ);
    }

    [Fact]
    public void Duplicate_IDs_select_and_collapse_only_the_first_in_search_order()
    {
        Host("9000#@{\"organ_id\":1,\"leaves\":[{\"organ_id\":2,\"organ\":\"first\",\"leaves\":[{\"organ_id\":3}]},{\"organ_id\":2,\"organ\":\"second\",\"leaves\":[{\"organ_id\":4}]}]}");

        Send(QEventID.SelectOrganizationNode, 2);
        // The body is a new object with nothing but the ID, so the node to collapse is found by ID
        // and not by reference.
        Send(QEventID.HideSubNode, new UI_NodeData { organ_id = 2 });

        Assert.Equal("first", Manager.Selected!.organ);
        Assert.False(Manager.CurrentRoot!.leaves![0].bShowChildren);
        // The second node with ID 2 keeps its state, because the search stops at the first match.
        Assert.True(Manager.CurrentRoot.leaves[1].bShowChildren);
    }

    [Fact]
    public void An_unknown_ID_is_reported_and_keeps_the_previous_selection()
    {
        Host("9000#@" + OrganizationTrees.Json);
        Send(QEventID.SelectOrganizationNode, 4);

        Send(QEventID.SelectOrganizationNode, 99);

        // A failed search must not clear the selection, or the next edit would have no node to
        // name.
        Assert.Equal(4, Manager.Selected!.organ_id);
        Assert.Equal(new[] { "UI_NodeData is null! SelectOrganizationNode failed!" }, Errors);
    }

    [Fact]
    public void Selecting_before_any_tree_reports_the_missing_tree_and_the_failed_selection()
    {
        Send(QEventID.SelectOrganizationNode, 1);

        Assert.Null(Manager.Selected);
        // Two errors are expected in this order: first the search finds no tree, then the
        // selection finds no node.
        Assert.Equal(new[] { "UI_NodeData is null! GetNodeData failed!", "UI_NodeData is null! SelectOrganizationNode failed!" }, Errors);
    }

    [Theory]
    [InlineData(QEventID.EditNodeData, "9002#@5")]
    [InlineData(QEventID.AddSubNode, "9003#@5")]
    [InlineData(QEventID.SetNodeGroup, "9004#@5")]
    [InlineData(QEventID.RemoveSelectedNode, "9005#@5")]
    public void Edit_actions_ask_the_host_about_the_selected_node(QEventID action, string expected)
    {
        Host("9000#@" + OrganizationTrees.Json);
        Send(QEventID.SelectOrganizationNode, 5);
        // Clearing after the selection leaves only the message of the edit action to compare.
        _module.Host.Messages.Clear();

        // The event has no body; the ID in the message comes from the manager's selection.
        Send(action);

        Assert.Equal(new[] { expected }, _module.Host.Messages);
    }

    [Theory]
    [InlineData(QEventID.EditNodeData, "EditNodeDataRequest failed!")]
    [InlineData(QEventID.AddSubNode, "AddSubNodeRequest failed!")]
    [InlineData(QEventID.SetNodeGroup, "SetNodeGroup failed!")]
    [InlineData(QEventID.RemoveSelectedNode, "RemoveSelectedNodeRequest failed!")]
    public void Edit_actions_without_a_selection_are_reported_and_not_sent(QEventID action, string note)
    {
        // A tree is loaded on purpose, so the missing selection is the only reason for the
        // refusal.
        Host("9000#@" + OrganizationTrees.Json);
        _module.Host.Messages.Clear();

        Send(action);

        Assert.Empty(_module.Host.Messages);
        Assert.Equal(new[] { "UI_NodeData is null! " + note }, Errors);
    }

    [Fact]
    public void BackPreviousNode_is_sent_without_data_even_without_a_selection()
    {
        Send(QEventID.BackPreviousNode);

        // No tree was loaded either, so this request depends on no state of the manager.
        Assert.Equal(new[] { "9006" }, _module.Host.Messages);
    }

    [Fact]
    public void After_a_refresh_the_selection_is_the_node_of_the_old_tree_and_edits_still_name_it()
    {
        Host("9000#@" + OrganizationTrees.Json);
        Send(QEventID.SelectOrganizationNode, 4);
        var selected = Manager.Selected;
        // The same text is read into new objects, so node 4 now exists twice: in the old tree,
        // still selected, and in the current one.
        Host("9001#@" + OrganizationTrees.Json);
        _module.Host.Messages.Clear();

        Send(QEventID.EditNodeData);

        Assert.Same(selected, Manager.Selected);
        Assert.NotSame(selected, Manager.GetNodeData(4, Manager.CurrentRoot));
        // The request carries just the ID, so a selection from the old tree still names the right
        // node to the host.
        Assert.Equal(new[] { "9002#@4" }, _module.Host.Messages);
    }

    [Fact]
    public void Collapsing_through_an_object_of_an_older_tree_acts_on_the_current_tree_and_redraws_it()
    {
        Host("9000#@" + OrganizationTrees.Json);
        // This stands for a node drawn before the refresh whose button is clicked after it.
        var old = Manager.GetNodeData(2, Manager.CurrentRoot)!;
        Host("9001#@" + OrganizationTrees.Json);
        _events.Received.Clear();

        Send(QEventID.HideSubNode, old);

        // The old object serves only as a source of the ID; the state changes on the node with
        // that ID in the current tree.
        Assert.True(old.bShowChildren);
        Assert.False(Manager.GetNodeData(2, Manager.CurrentRoot)!.bShowChildren);
        // One refresh with the whole current tree follows the collapse, and that is what redraws
        // the chart.
        var (id, body) = Assert.Single(_events.Received);
        Assert.Equal((int)QEventID.RefreshOrganizationView, id);
        Assert.Same(Manager.CurrentRoot, body);

        Send(QEventID.ShowSubNode, old);
        Assert.True(Manager.GetNodeData(2, Manager.CurrentRoot)!.bShowChildren);
    }

    [Theory]
    [InlineData(QEventID.ShowSubNode, "ShowSubNode failed!")]
    [InlineData(QEventID.HideSubNode, "HideSubNode failed!")]
    public void Expanding_with_a_wrong_body_or_an_unknown_node_is_reported_and_redraws_nothing(QEventID action, string note)
    {
        Host("9000#@" + OrganizationTrees.Json);
        _events.Received.Clear();

        // A body of the wrong type and a node that is not in the tree are reported with the same
        // text, once each.
        Send(action, "not a node");
        Send(action, new UI_NodeData { organ_id = 99 });

        Assert.Empty(_events.Received);
        Assert.Equal(new[] { "UI_NodeData is null! " + note, "UI_NodeData is null! " + note }, Errors);
    }

    [Fact]
    public void A_new_tree_from_the_host_starts_with_the_expansion_states_it_carries()
    {
        Host("9000#@" + OrganizationTrees.Json);
        // This collapse is stored only in the current tree's objects, so the next tree from the
        // host overrides it.
        Send(QEventID.HideSubNode, new UI_NodeData { organ_id = 2 });

        Host("9001#@" + OrganizationTrees.Json);

        Assert.True(Manager.GetNodeData(2, Manager.CurrentRoot)!.bShowChildren);
    }

    /// <summary>
    /// Makes a leaf with a name, so that nodes sharing an ID can be told apart.
    /// </summary>
    private static UI_NodeData Named(int id, string name) => new() { organ_id = id, organ = name };
}
