namespace Vexel3D;

/// <summary>A bridge's location with its progress record.</summary>
public class BIMBridgeLocationData : BIMLocationData
{
    public QueryBridgeBuildResult subProjectData = new();
}
