using System.Diagnostics;
using Vexel.Content.Builder;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Net;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;
using Vexel.Server;
using Vexel.Server.Security;
using Vexel.Server.Store;
using Vexel3D.Resources;

namespace Vexel.Bench.Resources;

/// <summary>
/// The resource soak: bundles built by the content builder and served by the reference server on a loopback port; each
/// cycle loads a template through the resource manager, makes its object, destroys it and lets the unload delay pass
/// until the bundle has left memory. Bundles are taken in turn, so every one is loaded, released and unloaded
/// again and again (after its first download it comes from the device cache). Game time runs on a stepping clock;
/// the server answers on real threads, so frames wait a little real time only while a fetch is in flight.
/// </summary>
public static class ResourceSoakRun
{
    private static readonly TimeSpan ServerLimit = TimeSpan.FromSeconds(30);
    private const int MaxFramesPerStep = 20_000;

    public static ResourceSoakResult Run(int cycles, int bundles)
    {
        var root = Path.Combine(Path.GetTempPath(), "vexel-soak-" + Guid.NewGuid().ToString("N"));
        var sources = new ContentSources();
        for (var i = 0; i < bundles; i++)
        {
            sources.Add($"Blocks/Soak_{i}.template.json", $$"""{ "format": "vexel.template", "version": 1, "root": { "name": "Soak_{{i}}", "children": [ { "name": "Part_A" }, { "name": "Part_B", "children": [ { "name": "Leaf" } ] } ] } }""");
        }

        var build = new ContentBuilder().BuildTo(sources, Path.Combine(root, "content"));
        if (!build.Succeeded)
        {
            throw new InvalidOperationException("The soak content did not build: " + string.Join("; ", build.Errors));
        }

        using var store = SqliteSupervisionStore.OpenInMemory();
        var server = new SupervisionServer(new SupervisionServerOptions
        {
            Store = store,
            PrivateKeyPem = ServerKeys.Generate().PrivateKeyPem,
            BundlesFolder = Path.Combine(root, "content", "AssetBundles", "Android"),
        });
        if (!server.Start(ServerLimit))
        {
            throw new InvalidOperationException("The supervision server did not start.");
        }

        var previousLevel = Log.MinimumLevel;
        Log.MinimumLevel = LogLevel.Warning;
        try
        {
            return Soak(server.AssetsUrl!, Path.Combine(root, "cache"), cycles, bundles);
        }
        finally
        {
            Log.MinimumLevel = previousLevel;
            server.Stop(ServerLimit);
            Directory.Delete(root, recursive: true);
        }
    }

    private static ResourceSoakResult Soak(string assetsUrl, string cacheFolder, int cycles, int bundles)
    {
        using var world = new World(new SteppingClock(1.0 / 30.0));
        Vexel.Runtime.Net.Network.SetReachabilityOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
        var system = BundleSystem.Of(world);
        system.Cache = new BundleCache(cacheFolder);

        var initialised = false;
        var manager = XResourceManager.Initialize(assetsUrl, () => initialised = true, null, false);
        if (!Pump(world, () => initialised))
        {
            throw new InvalidOperationException("The resource manager did not initialise.");
        }

        var bundlesAtStart = BundleLoader.LoadedBundleCount;
        var bytesAtStart = Settle();
        var failures = 0;
        var bundlesAfterWarmUp = 0;
        var bytesAfterWarmUp = 0L;
        for (var cycle = 0; cycle < cycles; cycle++)
        {
            if (!Cycle(world, manager, cycle % bundles))
            {
                failures++;
            }

            if (cycle == Math.Min(bundles, cycles) - 1)
            {
                bundlesAfterWarmUp = BundleLoader.LoadedBundleCount;
                bytesAfterWarmUp = Settle();
            }
        }

        var bundlesAtEnd = BundleLoader.LoadedBundleCount;
        var bytesAtEnd = Settle();
        var cached = Directory.Exists(cacheFolder) ? Directory.GetFiles(cacheFolder, "*.bundle", SearchOption.AllDirectories).Length : 0;
        return new ResourceSoakResult(cycles, bundles, failures, bundlesAtStart, bundlesAfterWarmUp, bundlesAtEnd, bytesAtStart, bytesAfterWarmUp, bytesAtEnd, cached);
    }

    /// <summary>Load, make, destroy, and wait past the delay until the bundle has been unloaded.</summary>
    private static bool Cycle(World world, XResourceManager manager, int index)
    {
        var bundle = $"soak_{index}.template";
        SceneObject? made = null;
        var failed = false;
        manager.LoadTemplateAsync($"Soak_{index}", o => made = o, () => failed = true);
        if (!Pump(world, () => made is not null || failed) || made is null)
        {
            return false;
        }

        EngineObject.Destroy(made);
        return Pump(world, () => !BundleLoader.IsBundleLoaded(bundle));
    }

    private static bool Pump(World world, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        for (var frame = 0; frame < MaxFramesPerStep && watch.Elapsed < ServerLimit; frame++)
        {
            if (condition())
            {
                return true;
            }

            world.Step();
            if (BundleLoader.InFlightCount > 0)
            {
                Thread.Sleep(1);
            }
        }

        return condition();
    }

    private static long Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
