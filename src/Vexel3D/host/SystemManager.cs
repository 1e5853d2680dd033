namespace Vexel3D;

/// <summary>The manager of the system configuration and start-up: it turns the server base URL from the host into a configured system.</summary>
public class SystemManager : QMgrBehaviour
{
    public override int ManagerId => (int)QMgrID.System;
}
