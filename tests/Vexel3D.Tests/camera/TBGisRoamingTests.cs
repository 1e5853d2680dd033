/*
 * Drives the roaming camera controller through a rig with simulated drags, wheel turns and events,
 * and compares its ideal pose with the pose the camera really takes. A test first applies a config
 * to the rig, then sends input, then reads the result, because the controller and its recognizers
 * come into being with the config. The expected numbers rest on a few scales: at a sensitivity
 * ratio of 1 a pan moves one unit per pixel, a turn is 0.1 degree per pixel, and one wheel notch
 * equals a 20-pixel pinch. Inside a box the ratio falls with the height above its bottom, which
 * shrinks pans and pinches.
 */
using System.Numerics;
using Vexel.Runtime.Gestures;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;

namespace Vexel3D.Tests.Camera;

public sealed class TBGisRoamingTests : IDisposable
{
    private readonly CameraRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Builds a config at pitch 45 inside the rig's box with clamping on. Just the x flag varies,
    /// so two tests can differ in that alone. The expected values below place the box's upper x
    /// limit at 100 and its height range from 0 to 100.
    /// </summary>
    private CameraConfig BoxedAt(Vector3 position, bool clampX)
    {
        var config = CameraRig.Roaming(position, pitch: 45f);
        config.clampRange = true;
        config.clampX = clampX;
        config.range = CameraRig.Box;
        return config;
    }

    [Fact]
    public void The_controller_adds_its_drag_pinch_and_two_finger_drag_recognizers_once()
    {
        _rig.Apply(CameraRig.Roaming(Vector3.Zero));
        // Applying a second time must reuse the recognizers; otherwise the count below would be
        // six and each gesture would be handled twice.
        _rig.Apply(CameraRig.Roaming(Vector3.Zero));

        var recognizers = _rig.Camera.GetComponents<GestureRecognizer>();
        Assert.Equal(3, recognizers.Length);
        var drag = Assert.Single(recognizers, r => r.EventMessageName == "OnDrag");
        Assert.True(drag is DragRecognizer { RequiredFingerCount: 1, IsExclusive: true, MaxSimultaneousGestures: 1 });
        Assert.Single(recognizers, r => r is PinchRecognizer && r.EventMessageName == "OnPinch");
        var two = Assert.Single(recognizers, r => r.EventMessageName == "OnTwoFingerDrag");
        Assert.True(two is DragRecognizer { RequiredFingerCount: 2, IsExclusive: true, ApplySameDirectionConstraint: true });
    }

    [Fact]
    public void A_primary_drag_pans_so_that_the_ground_follows_the_pointer()
    {
        _rig.Apply(CameraRig.Roaming(new Vector3(0f, 50f, 0f), pitch: 45f));

        // Right by 40 and up by 20 pixels: the camera goes left and back, by the pixels at full sensitivity.
        _rig.Drag(0, new Vector2(600f, 300f), new Vector2(640f, 320f));

        Assert.True(Vectors.Approximately(new Vector3(-40f, 50f, -20f), _rig.Controller.IdealPosition, 1e-3f), _rig.Controller.IdealPosition.ToString());
        Assert.True(Vectors.Approximately(new Vector3(-40f, 50f, -20f), _rig.Camera.Transform.Position, 1e-3f));
        Assert.Equal(45f, _rig.Controller.IdealPitch, 3);
    }

    [Fact]
    public void A_pan_that_would_cross_a_clamped_axis_is_refused_as_a_whole()
    {
        _rig.Apply(BoxedAt(new Vector3(95f, 50f, 0f), clampX: true));

        // Left and down by 20 pixels at half the sensitivity (half way up the box): +10 in x and in z.
        _rig.Drag(0, new Vector2(600f, 300f), new Vector2(580f, 280f), steps: 1);

        Assert.Equal(new Vector3(95f, 50f, 0f), _rig.Controller.IdealPosition);
    }

    [Fact]
    public void A_pan_across_an_unclamped_axis_slides_along_the_boundary()
    {
        _rig.Apply(BoxedAt(new Vector3(95f, 50f, 0f), clampX: false));

        _rig.Drag(0, new Vector2(600f, 300f), new Vector2(580f, 280f), steps: 1);

        // The x part is cut from 105 to 100 while z keeps its full 10.
        Assert.True(Vectors.Approximately(new Vector3(100f, 50f, 10f), _rig.Controller.IdealPosition, 1e-3f), _rig.Controller.IdealPosition.ToString());
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(1000f)]
    public void Without_a_box_the_sensitivity_ratio_stays_at_one_whatever_the_height(float height)
    {
        _rig.Apply(CameraRig.Roaming(new Vector3(0f, height, 0f), pitch: 45f));

        // At pitch 45 the wheel moves the camera in height and depth but not sideways, so x still
        // shows the plain 30-pixel pan after the scroll.
        _rig.Drag(0, new Vector2(600f, 300f), new Vector2(630f, 300f));
        _rig.Scroll(1f);

        Assert.Equal(1f, _rig.Controller.SensitivityRatio);
        Assert.Equal(-30f, _rig.Controller.IdealPosition.X, 3);
    }

    [Fact]
    public void Inside_a_box_pans_and_pinches_slow_down_near_its_bottom()
    {
        _rig.Apply(BoxedAt(new Vector3(0f, 10f, 0f), clampX: false));
        // The ratio is the height's share of the box: 10 / 100 = 0.1.
        Assert.Equal(0.1f, _rig.Controller.SensitivityRatio, 4);

        _rig.Drag(0, new Vector2(600f, 300f), new Vector2(640f, 300f));
        // 40 pixels times 0.1 gives 4 units. Panning leaves the height alone, so the ratio stays
        // the same during the drag.
        Assert.Equal(-4f, _rig.Controller.IdealPosition.X, 3);

        // At the very bottom the ratio stops at its lower bound.
        _rig.Controller.IdealPosition = new Vector3(0f, -5f, 0f);
        // The ratio follows an assigned position without a step. A height of -5 would give a
        // negative ratio, which would reverse the pan direction if it were not held at 0.01.
        Assert.Equal(0.01f, _rig.Controller.SensitivityRatio, 4);
    }

    private sealed class UiLeftStrip : Vexel.Runtime.Input.IPointerOverUiQuery
    {
        /// <summary>
        /// Counts the strip left of x = 200 as UI; the drags below start at 100 and end at 600, so
        /// the place where a drag starts has to decide.
        /// </summary>
        public bool IsPointerOverUi(Vector2 screenPosition, int pointerId) => screenPosition.X < 200f;
    }

    [Fact]
    public void A_drag_or_a_wheel_turn_that_starts_over_the_ui_never_reaches_the_camera()
    {
        _rig.Apply(CameraRig.Roaming(new Vector3(0f, 50f, 0f), pitch: 45f));
        Vexel.Runtime.Input.UiHitTest.Register(new UiLeftStrip());

        _rig.Drag(0, new Vector2(100f, 300f), new Vector2(600f, 300f));
        _rig.Drag(1, new Vector2(100f, 300f), new Vector2(600f, 300f));
        // A wheel turn has no starting point of its own, so the pointer is first parked over the
        // strip.
        _rig.Input.MoveTo(100f, 300f);
        _rig.Scroll(3f);

        Assert.Equal(new Vector3(0f, 50f, 0f), _rig.Controller.IdealPosition);
        Assert.Equal(0f, _rig.Controller.IdealYaw);

        // The same drag starting beside the panel pans.
        _rig.Drag(0, new Vector2(300f, 300f), new Vector2(340f, 300f));
        Assert.Equal(-40f, _rig.Controller.IdealPosition.X, 3);
    }

    [Fact]
    public void A_wheel_turn_away_from_the_user_moves_along_the_view()
    {
        // Pitch 90 looks straight down, which turns movement along the view into a pure change of
        // height.
        _rig.Apply(CameraRig.Roaming(new Vector3(0f, 50f, 0f), pitch: 90f));

        _rig.Scroll(1f);

        // One notch is a pinch of 20 pixels; looking straight down that is 20 units lower.
        Assert.Equal(30f, _rig.Controller.IdealPosition.Y, 3);
    }

    [Fact]
    public void A_secondary_drag_turns_the_view_and_the_pitch_stays_within_its_limits()
    {
        var config = CameraRig.Roaming(new Vector3(0f, 50f, 0f), pitch: 45f);
        config.maxPitch = 60f;
        _rig.Apply(config);

        // 100 pixels to the right give 10 degrees of yaw. The 200 pixels down push the pitch from
        // 45 towards the maximum of 60, where it stops.
        _rig.Drag(1, new Vector2(600f, 300f), new Vector2(700f, 100f));

        Assert.Equal(10f, _rig.Controller.IdealYaw, 3);
        Assert.Equal(60f, _rig.Controller.IdealPitch, 3);
        Assert.Equal(new Vector3(0f, 50f, 0f), _rig.Controller.IdealPosition);
    }

    [Fact]
    public void A_turn_right_after_a_pan_is_ignored_until_a_quarter_second_has_passed()
    {
        _rig.Apply(CameraRig.Roaming(new Vector3(0f, 50f, 0f), pitch: 45f));

        _rig.Drag(0, new Vector2(600f, 300f), new Vector2(640f, 300f), steps: 2);
        // This turn begins directly after the pan, so it falls within the delay and must leave the
        // yaw at 0.
        _rig.Drag(1, new Vector2(600f, 300f), new Vector2(700f, 300f), steps: 2);
        Assert.Equal(0f, _rig.Controller.IdealYaw);

        // The idle frames let the delay run out; the same 100-pixel drag then yields its 10
        // degrees.
        _rig.Step(15);
        _rig.Drag(1, new Vector2(600f, 300f), new Vector2(700f, 300f), steps: 2);
        Assert.Equal(10f, _rig.Controller.IdealYaw, 3);
    }

    [Fact]
    public void A_pinch_followed_within_a_quarter_second_by_a_two_finger_drag_does_not_rotate()
    {
        _rig.Apply(CameraRig.Roaming(new Vector3(0f, 50f, 0f), pitch: 45f));

        _rig.Scroll(1f);
        var pinchedAt = _rig.Now;
        _rig.TwoFingerDrag(new Vector2(500f, 300f), new Vector2(60f, 0f), steps: 3);
        // Guards the test's own premise: a yaw of 0 proves something only if the whole two-finger
        // drag ended before the delay did.
        Assert.True(_rig.Now - pinchedAt < TBGisRoaming.DRAG_ROTATE_DELAY);
        Assert.Equal(0f, _rig.Controller.IdealYaw);

        _rig.Step(15);
        _rig.TwoFingerDrag(new Vector2(500f, 300f), new Vector2(60f, 0f), steps: 3);
        // 60 pixels at 0.1 degree per pixel.
        Assert.Equal(6f, _rig.Controller.IdealYaw, 3);
    }

    [Fact]
    public void A_disabled_controller_neither_moves_the_camera_nor_gathers_gestures_to_jump_to_later()
    {
        _rig.Apply(CameraRig.Roaming(new Vector3(0f, 50f, 0f), pitch: 45f));
        _rig.Send(QEventIDCamera.SetCameraControlEnabled, false);

        _rig.Drag(0, new Vector2(600f, 300f), new Vector2(640f, 300f));
        _rig.Scroll(2f);
        Assert.Equal(new Vector3(0f, 50f, 0f), _rig.Controller.IdealPosition);

        // Enabling and stepping once is the moment at which movement gathered while disabled would
        // reach the camera, so the camera's own position is checked here as well as the ideal one
        // above.
        _rig.Send(QEventIDCamera.SetCameraControlEnabled, true);
        _rig.Step();
        Assert.Equal(new Vector3(0f, 50f, 0f), _rig.Camera.Transform.Position);
    }

    [Fact]
    public void Smoothing_glides_the_camera_towards_the_ideal_pose_and_arrives()
    {
        // With snap off the camera trails the ideal pose instead of taking it over at once, which
        // makes the glide visible.
        _rig.Apply(CameraRig.Roaming(new Vector3(0f, 50f, 0f), pitch: 45f), snap: false);

        _rig.Controller.IdealPosition = new Vector3(100f, 50f, 0f);
        _rig.Controller.IdealYaw = 90f;
        _rig.Step();
        var first = _rig.Camera.Transform.Position.X;
        // After one frame the camera must have started but not arrived: at least 1 and at most 50
        // of the 100 units.
        Assert.InRange(first, 1f, 50f);
        Assert.InRange(_rig.Controller.Yaw, 1f, 50f);

        _rig.Step(120);
        Assert.Equal(100f, _rig.Camera.Transform.Position.X, 2);
        Assert.Equal(90f, _rig.Controller.Yaw, 2);
    }

    [Fact]
    public void The_camera_is_kept_its_clearance_above_colliders_of_the_collision_layers()
    {
        // The config refers to collision layers by name, so the name has to be bound to the
        // block's layer number before the config is applied.
        Layers.Define(28, "CameraTestGround");
        CameraRig.Block(new Vector3(0f, 10f, 0f), 20f, layer: 28);
        var config = CameraRig.Roaming(new Vector3(0f, 22f, 0f), pitch: 45f);
        config.range = CameraRig.Box;
        config.collisionLayerMask = ["CameraTestGround"];
        _rig.Apply(config);

        // The block's top is at 20 and the clearance 5: the camera is lifted to 25, and its ideal height with it.
        Assert.Equal(25f, _rig.Camera.Transform.Position.Y, 3);
        Assert.Equal(25f, _rig.Controller.IdealPosition.Y, 3);

        // With this flag on, a collision lifts the camera alone. The ideal height stays at the
        // requested 21, whereas without the flag it was raised to 25 too.
        _rig.Controller.keepPositionWhenCollision = true;
        _rig.Controller.IdealPosition = new Vector3(0f, 21f, 0f);
        _rig.Step();
        Assert.Equal(25f, _rig.Camera.Transform.Position.Y, 3);
        Assert.Equal(21f, _rig.Controller.IdealPosition.Y, 3);
    }

    // Looking level the ray never meets the bottom: it ends at the box's edge, the diagonal's length ahead.
    [Theory]
    [InlineData(30f, 0f, 86.6025f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(0f, 50f, 100f)]
    public void The_focus_is_where_the_view_ray_meets_the_bottom_of_the_box(float pitch, float expectedY, float expectedZ)
    {
        var config = CameraRig.Roaming(new Vector3(0f, 50f, 0f), pitch);
        config.clampRange = true;
        config.range = CameraRig.Box;
        _rig.Apply(config);

        // The view starts 50 above the bottom. At pitch 30 it reaches the bottom after 50 / tan
        // 30° = 86.6025 units of ground, and at pitch 90 directly below the camera.
        var focus = _rig.Manager.GetFocusPosition();

        Assert.True(Vectors.Approximately(new Vector3(0f, expectedY, expectedZ), focus, 1e-2f), focus.ToString());
    }

    [Fact]
    public void Without_a_box_the_focus_is_the_ideal_position()
    {
        _rig.Apply(CameraRig.Roaming(new Vector3(3f, 50f, 4f), pitch: 30f));

        Assert.Equal(new Vector3(3f, 50f, 4f), _rig.Manager.GetFocusPosition());
    }

    /// <summary>
    /// A full turn is removed only beyond 360 degrees: -370 becomes -10 and 370 becomes 10. An
    /// angle such as 100 is not wrapped, just cut to the maximum of 75.
    /// </summary>
    [Theory]
    [InlineData(-370f, -75f, 75f, -10f)]
    [InlineData(370f, -75f, 75f, 10f)]
    [InlineData(100f, -75f, 75f, 75f)]
    [InlineData(-100f, -75f, 75f, -75f)]
    [InlineData(30f, -75f, 75f, 30f)]
    public void ClampAngle_takes_off_one_turn_beyond_a_full_turn_then_clamps(float angle, float min, float max, float expected)
    {
        Assert.Equal(expected, TBGisRoaming.ClampAngle(angle, min, max), 4);
    }

    [Fact]
    public void The_ratio_limits_keep_to_their_ranges()
    {
        _rig.Apply(CameraRig.Roaming(Vector3.Zero));
        var controller = _rig.Controller;

        // The lower bound is itself kept between 0.01 and 1, so assigning 0 or 3 stores the
        // nearest end.
        controller.MinSensitivityRatio = 0f;
        Assert.Equal(0.01f, controller.MinSensitivityRatio);
        controller.MinSensitivityRatio = 3f;
        Assert.Equal(1f, controller.MinSensitivityRatio);
        controller.MinSensitivityRatio = 0.2f;
        // The ratio is held between the current lower bound and 1, so 0.1 comes back as 0.2 once
        // the bound has been raised.
        controller.SensitivityRatio = 0.1f;
        Assert.Equal(0.2f, controller.SensitivityRatio);
        controller.SensitivityRatio = 2f;
        Assert.Equal(1f, controller.SensitivityRatio);
    }
}
