using System.Diagnostics;
using Vexel.App.Demo;
using Vexel.App.Host;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Net;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Raylib;
using Vexel.Runtime.Raylib.Rendering;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;
using Vexel3D;
using Vexel3D.Resources;

namespace Vexel.Bench.Soak;

/// <summary>
/// The scene-switch soak: the module against the demo's embedded server and bundles, driven by host commands in
/// one process through the cycle GIS, bridge, GIS, tunnel, GIS, beam yard, GIS, organization chart, GIS. Each
/// switch waits for its loading panel (2.0 s of game time) to finish; after each cycle, back on GIS and past the
/// bundles' unload delay, a <see cref="SoakSample"/> is taken. Game time runs on a stepping clock; the server
/// answers on its own threads, so frames give it a little real time. Headless by default (no graphics device, so
/// no device figures); with a window (under Xvfb) the device's meshes and textures are counted too.
/// </summary>
public static class SceneSwitchSoak
{
    private const double FRAME_SECONDS = 1.0 / 30.0;
    private const int MAX_FRAMES_PER_SWITCH = 20_000;
    private static readonly TimeSpan SwitchLimit = TimeSpan.FromSeconds(60);

    // The demo's bridge, tunnel (with its tunnel) and beam yard, and what the host hears when each is in.
    private static readonly (string Command, string Entered)[] Cycle =
    [
        ("2000#@1001", "7#@2"), ("1003", "7#@0"),
        ("3000#@1002#@3001", "7#@1"), ("1003", "7#@0"),
        ("4000#@1003", "7#@3"), ("1003", "7#@0"),
        ("9000#@" + DemoData.OrganizationJson, ChartOpen), ("1003", "7#@0"),
    ];

    private const string ChartOpen = "(chart open)";

    public static SoakResult Run(int cycles, bool window, TextWriter progress)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vexel3d-soak-" + Guid.NewGuid().ToString("N"));
        var previousLevel = Log.MinimumLevel;
        Log.MinimumLevel = LogLevel.Warning;
        var session = DemoSession.Start(folder) ?? throw new InvalidOperationException("The embedded server did not start.");
        var backend = Backends.Create(headless: !window, 1280, 720, "Vexel3D soak") ?? throw new InvalidOperationException("No render backend.");
        var world = new World(new SteppingClock(FRAME_SECONDS));
        var heard = new HeardCommands();
        try
        {
            DesktopRuntime.Install(world, backend);
            BundleSystem.Of(world).Cache = new BundleCache(Path.Combine(folder, "device-cache"));
            Vexel.Runtime.Net.Network.SetReachabilityOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
            var host = new DemoHost(session.BaseUrl, DemoData.UserJson);
            world.AddSystem(FramePhase.EarlyUpdate, new HostChannelPump(host));
            heard.Host = host;
            HostPlayer.currentActivity = heard;
            new SceneObject("Main").AddComponent<Main>();
            DemoModuleSettings.Apply(session);
            return Soak(world, backend, host, heard, cycles, progress);
        }
        finally
        {
            HostPlayer.currentActivity = null;
            world.Dispose();
            backend.Dispose();
            session.Dispose();
            Log.MinimumLevel = previousLevel;
            Directory.Delete(folder, recursive: true);
        }
    }

    private static SoakResult Soak(World world, IRenderBackend backend, DemoHost host, HeardCommands heard, int cycles, TextWriter progress)
    {
        var watch = Stopwatch.StartNew();
        var census = new AssetCensus();
        var samples = new List<SoakSample>();
        var switches = 0;
        var failed = 0;
        if (!Pump(world, () => heard.Count("7#@0") >= 1))
        {
            throw new InvalidOperationException("The GIS overview did not come up.");
        }

        Settle(world);
        census.Observe(world);
        samples.Add(Sample(0, world, backend, census));
        progress.WriteLine(SoakSample.HEADER);
        progress.WriteLine(samples[0].Row());
        progress.WriteLine("  " + Memory.MemoryMakeup.Take().Line());
        for (var cycle = 1; cycle <= cycles; cycle++)
        {
            foreach (var (command, entered) in Cycle)
            {
                switches++;
                var before = heard.Count(entered);
                host.Send(command);
                var done = entered == ChartOpen
                    ? Pump(world, () => IsChartOpen(world))
                    : Pump(world, () => heard.Count(entered) > before);
                if (!done)
                {
                    failed++;
                    progress.WriteLine($"cycle {cycle}: {command} did not end in {entered}");
                }

                census.Observe(world);
            }

            Settle(world);
            var sample = Sample(cycle, world, backend, census);
            samples.Add(sample);
            // A short run prints every cycle, so that where resident memory levels off can be read off the rows.
            if (cycles <= 200 || cycle <= 5 || cycle % 50 == 0 || cycle == cycles)
            {
                progress.WriteLine(sample.Row());
            }

            if (cycle is 1 or 10 or 50 || cycle % 100 == 0 || cycle == cycles)
            {
                progress.WriteLine("  " + Memory.MemoryMakeup.Take().Line());
            }

            if (cycle == cycles && !new SoakResult(samples, switches, failed, watch.Elapsed).CountsReturn)
            {
                // What stayed, so that a leak names itself.
                progress.WriteLine("  alive: " + string.Join(", ", census.AliveNames()));
                progress.WriteLine("  holds: " + string.Join(", ", BundleLoader.ReferenceCounts().Select(b => b.Key + " " + b.Value)));
            }
        }

        return new SoakResult(samples, switches, failed, watch.Elapsed);
    }

    // The chart is drawn and its loading panel has gone (the host hears nothing for the organization scene).
    private static bool IsChartOpen(World world) =>
        XFramework.Instance.Views.Values.OfType<OrganizationView>().Single().Panel is { IsOpen: true }
        && XFramework.Instance.GetManager((int)QMgrID.Scene) is SceneManager { IsLoading: false }
        && UIMgr.GetPanel(UI_Loading.NAME) is not { SceneObject.ActiveSelf: true };

    /// <summary>Lets the released bundles pass their unload delay and the deferred destruction run.</summary>
    private static void Settle(World world)
    {
        var until = world.Time.Time + BundleLoader.DisposeWaitTime + 1.0;
        Pump(world, () => world.Time.Time >= until && BundleLoader.InFlightCount == 0);
    }

    private static SoakSample Sample(int cycle, World world, IRenderBackend backend, AssetCensus census)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        var (materials, meshes, textures) = census.Alive();
        var shaders = world.AllObjects(includeInactive: true)
            .SelectMany(o => o.GetComponents<MeshRenderer>())
            .SelectMany(r => r.SharedMaterials)
            .Where(m => m is not null)
            .Select(m => m!.Shader)
            .Distinct()
            .Count();
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        var device = backend as RaylibRenderBackend;
        return new SoakSample(
            cycle,
            BundleLoader.LoadedBundleCount,
            BundleLoader.TotalReferenceCount,
            world.AllObjects(includeInactive: true).Count(),
            materials,
            meshes,
            textures,
            shaders,
            device?.CachedMeshes ?? 0,
            device?.CachedTextures ?? 0,
            heap,
            process.WorkingSet64);
    }

    private static bool Pump(World world, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        for (var frame = 0; frame < MAX_FRAMES_PER_SWITCH && watch.Elapsed < SwitchLimit; frame++)
        {
            if (condition())
            {
                return true;
            }

            world.Step();
            if ((frame & 3) == 3)
            {
                // The embedded server answers on its own threads.
                Thread.Sleep(1);
            }
        }

        return condition();
    }

    /// <summary>Passes every module message to the demo host and counts the ones the soak waits for.</summary>
    private sealed class HeardCommands : IHostActivity
    {
        private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

        public DemoHost? Host { get; set; }

        public int Count(string message) => _counts.TryGetValue(message, out var count) ? count : 0;

        public void Call(string methodName, string argument)
        {
            if (argument.StartsWith("7#@", StringComparison.Ordinal) || argument.StartsWith("10001#@", StringComparison.Ordinal))
            {
                _counts[argument] = Count(argument) + 1;
                if (argument.StartsWith("10001#@", StringComparison.Ordinal))
                {
                    Log.Warning("Soak: the module reports " + argument);
                }
            }

            Host?.Call(methodName, argument);
        }
    }
}
