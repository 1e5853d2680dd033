using System.Numerics;

namespace Vexel.Runtime.Maths;

/// <summary>
/// Rotations in the runtime's convention: left-handed, Y up, +Z forward, +X right. Euler angles are degrees
/// applied Z first, then X, then Y, so yaw 90 turns +Z into +X and a positive pitch looks down.
/// </summary>
public static class Rotations
{
    /// <summary>Unit vectors of the convention.</summary>
    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Back = new(0, 0, -1);
    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Left = new(-1, 0, 0);
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Down = new(0, -1, 0);

    /// <summary>The rotation of Euler angles (pitch x, yaw y, roll z) in degrees.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Mathx.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Mathx.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathx.Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees, each in [0, 360), that <see cref="Euler(Vector3)"/> turns back into the rotation.</summary>
    public static Vector3 ToEuler(Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        var col0 = Vector3.Transform(Vector3.UnitX, q);
        var col1 = Vector3.Transform(Vector3.UnitY, q);
        var col2 = Vector3.Transform(Vector3.UnitZ, q);

        var sinPitch = Math.Clamp(-col2.Y, -1f, 1f);
        float x, y, z;
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            // Looking straight up or down: yaw and roll turn about the same axis, so roll is folded into yaw.
            x = MathF.Asin(sinPitch);
            y = MathF.Atan2(-col0.Z, col0.X);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinPitch);
            y = MathF.Atan2(col2.X, col2.Z);
            z = MathF.Atan2(col0.Y, col1.Y);
        }

        return new Vector3(
            Mathx.Repeat360(x * Mathx.Rad2Deg),
            Mathx.Repeat360(y * Mathx.Rad2Deg),
            Mathx.Repeat360(z * Mathx.Rad2Deg));
    }

    /// <summary>
    /// The rotation that looks along <paramref name="forward"/> with its up as close to <paramref name="up"/> as
    /// possible. A zero forward gives the identity; a forward parallel to up picks another up.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var z = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, z);
        if (right.LengthSquared() < 1e-12f)
        {
            // Forward is along up: any perpendicular will do; take one that keeps yaw stable.
            right = Vector3.Cross(MathF.Abs(z.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, z);
            if (Vector3.Dot(right, Vector3.UnitX) < 0)
            {
                right = -right;
            }
        }

        var x = Vector3.Normalize(right);
        var y = Vector3.Cross(z, x);
        var basis = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Up);

    /// <summary>Rotation of <paramref name="degrees"/> about an axis.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathx.Deg2Rad);

    public static Vector3 ForwardOf(Quaternion rotation) => Vector3.Transform(Forward, rotation);

    public static Vector3 RightOf(Quaternion rotation) => Vector3.Transform(Right, rotation);

    public static Vector3 UpOf(Quaternion rotation) => Vector3.Transform(Up, rotation);

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * Mathx.Rad2Deg;
    }

    /// <summary>Spherical interpolation with the fraction clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathx.Clamp01(t));
}
