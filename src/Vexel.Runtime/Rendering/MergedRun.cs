using System.Numerics;

namespace Vexel.Runtime.Rendering;

/// <summary>
/// Draw items of one shading mode placed into shared geometry once, on the CPU, so they draw in one call per
/// <see cref="MergedChunk"/> with their colours per vertex: the items' triangles follow each other in the items'
/// order, so blended layers keep exactly that order. What the geometry was made from is kept, and it is made again
/// only when that changes (another item, mesh version, placement or colour); <see cref="Version"/> moves on then, so
/// a device copy knows to follow. Main thread only.
/// </summary>
public sealed class MergedRun
{
    /// <summary>Most vertices one chunk holds: 16-bit indices.</summary>
    public const int MaxVerticesPerChunk = 65535;

    private readonly List<MergedChunk> _chunks = new();
    private Source[] _sources = [];
    private int _sourceCount;
    private int _chunkCount;

    /// <summary>Moves on whenever the geometry is made again or released.</summary>
    public int Version { get; private set; }

    /// <summary>The shading mode every item of the run is drawn with.</summary>
    public int Mode { get; private set; }

    /// <summary>Items the geometry holds.</summary>
    public int ItemCount => _sourceCount;

    public ReadOnlySpan<MergedChunk> Chunks => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_chunks)[.._chunkCount];

    /// <summary>Makes the geometry of <paramref name="members"/> (indices into <paramref name="items"/>) unless it is what it holds already; true when it was made.</summary>
    public bool Update(List<DrawItem> items, ReadOnlySpan<int> members, int mode)
    {
        if (Holds(items, members, mode))
        {
            return false;
        }

        Mode = mode;
        if (_sources.Length < members.Length)
        {
            _sources = new Source[Math.Max(members.Length, _sources.Length * 2)];
        }

        _chunkCount = 0;
        var chunk = NextChunk();
        for (var m = 0; m < members.Length; m++)
        {
            ref readonly var item = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items)[members[m]];
            _sources[m] = new Source(item);
            var vertices = item.Mesh.VertexCount;
            var triangles = item.Mesh.TriangleSpan(item.SubMesh);
            if (chunk.VertexCount + vertices > MaxVerticesPerChunk)
            {
                chunk = NextChunk();
            }

            Place(chunk, item, triangles);
        }

        _sourceCount = members.Length;
        foreach (var made in Chunks)
        {
            made.TrimExcess();
        }

        Version++;
        return true;
    }

    /// <summary>Lets go of the geometry and of what it was made from (meshes of a scene gone stay unreferenced).</summary>
    public void Release()
    {
        if (_sourceCount == 0 && _chunkCount == 0)
        {
            return;
        }

        Array.Clear(_sources, 0, _sourceCount);
        _sourceCount = 0;
        _chunkCount = 0;
        _chunks.Clear();
        Version++;
    }

    private bool Holds(List<DrawItem> items, ReadOnlySpan<int> members, int mode)
    {
        if (mode != Mode || members.Length != _sourceCount || _sourceCount == 0)
        {
            return false;
        }

        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (var m = 0; m < members.Length; m++)
        {
            if (!_sources[m].Matches(span[members[m]]))
            {
                return false;
            }
        }

        return true;
    }

    private MergedChunk NextChunk()
    {
        if (_chunkCount == _chunks.Count)
        {
            _chunks.Add(new MergedChunk());
        }

        var chunk = _chunks[_chunkCount++];
        chunk.Clear();
        return chunk;
    }

    private static void Place(MergedChunk chunk, in DrawItem item, ReadOnlySpan<int> triangles)
    {
        var mesh = item.Mesh;
        var positions = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var hasNormals = normals.Length == positions.Length;
        chunk.Reserve(positions.Length, triangles.Length);
        var placement = item.LocalToWorld;

        // Normals go through the inverse transpose, as the single draw's normal matrix takes them.
        var normalMatrix = Matrix4x4.Invert(placement, out var inverse) ? Matrix4x4.Transpose(inverse) : placement;
        var color = item.Color.ByteOf(0) | ((uint)item.Color.ByteOf(1) << 8) | ((uint)item.Color.ByteOf(2) << 16) | ((uint)item.Color.ByteOf(3) << 24);
        var first = chunk.VertexCount;
        for (var v = 0; v < positions.Length; v++)
        {
            chunk.Positions[first + v] = Vector3.Transform(positions[v], placement);
            chunk.Normals[first + v] = hasNormals ? Vector3.TransformNormal(normals[v], normalMatrix) : Vector3.Zero;
            chunk.Colors[first + v] = color;
        }

        chunk.VertexCount += positions.Length;

        // A mirroring placement turns the winding over; turning it back lets every item share one culled face.
        var mirrored = placement.GetDeterminant() < 0f;
        var at = chunk.IndexCount;
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            chunk.Indices[at++] = (ushort)(first + triangles[t]);
            chunk.Indices[at++] = (ushort)(first + triangles[mirrored ? t + 2 : t + 1]);
            chunk.Indices[at++] = (ushort)(first + triangles[mirrored ? t + 1 : t + 2]);
        }

        chunk.IndexCount = at;
    }

    /// <summary>What one item's share of the geometry was made from.</summary>
    private readonly struct Source(in DrawItem item)
    {
        private readonly Mesh _mesh = item.Mesh;
        private readonly int _subMesh = item.SubMesh;
        private readonly int _version = item.Mesh.Version;
        private readonly Matrix4x4 _placement = item.LocalToWorld;
        private readonly Color _color = item.Color;

        public bool Matches(in DrawItem item) =>
            ReferenceEquals(_mesh, item.Mesh) && _subMesh == item.SubMesh && _version == item.Mesh.Version
            && _placement.Equals(item.LocalToWorld) && _color.Equals(item.Color);
    }
}
