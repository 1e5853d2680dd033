/*
 * Builds the content into a temporary folder and reads it back through the runtime, so builder and
 * loader are tested against each other. The scene test goes through bundles with Fetch, which
 * steps the world until a bundle has arrived; the UI root test goes through PackagedResources and
 * checks the structure that panels are placed on. Both use the one world of the test instance, and
 * Dispose removes it and the folder.
 */
using Vexel.Content.Builder;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.UI;
using Vexel.Runtime.Timing;

namespace Vexel.Content.Tests;

/// <summary>The built test set loaded the way the module loads it: manifest first, dependencies before the asset.</summary>
public sealed class BuiltContentLoadTests : IDisposable
{
    private readonly World _world = new(new SteppingClock());
    /// <summary>
    /// The new Guid gives each test instance a folder of its own, so builds cannot mix.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vexel-content-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _world.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// Steps the world until the fetch is done, because it is finished over frames and not within
    /// the call. The 1 ms sleep gives background work real time, and the limit of 5000 rounds turns
    /// a fetch that hangs into a failed assertion. A file that arrives but is no usable bundle ends
    /// in the exception with its InvalidReason.
    /// </summary>
    private Bundle Fetch(BundleSystem system, string name)
    {
        var fetch = system.Fetch(Path.Combine(_folder, "AssetBundles", "Android", name));
        for (var i = 0; i < 5000 && !fetch.IsDone; i++)
        {
            _world.Step();
            Thread.Sleep(1);
        }

        Assert.True(fetch.IsDone);
        Assert.Null(fetch.Error);
        return fetch.GetBundle() ?? throw new InvalidOperationException(fetch.InvalidReason);
    }

    [Fact]
    public void The_test_scene_loads_from_its_bundle_with_the_bridge_from_its_dependency()
    {
        Assert.True(new ContentBuilder().BuildTo(ContentSources.Default(), _folder).Succeeded);
        var system = BundleSystem.Of(_world);
        // The manifest is in the bundle named after the platform folder, "Android", and has to be
        // loaded first because it alone tells which bundles the scene depends on.
        var manifest = Fetch(system, "Android").LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        foreach (var dependency in manifest.GetAllDependencies("testscene.vexel"))
        {
            // The returned bundle is not needed here: fetching it makes its assets available to
            // the system, from which the scene takes the bridge.
            Fetch(system, dependency);
        }

        var scene = Fetch(system, "testscene.vexel").LoadSceneAsync("TestScene", additive: false);
        // The scene is loaded asynchronously, so its objects can be looked for only after a frame.
        // An empty Error then means success.
        _world.Step();
        Assert.Equal(string.Empty, scene.Error);
        var bridge = SceneObject.Find("Bridge")!;
        Assert.NotNull(bridge.Transform.Find("TestBridge/Deck/Span_2/Girder_2_R"));
        Assert.Equal("Finish", bridge.Transform.Find("TestBridge/Piers/Pier_2")!.SceneObject.Tag);
        Assert.NotNull(bridge.Transform.Find("vexel_flag"));
        Assert.NotNull(SceneObject.FindWithTag("MainCamera"));
    }

    [Fact]
    public void The_packaged_ui_root_loads_by_name_as_a_canvas_with_scaler_ray_caster_layer_nodes_and_its_UI_camera()
    {
        Assert.True(new ContentBuilder().BuildTo(ContentSources.Default(), _folder).Succeeded);
        // Load searches by name in the folders it has been told of, so the build's Resources
        // folder must be added first.
        PackagedResources.AddFolder(Path.Combine(_folder, "Resources"));
        var root = PackagedResources.Load<ObjectTemplate>("UIRoot")!.Instantiate()!;

        // The layer nodes in drawing order, all direct children (besides the camera and the event system).
        var layers = new[] { "Bg", "AnimationUnder", "Common", "AnimationOn", "PopUI", "Const", "Toast", "Forward" };
        // Compares the children in sibling order, since that order decides which layer is drawn
        // over which. A new layer has to be put at its right place in the list as well.
        Assert.Equal(layers, Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).Name).Where(n => n is not "UICamera" and not "EventSystem"));
        Assert.NotNull(root.Transform.Find("EventSystem")!.GetComponent<EventSystem>());
        foreach (var layer in layers)
        {
            // Each layer fills the canvas, so the panels placed on it anchor to the screen.
            var rect = Assert.IsType<RectTransform>(root.Transform.Find(layer));
            Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), (rect.AnchorMin, rect.AnchorMax));
        }

        var canvas = root.GetComponent<Canvas>();
        Assert.NotNull(canvas);
        Assert.NotNull(root.GetComponent<CanvasScaler>());
        Assert.NotNull(root.GetComponent<GraphicHitTester>());
        var camera = root.Transform.Find("UICamera")!.GetComponent<Camera>();
        Assert.NotNull(camera);
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.RenderMode);
        // The canvas must refer to the very camera beneath the same root, which shows that the
        // reference inside the template was resolved when it was instantiated.
        Assert.Same(camera, canvas.WorldCamera);
        Assert.Equal(CameraClearFlags.Depth, camera.ClearFlags);
        // A mask with just the UI layer's bit set keeps scene objects on other layers out of this
        // camera's view.
        Assert.Equal(1 << Layers.UI, camera.CullingMask);
    }
}
