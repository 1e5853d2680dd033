using System.Numerics;

namespace Vexel3D;

/// <summary>One mark to place: a pile point's world position and the inspections of one type gathered there, in order.</summary>
public sealed class InspectionMark
{
    public InspectionMark(Vector3 position)
    {
        Position = position;
    }

    public Vector3 Position { get; }

    public List<Inspection> Inspections { get; } = new();
}
