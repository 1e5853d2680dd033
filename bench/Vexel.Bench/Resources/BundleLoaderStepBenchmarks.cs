/*
 * Measures what a world's frame costs while its bundle loader holds nothing, holds loaded bundles,
 * or has released bundles waiting to unload. Setup builds one world per case through MakeWorld,
 * each with its own content folder, and does the loading and releasing there. The benchmarks then
 * only make their world current and step it, so the difference from the idle case is the loader's
 * per-frame work.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Vexel.Content.Builder;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;
using Vexel3D.Resources;

namespace Vexel.Bench.Resources;

/// <summary>
/// The cost of a frame with the bundle loader's per-frame step: <see cref="Count"/> bundles in memory and held, or all
/// released and waiting out a long unload delay (so every frame checks them), against a world whose loader holds
/// nothing. The memory diagnoser shows the bytes a steady frame allocates (the goal is none). Bundles come from a local
/// folder built by the content builder.
/// </summary>
[MemoryDiagnoser]
public class BundleLoaderStepBenchmarks
{
    private readonly List<string> _folders = new();
    private World _idle = null!;
    private World _held = null!;
    private World _scheduled = null!;

    [Params(20)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var sources = new ContentSources();
        for (var i = 0; i < Count; i++)
        {
            // With two dollar signs, single braces are plain JSON and {{i}} is filled in. Step_3
            // here is requested below by the lower-case name step_3.template.
            sources.Add($"Blocks/Step_{i}.template.json", $$"""{ "format": "vexel.template", "version": 1, "root": { "name": "Step_{{i}}" } }""");
        }

        _idle = MakeWorld(sources, load: false, release: false);
        _held = MakeWorld(sources, load: true, release: false);
        _scheduled = MakeWorld(sources, load: true, release: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var world in new[] { _idle, _held, _scheduled })
        {
            // The three worlds live side by side, so each is made current before it is disposed;
            // the folders they loaded from go last.
            world.MakeCurrent();
            world.Dispose();
        }

        foreach (var folder in _folders)
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Benchmark(Baseline = true)]
    public void NothingHeld() => Step(_idle);

    [Benchmark]
    public void BundlesHeld() => Step(_held);

    [Benchmark]
    public void BundlesWaitingToUnload() => Step(_scheduled);

    private static void Step(World world)
    {
        world.MakeCurrent();
        world.Step();
    }

    /// <summary>
    /// Builds the same content for each case, so the worlds differ only in what is loaded and
    /// released. Release has an effect only together with load.
    /// </summary>
    private World MakeWorld(ContentSources sources, bool load, bool release)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vexel-bench-loader-" + Guid.NewGuid().ToString("N"));
        _folders.Add(folder);
        var build = new ContentBuilder().BuildTo(sources, folder);
        if (!build.Succeeded)
        {
            throw new InvalidOperationException(string.Join("; ", build.Errors));
        }

        var world = new World(new SteppingClock());
        BundleLoader.SetSourceBundleURL("file://" + folder.Replace('\\', '/') + "/" + BundleLoader.ASSET_BUNDLES_FOLDER + "/");
        BundleLoader.IsLoadingFromLocal = true;
        // Long enough that released bundles are still waiting while the frames are measured.
        BundleLoader.DisposeWaitTime = 1_000_000;
        var manifest = BundleLoader.Initialize();
        Pump(world, () => manifest.IsDone);
        if (load)
        {
            // ToArray starts each load exactly once; a lazy query would request the bundles again
            // whenever the condition below is checked.
            var operations = Enumerable.Range(0, Count)
                .Select(i => BundleLoader.LoadAssetAsync($"step_{i}.template", $"step_{i}.template", typeof(ObjectTemplate)))
                .ToArray();
            Pump(world, () => operations.All(o => o.IsDone));
            if (release)
            {
                for (var i = 0; i < Count; i++)
                {
                    // One release for the one load made of each bundle.
                    BundleLoader.UnloadBundle($"step_{i}.template");
                }
            }
        }

        // Lets work left over from loading or releasing settle before measurement.
        world.StepFrames(10);
        return world;
    }

    /// <summary>
    /// Steps the world until the condition holds, testing it before the first step. The 30-second
    /// limit runs on real time, since the world's clock is a stepping one, and the short sleep
    /// leaves time for background work.
    /// </summary>
    private static void Pump(World world, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException("The bundles did not load.");
            }

            world.Step();
            Thread.Sleep(1);
        }
    }
}
