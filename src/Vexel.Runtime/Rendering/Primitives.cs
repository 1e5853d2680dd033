using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Physics;

namespace Vexel.Runtime.Rendering;

/// <summary>Meshes built in code, and ready-made objects with a filter, renderer and collider.</summary>
public static class Primitives
{
    /// <summary>A unit cube centred on the origin: 24 vertices (hard edges), 12 triangles, UVs 0..1 per face.</summary>
    public static Mesh Cube(string name = "Cube")
    {
        var builder = new Builder();
        foreach (var normal in FaceNormals)
        {
            var up = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ * normal.Y : Vector3.UnitY;
            builder.Face(normal * 0.5f, normal, up, 1, 1);
        }

        return builder.Build(name);
    }

    /// <summary>A flat square of 10 by 10 units in the XZ plane, facing up, made of a grid of cells.</summary>
    public static Mesh Plane(int cells = 10, string name = "Plane")
    {
        var builder = new Builder();
        builder.Face(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, 10, cells);
        return builder.Build(name);
    }

    /// <summary>A unit square in the XY plane facing -Z (towards a camera that looks along +Z).</summary>
    public static Mesh Quad(string name = "Quad")
    {
        var builder = new Builder();
        builder.Face(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 1, 1);
        return builder.Build(name);
    }

    /// <summary>A sphere of diameter 1 made of latitude and longitude bands.</summary>
    public static Mesh Sphere(int segments = 24, int rings = 16, string name = "Sphere")
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var r = 0; r <= rings; r++)
        {
            var v = r / (float)rings;
            var polar = MathF.PI * (1f - v);
            for (var s = 0; s <= segments; s++)
            {
                var u = s / (float)segments;
                var azimuth = 2f * MathF.PI * u;
                var n = new Vector3(MathF.Sin(polar) * MathF.Sin(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(azimuth));
                positions.Add(n * 0.5f);
                normals.Add(n);
                uvs.Add(new Vector2(u, v));
            }
        }

        var indices = new List<int>();
        var stride = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var bl = (r * stride) + s;
                var br = bl + 1;
                var tl = bl + stride;
                var tr = tl + 1;

                // Seen from outside, growing longitude runs to the left, so this order is clockwise there.
                indices.AddRange([bl, tr, tl, bl, br, tr]);
            }
        }

        var mesh = new Mesh(name) { Vertices = positions.ToArray(), Normals = normals.ToArray(), Uv = uvs.ToArray() };
        mesh.SetTriangles(indices.ToArray(), 0);
        return mesh;
    }

    /// <summary>
    /// An object with a mesh filter, a mesh renderer drawing the default material and a collider (a box, or
    /// the mesh itself for planes and quads).
    /// </summary>
    public static SceneObject CreateObject(PrimitiveShape type, string? name = null)
    {
        var mesh = type switch
        {
            PrimitiveShape.Sphere => Sphere(),
            PrimitiveShape.Plane => Plane(),
            PrimitiveShape.Quad => Quad(),
            _ => Cube(),
        };
        var obj = new SceneObject(name ?? type.ToString());
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = Material.Default;
        if (type is PrimitiveShape.Plane or PrimitiveShape.Quad)
        {
            obj.AddComponent<MeshCollider>();
        }
        else
        {
            var box = obj.AddComponent<BoxCollider>();
            box.Size = mesh.Bounds.Size;
        }

        return obj;
    }

    private static readonly Vector3[] FaceNormals =
    [
        -Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY,
    ];

    /// <summary>Collects grid faces with clockwise front faces.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<int> _indices = new();

        /// <summary>
        /// A square face of the given size centred on <paramref name="center"/>, seen from outside along
        /// -<paramref name="normal"/> with <paramref name="up"/> pointing up, split into cells by cells.
        /// </summary>
        public void Face(Vector3 center, Vector3 normal, Vector3 up, float size, int cells)
        {
            // Seen by a viewer looking along -normal, right is up x forward in a left-handed space.
            var right = Vector3.Cross(up, -normal);
            var start = _positions.Count;
            for (var j = 0; j <= cells; j++)
            {
                for (var i = 0; i <= cells; i++)
                {
                    var u = i / (float)cells;
                    var v = j / (float)cells;
                    _positions.Add(center + (right * ((u - 0.5f) * size)) + (up * ((v - 0.5f) * size)));
                    _normals.Add(normal);
                    _uvs.Add(new Vector2(u, v));
                }
            }

            var stride = cells + 1;
            for (var j = 0; j < cells; j++)
            {
                for (var i = 0; i < cells; i++)
                {
                    var bl = start + (j * stride) + i;
                    var br = bl + 1;
                    var tl = bl + stride;
                    var tr = tl + 1;
                    _indices.AddRange([bl, tl, tr, bl, tr, br]);
                }
            }
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name) { Vertices = _positions.ToArray(), Normals = _normals.ToArray(), Uv = _uvs.ToArray() };
            mesh.SetTriangles(_indices.ToArray(), 0);
            return mesh;
        }
    }
}
