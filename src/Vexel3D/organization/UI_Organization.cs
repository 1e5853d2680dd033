// Kept whole: one panel's widgets and handlers (drawing, panning, zoom, context menu) bound by field name
// to one template; the layout maths lives in OrganizationChartLayout.
using System.Collections;
using System.Numerics;
using Vexel.Runtime.Input;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Tasks;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// The organization chart: the tree drawn as node and group panels under <see cref="Transform_Root"/>, each child row
/// placed by its node's horizontal layout group and joined to its parent by a curve, which is drawn once layout has
/// placed every node (at the end of the frame of the drawing). Dragging the background pans the chart, the mouse
/// wheel over the UI scales it, and a context menu beside the selected node offers the edit actions, which go to the
/// organization manager. Every redraw replaces all node panels; panning and scaling stay until reset. Main thread only.
/// </summary>
public class UI_Organization : UIPanel
{
    public const string NAME = "UI_Organization";

    /// <summary>Factor on drag deltas.</summary>
    public const float SENSITIVITY_DRAG = 1f;

    /// <summary>The chart's scale stays above this.</summary>
    public const float MIN_VIEW_SCALE = 0.5f;

    /// <summary>Where the node template keeps its row of children, whose spacing is the chart's spacing.</summary>
    public const string CHILDREN_ROW_PATH = "Button_Node/LayoutGroup_Children";

    /// <summary>Scales are kept to this many decimals, so wheel steps of a tenth land on tenths and do not drift.</summary>
    private const int SCALE_DECIMALS = 4;

    // The templates are plain nodes of the panel; the node panels are bound on each copy.
    public RectTransform? UI_Node;
    public RectTransform? UI_NodeGroup;
    public Button? Button_Back;
    public Button? Button_Reset;
    public Button? Button_BG;
    public VerticalLayoutGroup? LayoutGroup_Menu;
    public Button? Button_Edit;
    public Button? Button_Add;
    public Button? Button_Group;
    public Button? Button_Remove;
    public RectTransform? Transform_Root;

    protected UI_NodeData? m_Config;
    protected readonly List<SceneObject> m_ListContent = new();
    protected readonly Dictionary<RectTransform, RectTransform> m_DictLine = new();
    protected bool m_bInit;
    protected SceneObject? m_TemplateNode;
    protected SceneObject? m_TemplateNodeGroup;
    protected Vector2 m_TemplateNodeSizeDelta;
    protected float m_TemplateNodeSpacingX;

    public UI_NodeData? Config => m_Config;

    public bool IsOpen => m_bInit;

    /// <summary>Every node object of the current drawing, in the order they were made.</summary>
    public IReadOnlyList<SceneObject> Content => m_ListContent;

    /// <summary>The connectors of the current drawing: a child node's rectangle to the rectangle its curve ends at.</summary>
    public IReadOnlyDictionary<RectTransform, RectTransform> Lines => m_DictLine;

    public Vector2 TemplateNodeSize => m_TemplateNodeSizeDelta;

    public float TemplateNodeSpacing => m_TemplateNodeSpacingX;

    public bool IsMenuShown => LayoutGroup_Menu && LayoutGroup_Menu!.SceneObject.ActiveSelf;

    // ---- Opening and closing ----

    protected override void OnInit(IUIData? uiData)
    {
        if (UI_Node)
        {
            m_TemplateNode = UI_Node!.SceneObject;
            m_TemplateNode.SetActive(false);
            m_TemplateNodeSizeDelta = UI_Node.SizeDelta;
            var row = UI_Node.Find(CHILDREN_ROW_PATH)?.SceneObject.GetComponent<HorizontalLayoutGroup>();
            m_TemplateNodeSpacingX = row?.Spacing ?? 0f;
        }

        if (UI_NodeGroup)
        {
            m_TemplateNodeGroup = UI_NodeGroup!.SceneObject;
            m_TemplateNodeGroup.SetActive(false);
        }

        ChartWidgets.SetActive(Button_Back, false);
        HideMenu();
    }

    protected override void RegisterUIEvent()
    {
        if (Button_BG)
        {
            var listener = EventTriggerListener.Get(Button_BG!.SceneObject);
            listener.onDown = _ => HideMenu();
            listener.onDrag = (_, delta) => Pan(delta);
        }

        ChartWidgets.Wire(Button_Back, OnBack);
        ChartWidgets.Wire(Button_Reset, ResetView);
        ChartWidgets.Wire(Button_Edit, OnEdit);
        ChartWidgets.Wire(Button_Add, OnAdd);
        ChartWidgets.Wire(Button_Group, OnGroup);
        ChartWidgets.Wire(Button_Remove, OnRemove);
    }

    protected override void OnOpen(IUIData? uiData)
    {
        m_Config = uiData as UI_NodeData;
        Refresh(m_Config);
        m_bInit = true;
    }

    protected override void OnClose()
    {
        m_TemplateNode = null;
        m_TemplateNodeGroup = null;
        m_Config = null;
        ClearDrawing();
        m_bInit = false;
    }

    // ---- Drawing ----

    /// <summary>Redraws the chart with the tree; a missing tree is reported and the drawing left as it is.</summary>
    public void Refresh(UI_NodeData? tree)
    {
        if (tree.IsNull())
        {
            return;
        }

        // The same tree drawn again is an expand or a collapse, which changes the chart's size; a new tree from the
        // host keeps the user's pan and zoom.
        var refit = ReferenceEquals(m_Config, tree);
        m_Config = tree;
        ClearDrawing();
        if (Transform_Root.IsNull("Refresh failed!"))
        {
            return;
        }

        var root = CreateNode(tree!, Transform_Root!);
        if (root is not null)
        {
            // The chart's own rectangle is its drawing's, so panning can tell when it would leave the panel.
            Transform_Root!.SizeDelta = root.SizeDelta;
            if (refit)
            {
                FitToPanel();
            }
        }

        StartTask(DrawLinesAtEndOfFrame());
        if (LayoutGroup_Menu)
        {
            LayoutGroup_Menu!.Transform.SetAsLastSibling();
        }
    }

    /// <summary>Destroys every node object of the drawing and forgets its connectors.</summary>
    private void ClearDrawing()
    {
        foreach (var node in m_ListContent)
        {
            if (node)
            {
                // Destruction waits for the end of the frame; hidden now, the old drawing is not drawn over the new one.
                node.SetActive(false);
                Destroy(node);
            }
        }

        m_ListContent.Clear();
        m_DictLine.Clear();
    }

    /// <summary>Creates the node of a tree node and, below it, the nodes of its sub-root and expanded leaves; answers its rectangle.</summary>
    private RectTransform? CreateNode(UI_NodeData data, Transform parent)
    {
        UI_NodeBase? panel;
        RectTransform? subRoot = null;
        if (data.subRoot is not null)
        {
            var group = Clone<UI_NodeGroup>(m_TemplateNodeGroup, parent, data);
            panel = group;
            if (group is not null)
            {
                subRoot = CreateNode(data.subRoot, group.Transform);
            }
        }
        else
        {
            panel = Clone<UI_Node>(m_TemplateNode, parent, data);
        }

        if (panel is null)
        {
            return null;
        }

        if (data.bShowChildren && data.leaves is { Count: > 0 } leaves && panel.LayoutGroup_Children && panel.Button_HideChildren)
        {
            var row = panel.LayoutGroup_Children!.Transform;
            var target = panel.Button_HideChildren!.RectTransform;
            foreach (var leaf in leaves)
            {
                if (leaf is not null && CreateNode(leaf, row) is { } child)
                {
                    m_DictLine[child] = target;
                }
            }
        }

        var rect = (RectTransform)panel.Transform;
        rect.SizeDelta = OrganizationChartLayout.NodeSize(data, m_TemplateNodeSizeDelta, m_TemplateNodeSpacingX);
        if (panel is UI_NodeGroup groupPanel && subRoot is not null)
        {
            groupPanel.SetSubRoot(subRoot);
        }

        return rect;
    }

    private T? Clone<T>(SceneObject? template, Transform parent, UI_NodeData data)
        where T : UI_NodeBase
    {
        if (template.IsNull("Organization node template is missing!"))
        {
            return null;
        }

        var copy = Instantiate(template!, parent, false);
        var panel = XCommonUtility.BindComponentAutomatically<T>(copy);
        if (panel is null)
        {
            Destroy(copy);
            return null;
        }

        panel.Init(data);
        copy.Name = data.organ ?? string.Empty;
        copy.SetActive(true);
        m_ListContent.Add(copy);
        return panel;
    }

    /// <summary>Draws the connectors registered when it runs, once layout has placed every node of the frame.</summary>
    private IEnumerator DrawLinesAtEndOfFrame()
    {
        yield return WaitEndOfFrame.Instance;
        foreach (var (child, target) in m_DictLine)
        {
            if (!child || !target)
            {
                continue;
            }

            UI_NodeBase? panel = child.SceneObject.GetComponent<UI_NodeGroup>();
            panel ??= child.SceneObject.GetComponent<UI_Node>();
            panel?.SetLine(target);
        }
    }

    // ---- Menu ----

    /// <summary>Shows the menu beside a node's face (regrouping allowed) or a group's face (regrouping not allowed).</summary>
    public void ShowMenu(RectTransform? face, bool isGroup)
    {
        if (face.IsNull("ShowMenu failed!") || !LayoutGroup_Menu)
        {
            return;
        }

        var p = face!.Position;
        var w = face.Rect.Width;
        var s = face.LossyScale.X;
        var x = isGroup ? p.X + (w * s) : p.X + (w * 0.5f * s);
        LayoutGroup_Menu!.Transform.Position = new Vector3(x, p.Y, p.Z);
        if (Button_Group)
        {
            Button_Group!.Interactable = !isGroup;
        }

        LayoutGroup_Menu.SceneObject.SetActive(true);
    }

    public void HideMenu() => ChartWidgets.SetActive(LayoutGroup_Menu, false);

    public void ShowBackButton(bool show) => ChartWidgets.SetActive(Button_Back, show);

    private void OnBack() => SendEvent(QEventID.BackPreviousNode);

    private void OnEdit()
    {
        HideMenu();
        SendEvent(QEventID.EditNodeData);
    }

    private void OnAdd()
    {
        HideMenu();
        SendEvent(QEventID.AddSubNode);
    }

    private void OnGroup()
    {
        HideMenu();
        SendEvent(QEventID.SetNodeGroup);
        ResetView();
    }

    private void OnRemove()
    {
        HideMenu();
        SendEvent(QEventID.RemoveSelectedNode);
    }

    // ---- Panning and scaling ----

    /// <summary>
    /// Moves the chart by a drag's pixel delta, each axis on its own, as long as the chart still overlaps the panel
    /// afterwards: a step that would take it wholly out of view is refused, so it can always be dragged back.
    /// </summary>
    public void Pan(Vector2 delta)
    {
        if (!Transform_Root)
        {
            return;
        }

        if (delta.X != 0 && OverlapsAfter(new Vector2(delta.X * SENSITIVITY_DRAG, 0)))
        {
            Transform_Root!.AnchoredPosition += new Vector2(delta.X * SENSITIVITY_DRAG, 0);
        }

        if (delta.Y != 0 && OverlapsAfter(new Vector2(0, delta.Y * SENSITIVITY_DRAG)))
        {
            Transform_Root!.AnchoredPosition += new Vector2(0, delta.Y * SENSITIVITY_DRAG);
        }
    }

    /// <summary>Whether the chart's rectangle, moved by the offset, overlaps the panel's, both in the panel's space.</summary>
    private bool OverlapsAfter(Vector2 offset)
    {
        var panel = (RectTransform)Transform;
        Span<Vector3> corners = stackalloc Vector3[4];
        Transform_Root!.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var local = panel.InverseTransformPoint(corner);
            min = Vector2.Min(min, new Vector2(local.X, local.Y));
            max = Vector2.Max(max, new Vector2(local.X, local.Y));
        }

        min += offset;
        max += offset;
        var own = panel.Rect;
        return max.X > own.XMin && min.X < own.XMax && max.Y > own.YMin && min.Y < own.YMax;
    }

    /// <summary>Share of the panel's room below the chart's anchor that a refitted chart fills at most.</summary>
    public const float FIT_SHARE = 0.96f;

    /// <summary>The smallest scale a refit goes to: a very wide chart is shown whole, however small, rather than cut.</summary>
    public const float MIN_FIT_SCALE = 0.1f;

    /// <summary>
    /// Refits the chart after an expand or a collapse has drawn it anew: back at its anchor, at scale 1
    /// when it fits the room below the anchor, else shrunk until it does (below the wheel's limit if need be), so a
    /// branch just expanded is never cut at both edges.
    /// </summary>
    public void FitToPanel()
    {
        if (!Transform_Root || Transform is not RectTransform panel)
        {
            return;
        }

        var size = Transform_Root!.SizeDelta;
        var room = panel.Rect;
        var below = room.Height * Transform_Root.AnchorMax.Y;
        var scale = 1f;
        if (size.X > 0f && size.Y > 0f && room.Width > 0f && below > 0f)
        {
            scale = MathF.Min(1f, MathF.Min(room.Width * FIT_SHARE / size.X, below * FIT_SHARE / size.Y));
        }

        scale = Round(MathF.Max(scale, MIN_FIT_SCALE));
        Transform_Root.AnchoredPosition = Vector2.Zero;
        Transform_Root.LocalScale = new Vector3(scale);
    }

    /// <summary>Puts the chart back where the template has it, at scale 1.</summary>
    public void ResetView()
    {
        if (!Transform_Root)
        {
            return;
        }

        Transform_Root!.AnchoredPosition = Vector2.Zero;
        Transform_Root.LocalScale = Vector3.One;
    }

    protected override void Update()
    {
        if (!m_bInit)
        {
            return;
        }

        // The UI is ray cast only on frames the wheel moved.
        var wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0f)
        {
            Zoom(wheel, UiHitTest.IsPointerOverUi());
        }
    }

    /// <summary>
    /// One frame's wheel scaling: with the pointer over the UI the scale grows by the wheel's movement on every axis,
    /// unless a component would come to <see cref="MIN_VIEW_SCALE"/> or below. There is no upper limit; a chart a
    /// refit left smaller than that limit can always be zoomed back in.
    /// </summary>
    public void Zoom(float wheel, bool pointerOverUi)
    {
        if (wheel == 0f || !pointerOverUi || !Transform_Root)
        {
            return;
        }

        var scale = Transform_Root!.LocalScale;
        var candidate = new Vector3(Round(scale.X + wheel), Round(scale.Y + wheel), Round(scale.Z + wheel));
        if ((candidate.X > MIN_VIEW_SCALE && candidate.Y > MIN_VIEW_SCALE && candidate.Z > MIN_VIEW_SCALE) || wheel > 0f)
        {
            Transform_Root.LocalScale = candidate;
        }
    }

    private static float Round(float value) => MathF.Round(value, SCALE_DECIMALS);
}
