using BenchmarkDotNet.Attributes;
using Vexel.Content.Generators;
using Vexel3D;

namespace Vexel.Bench.Streaming;

/// <summary>
/// Building the generated 40 x 40 block scene of 20,000 placeholders: sorting the placeholders into the block grid
/// alone, and a whole rebuild from parsed configurations (reset keeping them, then initialise: object tree and grid).
/// </summary>
[MemoryDiagnoser]
public class StreamingBuildBenchmarks
{
    private StreamedSceneFixture _scene = null!;
    private DynamicSceneObject[] _placeholders = [];

    [GlobalSetup]
    public void Setup()
    {
        _scene = new StreamedSceneFixture(new StreamedSceneOptions(), insideOffset: 4);
        _placeholders = [.. _scene.Manager.Placeholders];
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true)]
    public int Grid_of_20000_placeholders() => SceneBlockGrid.Build(_placeholders, _scene.Options.BlockSize, null).LengthX;

    [Benchmark]
    public int Rebuild_from_parsed_configurations()
    {
        _scene.World.MakeCurrent();
        var manager = _scene.Manager;
        manager.Reset(false);
        var count = 0;
        manager.Initialize([_scene.Options.Name], placeholders => count = placeholders.Length, null);
        _placeholders = [.. manager.Placeholders];
        return count;
    }
}
