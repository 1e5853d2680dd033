/*
 * Checks the axis-aligned box type: its derived corners, containment, closest point, ray entry and
 * growth. Most tests share one fixed box and use points and rays whose answers can be worked out
 * by hand. The growing test builds its own box, because Encapsulate changes the value in place.
 */
using System.Numerics;
using Vexel.Runtime.Maths;

namespace Vexel.Runtime.Tests.Maths;

public class BoundsTests
{
    /// <summary>
    /// Centre (0,0,10) and full size 2, so it spans -1 to 1 in x and y, and 9 to 11 in z.
    /// </summary>
    private static readonly Bounds Box = new(new Vector3(0, 0, 10), new Vector3(2, 2, 2));

    [Fact]
    public void Centre_extents_min_and_max_agree()
    {
        Assert.Equal(new Vector3(1, 1, 1), Box.Extents);
        Assert.Equal(new Vector3(-1, -1, 9), Box.Min);
        Assert.Equal(new Vector3(1, 1, 11), Box.Max);
        // This point lies on the faces y = -1 and z = 11, so the border counts as inside.
        Assert.True(Box.Contains(new Vector3(0.5f, -1, 11)));
        Assert.False(Box.Contains(new Vector3(0, 0, 11.01f)));
    }

    /// <summary>
    /// Each axis is clamped by itself: x = 5 becomes 1, z = 0 becomes 9, and a point already inside
    /// comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 10, 1, 0, 10)]
    [InlineData(0, 0, 0, 0, 0, 9)]
    [InlineData(0.5f, 0.5f, 10, 0.5f, 0.5f, 10)]
    public void Closest_point_clamps_onto_the_box(float px, float py, float pz, float ex, float ey, float ez) =>
        Assert.Equal(new Vector3(ex, ey, ez), Box.ClosestPoint(new Vector3(px, py, pz)));

    /// <summary>
    /// The rows are a hit from the front (z from 0 to 9), the box behind the ray, a parallel miss,
    /// a start inside the box with distance 0, and a hit from the side (x from -5 to -1, distance
    /// 4).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1, true, 9)]
    [InlineData(0, 0, 0, 0, 0, -1, false, 0)]
    [InlineData(0, 5, 0, 0, 0, 1, false, 0)]
    [InlineData(0, 0, 10, 1, 0, 0, true, 0)]
    [InlineData(-5, 0, 10, 1, 0, 0, true, 4)]
    public void Rays_hit_where_they_enter_the_box(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float distance)
    {
        var hit = Box.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var d);
        Assert.Equal(hits, hit);
        if (hits)
        {
            Assert.Equal(distance, d, 4);
        }
    }

    [Fact]
    public void Encapsulating_grows_to_cover_points_and_boxes()
    {
        var bounds = new Bounds(Vector3.Zero, Vector3.Zero);
        bounds.Encapsulate(new Vector3(2, -1, 0));
        // This box spans (-4,-1,-1) to (-2,1,1). Joined with the origin and the point (2,-1,0), it
        // gives the corners checked below.
        bounds.Encapsulate(new Bounds(new Vector3(-3, 0, 0), new Vector3(2, 2, 2)));
        Assert.Equal(new Vector3(-4, -1, -1), bounds.Min);
        Assert.Equal(new Vector3(2, 1, 1), bounds.Max);
        Assert.True(bounds.Intersects(Box) == false);
    }
}
