using System.Numerics;
using Vexel.Content.Builder;
using static Vexel.Content.Generators.IconShapes;

namespace Vexel.Content.Generators.Gis;

/// <summary>
/// The small images of the location panels, drawn as signed-distance shapes so that edges are smooth: one icon per
/// project type (a map pin, a tunnel portal, a bridge, a stack of beams), the BIM mark of the list and the pin of
/// the list's title. Pure functions of the pixel, so the same sources give the same bytes.
/// </summary>
public static class LocationIcons
{
    /// <summary>Pixels along an icon's edge.</summary>
    public const int Size = 64;

    public const string Gis = "icon_gis.png";
    public const string Tunnel = "icon_tunnel.png";
    public const string Bridge = "icon_bridge.png";
    public const string Beam = "icon_beam.png";
    public const string Bim = "icon_bim.png";
    public const string Pin = "icon_pin.png";
    public const string Pulse = "icon_pulse.png";

    /// <summary>Every icon file with the scene type name it stands for (empty for the two that stand for none).</summary>
    public static readonly (string File, string TypeName)[] All =
    [
        (Gis, "Gis"), (Tunnel, "BIMTunnel"), (Bridge, "BIMBridge"), (Beam, "BIMBeam"), (Bim, ""), (Pin, ""), (Pulse, ""),
    ];

    public static void AddTo(ContentSources sources)
    {
        foreach (var (file, _) in All)
        {
            sources.Add("Assets/" + file, Draw(file));
        }
    }

    /// <summary>The PNG bytes of an icon.</summary>
    public static byte[] Draw(string file)
    {
        Func<Vector2, float> shape = file switch
        {
            Gis => PinShape,
            Pin => PinShape,
            Tunnel => TunnelShape,
            Bridge => BridgeShape,
            Beam => BeamShape,
            Bim => CubeShape,
            Pulse => RingShape,
            _ => throw new ArgumentException("No icon " + file, nameof(file)),
        };
        var colour = file switch
        {
            Gis => (R: 244, G: 160, B: 56),
            Pin => (R: 255, G: 255, B: 255),
            Tunnel => (R: 214, G: 160, B: 110),
            Bridge => (R: 96, G: 186, B: 255),
            Beam => (R: 120, G: 214, B: 140),
            Pulse => (R: 110, G: 220, B: 255),
            _ => (R: 90, G: 210, B: 230),
        };
        return PngWriter.Write(Size, Size, (px, py) =>
        {
            // Four samples a pixel, in icon units from -1 to 1 with y up.
            var cover = 0f;
            for (var s = 0; s < 4; s++)
            {
                var x = ((px + 0.25f + (0.5f * (s % 2))) / Size * 2f) - 1f;
                var y = 1f - ((py + 0.25f + (0.5f * (s / 2))) / Size * 2f);
                cover += shape(new Vector2(x, y)) <= 0f ? 0.25f : 0f;
            }

            return ((byte)colour.R, (byte)colour.G, (byte)colour.B, (byte)MathF.Round(cover * 255f));
        });
    }

    // A map pin: a ring with a point below it.
    private static float PinShape(Vector2 p)
    {
        var head = Vector2.Distance(p, new Vector2(0, 0.25f)) - 0.6f;
        var hole = 0.25f - Vector2.Distance(p, new Vector2(0, 0.25f));
        var point = Triangle(p, new Vector2(-0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, -0.95f));
        return MathF.Max(MathF.Min(head, point), hole);
    }

    // A tunnel portal: an arch with its opening.
    private static float TunnelShape(Vector2 p)
    {
        var outer = ArchShape(p, 0.9f, -0.85f);
        var inner = ArchShape(p, 0.55f, -0.86f);
        return MathF.Max(outer, -inner);
    }

    private static float ArchShape(Vector2 p, float radius, float bottom)
    {
        var top = Vector2.Distance(p, new Vector2(0, 0.05f)) - radius;
        var walls = MathF.Max(MathF.Abs(p.X) - radius, MathF.Max(p.Y - 0.05f, bottom - p.Y));
        return MathF.Min(top, walls);
    }

    // A bridge: a deck on two piers with an arch under it.
    private static float BridgeShape(Vector2 p)
    {
        var deck = Box(p, new Vector2(0, 0.2f), new Vector2(0.95f, 0.1f));
        var left = Box(p, new Vector2(-0.6f, -0.35f), new Vector2(0.09f, 0.5f));
        var right = Box(p, new Vector2(0.6f, -0.35f), new Vector2(0.09f, 0.5f));
        var ring = MathF.Abs(Vector2.Distance(p, new Vector2(0, -0.45f)) - 0.55f) - 0.07f;
        var arch = MathF.Max(ring, -(p.Y + 0.45f));
        return MathF.Min(MathF.Min(deck, arch), MathF.Min(left, right));
    }

    // Three beams stacked and offset, as a yard stores them.
    private static float BeamShape(Vector2 p)
    {
        var a = Box(p, new Vector2(-0.15f, -0.55f), new Vector2(0.75f, 0.14f));
        var b = Box(p, new Vector2(0.1f, -0.05f), new Vector2(0.75f, 0.14f));
        var c = Box(p, new Vector2(-0.05f, 0.45f), new Vector2(0.75f, 0.14f));
        return MathF.Min(a, MathF.Min(b, c));
    }

    // A ring with a dot: the beacon that pulses at a project's place.
    private static float RingShape(Vector2 p)
    {
        var radius = p.Length();
        return MathF.Min(MathF.Abs(radius - 0.8f) - 0.12f, radius - 0.3f);
    }

    // A cube seen from a corner: the mark of a project with a BIM model.
    private static float CubeShape(Vector2 p)
    {
        var hexagon = Hexagon(p, 0.85f);
        var edges = MathF.Min(
            Segment(p, Vector2.Zero, new Vector2(0, -0.85f)),
            MathF.Min(Segment(p, Vector2.Zero, new Vector2(-0.74f, 0.42f)), Segment(p, Vector2.Zero, new Vector2(0.74f, 0.42f))));
        return MathF.Max(hexagon, 0.07f - edges);
    }
}
