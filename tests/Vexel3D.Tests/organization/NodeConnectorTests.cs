/*
 * Checks the four points of a connector: for x 200, y 100 and height 20 the end is (200, 80), and
 * the middle points (50, 40) and (150, 40) share half that height.
 */
using System.Numerics;

namespace Vexel3D.Tests;

public sealed class NodeConnectorTests
{
    [Theory]
    [InlineData(200f, 100f, 20f)]
    [InlineData(-150f, 64f, 20f)]
    [InlineData(0f, 84f, 20f)]
    public void The_curve_leaves_the_origin_levels_halfway_and_ends_the_target_s_height_below_it(float x, float y, float h)
    {
        var points = NodeConnector.Points(new Vector2(x, y), h);

        Assert.Equal(
            new[] { Vector2.Zero, new Vector2(0.25f * x, 0.5f * (y - h)), new Vector2(0.75f * x, 0.5f * (y - h)), new Vector2(x, y - h) },
            points);
        Assert.Equal(points[1].Y, points[2].Y);
    }
}
