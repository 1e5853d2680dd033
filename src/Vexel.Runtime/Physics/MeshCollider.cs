/*
 * Casts rays against a mesh's triangles and gives the mesh's world bounds. The base Raycast hands
 * CastLocal a local-space ray; CastLocal first tests the mesh's box with SlabHit, then runs
 * IntersectTriangle over the triangles of each submesh and keeps the nearest hit. The mesh is
 * looked up through SharedMesh on each call, so a swapped or destroyed mesh takes effect at the
 * next cast or bounds query.
 */
using System.Numerics;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.Physics;

/// <summary>
/// The triangles of a mesh placed by the object's transform. Without a mesh of its own it uses the object's
/// mesh filter's. Rays hit front faces (clockwise seen from the front) unless
/// <see cref="Physics.HitBackFaces"/> is set.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SavedField]
    private Mesh? _sharedMesh;

    /// <summary>The mesh hit: its own, else the mesh filter's.</summary>
    public Mesh? SharedMesh
    {
        // A destroyed mesh counts as none, so the result can differ from the value last set;
        // setting null goes back to the mesh filter's mesh.
        get
        {
            if (_sharedMesh is not null && !_sharedMesh.IsDestroyed)
            {
                return _sharedMesh;
            }

            var mesh = GetComponent<MeshFilter>()?.SharedMesh;
            return mesh is null || mesh.IsDestroyed ? null : mesh;
        }
        set => _sharedMesh = value;
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = SharedMesh;
            if (mesh is null)
            {
                // With no mesh, the bounds shrink to a zero-size box at the object's position.
                return new Bounds(Transform.Position, default);
            }

            var m = Transform.LocalToWorldMatrix;
            var b = mesh.Bounds;
            var center = Vector3.Transform(b.Center, m);
            var e = b.Extents;
            var extents = Vector3.Abs(Vector3.TransformNormal(new Vector3(e.X, 0, 0), m)) +
                Vector3.Abs(Vector3.TransformNormal(new Vector3(0, e.Y, 0), m)) +
                Vector3.Abs(Vector3.TransformNormal(new Vector3(0, 0, e.Z), m));
            return new Bounds(center, extents * 2f);
        }
    }

    private protected override bool CastLocal(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        distance = float.PositiveInfinity;
        normal = default;
        triangle = -1;
        var mesh = SharedMesh;
        if (mesh is null || mesh.VertexCount == 0)
        {
            return false;
        }

        // Cheap reject against the mesh box first; grown a little so hits on its faces are kept.
        var box = mesh.Bounds;
        box.Expand(1e-4f);
        if (!box.Contains(origin) && !SlabHit(box, origin, direction, maxDistance))
        {
            return false;
        }

        // Read once per cast, since each read looks up the current world; false when there is
        // none.
        var backfaces = Physics.HitBackFaces;
        var vertices = mesh.VertexSpan;
        var baseIndex = 0;
        for (var sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            var indices = mesh.TriangleSpan(sub);
            for (var i = 0; i + 2 < indices.Length; i += 3)
            {
                var a = vertices[indices[i]];
                var b = vertices[indices[i + 1]];
                var c = vertices[indices[i + 2]];
                // The strict comparison with distance, which starts at infinity, means the first
                // triangle tested wins a tie.
                if (IntersectTriangle(origin, direction, a, b, c, backfaces, out var t) && t <= maxDistance && t < distance)
                {
                    distance = t;
                    normal = Vector3.Cross(b - a, c - a);
                    // Only back-face hits get here with a normal along the ray; flipping it keeps
                    // the reported normal facing the ray's origin.
                    if (Vector3.Dot(normal, direction) > 0)
                    {
                        normal = -normal;
                    }

                    // Triangles are numbered across submeshes: after a first submesh of 6 indices,
                    // a hit at i = 3 in the second gives (6 + 3) / 3 = 3.
                    triangle = (baseIndex + i) / 3;
                }
            }

            baseIndex += indices.Length;
        }

        return triangle >= 0;
    }

    /// <summary>Möller-Trumbore; front faces have the ray against Cross(b - a, c - a).</summary>
    private static bool IntersectTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, bool backfaces, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        // Close to zero when the ray runs parallel to the triangle's plane or the triangle has no
        // area; both are rejected before the division below.
        var det = Vector3.Dot(e1, p);
        // det = -dot(direction, cross(e1, e2)): positive when the ray meets the front face.
        if (backfaces ? MathF.Abs(det) < 1e-12f : det < 1e-12f)
        {
            return false;
        }

        // Keeps the sign of det, so u, v and t also come out right for back faces, where det is
        // negative.
        var inv = 1f / det;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
        {
            return false;
        }

        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(direction, q) * inv;
        // u and v weigh b and c, and a gets 1 - u - v, so the point is in the triangle only when
        // none of the three is negative.
        if (v < 0f || u + v > 1f)
        {
            return false;
        }

        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    private static bool SlabHit(Bounds box, Vector3 origin, Vector3 direction, float maxDistance)
    {
        var min = box.Min;
        var max = box.Max;
        // Starting from the span 0 to maxDistance, not an infinite one, rejects boxes behind the
        // origin or out of reach, and passes an origin inside the box.
        var tMin = 0f;
        var tMax = maxDistance;
        for (var axis = 0; axis < 3; axis++)
        {
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (origin[axis] < min[axis] || origin[axis] > max[axis])
                {
                    return false;
                }

                continue;
            }

            var t1 = (min[axis] - origin[axis]) / d;
            var t2 = (max[axis] - origin[axis]) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        return true;
    }
}
