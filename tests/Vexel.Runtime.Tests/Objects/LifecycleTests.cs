/*
 * Checks the order in which a World calls the hooks of behaviours over creation, frames, disabling
 * and teardown. Most tests attach probes through a Journal, which writes a line such as "a.Update"
 * for each hook call, step the world by hand and compare the lines with the expected order. The
 * world is created before the scene objects, which receive no world as an argument. Lines for
 * fixed updates are filtered out where a test looks only at frame hooks, because their number
 * follows game time and not the frame count.
 */
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Tests.Support;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Objects;

public class LifecycleTests
{
    [Fact]
    public void Creation_hooks_run_during_add_and_start_precedes_the_first_update()
    {
        using var world = new World(new SteppingClock());
        var journal = new Journal();
        var obj = new SceneObject("A");
        journal.Attach(obj, "a");

        // The world has not been stepped yet, so both lines must come from the attach call itself.
        Assert.Equal(["a.Awake", "a.OnEnable"], journal.Lines);

        world.Step();
        world.Step();
        // Two steps give two Update and LateUpdate pairs but only one Start, which comes ahead of
        // the first Update.
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate"],
            journal.Lines.Where(l => !l.EndsWith("FixedUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void Late_update_of_every_behaviour_follows_the_update_of_every_behaviour()
    {
        using var world = new World(new SteppingClock());
        var journal = new Journal();
        journal.Attach(new SceneObject("A"), "a");
        journal.Attach(new SceneObject("B"), "b");
        world.Step();
        // Drops the creation lines and the first frame with its Start calls, so that only one
        // ordinary frame is compared.
        journal.Clear();

        world.Step();

        // Within each phase the behaviours run in the order they were attached, and the late phase
        // begins only after b has had its Update.
        Assert.Equal(["a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], journal.Lines.Where(l => !l.Contains("Fixed")));
    }

    [Fact]
    public void Inactive_objects_get_no_frame_callbacks_but_their_components_stay_reachable()
    {
        using var world = new World(new SteppingClock());
        var journal = new Journal();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        var probe = journal.Attach(child, "c");
        world.Step();

        parent.SetActive(false);
        // Cleared after the deactivation, so the OnDisable line is not counted. The check after
        // the three frames is unfiltered and therefore rules out fixed updates as well.
        journal.Clear();
        world.StepFrames(3);

        Assert.Empty(journal.Lines);
        Assert.False(child.ActiveInHierarchy);
        // Only the parent was switched off. The child keeps its own flag and is inactive through
        // the hierarchy alone, which is why reactivating the parent is enough to bring it back.
        Assert.True(child.ActiveSelf);
        Assert.Same(probe, child.GetComponent<Probe>());
        Assert.Same(probe, parent.GetComponentInChildren<Probe>(includeInactive: true));
        // Without includeInactive the search passes over the child, although the same search with
        // the flag finds the probe.
        Assert.Null(parent.GetComponentInChildren<Probe>());

        parent.SetActive(true);
        world.Step();
        // OnEnable runs again on reactivation, but Start does not, since it already ran in the
        // first step.
        Assert.Equal(["c.OnEnable", "c.Update", "c.LateUpdate"], journal.Lines.Where(l => !l.Contains("Fixed")));
    }

    [Fact]
    public void Behaviour_added_to_an_inactive_object_is_created_at_once_and_starts_when_activated()
    {
        using var world = new World(new SteppingClock());
        var journal = new Journal();
        var obj = new SceneObject("Hidden");
        obj.SetActive(false);
        journal.Attach(obj, "h");
        world.Step();
        // Awake does not wait for activation, while OnEnable and Start do. The list is compared
        // unfiltered, so the step has not produced a fixed update either.
        Assert.Equal(["h.Awake"], journal.Lines);

        obj.SetActive(true);
        world.Step();
        Assert.Equal(["h.Awake", "h.OnEnable", "h.Start", "h.Update", "h.LateUpdate"], journal.Lines.Where(l => !l.Contains("Fixed")));
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_updates_and_enabling_runs_on_enable_again()
    {
        using var world = new World(new SteppingClock());
        var journal = new Journal();
        var probe = journal.Attach(new SceneObject("A"), "a");
        world.Step();
        journal.Clear();

        probe.Enabled = false;
        // This frame runs while the probe is disabled and must add no Update. The single Update
        // and LateUpdate pair in the expected list belongs to the step after enabling.
        world.Step();
        probe.Enabled = true;
        world.Step();

        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate"], journal.Lines.Where(l => !l.Contains("Fixed")));
    }

    [Fact]
    public void Behaviour_added_during_an_update_is_first_updated_in_the_next_frame_after_its_start()
    {
        using var world = new World(new SteppingClock());
        var journal = new Journal();
        var spawner = journal.Attach(new SceneObject("Spawner"), "s");
        Probe? spawned = null;
        spawner.OnUpdateDo = p =>
        {
            // The hook runs on each update of the spawner. Without this guard the second step
            // would attach another "n" probe and its lines would mix with those of the first.
            if (spawned is null)
            {
                spawned = journal.Attach(new SceneObject("Spawned"), "n");
            }
        };

        world.Step();
        // The new behaviour gets its creation hooks inside the running frame but neither Update
        // nor LateUpdate of that frame, even though the late phase comes after the spawn.
        Assert.Equal(["n.Awake", "n.OnEnable"], journal.Of("n"));

        world.Step();
        Assert.Equal(["n.Awake", "n.OnEnable", "n.Start", "n.Update", "n.LateUpdate"], journal.Of("n").Where(l => !l.Contains("Fixed")));
    }

    [Fact]
    public void Fixed_updates_follow_game_time_at_the_fixed_step()
    {
        // Each step advances game time by 1/60 s. With 60 frames and 50 fixed updates, at least
        // ten frames run no fixed update, so the two counts must not be tied together.
        using var world = new World(new SteppingClock(1.0 / 60.0));
        var journal = new Journal();
        journal.Attach(new SceneObject("A"), "a");

        world.StepFrames(60);

        // One second of game time at 0.02 s per fixed step.
        Assert.Equal(50, journal.Lines.Count(l => l == "a.FixedUpdate"));
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        using var world = new World(new SteppingClock());
        using var capture = Vexel.Runtime.Logging.LogCapture.Begin();
        var journal = new Journal();
        // Attached before "n" so that its exception comes earlier in the update order. If it ended
        // the frame, the lines of "n" would be missing.
        var faulty = journal.Attach(new SceneObject("Faulty"), "f");
        faulty.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        journal.Attach(new SceneObject("Next"), "n");

        world.Step();

        Assert.Contains("n.Update", journal.Lines);
        Assert.Contains("n.LateUpdate", journal.Lines);
        // The log text names the behaviour's type and the hook, followed by the type and message
        // of the exception.
        Assert.True(capture.Contains("Probe.Update failed: System.InvalidOperationException: boom"));
    }

    [Fact]
    public void Application_quit_reaches_every_live_behaviour_before_destruction()
    {
        // Declared outside the using block because the lines of interest are written while the
        // world is disposed and are read afterwards.
        var journal = new Journal();
        using (var world = new World(new SteppingClock()))
        {
            journal.Attach(new SceneObject("A"), "a");
            world.Step();
            journal.Clear();
        }

        // Disposal alone produces these lines. Quit comes first, while the behaviour is still
        // enabled, and then the usual disable and destroy pair follows.
        Assert.Equal(["a.OnApplicationQuit", "a.OnDisable", "a.OnDestroy"], journal.Lines);
    }

    [Fact]
    public void A_thousand_objects_run_a_thousand_frames_headless()
    {
        using var world = new World(new SteppingClock());
        var counters = new List<Counter>();
        for (var i = 0; i < 1000; i++)
        {
            counters.Add(new SceneObject($"Object {i}").AddComponent<Counter>());
        }

        world.StepFrames(1000);

        Assert.All(counters, c => Assert.Equal(1000, c.Updates));
        // The frame number counts from zero: the first step is frame 0, so after 1000 steps it
        // stands at 999 while each counter has seen 1000 updates.
        Assert.Equal(999, world.Time.FrameCount);
    }

    [Fact]
    public void A_child_destroying_itself_as_it_is_disabled_does_not_leave_its_sibling_active_under_an_inactive_parent()
    {
        using var world = new World(new SteppingClock());
        var journal = new Journal();
        var parent = new SceneObject("Parent");
        var first = new SceneObject("First");
        var second = new SceneObject("Second");
        // The self-destroying child is parented first, so it stands before its sibling in the
        // child list and disappears from that list while the parent's deactivation is passing
        // down.
        first.Transform.SetParent(parent.Transform);
        second.Transform.SetParent(parent.Transform);
        first.AddComponent<DestroysSelfOnDisable>();
        journal.Attach(second, "second");
        world.Step();
        journal.Clear();

        parent.SetActive(false);
        world.Step();

        // The variable still holds a reference, so Assert.Null would fail. The type's own ==
        // operator is what reports a destroyed object as null.
        Assert.True(first == null);
        Assert.False(second.ActiveInHierarchy);
        // The sibling must be disabled exactly once: skipping it would leave the list empty, and
        // visiting it twice would add a second line.
        Assert.Equal(["second.OnDisable"], journal.Lines);
    }

    private sealed class DestroysSelfOnDisable : Behaviour
    {
        /// <summary>
        /// Destroys the whole scene object, not just this component, and does so inside the hook
        /// instead of leaving it for later in the frame.
        /// </summary>
        protected override void OnDisable() => DestroyImmediate(SceneObject);
    }

    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Counts Update calls without building strings, which keeps the run of a million updates
        /// light.
        /// </summary>
        public int Updates;

        protected override void Update() => Updates++;
    }
}
