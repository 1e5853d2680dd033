namespace Vexel3D;

/// <summary>The view of the tunnel laid out from its construction summary.</summary>
public class BIMTunnelView : QViewBehaviour
{
    public override int ManagerId => (int)QMgrID.BIMTunnel;
}
