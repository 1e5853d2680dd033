using System.Globalization;
using BenchmarkDotNet.Attributes;
using Vexel.Bench.Bridge;
using Vexel.Runtime.Rendering;
using Vexel3D;

namespace Vexel.Bench.Timeline;

/// <summary>
/// Moving the date on the bridge of about 5,000 units, headless: day by day across the whole range and back (what
/// playing and dragging the slider do; the figure is per step), and a jump from the first day to the last and back
/// (every dated unit changes). Both should stay well inside a frame's 16.7 ms and allocate nothing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BridgeTimelineBenchmarks
{
    /// <summary>The construction dates spread over this many days.</summary>
    public const int RANGE_DAYS = 150;

    private static readonly DateOnly FirstDay = new(2026, 3, 1);

    private BenchBridge? _bridge;
    private BridgeTimeline? _timeline;

    [GlobalSetup]
    public void SetUp()
    {
        _bridge = BenchBridge.Create(new NullRenderBackend(), window: false);
        var units = _bridge.Response.result[0].extra;
        for (var i = 0; i < units.Length; i++)
        {
            if (units[i].is_done)
            {
                units[i].bo_construct_time = FirstDay.AddDays(i * RANGE_DAYS / units.Length).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            }
        }

        _bridge.View.SetUnitState(_bridge.BridgeRoot, _bridge.Response);
        _timeline = _bridge.View.Timeline;
        _timeline.Bind(_bridge.View.UnitRecords, _bridge.View.Materials);
        _timeline.ShowDay(_timeline.FirstDay);
        Console.WriteLine($"// bridge units: {_bridge.Units}, on the timeline: {_timeline.UnitCount}, days: {_timeline.LastDay - _timeline.FirstDay + 1}");
    }

    [GlobalCleanup]
    public void TearDown() => _bridge?.Dispose();

    /// <summary>One day at a time to the last day and back to the first; the figure is one step.</summary>
    [Benchmark(OperationsPerInvoke = 2 * (RANGE_DAYS - 1))]
    public void StepOneDay()
    {
        var timeline = _timeline!;
        for (var day = timeline.FirstDay + 1; day <= timeline.LastDay; day++)
        {
            timeline.ShowDay(day);
        }

        for (var day = timeline.LastDay - 1; day >= timeline.FirstDay; day--)
        {
            timeline.ShowDay(day);
        }
    }

    /// <summary>The first day to the last and back: every dated unit recoloured twice; the figure is one jump.</summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public void JumpAcrossTheRange()
    {
        var timeline = _timeline!;
        timeline.ShowDay(timeline.LastDay);
        timeline.ShowDay(timeline.FirstDay);
    }
}
