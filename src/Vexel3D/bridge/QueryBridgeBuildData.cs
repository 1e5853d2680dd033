namespace Vexel3D;

/// <summary>One structural unit of a bridge and its construction record.</summary>
public class QueryBridgeBuildData : UIPanelData
{
    /// <summary>Unit type; its code names the type node in the model.</summary>
    public BridgeUnitType bridge_detail_type;

    /// <summary>Unit number; names the unit node under the type node.</summary>
    public string bridge_detail_number = string.Empty;

    /// <summary>Quantity.</summary>
    public string bridge_detail_unit = string.Empty;

    /// <summary>Completion time.</summary>
    public string log_time = string.Empty;

    public bool is_done;

    public string bo_construct_person = string.Empty;

    public string bo_construct_time = string.Empty;

    public string bo_supervise_person = string.Empty;
}
