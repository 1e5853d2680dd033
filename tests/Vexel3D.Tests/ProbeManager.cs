namespace Vexel3D.Tests;

/// <summary>A manager outside the registry with an ID of its own, for messaging tests.</summary>
public class ProbeManager : QMgrBehaviour
{
    public const int ID = 90000;

    public override int ManagerId => ID;
}
