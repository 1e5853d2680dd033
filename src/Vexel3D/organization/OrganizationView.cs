namespace Vexel3D;

/// <summary>The view of the organization chart.</summary>
public class OrganizationView : QViewBehaviour
{
    public override int ManagerId => (int)QMgrID.Organization;
}
