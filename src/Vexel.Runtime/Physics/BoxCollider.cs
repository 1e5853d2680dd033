/*
 * Answers ray casts and world bounds for a box held as a local centre and size. The base Raycast
 * brings the ray into local space before calling CastLocal, so the box tested is axis-aligned
 * however the object is turned, while Bounds carries the box out to world space. Both take the
 * absolute Size, so a negative component acts like its positive.
 */
using System.Numerics;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Physics;

/// <summary>A box in the object's local space: centre and size (a unit cube by default).</summary>
public sealed class BoxCollider : Collider
{
    [SavedField]
    public Vector3 Center;

    [SavedField]
    public Vector3 Size = Vector3.One;

    public override Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            var center = Vector3.Transform(Center, m);
            var e = Vector3.Abs(Size) * 0.5f;
            // Summing the absolute parts of the three transformed half-edges encloses the turned
            // box: a unit cube turned 45 degrees about Y gets X and Z extents of about 0.707.
            var extents = Vector3.Abs(Vector3.TransformNormal(new Vector3(e.X, 0, 0), m)) +
                Vector3.Abs(Vector3.TransformNormal(new Vector3(0, e.Y, 0), m)) +
                Vector3.Abs(Vector3.TransformNormal(new Vector3(0, 0, e.Z), m));
            return new Bounds(center, extents * 2f);
        }
    }

    private protected override bool CastLocal(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        distance = 0;
        normal = default;
        var half = Vector3.Abs(Size) * 0.5f;
        var min = Center - half;
        var max = Center + half;
        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    return false;
                }

                continue;
            }

            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            // Unswapped, the ray enters by the min face, whose normal points to the negative side;
            // a swap means it enters by the max face.
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = axis;
                enterSign = sign;
            }

            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit)
            {
                return false;
            }
        }

        // A negative tEnter means the origin is inside the box or the box lies behind it.
        if (enterAxis < 0 || tEnter < 0 || tEnter > maxDistance)
        {
            return false;
        }

        distance = tEnter;
        var n = Vector3.Zero;
        n[enterAxis] = enterSign;
        normal = n;
        return true;
    }
}
