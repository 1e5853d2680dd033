namespace Vexel3D;

/// <summary>The manager of the user identity sent by the host, published to the other managers.</summary>
public class UserManager : QMgrBehaviour
{
    public override int ManagerId => (int)QMgrID.User;
}
