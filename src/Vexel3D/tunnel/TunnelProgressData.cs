namespace Vexel3D;

/// <summary>One built segment of one construction step.</summary>
public class TunnelProgressData
{
    public string location_start = string.Empty;

    public string location_end = string.Empty;

    /// <summary>Length in metres as decimal text.</summary>
    public string length = string.Empty;

    /// <summary>The construction step, a value of <see cref="TunnelUnitType_en"/>.</summary>
    public int location_type;
}
