namespace Vexel3D;

/// <summary>The configuration of a bridge project's scene.</summary>
public class BIMBridgeConfig : BIMConfig
{
}
