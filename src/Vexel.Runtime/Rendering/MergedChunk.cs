using System.Numerics;

namespace Vexel.Runtime.Rendering;

/// <summary>
/// Placed geometry of a <see cref="MergedRun"/>, at most 65,535 vertices so it indexes with 16 bits: world positions,
/// world normals (as the single draw's normal matrix makes them, not normalised), RGBA colours (one <see cref="uint"/>
/// a vertex, red in the low byte) and triangles wound so the usual face is culled. Arrays grow and are reused; only
/// the first <see cref="VertexCount"/> and <see cref="IndexCount"/> entries count.
/// </summary>
public sealed class MergedChunk
{
    public Vector3[] Positions = [];
    public Vector3[] Normals = [];
    public uint[] Colors = [];
    public ushort[] Indices = [];
    public int VertexCount;
    public int IndexCount;

    internal void Reserve(int vertices, int indices)
    {
        if (Positions.Length < VertexCount + vertices)
        {
            var size = Math.Max(VertexCount + vertices, Positions.Length * 2);
            Array.Resize(ref Positions, size);
            Array.Resize(ref Normals, size);
            Array.Resize(ref Colors, size);
        }

        if (Indices.Length < IndexCount + indices)
        {
            Array.Resize(ref Indices, Math.Max(IndexCount + indices, Indices.Length * 2));
        }
    }

    /// <summary>
    /// Gives back arrays far larger than what they hold now (a run that held a whole bridge and then a few marks of
    /// the overview), so a scene left behind does not stay in memory as spare capacity.
    /// </summary>
    internal void TrimExcess()
    {
        const int keep = 4096;
        if (Positions.Length > keep && Positions.Length > 4 * VertexCount)
        {
            var size = Math.Max(VertexCount, keep);
            Array.Resize(ref Positions, size);
            Array.Resize(ref Normals, size);
            Array.Resize(ref Colors, size);
        }

        if (Indices.Length > 3 * keep && Indices.Length > 4 * IndexCount)
        {
            Array.Resize(ref Indices, Math.Max(IndexCount, 3 * keep));
        }
    }

    internal void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }
}
