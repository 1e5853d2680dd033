using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Physics;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    /// <summary>World point of the hit.</summary>
    public Vector3 Point;

    /// <summary>World normal of the surface hit, facing the ray.</summary>
    public Vector3 Normal;

    /// <summary>World distance from the ray's origin.</summary>
    public float Distance;

    public Collider Collider;

    /// <summary>Index of the triangle hit on a mesh collider, -1 otherwise.</summary>
    public int TriangleIndex;

    /// <summary>The transform of the collider's object.</summary>
    public readonly Transform Transform => Collider.Transform;
}
