using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Timing;
using Vexel.Runtime.UI;

namespace Vexel.Bench.UI;

/// <summary>
/// One headless frame of a canvas with 2,000 graphics and 200 texts (200 grid cells, each a background, nine
/// icons and a label): layout plus building the draw list that a backend would be handed. The cases: nothing
/// changed (the goal: no layout and no batch rebuild), one label's text changed, the whole grid moved (no
/// layout of the cells, but the batch is rebuilt), and the grid resized (every cell laid out again).
/// </summary>
[MemoryDiagnoser]
public class UiCanvasBenchmarks
{
    private World _world = null!;
    private UiSystem _ui = null!;
    private RectTransform _grid = null!;
    private readonly List<Text> _labels = new();
    private readonly UiPointerState _pointer = new();
    private EventSystem _events = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new SteppingClock());
        _ui = UiSystem.ForWorld(_world);
        _ui.ScreenSize = new Vector2(1920, 1080);
        (_grid, var labels) = UiBenchCanvas.Build();
        _labels.AddRange(labels);

        // An event system whose pointer stays still unless a case moves it: every frame still ray casts the grid.
        _pointer.PointerPosition = new Vector2(5, 5);
        _events = UiControls.CreateEventSystem(_pointer);
        _world.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var last = _ui.LastFrame;
        _ = _events;
        Console.WriteLine($"// UI last frame: layout passes {last.LayoutPasses}, rects resolved {last.RectsResolved}, layout controllers {last.LayoutControllersRun}, batches rebuilt {last.BatchesRebuilt}, meshes rebuilt {last.MeshesRebuilt}");
        _world.MakeCurrent();
        _world.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void UnchangedFrame() => _world.Step();

    [Benchmark]
    public void OneTextChanged()
    {
        // Each label flips between two texts on every pass over the labels, so every frame changes one.
        _labels[_frame % _labels.Count].Value = ((_frame++ / _labels.Count) & 1) == 0 ? "正在加载 : GIS" : "全部标段";
        _world.Step();
    }

    [Benchmark]
    public void GridMoved()
    {
        _grid.AnchoredPosition = new Vector2((_frame++ & 1) == 0 ? 4 : 0, 0);
        _world.Step();
    }

    [Benchmark]
    public void GridResized()
    {
        _grid.SizeDelta = new Vector2((_frame++ & 1) == 0 ? 1790 : 1800, 1000);
        _world.Step();
    }

    /// <summary>The pointer crosses the grid: a ray cast through 2,200 graphics, and enter and exit as cells change.</summary>
    [Benchmark]
    public void PointerMovingOverGrid()
    {
        _pointer.PointerPosition = new Vector2(100 + ((_frame++ * 37) % 1700), 540);
        _world.Step();
    }

    /// <summary>The UI's own count of what the last frame did, for the report.</summary>
    public UiFrameStats LastFrame => _ui.LastFrame;
}
