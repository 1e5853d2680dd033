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

    // Set when a switch to the organization scene is asked for, cleared when the chart is closed: a chart that was
    // closed is not brought back by a tree that only refreshes it.
    private bool m_bWanted;

    // Set from the scene's opening until the panel is there (its template may take frames to load).
    private bool m_bOpening;

    public override int ManagerId => (int)QMgrID.Organization;

    public UI_NodeData? Config => m_Config;

    public UI_Organization? Panel => m_Panel;

    protected override void OnAwake()
    {
        RegisterEvent(QEventID.ChangeSceneToOrganization, OnChangeSceneToOrganization);
        RegisterEvent(QEventID.OpenOrganizationView, OnOpenOrganizationView);
        RegisterEvent(QEventID.CloseOrganizationView, OnCloseOrganizationView);
        RegisterEvent(QEventID.RefreshOrganizationView, OnRefreshOrganizationView);
        RegisterEvent(QEventID.ShowOrganizationNodeMenu, OnShowOrganizationNodeMenu);
        RegisterEvent(QEventID.ShowOrganizationNodeGroupMenu, OnShowOrganizationNodeGroupMenu);
        RegisterEvent(QEventID.HideOrganizationNodeMenu, OnHideOrganizationNodeMenu);
        RegisterEvent(QEventID.ShowBackButton, OnShowBackButton);
    }

    // Heard after the scene manager, which is registered first: the switch has been started or refused by now.
    private void OnChangeSceneToOrganization(int key, QMsg msg) => m_bWanted = true;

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
        m_bWanted = true;
        m_bOpening = true;
        UIMgr.OpenPanel(UI_Organization.NAME, tree, UILevel.Common, OnPanelOpened);
    }

    private void OnPanelOpened(IPanel panel)
    {
        m_bOpening = false;
        m_Panel = panel as UI_Organization;
        if (m_PendingTree is not null && m_Panel is not null)
        {
            // A tree that came while the panel's template loaded is newer than the one it opened with.
            m_Config = m_PendingTree;
            m_Panel.Refresh(m_PendingTree);
        }

        m_PendingTree = null;
        SendEvent(QEventID.LoadingFinish);
    }

    private void OnCloseOrganizationView(int key, QMsg msg)
    {
        m_Config = null;
        m_PendingTree = null;
        m_Panel = null;
        m_bWanted = false;
        m_bOpening = false;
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

        if (!m_bWanted)
        {
            // The chart was closed (back to the overview, another scene): a new tree is kept, not shown.
            return;
        }

        // The chart is wanted but not open. While its scene loads or its panel opens, it opens with this tree. Else
        // the switch to it was refused (another scene was loading) or failed, and the manager, which has its tree,
        // will not ask again: this is the one case to ask once more.
        m_PendingTree = tree;
        if (m_bOpening || SceneLoading == SceneManager.SCENE_ORGANIZATION)
        {
            return;
        }

        SendEvent(QEventID.ChangeSceneToOrganization, tree);
    }

    private static string? SceneLoading => (XFramework.Instance.GetManager((int)QMgrID.Scene) as SceneManager)?.LoadingSceneName;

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
