/*
 * Checks how a task started on a behaviour ends when its routine throws, finishes or is stopped,
 * and who is told. A fault goes to the hook given to StartTask if there is one, and otherwise to
 * the log. Outer yields Inner, so its exceptions come from a nested enumerator, while Frames ends
 * normally. The world's steps advance the routines.
 */
using System.Collections;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Tasks;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Tasks;

public sealed class FrameTaskFaultTests : IDisposable
{
    /// <summary>
    /// Initializers run in this order, so the log capture is open before the world exists and the
    /// world exists before the owner is created. Dispose closes the world first, so the capture
    /// covers its shutdown as well.
    /// </summary>
    private readonly LogCapture _log = LogCapture.Begin();
    private readonly World _world = new(new SteppingClock());
    private readonly Owner _owner = new SceneObject("Owner").AddComponent<Owner>();

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_routine_that_throws_in_a_nested_enumerator_ends_its_task_and_tells_the_fault_hook_once_not_the_log(int frames)
    {
        var faults = new List<(Exception Fault, bool DoneThen)>();
        FrameTask? task = null;
        // With zero frames the routine throws inside StartTask, before the result is assigned, so
        // the hook sees task as null and records true. With two frames it reads the real IsDone,
        // which must already be true when the hook runs.
        task = _owner.StartTask(Outer(frames), fault => faults.Add((fault, task?.IsDone ?? true)));

        _world.StepFrames(5);

        var (fault, doneThen) = Assert.Single(faults);
        Assert.Equal("deep fault", fault.Message);
        Assert.True(doneThen);
        Assert.True(task.IsDone);
        Assert.Same(fault, task.Fault);
        Assert.Equal(0, _world.RunningTaskCount);
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Without_a_hook_the_fault_is_logged_and_a_hook_that_throws_is_logged_too()
    {
        // Outer(0) throws during the StartTask call itself, so both errors are logged without a
        // step.
        var plain = _owner.StartTask(Outer(0));
        _owner.StartTask(Outer(0), _ => throw new InvalidOperationException("hook broke"));

        Assert.True(plain.IsDone);
        var errors = _log.Messages(LogLevel.Error);
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("deep fault", StringComparison.Ordinal) && e.StartsWith("Task of Owner", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("hook broke", StringComparison.Ordinal) && e.StartsWith("The fault hook", StringComparison.Ordinal));
    }

    [Fact]
    public void A_task_that_ends_or_is_stopped_never_calls_its_hook()
    {
        var calls = 0;
        var finished = _owner.StartTask(Frames(1), _ => calls++);
        // Would throw after three frames; stopping it after one step means the fault is never
        // reached.
        var stopped = _owner.StartTask(Outer(3), _ => calls++);
        _world.Step();
        _owner.StopTask(stopped);
        _world.StepFrames(5);

        Assert.True(finished.IsDone);
        Assert.Null(finished.Fault);
        Assert.Null(stopped.Fault);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void The_hook_may_start_a_new_task_on_the_same_behaviour()
    {
        FrameTask? next = null;
        // Outer(1) faults during the first two steps and its hook starts a two-frame task, which
        // must still be running then and be done three steps later.
        _owner.StartTask(Outer(1), _ => next = _owner.StartTask(Frames(2)));

        _world.StepFrames(2);
        Assert.NotNull(next);
        Assert.False(next.IsDone);
        _world.StepFrames(3);
        Assert.True(next.IsDone);
    }

    private static IEnumerator Outer(int frames)
    {
        // Yielding an enumerator makes the task run it to its end, which puts the exception one
        // level below the routine that was started.
        yield return Inner(frames);
    }

    private static IEnumerator Inner(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }

        throw new InvalidOperationException("deep fault");
    }

    private static IEnumerator Frames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }
    }

    private sealed class Owner : Behaviour
    {
    }
}
