using System.Numerics;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Physics;

/// <summary>
/// Ray casts against the colliders of the current world. Layer masks set bit N for layer N (see
/// <see cref="Layers"/>); without one, every layer but "NoRaycast" is hit. A collider whose shape
/// contains the ray's origin is not hit. Main thread only.
/// </summary>
public static class Physics
{
    /// <summary>Whether mesh colliders of the current world are hit on their back faces too (off: front faces only).</summary>
    public static bool HitBackFaces
    {
        get => PhysicsWorld.Current?.HitBackFaces ?? false;
        set
        {
            if (PhysicsWorld.Current is { } world)
            {
                world.HitBackFaces = value;
            }
        }
    }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on the masked layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask)
    {
        hit = default;
        var world = PhysicsWorld.Current;
        if (world is null || ray.Direction == Vector3.Zero)
        {
            return false;
        }

        var found = false;
        var nearest = maxDistance;
        var colliders = world.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!Eligible(collider, layerMask))
            {
                continue;
            }

            if (collider.Raycast(ray, out var candidate, nearest) && (!found || candidate.Distance < hit.Distance))
            {
                hit = candidate;
                nearest = candidate.Distance;
                found = true;
            }
        }

        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Every collider the ray hits within the length on the masked layers, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask)
    {
        var world = PhysicsWorld.Current;
        if (world is null || ray.Direction == Vector3.Zero)
        {
            return [];
        }

        var hits = new List<RaycastHit>();
        var colliders = world.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (Eligible(collider, layerMask) && collider.Raycast(ray, out var hit, maxDistance))
            {
                hits.Add(hit);
            }
        }

        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    private static bool Eligible(Collider collider, int layerMask) =>
        collider.IsHittable && (layerMask & (1 << collider.SceneObject.Layer)) != 0;
}
