using System.Numerics;
using Vexel.Content.Builder;
using Vexel.Content.Generators.Gis;
using static Vexel.Content.Generators.IconShapes;

namespace Vexel.Content.Generators.Bridge;

/// <summary>
/// The images of the bridge panels: the safety mark (an amber warning triangle with its bar and dot), the quality
/// mark (a blue disc with a tick), a soft round pulse behind each, and the minimap's overview of the demo region.
/// Pure functions of the pixel, so the same sources give the same bytes.
/// </summary>
public static class BridgeImages
{
    public const int IconSize = 64;

    public const string Safety = "icon_safety.png";
    public const string Quality = "icon_quality.png";
    public const string Pulse = "icon_pulse.png";
    public const string Minimap = "minimap_region.png";

    /// <summary>Metres of the region one minimap pixel covers.</summary>
    public const float MapMetresPerPixel = 20f;

    /// <summary>The region the minimap shows: all of the terrain across, its northern three quarters up.</summary>
    public static readonly Vector2 MapMin = new(GisRegion.Min, -2000);

    public static readonly Vector2 MapMax = new(GisRegion.Max, GisRegion.Max);

    public static int MapWidth => (int)((MapMax.X - MapMin.X) / MapMetresPerPixel);

    public static int MapHeight => (int)((MapMax.Y - MapMin.Y) / MapMetresPerPixel);

    /// <summary>The minimap pixel of a place in the region, from the image's lower left corner, as the marker is placed.</summary>
    public static Vector2 MapPixel(float x, float z) => new((x - MapMin.X) / MapMetresPerPixel, (z - MapMin.Y) / MapMetresPerPixel);

    public static void AddTo(ContentSources sources)
    {
        sources.Add("Assets/" + Safety, Icon(SafetyShape, (240, 160, 30)));
        sources.Add("Assets/" + Quality, Icon(QualityShape, (40, 140, 240)));
        sources.Add("Assets/" + Pulse, PulseImage());
        sources.Add("Assets/" + Minimap, MinimapImage());
    }

    public static byte[] Draw(string file) => file switch
    {
        Safety => Icon(SafetyShape, (240, 160, 30)),
        Quality => Icon(QualityShape, (40, 140, 240)),
        Pulse => PulseImage(),
        Minimap => MinimapImage(),
        _ => throw new ArgumentException("No image " + file, nameof(file)),
    };

    private static byte[] Icon(Func<Vector2, (float Shape, float Ink)> shape, (int R, int G, int B) colour) =>
        PngWriter.Write(IconSize, IconSize, (px, py) =>
        {
            var cover = 0f;
            var ink = 0f;
            for (var s = 0; s < 4; s++)
            {
                var x = ((px + 0.25f + (0.5f * (s % 2))) / IconSize * 2f) - 1f;
                var y = 1f - ((py + 0.25f + (0.5f * (s / 2))) / IconSize * 2f);
                var (outline, mark) = shape(new Vector2(x, y));
                if (outline <= 0f)
                {
                    cover += 0.25f;
                    ink += mark <= 0f ? 0.25f : 0f;
                }
            }

            // White where the symbol is drawn on the coloured face.
            var white = cover > 0 ? ink / cover : 0f;
            byte Mix(int c) => (byte)MathF.Round(c + ((255 - c) * white));
            return (Mix(colour.R), Mix(colour.G), Mix(colour.B), (byte)MathF.Round(cover * 255f));
        });

    private static (float, float) SafetyShape(Vector2 p)
    {
        var a = new Vector2(0, 0.92f);
        var b = new Vector2(-0.95f, -0.8f);
        var c = new Vector2(0.95f, -0.8f);
        var triangle = Triangle(p, a, b, c);
        var bar = Segment(p, new Vector2(0, 0.42f), new Vector2(0, -0.22f)) - 0.11f;
        var dot = Vector2.Distance(p, new Vector2(0, -0.5f)) - 0.12f;
        return (triangle, MathF.Min(bar, dot));
    }

    private static (float, float) QualityShape(Vector2 p)
    {
        var disc = p.Length() - 0.92f;
        var tick = MathF.Min(Segment(p, new Vector2(-0.45f, 0.02f), new Vector2(-0.1f, -0.35f)), Segment(p, new Vector2(-0.1f, -0.35f), new Vector2(0.5f, 0.38f))) - 0.11f;
        return (disc, tick);
    }

    private static byte[] PulseImage() => PngWriter.Write(IconSize, IconSize, (px, py) =>
    {
        var x = ((px + 0.5f) / IconSize * 2f) - 1f;
        var y = ((py + 0.5f) / IconSize * 2f) - 1f;
        var r = MathF.Sqrt((x * x) + (y * y));
        var alpha = r >= 1f ? 0f : MathF.Pow(1f - r, 0.6f) * (r > 0.55f ? 1f : r / 0.55f);
        return (255, 255, 255, (byte)MathF.Round(alpha * 230f));
    });

    // Image rows run from the north edge (top) down, since texture V points up.
    private static byte[] MinimapImage() => PngWriter.Write(MapWidth, MapHeight, (px, py) =>
    {
        var x = MapMin.X + ((px + 0.5f) * MapMetresPerPixel);
        var z = MapMax.Y - ((py + 0.5f) * MapMetresPerPixel);
        return GisRegion.ColourAt(x, z);
    });
}
