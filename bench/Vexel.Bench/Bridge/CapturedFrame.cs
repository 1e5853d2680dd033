using System.Numerics;

namespace Vexel.Bench.Bridge;

/// <summary>
/// One frame's mesh drawing as plain data, so a program with no module code can replay it: the mesh parts (16-bit
/// indexed, as uploaded), and per camera its viewport, clear, GL matrices (already transposed, ready for raylib),
/// light, and the draws in the order the module submitted them (opaque, then see-through far to near). Written and
/// read as a small binary file (little-endian).
/// </summary>
public sealed class CapturedFrame
{
    private const int MAGIC = 0x46525856;
    private const int VERSION = 1;

    public int Width { get; set; }

    public int Height { get; set; }

    public List<CapturedPart> Parts { get; } = new();

    public List<CapturedCamera> Cameras { get; } = new();

    public void Write(string path)
    {
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write(MAGIC);
        writer.Write(VERSION);
        writer.Write(Width);
        writer.Write(Height);
        writer.Write(Parts.Count);
        foreach (var part in Parts)
        {
            part.Write(writer);
        }

        writer.Write(Cameras.Count);
        foreach (var camera in Cameras)
        {
            camera.Write(writer);
        }
    }

    public static CapturedFrame Read(string path)
    {
        using var reader = new BinaryReader(File.OpenRead(path));
        if (reader.ReadInt32() != MAGIC || reader.ReadInt32() != VERSION)
        {
            throw new InvalidDataException($"{path} is not a captured frame of this version.");
        }

        var frame = new CapturedFrame { Width = reader.ReadInt32(), Height = reader.ReadInt32() };
        var parts = reader.ReadInt32();
        for (var i = 0; i < parts; i++)
        {
            frame.Parts.Add(CapturedPart.Read(reader));
        }

        var cameras = reader.ReadInt32();
        for (var i = 0; i < cameras; i++)
        {
            frame.Cameras.Add(CapturedCamera.Read(reader, frame.Parts.Count));
        }

        return frame;
    }

    internal static void WriteMatrix(BinaryWriter writer, in Matrix4x4 m)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                writer.Write(m[row, column]);
            }
        }
    }

    internal static Matrix4x4 ReadMatrix(BinaryReader reader)
    {
        var m = default(Matrix4x4);
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                m[row, column] = reader.ReadSingle();
            }
        }

        return m;
    }

    internal static void WriteVector(BinaryWriter writer, Vector3 v)
    {
        writer.Write(v.X);
        writer.Write(v.Y);
        writer.Write(v.Z);
    }

    internal static Vector3 ReadVector(BinaryReader reader) => new(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
}
