using BenchmarkDotNet.Attributes;
using Vexel.Runtime.Rendering;

namespace Vexel.Bench.Bridge;

/// <summary>
/// The bridge view on a bridge of about 5,000 units, headless: the colouring pass after the complete display
/// (every unit back to opaque, then the unfinished third see-through, as turning the display off does), the
/// complete display alone, and one whole headless frame with the coloured bridge in view.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BridgeColouringBenchmarks
{
    private BenchBridge? _bridge;

    [GlobalSetup]
    public void SetUp()
    {
        _bridge = BenchBridge.Create(new NullRenderBackend(), window: false);
        _bridge.View.SetUnitState(_bridge.BridgeRoot, _bridge.Response);
        Console.WriteLine($"// bridge units: {_bridge.Units}, recorded: {_bridge.View.UnitRecords.Count}");
    }

    [GlobalCleanup]
    public void TearDown() => _bridge?.Dispose();

    /// <summary>Turning the complete display off: every unit opaque, then the colouring pass.</summary>
    [Benchmark]
    public void CompleteDisplayOffThenColouring()
    {
        _bridge!.View.SwitchAllModelMaterials(true);
        _bridge.View.SetUnitState(_bridge.BridgeRoot, _bridge.Response);
    }

    /// <summary>The colouring pass alone on an already coloured bridge.</summary>
    [Benchmark]
    public void ColouringPass() => _bridge!.View.SetUnitState(_bridge.BridgeRoot, _bridge.Response);

    /// <summary>One headless frame (loop, module and pipeline with the null backend) with the coloured bridge in view.</summary>
    [Benchmark]
    public void HeadlessFrame() => _bridge!.World.Step();
}
