/*
 * Plays wheel turns and secondary drags against real scene configurations, then checks the zoom's
 * distance arithmetic by itself. A scene test loads a configuration, applies it to a rig with the
 * desktop mouse on, and only then calls BuildScene, which places the ground and project block from
 * the camera's starting pose. AssertClear and AssertInView then judge the camera after the moves.
 * The later theories need no scene: they call PointerZoom directly with numbers.
 */
using System.Numerics;
using System.Text.Json;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;

namespace Vexel3D.Tests.Camera;

/// <summary>
/// The desktop mouse on the demo scenes' own camera configurations: scripted wheel turns under the pointer and
/// secondary-button turns, on a ground slab with a project block where the start view looks.
/// </summary>
public sealed class PointerZoomTests
{
    /// <summary>Pointer positions (pixels from the bottom left of 1280 x 720): centre, two corners, and the sky at the top.</summary>
    private static readonly Vector2[] Pointers = [new(640f, 360f), new(160f, 120f), new(1120f, 600f), new(640f, 712f)];

    /// <summary>
    /// The second value lifts the ground above the bottom of the configured box, so 400 puts the
    /// slab's top 400 units higher.
    /// </summary>
    public static TheoryData<string, float> Scenes => new()
    {
        { "config_gis.json", 0f },
        { "config_gis.json", 400f },
        { "bim_bridge_qinghe.json", 0f },
        { "bim_tunnel_fengming.json", 0f },
        { "bim_beam_yard_1.json", 0f },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Twenty_notches_in_and_twenty_out_keep_the_project_in_view_and_the_camera_above_ground_and_out_of_the_model(string file, float groundRise)
    {
        var config = DemoCameraConfig(file);
        foreach (var pointer in Pointers)
        {
            // A new rig per pointer starts every run from the configured view, not from where the
            // previous pointer left the camera.
            using var rig = new CameraRig();
            rig.Apply(config, desktopMouse: true);
            var scene = BuildScene(rig, config, groundRise);

            for (var notch = 0; notch < 20; notch++)
            {
                rig.Input.MoveTo(pointer);
                rig.Scroll(1f);
                // Checked after each notch, because a camera that dips underground and comes out
                // again would pass a check made only at the end.
                AssertClear(rig, scene, $"{file} in, notch {notch + 1}, pointer {pointer}");
            }

            for (var notch = 0; notch < 20; notch++)
            {
                rig.Input.MoveTo(pointer);
                rig.Scroll(-1f);
                AssertClear(rig, scene, $"{file} out, notch {notch + 1}, pointer {pointer}");
            }

            AssertInView(rig, scene.Project.Transform.Position, $"{file} after 20 in and 20 out, pointer {pointer}");
        }
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void One_notch_comes_a_fifth_closer_to_what_is_under_the_pointer_and_the_opposite_notch_goes_back(string file, float groundRise)
    {
        var config = DemoCameraConfig(file);
        using var rig = new CameraRig();
        rig.Apply(config, desktopMouse: true);
        var scene = BuildScene(rig, config, groundRise);
        var start = rig.Camera.Transform.Position;
        rig.Input.MoveTo(640f, 360f);
        var ray = rig.Camera.ScreenPointToRay(new Vector2(640f, 360f));
        // The point under the pointer is taken before the wheel turns; the distances below are all
        // measured against this hit.
        Assert.True(Vexel.Runtime.Physics.Physics.Raycast(ray, out var under));
        var before = under.Distance;

        rig.Scroll(1f);
        // The camera must end at the step factor times the old distance from the point hit, within
        // 1% of that distance.
        Assert.Equal(before * PointerZoom.STEP_FACTOR, Vector3.Distance(rig.Camera.Transform.Position, under.Point), before * 0.01f);
        Assert.True(scene.Focus != default);

        // Undoing the notch must restore the position on each axis, to a tolerance of a thousandth
        // of the first distance.
        rig.Scroll(-1f);
        Assert.Equal(start.X, rig.Camera.Transform.Position.X, before * 0.001f);
        Assert.Equal(start.Y, rig.Camera.Transform.Position.Y, before * 0.001f);
        Assert.Equal(start.Z, rig.Camera.Transform.Position.Z, before * 0.001f);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_secondary_drag_across_the_window_turns_round_the_middle_of_the_view_which_stays_in_view(string file, float groundRise)
    {
        var config = DemoCameraConfig(file);
        using var rig = new CameraRig();
        rig.Apply(config, desktopMouse: true);
        var scene = BuildScene(rig, config, groundRise);
        Assert.True(Vexel.Runtime.Physics.Physics.Raycast(rig.Camera.ScreenPointToRay(new Vector2(640f, 360f)), out var middle));

        // The first drag goes 1080 pixels sideways and 160 down, the second 500 straight up, so
        // both yaw and pitch are pushed hard. The 30 frames between them are half a second at the
        // rig's clock.
        rig.Drag(1, new Vector2(100f, 360f), new Vector2(1180f, 200f), steps: 8);
        rig.Step(30);
        rig.Drag(1, new Vector2(640f, 100f), new Vector2(640f, 600f), steps: 8);

        Assert.NotEqual(config.originalYaw, rig.Controller.IdealYaw);
        AssertInView(rig, middle.Point, file + " after turning");
        // The limit is the lower of the two pitches, so a configuration that starts flatter than
        // MIN_FOCUS_PITCH may keep its own pitch.
        Assert.True(rig.Controller.IdealPitch >= MathF.Min(config.originalPitch, PointerZoom.MIN_FOCUS_PITCH));
        AssertClear(rig, scene, file + " after turning");
    }

    [Fact]
    public void With_nothing_under_the_pointer_nor_the_view_the_wheel_never_flies_into_the_sky()
    {
        // The negative pitch looks upwards and no object is made, so neither the pointer nor the
        // middle of the view can hit anything.
        var config = CameraRig.Roaming(new Vector3(0f, 50f, 0f), pitch: -30f);
        using var rig = new CameraRig();
        rig.Apply(config, desktopMouse: true);

        rig.Input.MoveTo(640f, 700f);
        for (var i = 0; i < 10; i++)
        {
            rig.Scroll(1f);
        }

        // Exact equality: ten notches may not move the camera at all.
        Assert.Equal(new Vector3(0f, 50f, 0f), rig.Camera.Transform.Position);
    }

    [Fact]
    public void Backing_away_stops_short_of_a_wall_behind_the_camera()
    {
        var config = CameraRig.Roaming(new Vector3(0f, 10f, 0f), pitch: 0f);
        using var rig = new CameraRig();
        rig.Apply(config, desktopMouse: true);
        // This block spans z = 90 to 110 ahead of the camera and gives the wheel a point to back
        // away from.
        CameraRig.Block(new Vector3(0f, 10f, 100f), 20f);
        var wall = CameraRig.Block(new Vector3(0f, 10f, -30f), 20f);
        rig.Step();

        rig.Input.MoveTo(640f, 360f);
        for (var i = 0; i < 10; i++)
        {
            rig.Scroll(-1f);
        }

        // The wall's near face is at z = -20; the camera keeps its clearance in front of it.
        Assert.InRange(rig.Camera.Transform.Position.Z, -20f + 1f, 0f);
        Assert.True(wall);
    }

    /// <summary>
    /// Each notch in multiplies by 0.8 and each notch out divides by it: three in take 100 to 51.2,
    /// two out take 2 to 3.125. Twenty in from 10 would pass the clearance of 5 and are held there.
    /// A start at 3, already inside that clearance, stays at 3 and is not pushed out.
    /// </summary>
    [Theory]
    [InlineData(100f, 1f, 1f, 80f)]
    [InlineData(100f, -1f, 1f, 125f)]
    [InlineData(100f, 3f, 1f, 51.2f)]
    [InlineData(10f, 20f, 5f, 5f)]
    [InlineData(3f, 1f, 5f, 3f)]
    [InlineData(2f, -2f, 1f, 3.125f)]
    public void The_distance_scales_by_a_fifth_per_notch_and_stops_at_the_clearance(float distance, float notches, float closest, float expected) =>
        Assert.Equal(expected, PointerZoom.ScaledDistance(distance, notches, closest), 3);

    /// <summary>
    /// From 2, one notch out would scale to only 2.5, so the least step of 10 applies and gives 12;
    /// two notches give 22. From 100 the scaled step of 25 is already larger, so the result is 125.
    /// </summary>
    [Theory]
    [InlineData(2f, -1f, 10f, 12f)]
    [InlineData(2f, -2f, 10f, 22f)]
    [InlineData(100f, -1f, 10f, 125f)]
    public void Going_out_from_close_up_backs_away_by_at_least_the_least_step(float distance, float notches, float minStep, float expected) =>
        Assert.Equal(expected, PointerZoom.ScaledDistance(distance, notches, 1f, minStep), 3);

    /// <summary>
    /// The box below spans -10 to 10 in x and z and 0 to 10 in y. In the third row the top is 5 /
    /// 0.8 = 6.25 away and the side at x = -10 is 15 / 0.6 = 25 away, so the nearer 6.25 wins. The
    /// last point lies above the box and has nothing to leave, hence 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f, 10f)]
    [InlineData(0f, 5f, 0f, 1f, 0f, 0f, 10f)]
    [InlineData(5f, 5f, 5f, -0.6f, 0.8f, 0f, 6.25f)]
    [InlineData(0f, 50f, 0f, 0f, 1f, 0f, 0f)]
    public void A_point_inside_the_box_leaves_it_where_its_direction_first_crosses_a_face(float x, float y, float z, float dx, float dy, float dz, float expected)
    {
        var box = new Bounds(new Vector3(0f, 5f, 0f), new Vector3(20f, 10f, 20f));

        Assert.Equal(expected, PointerZoom.DistanceToLeave(box, new Vector3(x, y, z), new Vector3(dx, dy, dz)), 3);
    }

    /// <summary>
    /// Focus lies on the top of the ground, and Project is the block standing on it there.
    /// </summary>
    private sealed record Scene(SceneObject Ground, SceneObject Project, Vector3 Focus, float GroundTop);

    /// <summary>The camera configuration of one of the demo's scene configurations, as the server serves it.</summary>
    private static CameraConfig DemoCameraConfig(string file)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "ContentConfig", file);
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        var camera = FindProperty(document.RootElement, "cameraConfig") ?? throw new InvalidOperationException(file + " has no camera configuration.");
        var config = Vexel.Runtime.Json.RecordJson.FromJson<CameraConfig>(camera.GetRawText())!;
        // The file's design height gives way to the rig's 720, so that drags and wheel turns scale
        // to the screen these tests use.
        config.designHeight = CameraRig.ScreenHeight;
        return config;
    }

    /// <summary>
    /// Searches depth first and returns the first match in document order, or null if there is
    /// none. A property's name is compared before its value is entered, so an outer match wins over
    /// one nested inside it.
    /// </summary>
    private static JsonElement? FindProperty(JsonElement element, string name)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            foreach (var property in element.EnumerateObject())
            {
                if (property.Name == name)
                {
                    return property.Value;
                }

                if (FindProperty(property.Value, name) is { } found)
                {
                    return found;
                }
            }
        }
        else if (element.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in element.EnumerateArray())
            {
                if (FindProperty(item, name) is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>A ground slab over the whole box (raised by <paramref name="rise"/>, as hills are) and a project block where the start view looks.</summary>
    private static Scene BuildScene(CameraRig rig, CameraConfig config, float rise)
    {
        var box = config.range;
        var groundTop = box.Min.Y + rise;
        var ground = Primitives.CreateObject(PrimitiveShape.Cube, "Ground");
        ground.Transform.LocalScale = new Vector3(box.Size.X * 3f, 10f, box.Size.Z * 3f);
        // The slab is 10 thick, so its centre sits 5 below the wanted top.
        ground.Transform.Position = new Vector3(box.Center.X, groundTop - 5f, box.Center.Z);

        var start = rig.Camera.Transform.Position;
        var forward = rig.Camera.Transform.Forward;
        // Follows the view direction down to the ground plane: from height 100 over ground at 0,
        // with forward.Y = -0.5, the distance is -100 / -0.5 = 200. The start view must look
        // downwards from above the ground, or the focus would fall behind the camera or be
        // undefined.
        var focus = start + (forward * ((groundTop - start.Y) / forward.Y));
        var size = MathF.Max(box.Size.X, box.Size.Z) * 0.01f;
        // The cube's side is 1% of the box's longer side; raising it by half that makes it stand
        // on the ground.
        var project = CameraRig.Block(focus + new Vector3(0f, size * 0.5f, 0f), size);
        rig.Step();
        return new Scene(ground, project, focus, groundTop);
    }

    private static void AssertClear(CameraRig rig, Scene scene, string when)
    {
        var position = rig.Camera.Transform.Position;
        Assert.True(position.Y > scene.GroundTop, $"{when}: the camera is at height {position.Y}, under the ground at {scene.GroundTop}");
        var project = scene.Project.Transform;
        var half = project.LocalScale * 0.5f;
        var inside = Vector3.Abs(position - project.Position);
        // The camera is inside only if it is within the half-size on all three axes; being level
        // with the block on one or two is allowed. This works on plain offsets because the block
        // is never rotated.
        Assert.False(inside.X < half.X && inside.Y < half.Y && inside.Z < half.Z, $"{when}: the camera at {position} is inside the project model");
        Assert.True(rig.Camera.FarClipPlane > Vector3.Distance(position, scene.Focus), $"{when}: the project is beyond the far clip plane");
    }

    private static void AssertInView(CameraRig rig, Vector3 point, string when)
    {
        var viewport = rig.Camera.WorldToViewportPoint(point);
        // The depth is tested too, as a point behind the camera can still project to coordinates
        // between 0 and 1.
        Assert.True(viewport.Z > rig.Camera.NearClipPlane && viewport.X is > 0f and < 1f && viewport.Y is > 0f and < 1f, $"{when}: the project is at {viewport} of the view");
    }
}
