namespace Vexel3D;

/// <summary>A bridge safety record set; declared with the bridge records and used by no operation.</summary>
public class BridgeSafetyConfig
{
    public int group_pid;

    public int project_unit_id;

    public BridgeSafetyData[] extra = [];
}
