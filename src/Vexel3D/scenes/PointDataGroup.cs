using System.Numerics;

namespace Vexel3D;

/// <summary>A group of named points of a scene configuration, placed under the configuration's root object.</summary>
public class PointDataGroup
{
    public string pointRootName = string.Empty;

    /// <summary>Local position under the root object.</summary>
    public Vector3 pointRootPosition;

    /// <summary>Local Euler angles, in degrees.</summary>
    public Vector3 pointRootRotation;

    public PointData[] arrayPointData = [];
}
