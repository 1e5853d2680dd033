/*
 * Fixes the numeric conventions of the Mathx helpers where a plausible alternative would give
 * other results: ties in rounding, the direction of angle changes and clamping of the blend
 * factor. Angles are in degrees. The tables put the edge cases next to ordinary ones, and float
 * results are compared to a few decimals.
 */
using System.Numerics;
using Vexel.Runtime.Maths;

namespace Vexel.Runtime.Tests.Maths;

public class MathxTests
{
    /// <summary>
    /// Ties go to the even number, so 2.5 gives 2 but 3.5 gives 4; rounding away from zero would
    /// give 3 for the first.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4f, 2)]
    [InlineData(2.6f, 3)]
    public void Rounding_sends_halves_to_the_even_neighbour(float value, int expected) =>
        Assert.Equal(expected, Mathx.RoundToInt(value));

    /// <summary>
    /// The result is start plus shortest difference times t and is not wrapped: from 350 to 10 the
    /// difference is 20, so halfway is 360, not 0. A t of 2 is clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 0.5f, 360)]
    [InlineData(10, 350, 0.5f, 0)]
    [InlineData(0, 90, 0.5f, 45)]
    [InlineData(170, -170, 0.5f, 180)]
    [InlineData(0, 90, 2f, 90)]
    public void Angle_interpolation_goes_the_shortest_way_round(float from, float to, float t, float expected) =>
        Assert.Equal(expected, Mathx.LerpAngle(from, to, t), 3);

    /// <summary>
    /// A half turn comes out as +180, not -180, and whole turns drop out: 540 is 180 after removing
    /// 360.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, 540, 180)]
    public void Delta_angle_is_the_signed_shortest_difference(float from, float to, float expected) =>
        Assert.Equal(expected, Mathx.DeltaAngle(from, to), 3);

    [Fact]
    public void Clamps_and_lerps_keep_to_their_range()
    {
        Assert.Equal(1f, Mathx.Clamp01(3f));
        Assert.Equal(0f, Mathx.Clamp01(-1f));
        // With t = 5 the clamped form stops at the end value 10, while the unclamped one gives 0 +
        // 10 * 5 = 50.
        Assert.Equal(10f, Mathx.Lerp(0, 10, 5));
        Assert.Equal(50f, Mathx.LerpUnclamped(0, 10, 5));
        Assert.True(Mathx.Approximately(0.1f + 0.2f, 0.3f));
        Assert.True(Vectors.Approximately(new Vector3(1, 2, 3), new Vector3(1, 2, 3.000001f)));
        Assert.False(Vectors.Approximately(new Vector3(1, 2, 3), new Vector3(1, 2, 3.01f)));
    }
}
