namespace Vexel3D;

/// <summary>The manager of the minimap marker during BIM scenes.</summary>
public class MinimapManager : QMgrBehaviour
{
    public override int ManagerId => (int)QMgrID.Minimap;
}
