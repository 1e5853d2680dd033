using BenchmarkDotNet.Attributes;
using Vexel3D.Resources;

namespace Vexel.Bench.Streaming;

/// <summary>
/// A refresh whose focus crosses into the next block along X and back, alternately: nine blocks leave the shown
/// square and nine enter, so the cost should be the same on both scene sizes. Leaving hides the column's placeholders
/// (destroying their models, or cancelling their loads); entering queues the column's template loads, which run in
/// later frames and are not part of the refresh. The queued loads are let go between iterations.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(2048)]
public class StreamingMoveBenchmarks : StreamingRefreshBase
{
    private bool _there;

    [IterationCleanup]
    public void DropQueuedLoads()
    {
        Scene.World.MakeCurrent();
        XResourceManager.Instance!.CancelAllLoadingRequest();
        Scene.Pump(() => !XResourceManager.Instance!.IsLoading);
    }

    [Benchmark]
    public void Refresh_moving_one_block()
    {
        _there = !_there;
        Scene.Manager.Refresh(_there ? Scene.BlockCentre(FocusBlock + 1, FocusBlock) : Here);
    }
}
