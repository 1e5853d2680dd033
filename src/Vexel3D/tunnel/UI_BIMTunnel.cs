namespace Vexel3D;

/// <summary>The tunnel scene's panel with a back button that returns to the GIS overview; it needs its data to hook the button.</summary>
public class UI_BIMTunnel : BIMScenePanel<UI_BIMTunnelData>
{
    public const string NAME = "UI_BIMTunnel";

    protected override QEventID ResetEvent => QEventID.ResetTunnel;

    protected override bool RequiresData => true;
}
