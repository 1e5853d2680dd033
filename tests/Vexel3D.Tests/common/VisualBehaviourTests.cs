/*
 * Checks small visual behaviours: billboards, colour gradients, a pulsing image, texture tiling,
 * hiding and an invisible ray-cast area. Where a result comes from plain calculation, the test
 * calls the method directly, as with Refresh, ModifyMesh and RebuildMesh. Where it depends on
 * frames, the test steps the module world, whose frame time is fixed at 0.1 s.
 */
using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.UI;
using CameraComponent = Vexel.Runtime.Rendering.Camera;

namespace Vexel3D.Tests;

public sealed class VisualBehaviourTests : IDisposable
{
    private readonly ModuleWorld _module = new(step: 0.1);

    public void Dispose() => _module.Dispose();

    private static CameraComponent MainCamera(Vector3 position)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = position;
        return cameraObject.AddComponent<CameraComponent>();
    }

    /// <summary>
    /// The group is added before the billboard, so it is already on the object when the billboard
    /// arrives.
    /// </summary>
    private static (BillBoard Board, OpacityGroup Group) Panel(Vector3 position)
    {
        var panel = new SceneObject("Panel");
        panel.Transform.Position = position;
        var group = panel.AddComponent<OpacityGroup>();
        return (panel.AddComponent<BillBoard>(), group);
    }

    /// <summary>
    /// The alpha is the squared distance over 50000, capped at 1: 100 gives 10000 / 50000 = 0.2,
    /// and 223.61 squared is just over 50000.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(100f, 10000f / 50000f)]
    [InlineData(223.61f, 1f)]
    [InlineData(400f, 1f)]
    public void A_billboard_fades_in_with_the_squared_distance_to_the_camera(float distance, float expectedAlpha)
    {
        var (board, group) = Panel(new Vector3(0, 0, distance));

        board.Refresh(Vector3.Zero, Quaternion.Identity);

        Assert.Equal(expectedAlpha, group.Alpha, 3);
        // At distance 0 there is no direction to face, and normalizing a zero vector would put NaN
        // into the rotation.
        Assert.False(float.IsNaN(board.Transform.Rotation.W));
    }

    [Fact]
    public void A_billboard_faces_away_from_the_camera_and_is_not_turned_again_while_the_camera_stays()
    {
        var camera = MainCamera(new Vector3(0, 0, -100));
        var (board, _) = Panel(new Vector3(100, 0, 0));
        _module.World.Step();

        // Points from the camera to the board, so a matching forward axis means the board looks
        // away from the camera.
        var facing = Vector3.Normalize(board.Transform.Position - camera.Transform.Position);
        Assert.True(Vector3.Dot(board.Transform.Forward, facing) > 0.999f);

        // Overwriting the rotation by hand leaves a marker: if the board were turned again while
        // the camera rests, the identity would be gone.
        board.Transform.Rotation = Quaternion.Identity;
        _module.World.StepFrames(4);
        Assert.Equal(Quaternion.Identity, board.Transform.Rotation);

        camera.Transform.Position = new Vector3(0, 0, 100);
        _module.World.StepFrames(2);
        facing = Vector3.Normalize(board.Transform.Position - camera.Transform.Position);
        Assert.True(Vector3.Dot(board.Transform.Forward, facing) > 0.999f);
    }

    /// <summary>
    /// The quad starts out white, a colour neither gradient test uses, so the colours checked later
    /// must come from the gradient.
    /// </summary>
    private static UiMeshBuilder Quad(float width, float height)
    {
        var mesh = new UiMeshBuilder();
        mesh.AddQuad(Vector2.Zero, new Vector2(width, height), UiColor.White, Vector2.Zero, Vector2.One);
        return mesh;
    }

    [Theory]
    [InlineData(GradientType.Horizontal, 100f, 10f)]
    [InlineData(GradientType.Vertical, 10f, 100f)]
    public void A_gradient_runs_from_the_target_colour_to_the_source_colour_along_its_axis(GradientType type, float width, float height)
    {
        var gradient = new SceneObject("Gradient").AddComponent<UIGradient>();
        gradient.m_GradientType = type;
        gradient.m_SourceColor = UiColor.FromBytes(255, 0, 0);
        gradient.m_TargetColor = UiColor.FromBytes(0, 0, 255);
        var mesh = Quad(width, height);

        gradient.ModifyMesh(mesh);

        for (var i = 0; i < mesh.CurrentVertCount; i++)
        {
            var vertex = mesh.GetVertex(i);
            // The long side is 100, so vertices lie at 0 or 100 along the axis and 50 tells the
            // ends apart. The short side is just 10, so measuring along the wrong axis would never
            // exceed 50.
            var atEnd = (type == GradientType.Horizontal ? vertex.Position.X : vertex.Position.Y) > 50;
            Assert.Equal(atEnd ? gradient.m_SourceColor : gradient.m_TargetColor, vertex.Color);
        }
    }

    [Fact]
    public void A_gradient_over_vertices_of_one_coordinate_takes_the_source_colour()
    {
        var gradient = new SceneObject("Gradient").AddComponent<UIGradient>();
        gradient.m_SourceColor = UiColor.FromBytes(10, 20, 30);
        // With zero width every vertex has the same x, so the span to divide by is 0 and no share
        // along the axis can be worked out.
        var mesh = Quad(0, 10);

        gradient.ModifyMesh(mesh);

        Assert.All(Enumerable.Range(0, mesh.CurrentVertCount), i => Assert.Equal(gradient.m_SourceColor, mesh.GetVertex(i).Color));
    }

    [Fact]
    public void A_pulse_swells_and_fades_then_rests_and_snaps_back_to_its_start_size()
    {
        var imageObject = new SceneObject("Image_Safety");
        var image = imageObject.AddComponent<Image>();
        image.RectTransform.SizeDelta = new Vector2(64, 64);
        imageObject.AddComponent<ScaleAnim>();
        // The start size of 20 replaces the 64 as soon as the component is added, before any frame
        // runs.
        Assert.Equal(new Vector2(20, 20), image.RectTransform.SizeDelta);

        // Frame time 0.1 s: the first growth steps compound and the image fades.
        _module.World.StepFrames(2);
        var afterOneStep = image.RectTransform.SizeDelta.X;
        _module.World.StepFrames(2);
        var afterTwoSteps = image.RectTransform.SizeDelta.X;
        // The image grows every second frame, hence two frames before each reading.
        Assert.True(afterOneStep > 20 && afterTwoSteps > afterOneStep);
        Assert.True(image.Color.W < 1f);

        // Seven growth steps of two frames (0.1 s each, up to 0.7 s), seven resting frames, then the reset.
        _module.World.StepFrames(200);
        var sizes = new List<float>();
        // Where in the cycle the pulse stands by now does not matter: growth takes 14 frames and
        // rest 7, so 40 frames cover a whole cycle and must include the reset to exactly 20.
        for (var i = 0; i < 40; i++)
        {
            _module.World.Step();
            sizes.Add(image.RectTransform.SizeDelta.X);
        }

        Assert.Contains(20f, sizes);
    }

    [Fact]
    public void Tiling_follows_the_local_scale_z_then_x()
    {
        var piece = new SceneObject("YG");
        piece.AddComponent<MeshFilter>();
        var renderer = piece.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Diffuse) { Name = "Rock" };
        var tiling = piece.AddComponent<TilingUpdate>();
        // The scale is set after the component is added, so the size must be read when the world
        // steps.
        piece.Transform.LocalScale = new Vector3(2, 1, 35);

        _module.World.Step();

        // The local z of 35 becomes the first tiling value and x the second; y = 1 plays no part.
        Assert.Equal(new Vector2(35, 2), tiling.size);
        Assert.Equal(new Vector2(35, 2), renderer.Material!.GetTextureScale(Material.MainTextureProperty));
    }

    [Fact]
    public void Hide_deactivates_its_object_when_created_and_an_empty_graphic_draws_nothing_but_takes_ray_casts()
    {
        var hidden = new SceneObject("Tip");
        hidden.AddComponent<Hide>();
        // No step comes first, so the object must be inactive by the time adding the component
        // returns.
        Assert.False(hidden.ActiveSelf);

        var area = new SceneObject("Area").AddComponent<Empty4Raycast>();
        // A real area of 100 by 100 makes sure that the empty mesh is the graphic's own doing and
        // not the result of an empty rectangle.
        area.RectTransform.SizeDelta = new Vector2(100, 100);
        area.RebuildMesh();
        Assert.Equal(0, area.Mesh.CurrentVertCount);
        Assert.True(area.IsRaycastable);
    }
}
