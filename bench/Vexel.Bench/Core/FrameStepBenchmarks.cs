/*
 * Measures how the frame loop scales by comparing three worlds: one with Count behaviours that
 * have an empty Update, one with Count behaviours that each run an endless task, and one with
 * nothing in it. Setup fills and steps each world in turn, and every benchmark then steps one of
 * them, so subtracting the EmptyWorld baseline leaves the cost of the contents.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;

namespace Vexel.Bench.Core;

/// <summary>
/// The cost of one frame step of the headless loop with many behaviours or many idle per-frame tasks.
/// Divide by <see cref="Count"/> for the cost per behaviour; the memory diagnoser shows bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameStepBenchmarks
{
    private World _updates = null!;
    private World _tasks = null!;
    private World _empty = null!;

    [Params(10_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _updates = new World(new SteppingClock());
        for (var i = 0; i < Count; i++)
        {
            new SceneObject($"Updater {i}").AddComponent<EmptyUpdate>();
        }

        // Start-up work of the new objects falls into these frames and stays out of the
        // measurement.
        _updates.StepFrames(3);

        _tasks = new World(new SteppingClock());
        for (var i = 0; i < Count; i++)
        {
            var host = new SceneObject($"Tasker {i}").AddComponent<Idle>();
            host.StartTask(IdleForever());
        }

        _tasks.StepFrames(3);

        _empty = new World(new SteppingClock());
        _empty.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _updates.MakeCurrent();
        _updates.Dispose();
        _tasks.MakeCurrent();
        _tasks.Dispose();
        _empty.MakeCurrent();
        _empty.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyWorld() => _empty.Step();

    [Benchmark]
    public void BehavioursWithEmptyUpdate() => _updates.Step();

    [Benchmark]
    public void IdleFrameTasks() => _tasks.Step();

    private static IEnumerator IdleForever()
    {
        // Never finishes, so all Count tasks are still there to be resumed in each measured frame.
        while (true)
        {
            yield return null;
        }
    }

    /// <summary>
    /// The override must stay, even though empty: it gives the loop an Update to call.
    /// </summary>
    private sealed class EmptyUpdate : Behaviour
    {
        protected override void Update()
        {
        }
    }

    private sealed class Idle : Behaviour
    {
    }
}
