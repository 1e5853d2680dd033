using System.Numerics;

namespace Vexel.Runtime.UI;

/// <summary>
/// The mesh a UI graphic fills each time it is rebuilt: vertices in the node's own space and triangle indices.
/// Mesh modifiers read and rewrite it, vertex by vertex or as a triangle stream.
/// </summary>
public sealed class UiMeshBuilder
{
    private readonly List<UiVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    internal List<UiVertex> Vertices => _vertices;

    internal List<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Vector4 color, Vector2 uv) => _vertices.Add(new UiVertex(position, color, uv));

    public void AddVert(UiVertex vertex) => _vertices.Add(vertex);

    /// <summary>Adds a triangle of three vertex indices; indices outside the vertices added so far are refused.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var n = _vertices.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
        {
            throw new ArgumentOutOfRangeException(nameof(a), $"Triangle ({a}, {b}, {c}) refers to a vertex beyond the {n} added.");
        }

        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds four vertices (in turn around the quad) and the two triangles that make the quad.</summary>
    public void AddQuad(ReadOnlySpan<UiVertex> quad)
    {
        if (quad.Length != 4)
        {
            throw new ArgumentException("A quad has four vertices.", nameof(quad));
        }

        var start = _vertices.Count;
        for (var i = 0; i < 4; i++)
        {
            _vertices.Add(quad[i]);
        }

        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds an axis-aligned quad from its lower-left to its upper-right corner with one colour and a UV rectangle.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector4 color, Vector2 uvMin, Vector2 uvMax)
    {
        Span<UiVertex> quad =
        [
            new UiVertex(new Vector3(min.X, min.Y, 0), color, uvMin),
            new UiVertex(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y)),
            new UiVertex(new Vector3(max.X, max.Y, 0), color, uvMax),
            new UiVertex(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y)),
        ];
        AddQuad(quad);
    }

    /// <summary>Reads one vertex.</summary>
    public void PopulateUIVertex(ref UiVertex vertex, int index) => vertex = _vertices[index];

    /// <summary>Writes one vertex back.</summary>
    public void SetUIVertex(UiVertex vertex, int index) => _vertices[index] = vertex;

    public UiVertex GetVertex(int index) => _vertices[index];

    /// <summary>The mesh as a triangle stream: three vertices per triangle, in index order.</summary>
    public void GetVertexStream(List<UiVertex> stream)
    {
        stream.Clear();
        foreach (var index in _indices)
        {
            stream.Add(_vertices[index]);
        }
    }

    /// <summary>Replaces the mesh with a triangle stream (three vertices per triangle; a tail of fewer is dropped).</summary>
    public void SetVertexStream(List<UiVertex> stream)
    {
        Clear();
        var count = stream.Count - (stream.Count % 3);
        for (var i = 0; i < count; i++)
        {
            _vertices.Add(stream[i]);
            _indices.Add(i);
        }
    }
}
