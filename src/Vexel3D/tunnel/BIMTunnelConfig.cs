namespace Vexel3D;

/// <summary>The configuration of a tunnel project's scene.</summary>
public class BIMTunnelConfig : BIMConfig
{
}
