/*
 * Pins down the rotation conventions: angles in degrees, forward along +Z, yaw about Y, and
 * positive pitch looking down. The tests build quaternions from Euler angles or from a look
 * direction, then check them by turning vectors, by comparing with another rotation, or by
 * converting back to angles. Comparisons allow small tolerances, because each conversion goes
 * through float trigonometry.
 */
using System.Numerics;
using Vexel.Runtime.Maths;

namespace Vexel.Runtime.Tests.Maths;

public class RotationTests
{
    /// <summary>
    /// Compares by distance, since the components of a turned vector are rarely exact; the message
    /// shows both vectors on failure.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Yaw_of_90_degrees_turns_forward_into_right()
    {
        AssertNear(Rotations.Right, Vector3.Transform(Rotations.Forward, Rotations.Euler(0, 90, 0)));
    }

    [Fact]
    public void Positive_pitch_looks_down()
    {
        var forward = Rotations.ForwardOf(Rotations.Euler(30, 0, 0));
        Assert.True(forward.Y < 0);
        // For 30 degrees of pitch this is (0, -0.5, 0.866): sin and cos of the same angle, with y
        // negative for looking down.
        AssertNear(new Vector3(0, -MathF.Sin(MathF.PI / 6), MathF.Cos(MathF.PI / 6)), forward);
    }

    [Fact]
    public void Roll_is_applied_before_pitch_and_pitch_before_yaw()
    {
        var composed = Rotations.Euler(20, 40, 60);
        // A System.Numerics quaternion product applies its right factor first, so this reads from
        // the right: roll about Z, then pitch about X, then yaw about Y.
        var manual = Rotations.AngleAxis(40, Vector3.UnitY) * Rotations.AngleAxis(20, Vector3.UnitX) * Rotations.AngleAxis(60, Vector3.UnitZ);
        Assert.True(Rotations.Angle(composed, manual) < 1e-3f);
    }

    /// <summary>
    /// The rotations are compared, not the angles, because different triples can name one rotation:
    /// (0,180,180) is the same turn as (180,0,0).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(45, 270, 0)]
    [InlineData(300, 15, 200)]
    [InlineData(89, 10, 0)]
    [InlineData(0, 180, 180)]
    public void Euler_angles_survive_a_round_trip_through_a_quaternion(float x, float y, float z)
    {
        var rotation = Rotations.Euler(x, y, z);
        var back = Rotations.Euler(Rotations.ToEuler(rotation));
        Assert.True(Rotations.Angle(rotation, back) < 0.05f, $"{Rotations.ToEuler(rotation)}");
    }

    [Fact]
    public void Euler_angles_read_back_in_the_zero_to_360_range()
    {
        var euler = Rotations.ToEuler(Rotations.Euler(-30, -90, 0));
        // Negative angles return as their positive equivalents, -30 as 330 and -90 as 270. The
        // tolerance is wider than the default because these values are degrees.
        AssertNear(new Vector3(330, 270, 0), euler, 1e-2f);
    }

    [Fact]
    public void Straight_down_keeps_the_yaw()
    {
        // At a pitch of 90 degrees yaw and roll turn about the same axis and cannot be told apart,
        // so the conversion must assign the turn to yaw to give back 45.
        var euler = Rotations.ToEuler(Rotations.Euler(90, 45, 0));
        Assert.Equal(90f, euler.X, 2);
        Assert.Equal(45f, euler.Y, 2);
    }

    /// <summary>
    /// Directions need not have unit length. For (0,-1,1) the drop equals the run, giving pitch 45;
    /// (-1,0,-1) points back and left, which is yaw -135, reported as 225.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0, 0)]
    [InlineData(1, 0, 0, 0, 90)]
    [InlineData(0, -1, 1, 45, 0)]
    [InlineData(-1, 0, -1, 0, 225)]
    public void Look_rotation_points_forward_along_the_direction(float dx, float dy, float dz, float pitch, float yaw)
    {
        var rotation = Rotations.LookRotation(new Vector3(dx, dy, dz), Rotations.Up);
        AssertNear(Vector3.Normalize(new Vector3(dx, dy, dz)), Rotations.ForwardOf(rotation));
        var euler = Rotations.ToEuler(rotation);
        Assert.Equal(pitch, euler.X, 1);
        Assert.Equal(yaw, euler.Y, 1);
        // A rotation rolled upside down could still point forward correctly, so the up side is
        // checked as well.
        Assert.True(Rotations.UpOf(rotation).Y > 0);
    }

    [Fact]
    public void Looking_straight_up_still_gives_a_valid_rotation()
    {
        // The direction is parallel to the up hint, so their cross product is zero and normalizing
        // it would give NaN; another reference axis is needed for this case.
        var rotation = Rotations.LookRotation(Rotations.Up, Rotations.Up);
        AssertNear(Rotations.Up, Rotations.ForwardOf(rotation));
        Assert.False(float.IsNaN(rotation.X));
    }
}
