/*
 * Checks what happens to an object created by an OnDestroy hook while its scene is being taken
 * down, when it could easily end up in the dying scene. The one test runs twice, for replacing the
 * scene and for unloading it beside another. In both cases the new object must belong to the
 * active, loaded scene and be findable.
 */
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Tests.Support;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Loop;

public class SceneReplacementTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_made_by_a_destroy_hook_while_its_scene_goes_lands_in_a_loaded_scene_and_keeps_living(bool unload)
    {
        using var world = new World(new SteppingClock());
        var journal = new Journal();
        var old = world.ActiveScene;
        SceneObject? made = null;
        // The hook runs during the teardown, so made stays null until the scene change below
        // destroys this object.
        new SceneObject("Leaving").AddComponent<MakesOnDestroy>().Make = () =>
        {
            made = new SceneObject("Made");
            journal.Attach(made, "made");
        };

        if (unload)
        {
            // A second scene is loaded first so that one remains, and the old one is made active
            // again so that the scene unloaded is the active one.
            world.LoadScene("Beside", additive: true);
            world.SetActiveScene(old);
            world.UnloadScene(old);
        }
        else
        {
            world.LoadScene("Next");
        }

        Assert.NotNull(made);
        Assert.True(made!.Scene.IsLoaded);
        Assert.Same(world.ActiveScene, made.Scene);
        Assert.Contains(made, world.AllObjects());
        Assert.Same(made, SceneObject.Find("Made"));
    }

    private sealed class MakesOnDestroy : Behaviour
    {
        public Action? Make;

        protected override void OnDestroy() => Make?.Invoke();
    }
}
