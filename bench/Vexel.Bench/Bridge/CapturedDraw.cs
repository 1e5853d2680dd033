using System.Numerics;

namespace Vexel.Bench.Bridge;

/// <summary>
/// One draw of a captured frame: a mesh part, its model matrix (GL, transposed for raylib), colour (RGBA bytes),
/// shading mode (0 lit opaque, 1 lit blended, 2 unlit), the face OpenGL culls (raylib's 0 front, 1 back) and
/// whether it had a texture (the replay samples white).
/// </summary>
public readonly record struct CapturedDraw(int Part, Matrix4x4 Model, uint Color, int Mode, int CullFace, bool Textured)
{
    public bool SharesLooks(in CapturedDraw other) => Color == other.Color && Mode == other.Mode && CullFace == other.CullFace;

    internal void Write(BinaryWriter writer)
    {
        writer.Write(Part);
        CapturedFrame.WriteMatrix(writer, Model);
        writer.Write(Color);
        writer.Write(Mode);
        writer.Write(CullFace);
        writer.Write(Textured);
    }

    internal static CapturedDraw Read(BinaryReader reader, int parts)
    {
        var draw = new CapturedDraw(reader.ReadInt32(), CapturedFrame.ReadMatrix(reader), reader.ReadUInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadBoolean());
        if (draw.Part < 0 || draw.Part >= parts)
        {
            throw new InvalidDataException($"A draw names part {draw.Part} of {parts}.");
        }

        return draw;
    }
}
