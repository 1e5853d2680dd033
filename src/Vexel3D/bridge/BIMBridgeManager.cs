namespace Vexel3D;

/// <summary>The manager of bridge configuration and server queries.</summary>
public class BIMBridgeManager : QMgrBehaviour
{
    public override int ManagerId => (int)QMgrID.BIMBridge;
}
