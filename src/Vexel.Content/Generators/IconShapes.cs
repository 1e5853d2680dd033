using System.Numerics;

namespace Vexel.Content.Generators;

/// <summary>
/// Distance-like functions of the small generated icons, in icon units from -1 to 1 with y up: each is at most 0
/// inside its shape (boxes, hexagons and segments give distances, triangles only the side).
/// </summary>
public static class IconShapes
{
    public static float Box(Vector2 p, Vector2 centre, Vector2 half)
    {
        var d = Vector2.Abs(p - centre) - half;
        return MathF.Max(d.X, d.Y);
    }

    public static float Hexagon(Vector2 p, float radius)
    {
        // Pointed at the top and bottom: upright sides at ±0.866 r, slanted ones meeting at (0, ±r).
        var q = Vector2.Abs(p);
        return MathF.Max((q.X * 0.5f) + (q.Y * 0.866f), q.X) - (0.866f * radius);
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    // Negative inside the triangle (a, b, c), whatever its winding.
    public static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
        var d1 = Side(p, a, b);
        var d2 = Side(p, b, c);
        var d3 = Side(p, c, a);
        var inside = (d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0);
        return inside ? -1f : 1f;
    }
}
