using System.Numerics;

namespace Vexel.Content.Generators.Gis;

/// <summary>
/// The demo region of the GIS overview: a square of <see cref="BlocksPerSide"/> × <see cref="BlocksPerSide"/>
/// terrain blocks of <see cref="BlockSize"/> units centred on the world origin, with hills, a river valley and
/// roads. Heights and map colours are pure functions of the position, so blocks meet without seams and the
/// project tags can be placed on the ground they stand on.
/// </summary>
public static class GisRegion
{
    /// <summary>Edge length of one block, the streaming block size of the GIS configuration.</summary>
    public const int BlockSize = 1000;

    public const int BlocksPerSide = 8;

    /// <summary>World coordinate of the region's west and south edges.</summary>
    public const float Min = -BlockSize * BlocksPerSide / 2f;

    public const float Max = -Min;

    private const float RiverWidth = 70f;
    private const float RoadWidth = 24f;

    /// <summary>The roads as polylines in the X–Z plane; they link the project sites of the demo dataset.</summary>
    public static readonly Vector2[][] Roads =
    [
        [new(-3900, -1500), new(-2400, -1100), new(-900, -350), new(120, -240), new(1400, 300), new(2600, 900), new(3900, 1300)],
        [new(-2600, 3800), new(-1900, 2200), new(-1100, 900), new(-310, 180), new(40, 380), new(900, 1900), new(1500, 3900)],
        [new(-3800, -3400), new(-2200, -2600), new(-1200, -2200), new(600, -2900), new(2300, -2300), new(3900, -2600)],
    ];

    /// <summary>The river's centre line at a given z: it meanders north to south across the region.</summary>
    public static float RiverX(float z) => 600f + (900f * MathF.Sin(z / 1300f)) + (250f * MathF.Sin((z / 420f) + 1.3f));

    /// <summary>Ground height at a world position: rolling hills, higher to the north-west, carved by the river.</summary>
    public static float HeightAt(float x, float z)
    {
        var hills = (90f * Noise(x / 1400f, z / 1400f)) + (40f * Noise(x / 520f, z / 520f)) + (12f * Noise(x / 160f, z / 160f));
        var rise = 60f * Math.Clamp((z - x) / 8000f + 0.5f, 0f, 1f);
        var height = MathF.Max(40f + hills + rise, 14f);
        var fromRiver = MathF.Abs(x - RiverX(z));
        var valley = Math.Clamp(fromRiver / 600f, 0f, 1f);
        var riverBed = 8f;
        return riverBed + ((height - riverBed) * Smooth(valley));
    }

    /// <summary>The map colour at a world position: water, road, fields and woods by height.</summary>
    public static (byte R, byte G, byte B, byte A) ColourAt(float x, float z)
    {
        if (MathF.Abs(x - RiverX(z)) < RiverWidth / 2)
        {
            return (58, 112, 170, 255);
        }

        if (DistanceToRoads(x, z) < RoadWidth / 2)
        {
            return (214, 208, 196, 255);
        }

        var height = HeightAt(x, z);
        var grain = Noise(x / 60f, z / 60f);
        if (height < 60)
        {
            // Fields in the lowlands: a patchwork of two greens and a yellow.
            var patch = Hash((int)MathF.Floor(x / 180f), (int)MathF.Floor(z / 140f));
            return patch < 0.35f ? ((byte)150, (byte)170, (byte)80, (byte)255)
                : patch < 0.7f ? ((byte)110, (byte)150, (byte)70, (byte)255)
                : ((byte)196, (byte)178, (byte)98, (byte)255);
        }

        var wood = Math.Clamp((height - 60f) / 120f, 0f, 1f);
        var r = (byte)(86 - (30 * wood) + (10 * grain));
        var g = (byte)(128 - (20 * wood) + (12 * grain));
        var b = (byte)(64 - (10 * wood));
        return height > 190 ? ((byte)150, (byte)138, (byte)120, (byte)255) : (r, g, b, (byte)255);
    }

    /// <summary>The centre of block (ix, iz), counted from the south-west corner.</summary>
    public static Vector2 BlockCentre(int ix, int iz) => new(Min + ((ix + 0.5f) * BlockSize), Min + ((iz + 0.5f) * BlockSize));

    private static float DistanceToRoads(float x, float z)
    {
        var point = new Vector2(x, z);
        var best = float.MaxValue;
        foreach (var road in Roads)
        {
            for (var i = 0; i + 1 < road.Length; i++)
            {
                best = MathF.Min(best, DistanceToSegment(point, road[i], road[i + 1]));
            }
        }

        return best;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    private static float Smooth(float t) => t * t * (3 - (2 * t));

    // Value noise on an integer lattice with a fixed hash: the same terrain on every machine and runtime.
    private static float Noise(float x, float z)
    {
        var x0 = (int)MathF.Floor(x);
        var z0 = (int)MathF.Floor(z);
        var fx = Smooth(x - x0);
        var fz = Smooth(z - z0);
        var a = Lerp(Hash(x0, z0), Hash(x0 + 1, z0), fx);
        var b = Lerp(Hash(x0, z0 + 1), Hash(x0 + 1, z0 + 1), fx);
        return (Lerp(a, b, fz) * 2f) - 1f;
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static float Hash(int x, int z)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (z * 668265263));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
