/*
 * Keeps one mesh piece as parallel arrays and moves it to and from the captured frame's file.
 * Write puts the vertex count first, then each vertex's position, normal and texture coordinates
 * together, then the index count and the indices. Read follows the same order and checks the sizes
 * and indices that the 16-bit format depends on.
 */
using System.Numerics;

namespace Vexel.Bench.Bridge;

/// <summary>One drawable piece of a mesh: at most 65,535 vertices with normals and texture coordinates, 16-bit triangle indices.</summary>
public sealed class CapturedPart
{
    /// <summary>
    /// Sets the vertex count: the other two vertex arrays must have the same length, since Write
    /// walks all three by this one.
    /// </summary>
    public required Vector3[] Positions { get; init; }

    public required Vector3[] Normals { get; init; }

    public required Vector2[] Uvs { get; init; }

    /// <summary>
    /// Three per triangle, counted from this part's own first vertex and not from the source
    /// mesh's.
    /// </summary>
    public required ushort[] Indices { get; init; }

    internal void Write(BinaryWriter writer)
    {
        writer.Write(Positions.Length);
        for (var i = 0; i < Positions.Length; i++)
        {
            CapturedFrame.WriteVector(writer, Positions[i]);
            CapturedFrame.WriteVector(writer, Normals[i]);
            writer.Write(Uvs[i].X);
            writer.Write(Uvs[i].Y);
        }

        writer.Write(Indices.Length);
        foreach (var index in Indices)
        {
            writer.Write(index);
        }
    }

    internal static CapturedPart Read(BinaryReader reader)
    {
        var count = reader.ReadInt32();
        // Checked before the arrays are allocated, so a damaged count fails here with a clear
        // message.
        if (count is < 0 or > ushort.MaxValue)
        {
            throw new InvalidDataException($"A part of {count} vertices cannot be indexed with 16 bits.");
        }

        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            positions[i] = CapturedFrame.ReadVector(reader);
            normals[i] = CapturedFrame.ReadVector(reader);
            uvs[i] = new Vector2(reader.ReadSingle(), reader.ReadSingle());
        }

        var indices = new ushort[reader.ReadInt32()];
        for (var i = 0; i < indices.Length; i++)
        {
            indices[i] = reader.ReadUInt16();
            // Valid indices run from 0 to count - 1, so a part of 4 vertices accepts 3 and rejects
            // 4. A bad index would otherwise make the GPU read past the vertex buffer.
            if (indices[i] >= count)
            {
                throw new InvalidDataException($"Index {indices[i]} is past the part's {count} vertices.");
            }
        }

        return new CapturedPart { Positions = positions, Normals = normals, Uvs = uvs, Indices = indices };
    }
}
