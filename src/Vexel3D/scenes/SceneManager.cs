namespace Vexel3D;

/// <summary>The manager of switching between the GIS, bridge, tunnel, beam-yard and organization scenes behind the loading panel.</summary>
public class SceneManager : QMgrBehaviour
{
    public override int ManagerId => (int)QMgrID.Scene;
}
