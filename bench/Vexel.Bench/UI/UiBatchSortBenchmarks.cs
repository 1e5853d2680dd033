using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexel.Runtime.UI;

namespace Vexel.Bench.UI;

/// <summary>
/// The far-to-near order of a frame's world-space panels (12 panels, the order reversed before every sort so
/// the sort always has work): the goal is nothing allocated per frame once the work array has grown.
/// </summary>
[MemoryDiagnoser]
public class UiBatchSortBenchmarks
{
    private readonly UiBatchSort _sort = new();
    private List<UiCanvasBatch> _batches = null!;

    [GlobalSetup]
    public void Setup()
    {
        _batches = Enumerable.Range(0, 12).Select(i => new UiCanvasBatch { CanvasToWorld = Matrix4x4.CreateTranslation(0, 0, (i * 7) % 12) }).ToList();
        _sort.FarToNear(_batches, Vector3.Zero);
    }

    [Benchmark]
    public void Sort_12_panels_far_to_near()
    {
        _batches.Reverse();
        _sort.FarToNear(_batches, Vector3.Zero);
    }
}
