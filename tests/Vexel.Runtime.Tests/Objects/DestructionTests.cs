/*
 * Pins down when destroyed objects and components disappear and which hooks they still receive.
 * Destroy takes effect at the end of a frame, or after a delay in game time, while
 * DestroyImmediate is finished when it returns. Tests therefore step the world after the first and
 * check directly after the second. The journal collects hook calls as lines such as "v.OnDestroy",
 * so counting lines shows that a hook ran once. A destroyed object compares equal to null although
 * the C# reference is still set.
 */
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Tests.Support;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Objects;

public class DestructionTests
{
    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        using var world = new World(new SteppingClock());
        var journal = new Journal();
        var victim = new SceneObject("Victim");
        var probe = journal.Attach(victim, "v");
        var killer = journal.Attach(new SceneObject("Killer"), "k");
        var aliveAfterDestroyCall = false;
        killer.OnUpdateDo = _ =>
        {
            EngineObject.Destroy(victim);
            // Asked inside the update, right after the call, because the deferral can no longer be
            // seen once the step has returned.
            aliveAfterDestroyCall = victim != null;
        };

        world.Step();

        Assert.True(aliveAfterDestroyCall);
        Assert.True(victim == null);
        Assert.True(probe == null);
        Assert.False(probe);
        // The reference itself is not null, so the member can still be read although the
        // comparison above says null.
        Assert.True(probe!.IsDestroyed);
        Assert.Equal(1, journal.Lines.Count(l => l == "v.OnDestroy"));
        // The victim still got its late update in the frame it was condemned.
        Assert.Contains("v.LateUpdate", journal.Lines);
    }

    [Fact]
    public void Destroy_immediate_takes_effect_before_returning()
    {
        using var world = new World(new SteppingClock());
        var obj = new SceneObject("Now");
        var probe = obj.AddComponent<Probe>();

        EngineObject.DestroyImmediate(obj);

        Assert.True(obj == null);
        Assert.True(probe == null);
        Assert.Null(SceneObject.Find("Now"));
        // Beyond comparing as null, the object must also have left the lookup by name and the
        // scene's root list, without a frame having run.
        Assert.DoesNotContain(obj, world.ActiveScene.RootObjects);
    }

    [Fact]
    public void Destroying_a_parent_destroys_every_child_and_runs_each_hook_once()
    {
        using var world = new World(new SteppingClock());
        var journal = new Journal();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        var grandchild = new SceneObject("Grandchild");
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);
        journal.Attach(root, "r");
        journal.Attach(child, "c");
        journal.Attach(grandchild, "g");
        // Lets the start-up hooks run first; clearing the journal then leaves only lines caused by
        // the destruction.
        world.Step();
        journal.Clear();

        EngineObject.Destroy(root);
        // The child is condemned both by itself and through its parent, and the root twice, yet
        // each hook may run once.
        EngineObject.Destroy(child);
        EngineObject.Destroy(root);
        world.Step();
        // The grandchild is already gone with its parents, so this call must add no second
        // OnDestroy.
        EngineObject.DestroyImmediate(grandchild);

        Assert.True(grandchild == null);
        Assert.Equal(1, journal.Lines.Count(l => l == "r.OnDestroy"));
        Assert.Equal(1, journal.Lines.Count(l => l == "c.OnDestroy"));
        Assert.Equal(1, journal.Lines.Count(l => l == "g.OnDestroy"));
        Assert.Equal(3, journal.Lines.Count(l => l.EndsWith(".OnDisable", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_destroyed_component_leaves_its_object_alive_and_gets_no_more_updates()
    {
        using var world = new World(new SteppingClock());
        var journal = new Journal();
        var obj = new SceneObject("Holder");
        var probe = journal.Attach(obj, "p");
        world.Step();

        EngineObject.Destroy(probe);
        // This frame carries out the deferred destruction and may still write lines; only the
        // frame after the clear has to stay silent.
        world.Step();
        journal.Clear();
        world.Step();

        Assert.True(obj != null);
        Assert.Null(obj.GetComponent<Probe>());
        Assert.Empty(journal.Lines);
    }

    [Fact]
    public void A_transform_cannot_be_destroyed_on_its_own()
    {
        using var world = new World(new SteppingClock());
        using var capture = Vexel.Runtime.Logging.LogCapture.Begin();
        var obj = new SceneObject("Keeper");

        // Refused with a log entry instead of an exception, and the object keeps its transform.
        EngineObject.DestroyImmediate(obj.Transform);

        Assert.True(obj.Transform != null);
        Assert.True(capture.Contains("A transform cannot be destroyed"));
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        using var world = new World(new SteppingClock(0.1));
        var obj = new SceneObject("Later");

        EngineObject.Destroy(obj, 0.5f);
        // At 0.1 s per frame, four frames are 0.4 s, short of the 0.5 s delay, and six are 0.6 s.
        // The frame at exactly 0.5 s is left open.
        world.StepFrames(4);
        Assert.True(obj != null);
        world.StepFrames(2);
        Assert.True(obj == null);
    }

    [Fact]
    public void Destroying_inside_a_destroy_hook_is_handled_in_the_same_frame()
    {
        using var world = new World(new SteppingClock());
        var other = new SceneObject("Other");
        var chain = new SceneObject("Chain").AddComponent<DestroysOnDestroy>();
        chain.Target = other;

        EngineObject.Destroy(chain.SceneObject);
        // A single step has to cover both: the chain's end and the destruction its hook requests
        // while the first is under way.
        world.Step();

        Assert.True(other == null);
    }

    [Fact]
    public void A_child_destroying_itself_in_its_destroy_hook_does_not_rob_its_sibling_of_its_hook()
    {
        using var world = new World(new SteppingClock());
        var journal = new Journal();
        var root = new SceneObject("Root");
        var first = new SceneObject("First");
        var second = new SceneObject("Second");
        first.Transform.SetParent(root.Transform);
        second.Transform.SetParent(root.Transform);
        // The hook destroys its own object while the parent is still working through its children,
        // so the list of children may change during that walk; the second child must not be
        // skipped.
        first.AddComponent<DestroysNowOnDestroy>().Target = first;
        journal.Attach(second, "second");

        EngineObject.DestroyImmediate(root);

        Assert.Equal(1, journal.Lines.Count(l => l == "second.OnDestroy"));
        Assert.True(second == null);
    }

    [Fact]
    public void A_component_destroying_itself_in_its_destroy_hook_does_not_rob_the_next_component_of_its_hook()
    {
        using var world = new World(new SteppingClock());
        var journal = new Journal();
        var obj = new SceneObject("Obj");
        var selfDestroyer = obj.AddComponent<DestroysNowOnDestroy>();
        // The same case among the components of one object: the first removes itself during the
        // walk and the next still needs its hook.
        selfDestroyer.Target = selfDestroyer;
        journal.Attach(obj, "next");

        EngineObject.DestroyImmediate(obj);

        Assert.Equal(1, journal.Lines.Count(l => l == "next.OnDestroy"));
    }

    /// <summary>
    /// Destroys its target at once, from within the hook, so the destruction is nested in the one
    /// already running.
    /// </summary>
    private sealed class DestroysNowOnDestroy : Behaviour
    {
        public EngineObject? Target;

        protected override void OnDestroy() => DestroyImmediate(Target);
    }

    /// <summary>
    /// Requests a deferred destruction from within the hook, which has to join the frame already
    /// ending.
    /// </summary>
    private sealed class DestroysOnDestroy : Behaviour
    {
        public SceneObject? Target;

        protected override void OnDestroy() => Destroy(Target);
    }
}
