/*
 * Checks what RenderPipeline gathers from a world and hands to the backend: which objects each
 * camera draws, in what order, and with which effects and overlay. The constructor installs the
 * pipeline into a fresh world, which also makes it RenderPipeline.Current. Tests then either call
 * Step and read what the recording backend kept of the last frame, or call Build with a
 * CameraFrame to look at one camera's lists without drawing.
 */
using System.Numerics;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Rendering;

public sealed class RenderPipelineTests : IDisposable
{
    private readonly World _world = new(new SteppingClock());
    private readonly NullRenderBackend _backend = new() { RecordDrawOrder = true };

    public RenderPipelineTests()
    {
        RenderPipeline.Install(_world, _backend);
    }

    public void Dispose() => _world.Dispose();

    private static SceneObject Block(string name, Vector3 position, Material material)
    {
        var obj = Primitives.CreateObject(PrimitiveShape.Cube, name);
        obj.Transform.Position = position;
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return obj;
    }

    /// <summary>
    /// Depth decides the order among cameras, lower first; the name becomes the prefix in the
    /// recorded draw order.
    /// </summary>
    private static Camera Eye(string name = "Eye", float depth = 0)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }

    [Fact]
    public void Transparent_objects_are_drawn_after_opaque_ones_from_far_to_near()
    {
        Eye();
        var glass = new Material(Shader.TransparentDiffuse);
        var solid = new Material(Shader.Diffuse);
        Block("Near glass", new Vector3(0, 0, 3), glass);
        Block("Far glass", new Vector3(0, 0, 30), glass);
        Block("Solid", new Vector3(1, 0, 10), solid);
        Block("Middle glass", new Vector3(-1, 0, 12), glass);

        _world.Step();

        // The solid block at z = 10 comes first although the glass at 12 is farther away, since
        // all opaque items precede the glass. The panes then follow at 30, 12 and 3, against the
        // order in which they were made.
        Assert.Equal(["Eye: Solid", "Eye: Far glass", "Eye: Middle glass", "Eye: Near glass"], _backend.LastDrawOrder);
    }

    [Fact]
    public void What_was_drawn_is_not_kept_alive_by_the_pipeline_once_its_objects_are_gone()
    {
        // Regression: the sort's scratch kept the draw items of the busiest frame, with their meshes and materials,
        // so the models of a scene long gone stayed in memory.
        Eye();
        var gone = DrawTwoPanesAndDestroyThem();
        // This frame runs with the camera but without the panes, which gives the pipeline its
        // chance to drop what it held from the frame before.
        _world.Step();

        // Objects with finalizers survive the first collection, so a second one is needed after
        // those have run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(gone.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that its locals are gone when it returns. Inlined into the test, they
    /// could live on in the caller's frame and keep the material alive during the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference DrawTwoPanesAndDestroyThem()
    {
        var glass = new Material(Shader.TransparentDiffuse);
        var near = Block("Near pane", new Vector3(0, 0, 3), glass);
        var far = Block("Far pane", new Vector3(0, 0, 30), glass);
        _world.Step();
        EngineObject.DestroyImmediate(near);
        EngineObject.DestroyImmediate(far);
        // Both panes share this material, so a draw item left over from either one would keep it
        // alive.
        return new WeakReference(glass);
    }

    [Fact]
    public void Cameras_draw_in_order_of_depth_and_a_disabled_camera_draws_nothing()
    {
        // The cameras are created out of depth order, so creation order cannot pass for the right
        // result. The disabled one has depth 0 and would appear between the other two.
        Eye("Overlay", depth: 5);
        Eye("Base", depth: -1);
        Eye("Off").Enabled = false;
        Block("Box", new Vector3(0, 0, 5), Material.Default);

        _world.Step();

        Assert.Equal(["Base: Box", "Overlay: Box"], _backend.LastDrawOrder);
        Assert.Equal(2, _backend.LastFrameCameras);
    }

    [Fact]
    public void Disabled_renderers_inactive_objects_culled_layers_and_objects_out_of_view_are_not_drawn()
    {
        var camera = Eye();
        // Only bit 8 is cleared, so the camera skips layer 8 and still sees the default layer of
        // the other blocks.
        camera.CullingMask = ~(1 << 8);
        Block("Shown", new Vector3(0, 0, 5), Material.Default);
        // This block and the next two stand exactly where the shown one does, so only the
        // switched-off renderer, the inactive object or the layer can keep them from being drawn.
        Block("Disabled", new Vector3(0, 0, 5), Material.Default).GetComponent<MeshRenderer>()!.Enabled = false;
        Block("Inactive", new Vector3(0, 0, 5), Material.Default).SetActive(false);
        Block("Masked", new Vector3(0, 0, 5), Material.Default).Layer = 8;
        Block("Behind", new Vector3(0, 0, -5), Material.Default);
        Block("Beyond far plane", new Vector3(0, 0, 5000), Material.Default);

        _world.Step();

        Assert.Equal(["Eye: Shown"], _backend.LastDrawOrder);
    }

    [Fact]
    public void Each_material_slot_draws_its_sub_mesh_and_extra_slots_draw_the_last_one()
    {
        Eye();
        var obj = Block("Two parts", new Vector3(0, 0, 5), Material.Default);
        var mesh = Primitives.Cube();
        var all = mesh.Triangles;
        // The first 18 indices, six triangles, become sub-mesh 0 and the rest sub-mesh 1. The
        // count of two is set here so that sub-mesh 1 exists when the next line fills it.
        mesh.SetTriangles(all[..18], 0, subMeshCount: 2);
        mesh.SetTriangles(all[18..], 1);
        obj.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        obj.GetComponent<MeshRenderer>()!.SharedMaterials = [Material.Default, Material.Default, Material.Default];

        var frame = new CameraFrame();
        RenderPipeline.Current!.Build(Camera.AllCameras[0], frame);

        // Three materials meet two sub-meshes: slots 0 and 1 draw their own, and slot 2 falls back
        // to the last one, index 1.
        Assert.Equal([0, 1, 1], frame.Opaque.Select(i => i.SubMesh));
    }

    [Fact]
    public void Outlines_are_drawn_only_for_enabled_markers_seen_by_a_camera_with_the_effect()
    {
        var camera = Eye();
        var marked = Block("Marked", new Vector3(0, 0, 5), Material.Default);
        var outline = marked.AddComponent<Outline>();
        outline.ColorIndex = 1;

        // The marker is enabled, but the camera has no OutlineEffect yet, so nothing may be
        // outlined.
        _world.Step();
        Assert.Empty(_backend.LastOutlined);

        var effect = camera.SceneObject.AddComponent<OutlineEffect>();
        var frame = new CameraFrame();
        RenderPipeline.Current!.Build(camera, frame);
        Assert.Equal("Marked", Assert.Single(frame.Outlined).Renderer.Name);
        // The marker's ColorIndex of 1 picks the entry from the effect's LineColors, so the colour
        // belongs to the camera's effect and not to the marker.
        Assert.Equal(effect.LineColors[1], frame.Outlined[0].OutlineColor);

        outline.Enabled = false;
        _world.Step();
        Assert.Empty(_backend.LastOutlined);
    }

    [Fact]
    public void A_camera_hands_its_enabled_sky_backdrop_and_edge_lines_to_the_backend_and_none_when_off()
    {
        var camera = Eye();
        // One frame object is used for every Build, so the null after switching the sky off shows
        // that Build clears what an earlier call left there.
        var frame = new CameraFrame();
        RenderPipeline.Current!.Build(camera, frame);
        Assert.Null(frame.Backdrop);

        var sky = camera.SceneObject.AddComponent<SkyBackdrop>();
        RenderPipeline.Current.Build(camera, frame);
        Assert.Same(sky, frame.Backdrop);

        sky.Enabled = false;
        RenderPipeline.Current.Build(camera, frame);
        Assert.Null(frame.Backdrop);

        // The edge lines come the same way.
        Assert.Null(frame.EdgeLines);
        var edges = camera.SceneObject.AddComponent<EdgeLineEffect>();
        RenderPipeline.Current.Build(camera, frame);
        Assert.Same(edges, frame.EdgeLines);
    }

    [Fact]
    public void The_overlay_is_handed_to_the_backend_at_the_end_of_the_frame_and_then_emptied()
    {
        var overlay = RenderPipeline.Current!.Overlay;
        overlay.PushScissor(new Rect(0, 0, 50, 50));
        overlay.AddRect(new Rect(10, 10, 100, 100), Color.Red);
        // A nested scissor is cut to the one around it: 0 to 50 and 25 to 125 overlap from 25 to
        // 50 on both axes, which gives a 25 by 25 rectangle at (25, 25).
        overlay.PushScissor(new Rect(25, 25, 100, 100));
        overlay.AddText("font", "Hello", new Vector2(30, 30), 16, Color.White);

        Assert.Equal(new Rect(25, 25, 25, 25), overlay.Commands[1].Scissor);
        _world.Step();

        Assert.Equal(2, _backend.LastOverlayCommands);
        Assert.Equal(0, overlay.Count);
        // Neither scissor was popped, so emptying the overlay also has to reset the scissor stack,
        // or the next frame would start clipped.
        Assert.Null(overlay.CurrentScissor);
    }

    [Fact]
    public void Destroying_a_mesh_or_texture_tells_whoever_holds_a_device_copy()
    {
        var mesh = Primitives.Cube();
        var texture = new Texture2D(2, 2);
        var heard = new List<GraphicsAsset>();
        mesh.Destroyed += heard.Add;
        texture.Destroyed += heard.Add;

        EngineObject.DestroyImmediate(mesh);
        // Destroy, unlike DestroyImmediate, is given a Step to take effect before the event is
        // expected, which also fixes the order as mesh, then texture.
        EngineObject.Destroy(texture);
        _world.Step();

        Assert.Equal([mesh, texture], heard);
        // The variable still holds a reference; the engine's own equality operator makes a
        // destroyed object equal to null. Assert.Null looks at the reference itself and would fail
        // here.
        Assert.True(mesh == null);
    }
}
