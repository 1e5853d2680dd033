namespace Vexel3D;

/// <summary>An inclusive rectangle of block indices; empty when either axis has no index in it.</summary>
internal readonly record struct BlockRange(int MinX, int MaxX, int MinZ, int MaxZ)
{
    public static readonly BlockRange Empty = new(0, -1, 0, -1);

    public bool IsEmpty => MinX > MaxX || MinZ > MaxZ;

    public int Count => IsEmpty ? 0 : (MaxX - MinX + 1) * (MaxZ - MinZ + 1);

    public bool Contains(int x, int z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
}
