namespace Vexel3D;

/// <summary>The configuration of a beam-yard project's scene: the common BIM fields.</summary>
public class BIMBeamConfig : BIMConfig
{
    /// <summary>Panel data the format carries; nothing reads it.</summary>
    public UI_BIMBeamData uiData = new();
}
