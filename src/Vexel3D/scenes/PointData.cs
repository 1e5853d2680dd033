using System.Numerics;

namespace Vexel3D;

/// <summary>A named point: an empty object at a local position under its group.</summary>
public class PointData
{
    public string name = string.Empty;

    public Vector3 position;
}
