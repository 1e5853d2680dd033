using Vexel.Runtime.Logging;

namespace Vexel3D;

/// <summary>
/// The manager of the host's organization tree (manager 15000). It keeps the tree the host sent last and the node
/// the user selected, and turns the chart's edit actions into host commands carrying that node's ID: the host edits
/// its tree and sends it again. Expanding and collapsing are done here, on the tree objects, and redraw the chart.
/// The first tree opens the organization scene; every later one only redraws, until the chart is closed (by going
/// back to the overview or to another scene): then the next <see cref="QEventID.InitOrganization"/> opens it again.
/// </summary>
public class OrganizationManager : QMgrBehaviour
{
    /// <summary>The last tree received.</summary>
    protected UI_NodeData? m_Config;

    /// <summary>The tree shown; the same as <see cref="m_Config"/> after every receipt.</summary>
    protected UI_NodeData? m_CurrentRoot;

    /// <summary>The node selected last (it may belong to a tree received earlier).</summary>
    protected UI_NodeData? m_Selected;

    /// <summary>Set once the first tree has been accepted; never cleared.</summary>
    protected bool m_bInit;

    // Set when the chart is asked for, cleared when it is closed: a tree sent to open the chart opens it again
    // after it was closed, and the selection (what the edit actions act on) lives only as long as the chart.
    private bool m_bShown;

    public override int ManagerId => (int)QMgrID.Organization;

    public UI_NodeData? Config => m_Config;

    public UI_NodeData? CurrentRoot => m_CurrentRoot;

    public UI_NodeData? Selected => m_Selected;

    public bool IsInitialized => m_bInit;

    /// <summary>Whether the chart has been asked for and not closed since.</summary>
    public bool IsShown => m_bShown;

    protected override void OnAwake()
    {
        RegisterEvent(QEventID.InitOrganization, OnInitOrganization);
        RegisterEvent(QEventID.RefreshOrganizationData, OnRefreshOrganizationData);
        RegisterEvent(QEventID.SelectOrganizationNode, OnSelectOrganizationNode);
        RegisterEvent(QEventID.EditNodeData, OnEditNodeData);
        RegisterEvent(QEventID.AddSubNode, OnAddSubNode);
        RegisterEvent(QEventID.SetNodeGroup, OnSetNodeGroup);
        RegisterEvent(QEventID.RemoveSelectedNode, OnRemoveSelectedNode);
        RegisterEvent(QEventID.ShowSubNode, OnShowSubNode);
        RegisterEvent(QEventID.HideSubNode, OnHideSubNode);
        RegisterEvent(QEventID.BackPreviousNode, OnBackPreviousNode);
        RegisterEvent(QEventID.CloseOrganizationView, OnCloseOrganizationView);
    }

    /// <summary>
    /// The first node with the ID in a depth-first search of <paramref name="current"/> that visits a node, then its
    /// sub-root (with all of the sub-root's nodes), then its leaves in order. Null when there is none; an absent
    /// tree is reported as well.
    /// </summary>
    public UI_NodeData? GetNodeData(int id, UI_NodeData? current)
    {
        if (current.IsNull("GetNodeData failed!"))
        {
            return null;
        }

        return Find(id, current!);
    }

    private static UI_NodeData? Find(int id, UI_NodeData node)
    {
        if (node.organ_id == id)
        {
            return node;
        }

        if (node.subRoot is not null && Find(id, node.subRoot) is { } inGroup)
        {
            return inGroup;
        }

        if (node.leaves is null)
        {
            return null;
        }

        foreach (var leaf in node.leaves)
        {
            if (leaf is not null && Find(id, leaf) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private void OnInitOrganization(int key, QMsg msg)
    {
        if (m_bInit && m_bShown)
        {
            // The scene is open already: a new tree only redraws it.
            OnRefreshOrganizationData(key, msg);
            return;
        }

        if (!Accept(msg, out var tree))
        {
            return;
        }

        m_bInit = true;
        m_bShown = true;
        SendEvent(QEventID.ChangeSceneToOrganization, tree);
    }

    private void OnCloseOrganizationView(int key, QMsg msg)
    {
        m_bShown = false;
        m_Selected = null;
    }

    private void OnRefreshOrganizationData(int key, QMsg msg)
    {
        if (!m_bInit)
        {
            Log.Error("Organization has not been initialized!", this);
            return;
        }

        if (Accept(msg, out var tree))
        {
            SendEvent(QEventID.RefreshOrganizationView, tree);
        }
    }

    /// <summary>Reads the tree in the message's text and makes it the one shown; a text without a tree is reported and changes nothing.</summary>
    private bool Accept(QMsg msg, out UI_NodeData? tree)
    {
        tree = UI_NodeData.Parse(msg.Body as string);
        if (tree.IsNull("Organization initialize failed!"))
        {
            return false;
        }

        m_Config = tree;
        m_CurrentRoot = tree;
        return true;
    }

    private void OnSelectOrganizationNode(int key, QMsg msg)
    {
        var node = msg.Body is int id ? GetNodeData(id, m_CurrentRoot) : null;
        if (node.IsNull("SelectOrganizationNode failed!"))
        {
            return;
        }

        m_Selected = node;
    }

    private void OnEditNodeData(int key, QMsg msg) => SendSelected(APICommand.EditNodeData, "EditNodeDataRequest failed!");

    private void OnAddSubNode(int key, QMsg msg) => SendSelected(APICommand.AddSubNode, "AddSubNodeRequest failed!");

    private void OnSetNodeGroup(int key, QMsg msg) => SendSelected(APICommand.SetNodeGroup, "SetNodeGroup failed!");

    private void OnRemoveSelectedNode(int key, QMsg msg) => SendSelected(APICommand.RemoveSelectedNode, "RemoveSelectedNodeRequest failed!");

    private void OnBackPreviousNode(int key, QMsg msg) => SendEvent(QEventID.SendCommand, APICommandData.Allocate(APICommand.BackPreviousNode));

    /// <summary>Asks the host to act on the selected node; nothing is sent without a selection.</summary>
    private void SendSelected(APICommand command, string failure)
    {
        if (m_Selected.IsNull(failure))
        {
            return;
        }

        SendEvent(QEventID.SendCommand, APICommandData.Allocate(command, m_Selected!.organ_id));
    }

    private void OnShowSubNode(int key, QMsg msg) => SetExpanded(msg.Body, true, "ShowSubNode failed!");

    private void OnHideSubNode(int key, QMsg msg) => SetExpanded(msg.Body, false, "HideSubNode failed!");

    /// <summary>
    /// Expands or collapses the current tree's node with the body's ID (the body may come from an older tree, as a
    /// panel drawn before the last refresh holds one), then redraws the whole chart.
    /// </summary>
    private void SetExpanded(object? body, bool expanded, string failure)
    {
        var data = body as UI_NodeData;
        if (data.IsNull(failure))
        {
            return;
        }

        var node = GetNodeData(data!.organ_id, m_CurrentRoot);
        if (node.IsNull(failure))
        {
            return;
        }

        node!.bShowChildren = expanded;
        SendEvent(QEventID.RefreshOrganizationView, m_CurrentRoot);
    }
}
