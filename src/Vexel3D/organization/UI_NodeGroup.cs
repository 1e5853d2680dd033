using System.Numerics;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// A group of the organization chart: a node whose sub-tree is drawn inside the group's frame, with the group's own
/// leaves hanging below the frame. The frame is laid out in the template around the group's rectangle; framing a
/// sub-tree moves it behind the sub-root with the same margins.
/// </summary>
public class UI_NodeGroup : UI_NodeBase
{
    public const string NAME = "UI_NodeGroup";

    public Button? Button_NodeGroup;

    /// <summary>The frame's offsets from its parent's edges as the template lays it out.</summary>
    protected Vector2 m_DefaultOffsetMax;

    protected Vector2 m_DefaultOffsetMin;

    public override Button? Face => Button_NodeGroup;

    protected override string NullDataError => "UI_NodeGroupData data is null!";

    protected override QEventID MenuEvent => QEventID.ShowOrganizationNodeGroupMenu;

    public Vector2 DefaultOffsetMin => m_DefaultOffsetMin;

    public Vector2 DefaultOffsetMax => m_DefaultOffsetMax;

    protected override void OnShowData(UI_NodeData data)
    {
        if (Image_BG)
        {
            m_DefaultOffsetMax = Image_BG!.RectTransform.OffsetMax;
            m_DefaultOffsetMin = Image_BG.RectTransform.OffsetMin;
        }
    }

    /// <summary>
    /// Frames the sub-tree: the frame moves under the sub-root's rectangle with the template's margins, as its first
    /// child so that it is drawn behind the sub-tree. The sub-root becomes the group's first child as well, so the
    /// group's own face, buttons and leaves are drawn above the frame; and the row of the group's leaves moves below
    /// the sub-tree, one spacing under it, since only now is the sub-tree's height known.
    /// </summary>
    public void SetSubRoot(RectTransform? subRoot)
    {
        if (subRoot.IsNull("SetSubRoot failed!") || !Image_BG)
        {
            return;
        }

        var frame = Image_BG!.RectTransform;
        frame.SetParent(subRoot, false);
        frame.AnchorMin = Vector2.Zero;
        frame.AnchorMax = Vector2.One;
        frame.OffsetMin = m_DefaultOffsetMin;
        frame.OffsetMax = m_DefaultOffsetMax;
        frame.SetAsFirstSibling();

        if (ReferenceEquals(subRoot!.Parent, Transform))
        {
            subRoot.SetAsFirstSibling();
        }

        if (LayoutGroup_Children)
        {
            var row = LayoutGroup_Children!.RectTransform;
            row.AnchoredPosition = new Vector2(row.AnchoredPosition.X, -(subRoot.Rect.Height + LayoutGroup_Children.Spacing));
        }
    }
}
