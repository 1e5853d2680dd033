namespace Vexel3D;

/// <summary>The manager of the beam-yard configuration.</summary>
public class BIMBeamManager : QMgrBehaviour
{
    public override int ManagerId => (int)QMgrID.BIMBeam;
}
