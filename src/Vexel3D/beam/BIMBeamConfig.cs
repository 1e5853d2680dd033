namespace Vexel3D;

/// <summary>The configuration of a beam-yard project's scene.</summary>
public class BIMBeamConfig : BIMConfig
{
}
