using System.Numerics;
using Vexel.Runtime.Assets;

namespace Vexel.Content.Generators;

/// <summary>Simple solids in the runtime's conventions (left-handed, Y up; the cross product of a triangle's first two edges points out of its front).</summary>
public static class MeshShapes
{
    /// <summary>An axis-aligned box centred on a point, with a normal and texture coordinates per face.</summary>
    public static ModelSubMesh Box(Vector3 center, Vector3 size, int material)
    {
        var half = size / 2;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        Vector3[] faceNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in faceNormals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            var start = positions.Count;
            Vector2[] corners = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
            foreach (var c in corners)
            {
                var local = (n + (u * c.X) + (v * c.Y)) * half;
                positions.Add(center + local);
                normals.Add(n);
                uvs.Add(new Vector2((c.X + 1) / 2, (c.Y + 1) / 2));
            }

            // Keep the first two edges' cross product pointing along the face normal.
            var a = positions[start];
            var b = positions[start + 1];
            var d = positions[start + 2];
            var outward = Vector3.Dot(Vector3.Cross(b - a, d - a), n) > 0;
            if (outward)
            {
                indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
            }
            else
            {
                indices.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
            }
        }

        return new ModelSubMesh
        {
            Positions = positions.ToArray(),
            Normals = normals.ToArray(),
            Uvs = uvs.ToArray(),
            Indices = indices.ToArray(),
            Material = material,
        };
    }
}
