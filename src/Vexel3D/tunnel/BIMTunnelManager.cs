namespace Vexel3D;

/// <summary>The manager of tunnel lookup and construction summary.</summary>
public class BIMTunnelManager : QMgrBehaviour
{
    public override int ManagerId => (int)QMgrID.BIMTunnel;
}
