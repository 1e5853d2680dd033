using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Raylib.Rendering;

namespace Vexel.Bench.Bridge;

/// <summary>
/// One window frame with the coloured 5,000-unit bridge in view: opaque finished units and see-through unfinished
/// ones sorted far to near. Needs a display: run under <c>xvfb-run -a</c>.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 25)]
public class BridgeWindowFrameBenchmark
{
    private BenchBridge? _bridge;
    private IRenderBackend? _backend;

    [GlobalSetup]
    public void SetUp()
    {
        _backend = Backends.Create(headless: false, 1280, 720, "bench: bridge") ?? throw new InvalidOperationException("No window (run under xvfb-run).");
        _bridge = BenchBridge.Create(_backend, window: true);
        _bridge.View.SetUnitState(_bridge.BridgeRoot, _bridge.Response);
        _bridge.World.StepFrames(3);
        if (Environment.GetEnvironmentVariable("VEXEL_BENCH_SHOTS") is { } folder)
        {
            RenderPipeline.Current!.RequestScreenshot(Path.Combine(folder, "bench-bridge.png"));
            _bridge.World.Step();
        }
    }

    [GlobalCleanup]
    public void TearDown()
    {
        _bridge?.Dispose();
        _backend?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = 10)]
    public void WindowFrame()
    {
        for (var i = 0; i < 10; i++)
        {
            _bridge!.World.Step();
        }
    }
}
