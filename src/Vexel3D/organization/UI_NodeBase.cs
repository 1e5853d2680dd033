using Vexel.Runtime.Logging;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// What node and group panels of the organization chart share: the name, the expand and collapse buttons, the row
/// that receives the child nodes and the connector up to the parent. Panels are cloned from a template and bound by
/// field name when the chart is drawn, and live until the next redraw, which replaces all of them. The face button
/// selects the node and asks the chart for the context menu beside it. Main thread only.
/// </summary>
public abstract class UI_NodeBase : UIPanel
{
    public Image? Image_BG;
    public UiLineRenderer? LineRenderer_Line;
    public Text? Text_Name;
    public Button? Button_ShowChildren;
    public Button? Button_HideChildren;
    public HorizontalLayoutGroup? LayoutGroup_Children;

    protected UI_NodeData? m_Data;

    protected bool m_bShowChildren = true;

    /// <summary>The node shown, or null when the panel was given something else.</summary>
    public UI_NodeData? Data => m_Data;

    /// <summary>The node's face: clicking it selects the node.</summary>
    public abstract Button? Face { get; }

    /// <summary>
    /// Whether the node's leaves are shown. Setting it asks the organization manager to expand or collapse the node;
    /// the manager then has the whole chart redrawn, which replaces this panel.
    /// </summary>
    public bool bShowChildren
    {
        get => m_bShowChildren;
        set
        {
            SendEvent(value ? QEventID.ShowSubNode : QEventID.HideSubNode, m_Data);
            m_bShowChildren = value;
        }
    }

    /// <summary>The error logged when the panel is given no node.</summary>
    protected abstract string NullDataError { get; }

    /// <summary>The event asking the chart for the context menu beside the face.</summary>
    protected abstract QEventID MenuEvent { get; }

    protected override void OnInit(IUIData? uiData)
    {
        if (uiData is not UI_NodeData data)
        {
            m_Data = null;
            Log.Error(NullDataError, this);
            return;
        }

        m_Data = data;
        var hasLeaves = data.HasLeaves;
        if (hasLeaves)
        {
            m_bShowChildren = data.bShowChildren;
        }

        ChartWidgets.SetActive(Button_ShowChildren, hasLeaves && !m_bShowChildren);
        ChartWidgets.SetActive(Button_HideChildren, hasLeaves && m_bShowChildren);
        if (Text_Name)
        {
            Text_Name!.Value = data.organ ?? string.Empty;
        }

        OnShowData(data);
        ChartWidgets.SetActive(LineRenderer_Line, false);
    }

    /// <summary>Shows what only this kind of panel shows of the node.</summary>
    protected virtual void OnShowData(UI_NodeData data)
    {
    }

    protected override void RegisterUIEvent()
    {
        ChartWidgets.Wire(Face, OnFaceClicked);
        ChartWidgets.Wire(Button_ShowChildren, OnShowChildrenClicked);
        ChartWidgets.Wire(Button_HideChildren, OnHideChildrenClicked);
    }

    /// <summary>Draws the connector to the parent's target rectangle and shows it.</summary>
    public void SetLine(RectTransform? target)
    {
        if (!LineRenderer_Line || target.IsNull("SetLine failed!"))
        {
            return;
        }

        NodeConnector.Draw(LineRenderer_Line!, target!);
    }

    private void OnFaceClicked()
    {
        if (m_Data is null)
        {
            return;
        }

        SendEvent(QEventID.SelectOrganizationNode, m_Data.organ_id);
        SendEvent(MenuEvent, Face!.RectTransform);
    }

    private void OnShowChildrenClicked()
    {
        SendEvent(QEventID.HideOrganizationNodeMenu);
        bShowChildren = true;
    }

    private void OnHideChildrenClicked()
    {
        SendEvent(QEventID.HideOrganizationNodeMenu);
        bShowChildren = false;
    }

    protected override void OnClose()
    {
    }
}
