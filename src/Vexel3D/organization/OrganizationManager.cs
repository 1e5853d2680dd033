namespace Vexel3D;

/// <summary>The manager of the host's organization tree and its edit actions.</summary>
public class OrganizationManager : QMgrBehaviour
{
    public override int ManagerId => (int)QMgrID.Organization;
}
