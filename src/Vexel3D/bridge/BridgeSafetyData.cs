namespace Vexel3D;

/// <summary>One entry of <see cref="BridgeSafetyConfig"/>; used by no operation.</summary>
public class BridgeSafetyData
{
    public string vexel_flag = string.Empty;

    public BridgeUnitType bo_type;

    public string bo = string.Empty;
}
