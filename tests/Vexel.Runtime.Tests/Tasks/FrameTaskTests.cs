/*
 * Checks when tasks started on a behaviour run, wait and end within the frame loop of a World. A
 * test calls Setup for a world with a fixed time step and a Host in it, starts iterator methods
 * through StartTask, steps frames and compares what the iterators recorded. StartTask runs an
 * iterator up to its first yield before it returns, so the tick counters stand at one before a
 * frame is stepped. The tests dispose their world through a using declaration.
 */
using System.Collections;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Tasks;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Tasks;

public class FrameTaskTests
{
    /// <summary>
    /// Writes its callbacks into the same Journal that the test routines write to, so one list
    /// shows how task resumption interleaves with Update and LateUpdate.
    /// </summary>
    private sealed class Host : Behaviour
    {
        public readonly List<string> Journal = new();

        protected override void Update() => Journal.Add($"Update {Time.FrameCount}");

        protected override void LateUpdate() => Journal.Add($"LateUpdate {Time.FrameCount}");
    }

    private static (World World, Host Host) Setup(double step = 1.0 / 60.0)
    {
        // The world is created first because the SceneObject below is given no reference to it.
        var world = new World(new SteppingClock(step));
        var host = new SceneObject("Host").AddComponent<Host>();
        return (world, host);
    }

    [Fact]
    public void A_task_runs_to_its_first_yield_at_once_and_resumes_once_per_frame_after_update()
    {
        var (world, host) = Setup();
        using var _ = world;
        // This first step is frame 0. Clearing the journal afterwards drops its entries, so the
        // expected list starts with the task.
        world.Step();
        host.Journal.Clear();

        IEnumerator Routine()
        {
            for (var i = 0; i < 3; i++)
            {
                host.Journal.Add($"task {i} at {Time.FrameCount}");
                yield return null;
            }
        }

        var task = host.StartTask(Routine());
        Assert.Equal(["task 0 at 0"], host.Journal);
        world.StepFrames(3);

        // Frames 1 and 2 resume the loop with i = 1 and i = 2 between the two callbacks. Frame 3
        // resumes it once more, the loop ends without an entry, and the task is done.
        Assert.Equal(
            ["task 0 at 0", "Update 1", "task 1 at 1", "LateUpdate 1", "Update 2", "task 2 at 2", "LateUpdate 2", "Update 3", "LateUpdate 3"],
            host.Journal);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void Tasks_resume_in_the_order_they_were_started()
    {
        var (world, host) = Setup();
        using var _ = world;
        var order = new List<string>();

        IEnumerator Named(string name)
        {
            while (true)
            {
                // Yielding before adding keeps the start itself out of the list, so two frames
                // give exactly two rounds of three names.
                yield return null;
                order.Add(name);
            }
        }

        host.StartTask(Named("first"));
        host.StartTask(Named("second"));
        host.StartTask(Named("third"));
        world.StepFrames(2);

        Assert.Equal(["first", "second", "third", "first", "second", "third"], order);
    }

    /// <summary>
    /// The start happens in frame 0, so the frame number at resumption equals the frames waited:
    /// 0.5 s at 0.1 s per frame gives 5. A wait shorter than one step, 0.05 s, still costs a full
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.1, 5)]
    [InlineData(1.0, 0.25, 4)]
    [InlineData(0.05, 0.1, 1)]
    public void Waiting_game_seconds_resumes_in_the_first_frame_past_the_deadline(double seconds, double step, int expectedFrames)
    {
        var (world, host) = Setup(step);
        using var _ = world;
        // Stays at -1 if the routine is not resumed within the ten frames, which matches none of
        // the expected values.
        var resumedAt = -1L;

        IEnumerator Routine()
        {
            yield return new WaitSeconds((float)seconds);
            resumedAt = Time.FrameCount;
        }

        world.Step();
        host.StartTask(Routine());
        world.StepFrames(10);

        Assert.Equal(expectedFrames, resumedAt);
    }

    [Fact]
    public void Real_time_waits_ignore_the_time_scale()
    {
        var (world, host) = Setup(0.1);
        using var _ = world;
        // With a scale of 0 game time stands still, so the 0.3 s game wait cannot expire, while
        // real time goes on by 0.1 s per frame.
        world.Time.TimeScale = 0;
        var real = false;
        var game = false;

        IEnumerator Real()
        {
            yield return new WaitRealSeconds(0.3f);
            real = true;
        }

        IEnumerator Game()
        {
            yield return new WaitSeconds(0.3f);
            game = true;
        }

        host.StartTask(Real());
        host.StartTask(Game());
        world.StepFrames(5);

        Assert.True(real);
        Assert.False(game);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update_in_the_same_frame()
    {
        var (world, host) = Setup();
        using var _ = world;
        world.Step();
        host.Journal.Clear();

        // The routine is started between frames, so its first wait ends at the end of frame 1. The
        // second yield is made during that end-of-frame phase and must wait for frame 2 instead of
        // resuming again at once.
        IEnumerator Routine()
        {
            yield return WaitEndOfFrame.Instance;
            host.Journal.Add($"end of frame {Time.FrameCount}");
            yield return WaitEndOfFrame.Instance;
            host.Journal.Add($"end of frame {Time.FrameCount}");
        }

        host.StartTask(Routine());
        world.StepFrames(2);

        Assert.Equal(["Update 1", "LateUpdate 1", "end of frame 1", "Update 2", "LateUpdate 2", "end of frame 2"], host.Journal);
    }

    /// <summary>
    /// Follows a chain of three waits: Waiter yields the task of Worker, and Worker yields first a
    /// condition and then a plain IEnumerator, which runs to its end before Worker goes on.
    /// </summary>
    [Fact]
    public void Conditions_other_tasks_and_nested_routines_are_awaited()
    {
        var (world, host) = Setup();
        using var _ = world;
        var gate = false;
        var log = new List<string>();

        IEnumerator Inner()
        {
            log.Add("inner start");
            yield return null;
            log.Add("inner end");
        }

        IEnumerator Worker()
        {
            yield return new WaitUntil(() => gate);
            log.Add("gate open");
            yield return Inner();
            log.Add("after inner");
        }

        IEnumerator Waiter(FrameTask other)
        {
            yield return other;
            log.Add("worker finished");
        }

        var worker = host.StartTask(Worker());
        host.StartTask(Waiter(worker));
        world.StepFrames(3);
        // Three frames with the gate closed must leave the log empty, which shows that neither the
        // condition nor the wait on the worker lets go early.
        Assert.Empty(log);

        gate = true;
        world.StepFrames(4);

        // Checks the order alone. The four frames leave room for the chain to finish, and the
        // frame in which an entry appears is not pinned down.
        Assert.Equal(["gate open", "inner start", "inner end", "after inner", "worker finished"], log);
    }

    [Fact]
    public void Stopped_tasks_never_resume_and_their_cleanup_runs()
    {
        var (world, host) = Setup();
        using var _ = world;
        var ticks = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0 };
        var cleaned = new List<string>();

        IEnumerator Ticker(string name)
        {
            // The iterator is suspended inside the try when it is stopped, so the finally block
            // runs only if stopping also disposes the iterator.
            try
            {
                while (true)
                {
                    ticks[name]++;
                    yield return null;
                }
            }
            finally
            {
                cleaned.Add(name);
            }
        }

        var a = host.StartTask(Ticker("a"));
        host.StartTask(Ticker("b"));
        world.Step();
        host.StopTask(a);
        world.StepFrames(2);
        host.StopAllTasks();
        world.StepFrames(2);

        // Ticker a counts once at the start and once in the single step before StopTask. Ticker b
        // gets two more frames before StopAllTasks, which makes four.
        Assert.Equal(2, ticks["a"]);
        Assert.Equal(4, ticks["b"]);
        Assert.Equal(["a", "b"], cleaned);
        Assert.Equal(0, world.RunningTaskCount);
    }

    /// <summary>
    /// Covers two ways to end a task from outside. Both leave the count at 2: one tick at the start
    /// and one in the step before the change.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Tasks_end_when_their_behaviour_is_destroyed_or_its_object_deactivated(bool destroy)
    {
        var (world, host) = Setup();
        using var _ = world;
        var ticks = 0;

        IEnumerator Ticker()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var task = host.StartTask(Ticker());
        world.Step();
        if (destroy)
        {
            EngineObject.DestroyImmediate(host);
        }
        else
        {
            host.SceneObject.SetActive(false);
        }

        world.StepFrames(3);
        if (!destroy)
        {
            // Activating the object again must not revive the task, so the count is still 2 after
            // these extra frames.
            host.SceneObject.SetActive(true);
            world.StepFrames(2);
        }

        Assert.Equal(2, ticks);
        Assert.True(task.IsDone);
    }

    /// <summary>
    /// Contrasts with deactivating the object: Enabled = false leaves the task running, giving one
    /// tick at the start plus three frames.
    /// </summary>
    [Fact]
    public void Disabling_the_behaviour_does_not_stop_its_tasks()
    {
        var (world, host) = Setup();
        using var _ = world;
        var ticks = 0;

        IEnumerator Ticker()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        host.StartTask(Ticker());
        host.Enabled = false;
        world.StepFrames(3);

        Assert.Equal(4, ticks);
    }

    [Fact]
    public void A_failing_task_is_logged_and_ends_without_disturbing_others()
    {
        var (world, host) = Setup();
        using var _ = world;
        using var capture = LogCapture.Begin();
        var ticks = 0;

        IEnumerator Faulty()
        {
            // Yielding first moves the exception into a resumption during a frame, so it is thrown
            // inside StepFrames and not inside StartTask.
            yield return null;
            throw new InvalidOperationException("task broke");
        }

        IEnumerator Healthy()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        // The faulty task is started first and so resumes before the healthy one. The healthy
        // count of 4 shows that the exception did not cost the later task its turn in that frame.
        var faulty = host.StartTask(Faulty());
        host.StartTask(Healthy());
        world.StepFrames(3);

        Assert.True(faulty.IsDone);
        Assert.Equal(4, ticks);
        Assert.True(capture.Contains("task broke", LogLevel.Error));
    }

    [Fact]
    public void A_task_cannot_start_on_an_inactive_object()
    {
        var (world, host) = Setup();
        using var _ = world;
        using var capture = LogCapture.Begin();
        host.SceneObject.SetActive(false);
        var ran = false;

        // Has no yield before the assignment, so ran would become true during StartTask if the
        // routine were entered at all.
        IEnumerator Routine()
        {
            ran = true;
            yield break;
        }

        // A refused start gives back a task that is already done and logs an error, so callers can
        // read IsDone without a null check.
        var task = host.StartTask(Routine());

        Assert.False(ran);
        Assert.True(task.IsDone);
        Assert.True(capture.Contains("is inactive or destroyed", LogLevel.Error));
    }
}
