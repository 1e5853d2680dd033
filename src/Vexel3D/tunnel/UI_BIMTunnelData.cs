namespace Vexel3D;

/// <summary>Data of the tunnel's back-button panel; it carries nothing.</summary>
public class UI_BIMTunnelData : UIPanelData
{
}
