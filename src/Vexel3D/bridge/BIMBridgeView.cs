namespace Vexel3D;

/// <summary>The view of the bridge model with progress colouring and inspection marks.</summary>
public class BIMBridgeView : QViewBehaviour
{
    public override int ManagerId => (int)QMgrID.BIMBridge;
}
