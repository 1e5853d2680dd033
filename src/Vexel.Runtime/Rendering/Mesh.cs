using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Rendering;

/// <summary>
/// Triangle geometry: positions, normals and UVs per vertex, and one index list per sub-mesh (material slot i
/// of a renderer draws sub-mesh i). Front faces wind clockwise seen from the front, as usual in a left-handed
/// space. Arrays handed in are copied; arrays handed out are copies too, so change a mesh by setting its arrays.
/// </summary>
public sealed class Mesh : GraphicsAsset, ICloneableAsset
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private int[][] _subMeshes = [[]];
    private Bounds _bounds;

    public Mesh()
    {
        Name = "Mesh";
    }

    public Mesh(string name)
    {
        Name = name;
    }

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = value is null ? [] : (Vector3[])value.Clone();
            DropTrianglesBeyondVertices();
            RecalculateBounds();
            MarkChanged();
        }
    }

    /// <summary>Per-vertex normals; empty or mismatched normals are drawn as if facing the light.</summary>
    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set
        {
            _normals = value is null ? [] : (Vector3[])value.Clone();
            MarkChanged();
        }
    }

    /// <summary>Per-vertex texture coordinates, v = 0 at the bottom of the image.</summary>
    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set
        {
            _uv = value is null ? [] : (Vector2[])value.Clone();
            MarkChanged();
        }
    }

    /// <summary>The indices of every sub-mesh, one after the other.</summary>
    public int[] Triangles
    {
        get => _subMeshes.SelectMany(s => s).ToArray();
        set => SetTriangles(value, 0, subMeshCount: 1);
    }

    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            var count = Math.Max(1, value);
            if (count == _subMeshes.Length)
            {
                return;
            }

            var resized = new int[count][];
            for (var i = 0; i < count; i++)
            {
                resized[i] = i < _subMeshes.Length ? _subMeshes[i] : [];
            }

            _subMeshes = resized;
            MarkChanged();
        }
    }

    /// <summary>Local-space box around the vertices.</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    /// <summary>
    /// Sets the indices of one sub-mesh (three per triangle), growing the sub-mesh count when needed. Indices that
    /// are not in threes or point outside the vertices are refused with an error and change nothing.
    /// </summary>
    public bool SetTriangles(int[] triangles, int subMesh, int? subMeshCount = null)
    {
        if (triangles is null || subMesh < 0 || triangles.Length % 3 != 0)
        {
            Log.Error($"Mesh {Name}: triangles refused (they must come in threes, for a sub-mesh of 0 or more).");
            return false;
        }

        foreach (var index in triangles)
        {
            if ((uint)index >= (uint)_vertices.Length)
            {
                Log.Error($"Mesh {Name}: triangles refused, index {index} is outside the {_vertices.Length} vertices.");
                return false;
            }
        }

        SubMeshCount = Math.Max(subMeshCount ?? SubMeshCount, subMesh + 1);
        _subMeshes[subMesh] = (int[])triangles.Clone();
        MarkChanged();
        return true;
    }

    /// <summary>
    /// Fewer vertices than the triangles use would make every reader of the triangles index past the vertices:
    /// such triangles are dropped (per sub-mesh) with an error, and the caller sets new ones.
    /// </summary>
    private void DropTrianglesBeyondVertices()
    {
        for (var sub = 0; sub < _subMeshes.Length; sub++)
        {
            foreach (var index in _subMeshes[sub])
            {
                if ((uint)index >= (uint)_vertices.Length)
                {
                    Log.Error($"Mesh {Name}: the triangles of sub-mesh {sub} use vertex {index}, beyond the {_vertices.Length} vertices now set; they are dropped.");
                    _subMeshes[sub] = [];
                    break;
                }
            }
        }
    }

    public int[] GetTriangles(int subMesh) =>
        subMesh >= 0 && subMesh < _subMeshes.Length ? (int[])_subMeshes[subMesh].Clone() : [];

    /// <summary>Read-only views for the backend and ray casts, without copying.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;

    public ReadOnlySpan<Vector3> NormalSpan => _normals;

    public ReadOnlySpan<Vector2> UvSpan => _uv;

    public ReadOnlySpan<int> TriangleSpan(int subMesh) =>
        subMesh >= 0 && subMesh < _subMeshes.Length ? _subMeshes[subMesh] : ReadOnlySpan<int>.Empty;

    public int TriangleCount => _subMeshes.Sum(s => s.Length) / 3;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }

        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area-weighted), facing out of clockwise front faces.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (var sub in _subMeshes)
        {
            for (var i = 0; i + 2 < sub.Length; i += 3)
            {
                var a = _vertices[sub[i]];
                var b = _vertices[sub[i + 1]];
                var c = _vertices[sub[i + 2]];
                var n = Vector3.Cross(b - a, c - a);
                normals[sub[i]] += n;
                normals[sub[i + 1]] += n;
                normals[sub[i + 2]] += n;
            }
        }

        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = Vectors.NormalizedOrZero(normals[i]);
        }

        _normals = normals;
        MarkChanged();
    }

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _subMeshes = [[]];
        _bounds = default;
        MarkChanged();
    }

    public EngineObject CloneAsset()
    {
        var copy = new Mesh(Name + "(Clone)")
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _subMeshes = _subMeshes.Select(s => (int[])s.Clone()).ToArray(),
            _bounds = _bounds,
        };
        return copy;
    }
}
