namespace Vexel3D;

/// <summary>The scene identifiers the host hears with EnterSecondScene. The organization scene has none.</summary>
public enum SceneType
{
    Gis = 0,
    BIMTunnel = 1,
    BIMBridge = 2,
    BIMBeam = 3,
}
