using System.Numerics;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Physics;

/// <summary>
/// A shape ray casts can hit, placed by its object's transform. Colliders join their world's registry when
/// attached and leave when destroyed; only enabled colliders on active objects are hit.
/// </summary>
public abstract class Collider : Component
{
    [SavedField]
    private bool _enabled = true;

    internal int RegistrySlot { get; set; } = -1;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Whether ray casts can hit it now.</summary>
    public bool IsHittable => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>World box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// Casts a world ray against this collider alone (whatever its layer or state). A ray that starts inside
    /// the shape does not hit it.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || maxDistance < 0 || IsDestroyed)
        {
            return false;
        }

        var worldToLocal = Transform.WorldToLocalMatrix;
        // The local direction is left unnormalized, so distances along it are world distances.
        var localOrigin = Vector3.Transform(ray.Origin, worldToLocal);
        var localDirection = Vector3.TransformNormal(ray.Direction, worldToLocal);
        if (!CastLocal(localOrigin, localDirection, maxDistance, out var distance, out var localNormal, out var triangle))
        {
            return false;
        }

        var normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(worldToLocal));
        hit = new RaycastHit
        {
            Point = ray.GetPoint(distance),
            Normal = Vectors.NormalizedOrZero(normal),
            Distance = distance,
            Collider = this,
            TriangleIndex = triangle,
        };
        return true;
    }

    /// <summary>
    /// Casts in local space: <paramref name="direction"/> is the world unit direction turned into local space,
    /// so t along it is a world distance. Answers the nearest entry within <paramref name="maxDistance"/>.
    /// </summary>
    private protected abstract bool CastLocal(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out int triangle);

    protected internal override void OnAttached() => PhysicsWorld.For(SceneObject).Add(this);

    protected internal override void OnDetached() => PhysicsWorld.For(SceneObject).Remove(this);
}
