using System.Numerics;
using Vexel.Runtime.Assets;

namespace Vexel.Content.Generators;

/// <summary>
/// Cross-sections (in x and y) extruded one unit along z, centred on the origin: the pieces that are stretched along
/// an axis to a length. The texture's v runs from 0 to 1 along z, so repeating v repeats the texture along the
/// piece. A piece stretched to a negative length (laid against its axis) is mirrored; the renderer culls the other
/// face for mirrored objects, so the solids need only their outer faces.
/// </summary>
public static class ProfileShapes
{
    /// <summary>A convex polygon (corners in order) extruded along z, with both ends closed.</summary>
    public static ModelSubMesh Prism(IReadOnlyList<Vector2> polygon, int material)
    {
        var mesh = new MeshBuilder();
        mesh.Sides(polygon, closed: true);
        var centre = polygon.Aggregate(Vector2.Zero, (s, p) => s + p) / polygon.Count;
        foreach (var z in (ReadOnlySpan<float>)[-0.5f, 0.5f])
        {
            for (var i = 0; i < polygon.Count; i++)
            {
                var a = polygon[i];
                var b = polygon[(i + 1) % polygon.Count];
                mesh.Triangle(At(centre, z), At(a, z), At(b, z), new Vector3(0, 0, MathF.Sign(z)), UvOf(centre), UvOf(a), UvOf(b));
            }
        }

        return mesh.Build(material);
    }

    /// <summary>
    /// A band between two arcs round <paramref name="centre"/> from <paramref name="fromDegrees"/> to
    /// <paramref name="toDegrees"/> (0 along +x, 90 up), extruded along z with both ends closed.
    /// </summary>
    public static ModelSubMesh ArcBand(Vector2 centre, float inner, float outer, float fromDegrees, float toDegrees, int segments, int material)
    {
        var mesh = new MeshBuilder();
        var outerArc = Arc(centre, outer, fromDegrees, toDegrees, segments);
        var innerArc = Arc(centre, inner, fromDegrees, toDegrees, segments);
        var outline = outerArc.Concat(innerArc.AsEnumerable().Reverse()).ToArray();
        mesh.Sides(outline, closed: true);
        foreach (var z in (ReadOnlySpan<float>)[-0.5f, 0.5f])
        {
            var normal = new Vector3(0, 0, MathF.Sign(z));
            for (var i = 0; i < segments; i++)
            {
                mesh.Quad(At(outerArc[i], z), At(outerArc[i + 1], z), At(innerArc[i + 1], z), At(innerArc[i], z), normal);
            }
        }

        return mesh.Build(material);
    }

    /// <summary>A filled half disc above its centre (a rock core), extruded along z.</summary>
    public static ModelSubMesh HalfDisc(Vector2 centre, float radius, int segments, int material) =>
        Prism([centre + new Vector2(radius, 0), .. Arc(centre, radius, 0, 180, segments)[1..^1], centre - new Vector2(radius, 0)], material);

    /// <summary>A rectangle from <paramref name="min"/> to <paramref name="max"/>, extruded along z.</summary>
    public static ModelSubMesh Rectangle(Vector2 min, Vector2 max, int material) =>
        Prism([min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y)], material);

    /// <summary>Several sub-meshes of one material joined into one.</summary>
    public static ModelSubMesh Join(int material, params ModelSubMesh[] parts)
    {
        var mesh = new MeshBuilder();
        foreach (var part in parts)
        {
            mesh.Append(part);
        }

        return mesh.Build(material);
    }

    private static Vector2[] Arc(Vector2 centre, float radius, float fromDegrees, float toDegrees, int segments)
    {
        var points = new Vector2[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            var angle = (fromDegrees + (toDegrees - fromDegrees) * i / segments) * MathF.PI / 180f;
            points[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }

        return points;
    }

    private static Vector3 At(Vector2 p, float z) => new(p.X, p.Y, z);

    private static Vector2 UvOf(Vector2 p) => new(p.X * 0.1f, p.Y * 0.1f);

    /// <summary>Collects triangles, each with its front facing its given normal.</summary>
    private sealed class MeshBuilder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<int> _indices = new();

        public void Sides(IReadOnlyList<Vector2> outline, bool closed)
        {
            var perimeter = 0f;
            var count = closed ? outline.Count : outline.Count - 1;
            for (var i = 0; i < count; i++)
            {
                var a = outline[i];
                var b = outline[(i + 1) % outline.Count];
                var edge = b - a;
                var length = edge.Length();
                if (length <= 0)
                {
                    continue;
                }

                // Outward for a counter-clockwise outline: the edge turned a quarter clockwise.
                var normal = Vector3.Normalize(new Vector3(edge.Y, -edge.X, 0));
                var u0 = perimeter * 0.1f;
                var u1 = (perimeter + length) * 0.1f;
                perimeter += length;
                Quad(At(a, -0.5f), At(b, -0.5f), At(b, 0.5f), At(a, 0.5f), normal, [new(u0, 0), new(u1, 0), new(u1, 1), new(u0, 1)]);
            }
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2[]? uvs = null)
        {
            uvs ??= [UvOf(new Vector2(a.X, a.Y)), UvOf(new Vector2(b.X, b.Y)), UvOf(new Vector2(c.X, c.Y)), UvOf(new Vector2(d.X, d.Y))];
            Triangle(a, b, c, normal, uvs[0], uvs[1], uvs[2]);
            Triangle(a, c, d, normal, uvs[0], uvs[2], uvs[3]);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Vector2 ua, Vector2 ub, Vector2 uc)
        {
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0)
            {
                (b, c) = (c, b);
                (ub, uc) = (uc, ub);
            }

            Add(a, b, c, normal, ua, ub, uc);
        }

        public void Append(ModelSubMesh part)
        {
            var start = _positions.Count;
            _positions.AddRange(part.Positions);
            _normals.AddRange(part.Normals);
            _uvs.AddRange(part.Uvs);
            _indices.AddRange(part.Indices.Select(i => i + start));
        }

        private void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Vector2 ua, Vector2 ub, Vector2 uc)
        {
            var start = _positions.Count;
            _positions.AddRange([a, b, c]);
            _normals.AddRange([normal, normal, normal]);
            _uvs.AddRange([ua, ub, uc]);
            _indices.AddRange([start, start + 1, start + 2]);
        }

        public ModelSubMesh Build(int material) => new()
        {
            Positions = _positions.ToArray(),
            Normals = _normals.ToArray(),
            Uvs = _uvs.ToArray(),
            Indices = _indices.ToArray(),
            Material = material,
        };
    }
}
