namespace Vexel3D;

/// <summary>The beam yard's panel with a back button that returns to the GIS overview.</summary>
public class UI_BIMBeam : BIMScenePanel<UI_BIMBeamData>
{
    public const string NAME = "UI_BIMBeam";

    protected override QEventID ResetEvent => QEventID.ResetBeam;
}
