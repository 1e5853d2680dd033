using System.Numerics;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>A plain node of the organization chart; its background colour shows the kind of node.</summary>
public class UI_Node : UI_NodeBase
{
    public const string NAME = "UI_Node";

    /// <summary>Background colours by node kind (kinds beyond the table wrap round), opaque.</summary>
    public static readonly Vector4[] DEFAULT_COLOR =
    [
        UiColor.FromBytes(85, 125, 253),
        UiColor.FromBytes(7, 184, 250),
        UiColor.FromBytes(252, 143, 2),
        UiColor.FromBytes(254, 70, 144),
        UiColor.FromBytes(151, 101, 254),
    ];

    public Button? Button_Node;

    public override Button? Face => Button_Node;

    protected override string NullDataError => "UI_NodeData data is null!";

    protected override QEventID MenuEvent => QEventID.ShowOrganizationNodeMenu;

    /// <summary>The background colour of a kind of node. Kinds are not negative; a negative one is taken by its size.</summary>
    public static Vector4 ColorOf(int organType) => DEFAULT_COLOR[Math.Abs(organType % DEFAULT_COLOR.Length)];

    protected override void OnShowData(UI_NodeData data)
    {
        if (Image_BG)
        {
            Image_BG!.Color = ColorOf(data.organ_type);
        }
    }
}
