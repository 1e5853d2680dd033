namespace Vexel3D;

/// <summary>The manager of the scene camera: configuration, flights, taps and gesture control.</summary>
public class CameraManager : QMgrBehaviour
{
    // Camera events have their own block (QEventIDCamera); QMgrID has no entry for it.
    public override int ManagerId => 6000;
}
