/*
 * Checks the orbit controller, which keeps the camera at a distance from a pivot and looks at it.
 * Each test applies an orbit config to the rig, then drags, scrolls or assigns ideal values, and
 * reads back both the ideal values and the camera's real position. The default setup starts at
 * distance 20 within limits of 2 and 40, and the sensitivity ratio is the distance's place between
 * those limits.
 */
using System.Numerics;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;

namespace Vexel3D.Tests.Camera;

public sealed class TBOrbitExtendsTests : IDisposable
{
    private readonly CameraRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private TBOrbitExtends Orbit => _rig.OrbitController;

    [Fact]
    public void The_camera_stands_at_the_start_distance_behind_the_pivot_and_the_target_at_the_pivot()
    {
        _rig.Apply(CameraRig.Orbit(new Vector3(10f, 0f, 10f), pitch: 0f));

        Assert.Equal(20f, Orbit.Distance);
        Assert.Equal(20f, Orbit.IdealDistance);
        // At pitch and yaw 0 the view runs along +z, so the camera stands 20 behind the pivot: z =
        // 10 - 20 = -10.
        Assert.True(Vectors.Approximately(new Vector3(10f, 0f, -10f), _rig.Camera.Transform.Position, 1e-3f), _rig.Camera.Transform.Position.ToString());
        Assert.Equal("TBOrbitTarget", Orbit.target!.Name);
        Assert.Equal(new Vector3(10f, 0f, 10f), Orbit.target.Transform.Position);
        Assert.Equal(new Vector3(10f, 0f, 10f), _rig.Manager.GetFocusPosition());
    }

    [Theory]
    [InlineData(100f, 40f)]
    [InlineData(-5f, 2f)]
    [InlineData(21f, 21f)]
    public void The_ideal_distance_keeps_within_the_limits(float asked, float kept)
    {
        _rig.Apply(CameraRig.Orbit(Vector3.Zero));

        Orbit.IdealDistance = asked;

        Assert.Equal(kept, Orbit.IdealDistance);
        // The ratio is the share of the 38 units between the limits: distance 21 gives 19 / 38 =
        // 0.5. At distance 2 the share is 0, and the floor of 0.01 keeps the wheel from going dead
        // there.
        Assert.Equal(Math.Max(0.01f, (kept - 2f) / 38f), Orbit.SensitivityRatio, 4);
    }

    [Fact]
    public void Turning_the_wheel_changes_the_distance_and_never_passes_the_limits()
    {
        _rig.Apply(CameraRig.Orbit(Vector3.Zero));

        // Ratio (20 - 2) / 38 of a 20-pixel pinch: closer by about 9.47.
        _rig.Scroll(1f);
        Assert.Equal(20f - (20f * 18f / 38f), Orbit.IdealDistance, 3);

        // More turns than the remaining way needs, so the later ones push against the upper limit.
        for (var i = 0; i < 20; i++)
        {
            _rig.Scroll(-3f);
        }

        Assert.Equal(40f, Orbit.IdealDistance);
        Assert.Equal(40f, Orbit.Distance, 3);
    }

    [Fact]
    public void A_pivot_outside_the_box_in_height_always_slides_while_x_and_z_refuse()
    {
        var config = CameraRig.Orbit(new Vector3(0f, 50f, 0f));
        config.clampRange = true;
        config.clampX = true;
        config.clampY = true;
        config.clampZ = true;
        config.range = CameraRig.Box;
        _rig.Apply(config);

        // All three axes are clamped, yet a height of 500 is cut to 100 and the assignment is
        // accepted with it.
        Orbit.IdealPosition = new Vector3(10f, 500f, 10f);
        Assert.Equal(new Vector3(10f, 100f, 10f), Orbit.IdealPosition);

        // Here x = 150 is out of range, so the whole assignment is dropped, including its valid y
        // and z, and the previous pivot stays.
        Orbit.IdealPosition = new Vector3(150f, 50f, 0f);
        Assert.Equal(new Vector3(10f, 100f, 10f), Orbit.IdealPosition);

        Orbit.ResetPanning();
        // The reset goes to the origin, not to the (0, 50, 0) given as the start.
        Assert.Equal(Vector3.Zero, Orbit.IdealPosition);
    }

    [Fact]
    public void A_secondary_drag_turns_round_the_pivot()
    {
        _rig.Apply(CameraRig.Orbit(Vector3.Zero, pitch: 0f));

        // 900 pixels at 0.1 degree each make 90 degrees. The view then runs along +x, which puts
        // the camera at x = -20.
        _rig.Drag(1, new Vector2(600f, 300f), new Vector2(1500f, 300f));

        Assert.Equal(90f, Orbit.IdealYaw, 3);
        Assert.True(Vectors.Approximately(new Vector3(-20f, 0f, 0f), _rig.Camera.Transform.Position, 1e-3f), _rig.Camera.Transform.Position.ToString());
    }

    [Fact]
    public void The_camera_is_pulled_in_front_of_a_collider_between_it_and_the_pivot()
    {
        Layers.Define(29, "CameraTestWall");
        CameraRig.Block(new Vector3(0f, 0f, -10f), 2f, layer: 29);
        var config = CameraRig.Orbit(Vector3.Zero, pitch: 0f);
        config.collisionLayerMask = ["CameraTestWall"];
        _rig.Apply(config);

        // The wall's face towards the pivot is at z = -9: the camera stops 0.1 short of it.
        Assert.Equal(-8.9f, _rig.Camera.Transform.Position.Z, 3);
        // The distance counts up to the wall itself, without the gap of 0.1, so it differs
        // slightly from the camera's own 8.9.
        Assert.Equal(9f, Orbit.Distance, 3);
    }

    [Fact]
    public void With_rotation_only_from_the_object_and_no_collider_on_the_target_the_flag_is_cleared_with_a_warning()
    {
        _rig.Apply(CameraRig.Orbit(Vector3.Zero, pitch: 0f));
        // The ray caster is needed to reach the collider check; without one the controller gives
        // up earlier with another warning, as the next test shows.
        _rig.Camera.SceneObject.AddComponent<Vexel.Runtime.Gestures.ScreenRaycaster>();
        Orbit.OnlyRotateWhenDragStartsOnObject = true;

        _rig.Drag(1, new Vector2(600f, 300f), new Vector2(700f, 300f));

        Assert.False(Orbit.OnlyRotateWhenDragStartsOnObject);
        Assert.Contains("The target object has no collider set. OnlyRotateWhenDragStartsOnObject won't work.", _rig.Warnings);

        // Only the drag's first event is dropped; the rest of it turns as any drag does.
        Assert.Equal(7.5f, Orbit.IdealYaw, 3);
    }

    [Fact]
    public void Without_a_screen_ray_caster_rotation_only_from_the_object_is_given_up_with_a_warning()
    {
        _rig.Apply(CameraRig.Orbit(Vector3.Zero, pitch: 0f));
        Orbit.OnlyRotateWhenDragStartsOnObject = true;

        _rig.Drag(1, new Vector2(600f, 300f), new Vector2(700f, 300f));

        Assert.False(Orbit.OnlyRotateWhenDragStartsOnObject);
        Assert.Contains(_rig.Warnings, w => w.StartsWith("The drag recognizer on Main Camera has no ScreenRaycaster component set.", StringComparison.Ordinal));
    }
}
