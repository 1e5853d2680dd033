namespace Vexel3D;

/// <summary>The manager of groups, projects and tags of the GIS overview.</summary>
public class GisManager : QMgrBehaviour
{
    public override int ManagerId => (int)QMgrID.GIS;
}
