namespace Vexel3D;

/// <summary>The manager of the registry of server operations and their URLs.</summary>
public class RequestManager : QMgrBehaviour
{
    public override int ManagerId => (int)QMgrID.Request;
}
