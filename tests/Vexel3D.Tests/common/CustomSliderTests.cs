/*
 * Checks that pressing the slider disables the roaming camera controller and that releasing it
 * enables the controller again. A press also collects what the slider is to work on, either the
 * terrain renderers or the bridge model's materials, from scene objects found under a root named
 * Model. The constructor builds the camera, canvas, slider and event data, and the tests call the
 * pointer handlers directly with that shared event data.
 */
using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.UI;
using CameraComponent = Vexel.Runtime.Rendering.Camera;

namespace Vexel3D.Tests;

/// <summary>The slider that keeps the camera still while it is touched.</summary>
public sealed class CustomSliderTests : IDisposable
{
    private readonly ModuleWorld _module = new();
    private readonly TBGisRoaming _roaming;
    private readonly CustomSlider _slider;
    private readonly PointerEventData _pointer;

    public CustomSliderTests()
    {
        // Nothing here hands the controller to the slider, so the slider has to find it in the
        // scene by itself.
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.AddComponent<CameraComponent>();
        _roaming = cameraObject.AddComponent<TBGisRoaming>();
        var canvas = UiControls.CreateCanvas();
        _slider = UiControls.CreateRect("Slider", canvas.Transform, Vector2.Zero, new Vector2(200, 20)).SceneObject.AddComponent<CustomSlider>();
        // A value away from the ends, so that a press that moved the slider would show.
        _slider.Value = 0.25f;
        _pointer = new PointerEventData(UiControls.CreateEventSystem());
        _module.World.Step();
    }

    public void Dispose() => _module.Dispose();

    private static MeshRenderer Renderer(string name, Transform parent, Material material)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// Creates a new root with one child and returns the child. Each call makes another root, even
    /// for a name already in use.
    /// </summary>
    private static Transform Path(string root, string child)
    {
        var model = new SceneObject(root);
        var node = new SceneObject(child);
        node.Transform.SetParent(model.Transform, false);
        return node.Transform;
    }

    [Fact]
    public void Pressing_without_a_terrain_logs_it_still_suspends_the_camera_and_releasing_resumes_it()
    {
        _slider.OnPointerDown(_pointer);

        Assert.False(_roaming.Enabled);
        // The press is not treated as a jump to the pointer's position, so the value stays.
        Assert.Equal(0.25f, _slider.Value);
        Assert.Contains(_module.Log.Messages(LogLevel.Information), m => m.StartsWith("Terrains hasn't been loaded:", StringComparison.Ordinal));
        Assert.Empty(_slider.Terrains);

        _slider.OnPointerUp(_pointer);
        Assert.True(_roaming.Enabled);
    }

    [Fact]
    public void Pressing_gathers_the_terrain_renderers_or_the_distinct_materials_of_the_bridge_model()
    {
        var terrains = Path("Model", "Terrains");
        // Both terrain pieces share one material, and no shader is needed because nothing is
        // drawn.
        var ground = new Material((Shader?)null) { Name = "Ground" };
        Renderer("Terrain_0_0", terrains, ground);
        Renderer("Terrain_0_1", terrains, ground);
        _slider.OnPointerDown(_pointer);
        Assert.Equal(["Terrain_0_0", "Terrain_0_1"], _slider.Terrains.Select(r => r.SceneObject.Name));

        // The first model holds only Terrains, so the lookup falls through and Bridges ends up
        // under a second root that is also named Model.
        var bridges = terrains.Parent!.Find("Bridges") ?? Path("Model", "Bridges");
        var concrete = new Material((Shader?)null) { Name = "Concrete" };
        var glass = new Material((Shader?)null) { Name = "Glass" };
        Renderer("Pier", bridges, concrete);
        Renderer("Deck", bridges, concrete);
        Renderer("Rail", bridges, glass);
        _slider.TerrainsOrModel = true;
        _slider.OnPointerDown(_pointer);

        // One entry per renderer here, repeats included, while the list below keeps each material
        // once in the order first met: three renderers, two materials.
        Assert.Equal(3, _slider.materials.Length);
        Assert.Equal([concrete, glass], _slider.List_Materials);
        // Neither press was followed by a release, so the controller is still suspended.
        Assert.False(_roaming.Enabled);
    }
}
