using System.Numerics;
using Vexel.Runtime.Rendering;
using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Vexel.Runtime.Raylib.Rendering;

/// <summary>
/// Device copies of the <see cref="DrawMerger"/>'s merged runs, one slot per run index: uploaded again when the run's
/// version has moved on (its geometry was made again, or released), freed with the cache. Main thread, with the
/// window's context current.
/// </summary>
internal sealed class MergedMeshCache : IDisposable
{
    private readonly List<Slot> _slots = new();

    /// <summary>The device meshes of run <paramref name="index"/>, uploaded first when they are behind it.</summary>
    public RMesh[] Meshes(int index, MergedRun run)
    {
        while (_slots.Count <= index)
        {
            _slots.Add(new Slot());
        }

        var slot = _slots[index];
        if (slot.Version != run.Version || slot.Meshes is null)
        {
            // The array is kept when the chunk count stays, so a run made again every frame (something in it moves)
            // allocates nothing managed.
            var meshes = slot.Meshes?.Length == run.Chunks.Length ? slot.Meshes : new RMesh[run.Chunks.Length];
            slot.Free();
            Upload(run.Chunks, meshes);
            slot.Meshes = meshes;
            slot.Version = run.Version;
        }

        return slot.Meshes;
    }

    /// <summary>Frees the copies of runs that were released (they hold nothing now).</summary>
    public void Trim(DrawMerger merger)
    {
        for (var i = merger.RunsInUse; i < _slots.Count; i++)
        {
            _slots[i].Free();
        }
    }

    public void Dispose()
    {
        foreach (var slot in _slots)
        {
            slot.Free();
        }

        _slots.Clear();
    }

    private static void Upload(ReadOnlySpan<MergedChunk> chunks, RMesh[] meshes)
    {
        for (var c = 0; c < chunks.Length; c++)
        {
            var chunk = chunks[c];
            var mesh = new RMesh(chunk.VertexCount, chunk.IndexCount / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocColors();
            mesh.AllocTexCoords();
            mesh.AllocIndices();
            chunk.Positions.AsSpan(0, chunk.VertexCount).CopyTo(mesh.VerticesAs<Vector3>());
            chunk.Normals.AsSpan(0, chunk.VertexCount).CopyTo(mesh.NormalsAs<Vector3>());
            System.Runtime.InteropServices.MemoryMarshal.Cast<uint, Raylib_cs.Color>(chunk.Colors.AsSpan(0, chunk.VertexCount)).CopyTo(mesh.ColorsAs<Raylib_cs.Color>());
            mesh.TexCoordsAs<Vector2>().Clear();
            chunk.Indices.AsSpan(0, chunk.IndexCount).CopyTo(mesh.IndicesAs<ushort>());
            RL.UploadMesh(ref mesh, false);
            meshes[c] = mesh;
        }
    }

    private sealed class Slot
    {
        public int Version = -1;
        public RMesh[]? Meshes;

        public void Free()
        {
            if (Meshes is null)
            {
                return;
            }

            foreach (var mesh in Meshes)
            {
                RL.UnloadMesh(mesh);
            }

            Meshes = null;
        }
    }
}
