namespace Vexel3D;

/// <summary>The view of the beam-yard model.</summary>
public class BIMBeamView : QViewBehaviour
{
    public override int ManagerId => (int)QMgrID.BIMBeam;
}
