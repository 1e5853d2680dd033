/*
 * Pins ValueCurve.Evaluate: linear interpolation, clamping outside the first and last keys, and
 * smooth easing.
 */
namespace Vexel3D.Tests;

public sealed class ValueCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void A_linear_curve_interpolates_inside_its_keys_and_holds_its_ends_outside(float t, float expected) =>
        Assert.Equal(expected, ValueCurve.Linear(0, 0, 1, 1).Evaluate(t), 4);

    [Fact]
    public void Flat_keys_ease_between_values_and_keys_may_come_in_any_order()
    {
        // The keys are passed as 1, 0, 0.5, so evaluation only works if they are ordered by time.
        var curve = new ValueCurve(new CurveKey(1, 1), new CurveKey(0, 0), new CurveKey(0.5f, 0.5f, 1, 1));

        Assert.Equal(0.5f, curve.Evaluate(0.5f), 4);
        // Leaving 0 flat and entering 0.5 with slope 1: h01(0.5) × 0.5 − h11(0.5) × 0.5 = 0.25 − 0.0625.
        Assert.Equal(0.1875f, curve.Evaluate(0.25f), 4);
        // A curve without keys evaluates to 0.
        Assert.Equal(0f, new ValueCurve().Evaluate(0.3f));
    }
}
