/*
 * Holds the per-camera state the replay sets before drawing, and stores it in the captured frame's
 * binary file. Write and Read carry no field names or tags, so their sequences must match exactly:
 * numbers, matrices, light, then the opaque and the see-through draws, each list led by its count.
 * A change to either one changes the file format.
 */
using System.Numerics;

namespace Vexel.Bench.Bridge;

/// <summary>One camera of a captured frame: where it draws, how it clears, its GL matrices and light, and its draws in order.</summary>
public sealed class CapturedCamera
{
    /// <summary>
    /// The viewport in whole pixels, handed unchanged to OpenGL, which measures from the lower left
    /// corner.
    /// </summary>
    public int X { get; set; }

    public int Y { get; set; }

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>0 nothing, 1 depth only, 2 colour and depth.</summary>
    public int Clear { get; set; }

    /// <summary>
    /// Red in the lowest byte; the replay clears with alpha 255 whatever the top byte holds.
    /// </summary>
    public uint ClearColor { get; set; }

    public Matrix4x4 View { get; set; }

    public Matrix4x4 Projection { get; set; }

    /// <summary>
    /// When false, the replay ignores the three light values below and draws with no light and
    /// white ambient, so colours appear unshaded.
    /// </summary>
    public bool Lit { get; set; }

    /// <summary>
    /// The way the light travels, in world space: the shader negates it before comparing it with
    /// the normal.
    /// </summary>
    public Vector3 LightDirection { get; set; }

    public Vector3 LightColor { get; set; }

    public Vector3 Ambient { get; set; }

    /// <summary>Depth-tested and depth-writing, in any order.</summary>
    public List<CapturedDraw> Opaque { get; } = new();

    /// <summary>Blended without depth writes, far to near: their order is part of the picture.</summary>
    public List<CapturedDraw> Transparent { get; } = new();

    internal void Write(BinaryWriter writer)
    {
        writer.Write(X);
        writer.Write(Y);
        writer.Write(Width);
        writer.Write(Height);
        writer.Write(Clear);
        writer.Write(ClearColor);
        CapturedFrame.WriteMatrix(writer, View);
        CapturedFrame.WriteMatrix(writer, Projection);
        writer.Write(Lit);
        CapturedFrame.WriteVector(writer, LightDirection);
        CapturedFrame.WriteVector(writer, LightColor);
        CapturedFrame.WriteVector(writer, Ambient);
        foreach (var list in new[] { Opaque, Transparent })
        {
            writer.Write(list.Count);
            foreach (var draw in list)
            {
                draw.Write(writer);
            }
        }
    }

    /// <summary>
    /// Relies on C# running object initialisers from top to bottom, so reordering these lines would
    /// misread the file. The part count lets each draw reject a part number outside the frame,
    /// which is why parts are read before cameras.
    /// </summary>
    internal static CapturedCamera Read(BinaryReader reader, int parts)
    {
        var camera = new CapturedCamera
        {
            X = reader.ReadInt32(),
            Y = reader.ReadInt32(),
            Width = reader.ReadInt32(),
            Height = reader.ReadInt32(),
            Clear = reader.ReadInt32(),
            ClearColor = reader.ReadUInt32(),
            View = CapturedFrame.ReadMatrix(reader),
            Projection = CapturedFrame.ReadMatrix(reader),
            Lit = reader.ReadBoolean(),
            LightDirection = CapturedFrame.ReadVector(reader),
            LightColor = CapturedFrame.ReadVector(reader),
            Ambient = CapturedFrame.ReadVector(reader),
        };
        foreach (var list in new[] { camera.Opaque, camera.Transparent })
        {
            var count = reader.ReadInt32();
            for (var i = 0; i < count; i++)
            {
                list.Add(CapturedDraw.Read(reader, parts));
            }
        }

        return camera;
    }
}
