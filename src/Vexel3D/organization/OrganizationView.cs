using Vexel.Runtime.Logging;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// The view of the organization chart (organization block). It opens the chart panel when the organization scene
/// has loaded and hands it the trees to redraw and the menu requests of the node panels. Main thread only; the panel
/// comes in a later frame when its template has to be loaded.
/// </summary>
public class OrganizationView : QViewBehaviour
{
    /// <summary>The tree shown.</summary>
    protected UI_NodeData? m_Config;

    /// <summary>The open chart panel, or null.</summary>
    protected UI_Organization? m_Panel;

    // A tree that came while no panel was open (the scene still loading): the panel opens with it, as it is newer
    // than the tree the scene switch began with.
    private UI_NodeData? m_PendingTree;

    public override int ManagerId => (int)QMgrID.Organization;

    public UI_NodeData? Config => m_Config;

    public UI_Organization? Panel => m_Panel;

    protected override void OnAwake()
    {
        RegisterEvent(QEventID.OpenOrganizationView, OnOpenOrganizationView);
        RegisterEvent(QEventID.CloseOrganizationView, OnCloseOrganizationView);
        RegisterEvent(QEventID.RefreshOrganizationView, OnRefreshOrganizationView);
        RegisterEvent(QEventID.ShowOrganizationNodeMenu, OnShowOrganizationNodeMenu);
        RegisterEvent(QEventID.ShowOrganizationNodeGroupMenu, OnShowOrganizationNodeGroupMenu);
        RegisterEvent(QEventID.HideOrganizationNodeMenu, OnHideOrganizationNodeMenu);
        RegisterEvent(QEventID.ShowBackButton, OnShowBackButton);
    }

    private void OnOpenOrganizationView(int key, QMsg msg)
    {
        if (msg.Body is not UI_NodeData tree)
        {
            Log.Error("OrganizationTreeConfig is null!", this);
            return;
        }

        if (m_PendingTree is not null)
        {
            tree = m_PendingTree;
            m_PendingTree = null;
        }

        m_Config = tree;
        UIMgr.OpenPanel(UI_Organization.NAME, tree, UILevel.Common, OnPanelOpened);
    }

    private void OnPanelOpened(IPanel panel)
    {
        m_Panel = panel as UI_Organization;
        SendEvent(QEventID.LoadingFinish);
    }

    private void OnCloseOrganizationView(int key, QMsg msg)
    {
        m_Config = null;
        m_PendingTree = null;
        m_Panel = null;
        UIMgr.ClosePanel(UI_Organization.NAME);
    }

    private void OnRefreshOrganizationView(int key, QMsg msg)
    {
        var tree = msg.Body as UI_NodeData;
        if (tree.IsNull())
        {
            return;
        }

        m_Config = tree;
        if (OpenPanel is { } panel)
        {
            panel.Refresh(tree);
            return;
        }

        // No chart is open: either the organization scene is still loading, and the chart will open with this tree,
        // or the switch to it never happened (it was refused while another scene loaded) and the manager, which
        // has its tree, will not ask again. Asking once more opens the chart in the second case; in the first the
        // scene manager refuses the repeat and the load under way goes on.
        m_PendingTree = tree;
        SendEvent(QEventID.ChangeSceneToOrganization, tree);
    }

    private void OnShowOrganizationNodeMenu(int key, QMsg msg) => OpenPanel?.ShowMenu(msg.Body as RectTransform, isGroup: false);

    private void OnShowOrganizationNodeGroupMenu(int key, QMsg msg) => OpenPanel?.ShowMenu(msg.Body as RectTransform, isGroup: true);

    private void OnHideOrganizationNodeMenu(int key, QMsg msg) => OpenPanel?.HideMenu();

    private void OnShowBackButton(int key, QMsg msg)
    {
        if (msg.Body is bool show)
        {
            OpenPanel?.ShowBackButton(show);
        }
    }

    // The panel as long as it is alive: one closed by anything else (all panels closed at once) is forgotten.
    private UI_Organization? OpenPanel
    {
        get
        {
            if (m_Panel && m_Panel!.IsOpen)
            {
                return m_Panel;
            }

            m_Panel = null;
            return null;
        }
    }
}
