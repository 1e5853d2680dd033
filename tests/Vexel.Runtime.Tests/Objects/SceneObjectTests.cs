/*
 * Checks how scene objects hold and look up components, how they are found by name, path, tag and
 * type, and what survives a scene change. xUnit creates a new instance of the class for each test,
 * so the world in the field exists before the test body runs and is disposed after it. The tests
 * create objects without naming a world and then query them directly, with no frame being stepped.
 * Refused operations are observed through a log capture, since they report an error instead of
 * throwing.
 */
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Tests.Support;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Objects;

public class SceneObjectTests : IDisposable
{
    /// <summary>
    /// Objects made in a test join this world without being handed to it, so it has to be built
    /// before the first SceneObject.
    /// </summary>
    private readonly World _world = new(new SteppingClock());

    public void Dispose() => _world.Dispose();

    public interface IMarker
    {
    }

    public class BaseThing : Behaviour, IMarker
    {
    }

    /// <summary>
    /// Gets IMarker only through its base class, so a lookup by interface has to consider inherited
    /// interfaces too.
    /// </summary>
    public sealed class DerivedThing : BaseThing
    {
    }

    [Fact]
    public void Components_are_found_by_their_type_base_type_and_interface()
    {
        var obj = new SceneObject("Thing");
        var derived = obj.AddComponent<DerivedThing>();

        Assert.Same(derived, obj.GetComponent<BaseThing>());
        Assert.Same(derived, obj.GetComponent<IMarker>());
        Assert.Same(derived, obj.GetComponent(typeof(IMarker)));
        Assert.Same(derived, obj.GetComponent(typeof(Behaviour)));
        Assert.Null(obj.GetComponent<Probe>());
        // The component matches through its base as well as its own type, yet must be listed once.
        Assert.Single(obj.GetComponents<IMarker>());
    }

    [Fact]
    public void Components_are_found_in_children_and_parents_with_or_without_inactive_objects()
    {
        var root = new SceneObject("Root");
        var middle = new SceneObject("Middle");
        var leaf = new SceneObject("Leaf");
        middle.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(middle.Transform);
        var inLeaf = leaf.AddComponent<DerivedThing>();
        var inRoot = root.AddComponent<BaseThing>();
        // Switches off the middle object only. The leaf below it becomes inactive through the
        // hierarchy, so both drop out of searches that skip inactive objects.
        middle.SetActive(false);

        // The search in children starts with the object itself, so the root's own component is the
        // answer.
        Assert.Same(inRoot, root.GetComponentInChildren<IMarker>());
        Assert.Equal([inRoot], root.GetComponentsInChildren<IMarker>());
        Assert.Equal([inRoot, inLeaf], root.GetComponentsInChildren<IMarker>(includeInactive: true));
        Assert.Same(inLeaf, leaf.GetComponentInParent<IMarker>(includeInactive: true));
        // The leaf's DerivedThing is also a BaseThing, but the leaf is inactive and is passed
        // over. The search goes on upwards to the active root.
        Assert.Same(inRoot, leaf.GetComponentInParent<BaseThing>());
        Assert.Same(inLeaf, root.GetComponentInChildren(typeof(DerivedThing), includeInactive: true));
    }

    [Fact]
    public void Adding_a_type_that_is_no_component_is_refused_with_an_error()
    {
        var obj = new SceneObject("Obj");
        using var capture = Vexel.Runtime.Logging.LogCapture.Begin();

        Assert.Null(obj.AddComponent(typeof(string)));
        // Behaviour itself is refused just like an unrelated type, so only types derived from it
        // can be added here.
        Assert.Null(obj.AddComponent(typeof(Behaviour)));
        Assert.Equal(2, capture.Messages(Vexel.Runtime.Logging.LogLevel.Error).Count);
        // The one component left is the one the object had from construction; neither refused call
        // leaves anything behind.
        Assert.Single(obj.Components);
    }

    [Fact]
    public void Objects_are_found_by_name_path_tag_and_type()
    {
        var canvas = new SceneObject("Canvas");
        var camera = new SceneObject("UICamera") { Tag = Tags.MainCamera };
        camera.Transform.SetParent(canvas.Transform);
        var thing = new SceneObject("Hidden thing");
        var hiddenComponent = thing.AddComponent<BaseThing>();
        thing.SetActive(false);

        // A bare name matches at any depth, here a child of the canvas. A path must follow the
        // parent links from top to bottom, so the reversed path further down finds nothing.
        Assert.Same(camera, SceneObject.Find("UICamera"));
        Assert.Same(camera, SceneObject.Find("Canvas/UICamera"));
        Assert.Same(camera, SceneObject.Find("/Canvas/UICamera"));
        Assert.Null(SceneObject.Find("UICamera/Canvas"));
        Assert.Null(SceneObject.Find("Hidden thing"));
        Assert.Same(camera, SceneObject.FindWithTag(Tags.MainCamera));
        // Searches by type skip inactive objects by default, as the search by name does.
        Assert.Null(EngineObject.FindObjectOfType<BaseThing>());
        Assert.Same(hiddenComponent, EngineObject.FindObjectOfType<BaseThing>(includeInactive: true));
    }

    [Fact]
    public void Layers_outside_the_table_are_refused()
    {
        var obj = new SceneObject("Obj") { Layer = 5 };
        using var capture = Vexel.Runtime.Logging.LogCapture.Begin();

        // 32 is the first value past the 32 bits of an int mask. In C# a shift by 32 wraps round
        // to a shift by 0, so such a layer would be confused with layer 0 in a mask.
        obj.Layer = 32;

        Assert.Equal(5, obj.Layer);
        Assert.True(capture.Contains("Set failed!"));
        Assert.Equal(5, Layers.NameToLayer("UI"));
        // The mask is 1 + 32 = 33. An unknown name adds no bit and does not spoil the others.
        Assert.Equal((1 << 0) | (1 << 5), Layers.GetMask("Default", "UI", "no such layer"));
    }

    [Fact]
    public void Replacing_the_scene_destroys_every_root_but_the_persistent_ones()
    {
        var keeper = new SceneObject("Keeper");
        var keeperChild = new SceneObject("KeeperChild");
        keeperChild.Transform.SetParent(keeper.Transform);
        // Only the child is marked, yet the root is reported persistent below: the mark has to
        // reach the root, because replacing a scene destroys whole trees from their roots.
        EngineObject.MarkPersistent(keeperChild);
        var content = new SceneObject("Content");

        // An additive load keeps the existing content and makes the new scene the one that
        // receives new objects.
        var additive = _world.LoadScene("Extra", additive: true);
        var extra = new SceneObject("Extra content");
        Assert.Same(additive, extra.Scene);
        Assert.True(content != null);

        // A plain load clears both earlier scenes, the additive one included, and unloads it. Only
        // the persistent tree is left.
        _world.LoadScene("Next");

        Assert.True(keeper != null);
        Assert.True(keeperChild != null);
        Assert.True(keeper.IsPersistent);
        Assert.True(content == null);
        Assert.True(extra == null);
        Assert.False(additive.IsLoaded);
        Assert.Equal("Next", _world.ActiveScene.Name);
        Assert.Same(_world.ActiveScene, new SceneObject("Fresh").Scene);
    }
}
