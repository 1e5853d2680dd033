using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vexel.Runtime.Rendering;

/// <summary>
/// The feature edges of a mesh, as model viewers draw them over solid shapes: edges where two faces meet at more than
/// <see cref="CREASE_DEGREES"/>, and edges of one face only (open borders). Vertices at the same place are one
/// corner, so a box whose faces have their own vertices still yields its twelve edges and no diagonals. Computed
/// once per mesh version and kept with the mesh. Thread-safe; the answer is shared, do not change it.
/// </summary>
public static class MeshEdges
{
    /// <summary>The angle between two faces above which their shared edge is drawn.</summary>
    public const float CREASE_DEGREES = 30f;

    /// <summary>Meshes with more triangles than this get no edges: terrain and dense surfaces would turn to hatching.</summary>
    public const int MAX_TRIANGLES = 4096;

    private static readonly ConditionalWeakTable<Mesh, Cached> Cache = new();

    private sealed record Cached(int Version, Vector3[] Segments);

    /// <summary>The edges as pairs of points in the mesh's space (segment i runs from [2i] to [2i + 1]).</summary>
    public static Vector3[] Of(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (Cache.TryGetValue(mesh, out var cached) && cached.Version == mesh.Version)
        {
            return cached.Segments;
        }

        var segments = Compute(mesh);
        Cache.AddOrUpdate(mesh, new Cached(mesh.Version, segments));
        return segments;
    }

    private static Vector3[] Compute(Mesh mesh)
    {
        if (mesh.TriangleCount > MAX_TRIANGLES || mesh.VertexCount == 0)
        {
            return [];
        }

        var vertices = mesh.VertexSpan;
        var corners = new int[vertices.Length];
        var byPlace = new Dictionary<(int, int, int), int>();
        var scale = 1000f / MathF.Max(1e-3f, mesh.Bounds.Size.Length());
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i] * scale;
            var key = ((int)MathF.Round(v.X), (int)MathF.Round(v.Y), (int)MathF.Round(v.Z));
            if (!byPlace.TryGetValue(key, out var corner))
            {
                corner = i;
                byPlace.Add(key, corner);
            }

            corners[i] = corner;
        }

        // Each edge between two corners, with the normals of the faces on it (two are enough to decide).
        var edges = new Dictionary<(int, int), (Vector3 First, Vector3 Second, int Faces)>();
        for (var sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            var triangles = mesh.TriangleSpan(sub);
            for (var t = 0; t + 2 < triangles.Length; t += 3)
            {
                int a = corners[triangles[t]], b = corners[triangles[t + 1]], c = corners[triangles[t + 2]];
                if (a == b || b == c || a == c)
                {
                    continue;
                }

                var normal = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                if (normal.LengthSquared() < 1e-20f)
                {
                    continue;
                }

                normal = Vector3.Normalize(normal);
                Add(edges, a, b, normal);
                Add(edges, b, c, normal);
                Add(edges, c, a, normal);
            }
        }

        var cosine = MathF.Cos(CREASE_DEGREES * MathF.PI / 180f);
        var segments = new List<Vector3>();
        foreach (var ((a, b), (first, second, faces)) in edges)
        {
            if (faces == 1 || Vector3.Dot(first, second) < cosine)
            {
                segments.Add(vertices[a]);
                segments.Add(vertices[b]);
            }
        }

        return [.. segments];
    }

    private static void Add(Dictionary<(int, int), (Vector3 First, Vector3 Second, int Faces)> edges, int a, int b, Vector3 normal)
    {
        var key = a < b ? (a, b) : (b, a);
        if (edges.TryGetValue(key, out var edge))
        {
            // A third face on one edge keeps the first two; the edge is a crease if any two disagree enough.
            edges[key] = edge.Faces == 1 ? (edge.First, normal, 2) : edge with { Faces = edge.Faces + 1 };
        }
        else
        {
            edges[key] = (normal, Vector3.Zero, 1);
        }
    }
}
