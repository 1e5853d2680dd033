using System.Numerics;

namespace Vexel.Runtime.Assets;

/// <summary>
/// The one place where glTF's frame meets the runtime's. glTF is right-handed with +X left of a model that faces +Z
/// and V running down its images; the runtime is left-handed with +X right and V running up. So X is mirrored:
/// points, directions and translations negate X, rotations negate Y and Z, triangles swap two corners to keep their
/// front faces, and V becomes 1 − V. Each of these is its own inverse, so reading and writing use the same ones.
/// </summary>
public static class GltfHandedness
{
    /// <summary>A position, normal or translation, either way.</summary>
    public static Vector3 Point(Vector3 value) => new(-value.X, value.Y, value.Z);

    /// <summary>A rotation, either way.</summary>
    public static Quaternion Rotation(Quaternion value) => new(value.X, -value.Y, -value.Z, value.W);

    /// <summary>A texture coordinate, either way.</summary>
    public static Vector2 Uv(Vector2 value) => new(value.X, 1f - value.Y);

    /// <summary>A triangle list with the second and third corner of every whole triangle swapped, either way.</summary>
    public static int[] Triangles(IReadOnlyList<int> indices)
    {
        var result = new int[indices.Count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = indices[i];
        }

        for (var i = 0; i + 2 < result.Length; i += 3)
        {
            (result[i + 1], result[i + 2]) = (result[i + 2], result[i + 1]);
        }

        return result;
    }
}
