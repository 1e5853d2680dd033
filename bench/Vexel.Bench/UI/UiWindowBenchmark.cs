using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Raylib.Rendering;
using Vexel.Runtime.Raylib.UI;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;
using Vexel.Runtime.UI;

namespace Vexel.Bench.UI;

/// <summary>
/// Whole window frames (layout, draw list, drawing and presenting) of the benchmark canvas of 2,000 graphics and
/// 200 texts over an empty camera view, against the same window with no UI. Needs a display: run under
/// <c>xvfb-run -a</c>. Set VEXEL_BENCH_SHOTS to a folder to get a PNG of the UI frame.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 25)]
public class UiWindowBenchmark
{
    private World _world = null!;
    private IRenderBackend _backend = null!;
    private List<Text> _labels = new();
    private int _frame;

    [GlobalSetup(Targets = [nameof(UnchangedUiFrame), nameof(OneTextChangedFrame)])]
    public void SetUpWithUi() => SetUp(withUi: true);

    [GlobalSetup(Target = nameof(NoUiFrame))]
    public void SetUpWithoutUi() => SetUp(withUi: false);

    private void SetUp(bool withUi)
    {
        _world = new World(new SteppingClock());
        _backend = Backends.Create(headless: false, 1280, 720, "bench: ui") ?? throw new InvalidOperationException("No window (run under xvfb-run).");
        var pipeline = RaylibUiBackend.Install(_world, RenderPipeline.Install(_world, _backend));
        new SceneObject("Camera").AddComponent<Camera>();
        if (withUi)
        {
            (_, _labels) = UiBenchCanvas.Build();
        }

        _world.StepFrames(3);
        if (withUi && Environment.GetEnvironmentVariable("VEXEL_BENCH_SHOTS") is { } folder)
        {
            pipeline.RequestScreenshot(Path.Combine(folder, "bench-ui.png"));
            _world.Step();
        }
    }

    [GlobalCleanup]
    public void TearDown()
    {
        _world.MakeCurrent();
        _world.Dispose();
        _backend.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void NoUiFrame() => _world.Step();

    [Benchmark]
    public void UnchangedUiFrame() => _world.Step();

    [Benchmark]
    public void OneTextChangedFrame()
    {
        _labels[_frame % _labels.Count].Value = ((_frame++ / _labels.Count) & 1) == 0 ? "正在加载 : GIS" : "全部标段";
        _world.Step();
    }
}
