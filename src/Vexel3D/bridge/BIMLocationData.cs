using System.Numerics;

namespace Vexel3D;

/// <summary>Where a part of a BIM project stands and how to look at it.</summary>
public class BIMLocationData
{
    public string name = string.Empty;

    public string projectName = string.Empty;

    public Vector3 position;

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 rotation;

    public float distance;
}
