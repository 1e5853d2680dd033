/*
 * Checks that a camera's mapping between world, viewport and screen space is consistent in both
 * directions, and that the screen size and the choice of main camera follow their rules. Most
 * tests build a camera through MakeCamera, project a point and compare the result with values
 * worked out by hand. The theory over Poses goes further and sends the projected point back
 * through ScreenPointToRay and ScreenToWorldPoint. Screen is static, so a resolution set by a test
 * is shared state, and a test that depends on a particular size has to have it in place before it
 * projects.
 */
using System.Numerics;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Platform;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Rendering;

public sealed class CameraProjectionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// world, and Dispose ends it before the next case here starts.
    /// </summary>
    private readonly World _world = new(new SteppingClock());

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The field of view is the vertical angle in degrees. The object carries the main camera tag,
    /// which the Camera.Main test relies on.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        var obj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fov;
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        return camera;
    }

    public static TheoryData<Vector3, Vector3, float, int, int, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, 60f, 1280, 720, new Vector3(1.5f, -0.7f, 10f) },
        { new Vector3(3, 4, -10), new Vector3(20, 0, 0), 45f, 1920, 1080, new Vector3(2, 1, 3) },
        { new Vector3(-5, 2, 7), new Vector3(10, 135, 0), 70f, 800, 600, new Vector3(-9, 1, 1) },
        { new Vector3(0, 50, 0), new Vector3(89, 30, 0), 30f, 1024, 1024, new Vector3(1, 0, 2) },
        { new Vector3(1, 1, 1), new Vector3(-15, 270, 10), 90f, 720, 1280, new Vector3(-6, 2, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_point_projected_to_the_screen_lies_on_the_ray_back_through_that_screen_point(Vector3 position, Vector3 euler, float fov, int width, int height, Vector3 point)
    {
        Screen.SetResolution(width, height, false);
        var camera = MakeCamera(position, euler, fov);

        // X and Y come back in pixels and Z as depth in front of the camera. For the first pose,
        // half the view height at depth 10 is tan(30°) * 10 = 5.77, so y = -0.7 lands at about
        // 0.439 of 720, near pixel 316.
        var screen = camera.WorldToScreenPoint(point);
        Assert.True(screen.Z > 0, "the test point should be in front of the camera");
        var ray = camera.ScreenPointToRay(screen);

        // This dot product is a distance along the ray only if the direction has unit length. The
        // tolerance below grows with it, because float error grows with distance.
        var along = Vector3.Dot(point - ray.Origin, ray.Direction);
        Assert.True(along > 0);
        var closest = ray.GetPoint(along);
        Assert.True(Vector3.Distance(closest, point) < 1e-3f * MathF.Max(1f, along), $"ray misses the point by {Vector3.Distance(closest, point)}");

        // And back: the world point at the screen point's depth is the point itself.
        Assert.True(Vectors.Approximately(camera.ScreenToWorldPoint(screen), point, 1e-3f));
    }

    [Fact]
    public void A_camera_looking_along_z_shows_plus_x_on_the_right_and_plus_y_at_the_top_of_the_screen()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);

        var ahead = camera.WorldToScreenPoint(new Vector3(0, 0, 5));
        var right = camera.WorldToScreenPoint(new Vector3(1, 0, 5));
        var up = camera.WorldToScreenPoint(new Vector3(0, 1, 5));

        // Half of 1280 x 720. The test sets no resolution itself, so it relies on that size being
        // in force.
        Assert.Equal(640f, ahead.X, 3);
        Assert.Equal(360f, ahead.Y, 3);
        Assert.Equal(5f, ahead.Z, 4);
        Assert.True(right.X > 640f);
        Assert.True(up.Y > 360f, "screen y grows upwards from the bottom-left origin");
    }

    [Fact]
    public void The_top_edge_of_the_view_is_half_the_vertical_field_of_view_above_forward()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero, fov: 60f);
        // At depth 10 the upper edge of a 60 degree view is tan(30°) * 10, about 5.77 above the
        // axis, which must map to viewport y = 1.
        var edge = new Vector3(0, MathF.Tan(30f * Mathx.Deg2Rad) * 10f, 10f);

        var viewport = camera.WorldToViewportPoint(edge);

        Assert.Equal(0.5f, viewport.X, 4);
        Assert.Equal(1f, viewport.Y, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 4f, true)]
    [InlineData(1f, -1f, 8f, true)]
    [InlineData(0f, 0f, -4f, false)]
    [InlineData(2f, 1f, -0.5f, false)]
    public void Viewport_z_is_the_distance_in_front_and_negative_behind(float x, float y, float z, bool inFront)
    {
        var camera = MakeCamera(new Vector3(0, 0, 0), Vector3.Zero);

        var viewport = camera.WorldToViewportPoint(new Vector3(x, y, z));

        Assert.Equal(z, viewport.Z, 4);
        Assert.Equal(inFront, viewport.Z > 0);
        // Behind the camera just the sign and size of the depth are checked, since X and Y there
        // do not describe a visible position.
        if (inFront)
        {
            Assert.InRange(viewport.X, 0f, 1f);
            Assert.InRange(viewport.Y, 0f, 1f);
        }
    }

    [Fact]
    public void The_ray_through_the_screen_centre_starts_on_the_near_plane_and_looks_forward()
    {
        // A yaw of 90 degrees turns forward from +Z to +X, so a near plane at 0.5 moves the ray's
        // origin from x = 2 to x = 2.5.
        var camera = MakeCamera(new Vector3(2, 3, 4), new Vector3(0, 90, 0));
        camera.NearClipPlane = 0.5f;

        var ray = camera.ScreenPointToRay(new Vector2(Screen.Width / 2f, Screen.Height / 2f));

        Assert.True(Vectors.Approximately(ray.Direction, Vector3.UnitX, 1e-4f));
        Assert.True(Vectors.Approximately(ray.Origin, new Vector3(2.5f, 3, 4), 1e-4f));
    }

    [Fact]
    public void A_smaller_viewport_maps_viewport_coordinates_into_its_pixels()
    {
        Screen.SetResolution(1000, 500, false);
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        // The right half of a 1000 x 500 screen is 500 x 500 pixels starting at x = 500. Its
        // centre is therefore (750, 250) and its aspect is 1, not the 2 of the whole screen.
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 1f);

        var centre = camera.WorldToScreenPoint(new Vector3(0, 0, 3));

        Assert.Equal(750f, centre.X, 3);
        Assert.Equal(250f, centre.Y, 3);
        Assert.Equal(1f, camera.Aspect, 4);
    }

    [Fact]
    public void Screen_resolution_is_refused_when_a_side_is_zero()
    {
        // A known valid size comes first, so the refused call has something to leave unchanged.
        Screen.SetResolution(800, 600, false);
        using var capture = Vexel.Runtime.Logging.LogCapture.Begin();

        Screen.SetResolution(0, 600, false);

        Assert.Equal((800, 600), Screen.Size);
        Assert.Contains(capture.Entries, e => e.Level == Vexel.Runtime.Logging.LogLevel.Error);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_camera_tagged_main_camera()
    {
        // Both decoys are created before the real main camera: one lacks the tag, the other is
        // disabled. Picking the first camera, or the first tagged one, would fail here.
        var untagged = new SceneObject("Plain").AddComponent<Camera>();
        var disabled = MakeCamera(Vector3.Zero, Vector3.Zero);
        disabled.Enabled = false;
        var main = MakeCamera(Vector3.One, Vector3.Zero);

        Assert.Same(main, Camera.Main);
        Assert.NotSame(untagged, Camera.Main);

        // What remains is an untagged camera and a disabled one, and neither qualifies, so the
        // lookup gives null.
        EngineObject.DestroyImmediate(main.SceneObject);
        Assert.Null(Camera.Main);
    }
}
