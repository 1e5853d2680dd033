using System.Diagnostics;
using System.Globalization;
using Vexel.App.Demo;
using Vexel.Bench.Rendering;
using Vexel3D;

namespace Vexel.Bench.Memory;

/// <summary>
/// Memory of the demo going from scene to scene in a window: the GIS overview, bridge 1001, back to GIS, the forward
/// tunnel, back to GIS, the beam yard, back to GIS, the organization chart, back to GIS. In each scene, once it has
/// settled, the bytes the main thread allocates per frame over 1,000 frames (the counter BenchmarkDotNet's memory
/// diagnoser reads); at each GIS visit, once the left scene's bundles have been unloaded, the managed heap after a
/// full blocking collection (the large-object heap compacted too, so that the figure is what is alive) and the
/// resident memory, against the first visit, with what the resident memory is made of (<see cref="MemoryMakeup"/>).
/// <c>scene-memory [FRAMES]</c>. Needs a display (Xvfb). VEXEL_BENCH_HOLD_SECONDS=N holds each GIS visit N seconds
/// after its figures, for a heap snapshot taken from outside (a snapshot reads every page of the process, so the
/// resident figures of later visits no longer count). VEXEL_BENCH_TRIM_AGAIN=1, for diagnosis only, trims the C heaps
/// once more after each visit's figures and shows them again, then 300 frames later: what the module's own trim left,
/// and what the frames after touch again.
/// </summary>
public static class SceneMemoryRun
{
    private const int SETTLE_FRAMES = 300;

    public static int Run(int frames)
    {
        using var demo = DemoWindow.Start("scene memory");
        if (demo is null)
        {
            return 1;
        }

        demo.World.StepFrames(SETTLE_FRAMES);
        var first = Visit(demo, "GIS overview (first visit)", frames);
        if (!demo.OpenBridge(1001))
        {
            return 1;
        }

        Allocations(demo, "bridge 1001", frames);
        var visits = new List<(long Heap, long Resident)>();
        visits.Add(Back(demo, frames, "after the bridge"));
        Enter(demo, APICommand.TunnelProgress, DemoTunnels.FORWARD_PROJECT.ToString(CultureInfo.InvariantCulture) + APIManager.SPLIT_FLAG + DemoTunnels.FORWARD_TUNNEL.ToString(CultureInfo.InvariantCulture));
        Allocations(demo, "forward tunnel", frames);
        visits.Add(Back(demo, frames, "after the tunnel"));
        Enter(demo, APICommand.BeamProgress, DemoTunnels.BEAM_PROJECT.ToString(CultureInfo.InvariantCulture));
        Allocations(demo, "beam yard", frames);
        visits.Add(Back(demo, frames, "after the beam yard"));
        demo.Host.Send(APICommand.InitOrganization, demo.Host.Organization.Json);
        demo.World.StepFrames(SETTLE_FRAMES);
        Allocations(demo, "organization chart", frames);
        visits.Add(Back(demo, frames, "after the chart"));

        foreach (var (heap, resident) in visits)
        {
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  against the first visit: heap {heap / (double)first.Heap:F3}, resident {resident / (double)first.Resident:F3}"));
        }

        return 0;
    }

    private static void Enter(DemoWindow demo, APICommand command, string data)
    {
        var said = demo.Host.Dialogue.Count;
        demo.Host.Send(command, data);
        StepUntilNewScene(demo, said);
    }

    private static (long Heap, long Resident) Back(DemoWindow demo, int frames, string when)
    {
        var said = demo.Host.Dialogue.Count;
        demo.Host.Send(APICommand.BackToGis);
        StepUntilNewScene(demo, said);

        // The left scene's bundles go a few seconds after the switch (the loader's unload delay); figures taken
        // before that would count them.
        demo.World.StepFrames((int)Math.Ceiling((Vexel3D.Resources.BundleLoader.DisposeWaitTime + 1.0) * 60));
        return Visit(demo, "GIS overview " + when, frames);
    }

    /// <summary>Steps until the module reports a scene entered after the dialogue's first <paramref name="said"/> lines, then lets it settle.</summary>
    private static void StepUntilNewScene(DemoWindow demo, int said)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60) && !demo.Host.Dialogue.Skip(said).Any(l => l.Text.StartsWith("7#@", StringComparison.Ordinal)))
        {
            demo.World.Step();
            Thread.Sleep(1);
        }

        demo.World.StepFrames(SETTLE_FRAMES);
    }

    private static (long Heap, long Resident) Visit(DemoWindow demo, string scene, int frames)
    {
        Allocations(demo, scene, frames);
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        var heap = GC.GetTotalMemory(forceFullCollection: false);
        using var process = Process.GetCurrentProcess();
        var resident = process.WorkingSet64;
        var renderers = Vexel.Runtime.Objects.EngineObject.FindObjectsOfType<Vexel.Runtime.Rendering.MeshRenderer>(includeInactive: true).Count;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {scene}: managed heap after a full collection {heap / 1048576.0:F1} MB, resident {resident / 1048576.0:F1} MB; {renderers} mesh renderers in the world; working storage trimmed {Vexel.Runtime.Platform.WorkingStorage.TrimCount(demo.World)} times"));
        Console.Out.WriteLine("    " + MemoryMakeup.Take().Line());
        if (Environment.GetEnvironmentVariable("VEXEL_BENCH_TRIM_AGAIN") == "1")
        {
            // Diagnosis only: how much of the C heaps was freed after the module's own trim (later visits then
            // start from a trimmed process, so their figures no longer compare with a plain run's).
            Vexel.Runtime.Platform.NativeHeap.Trim();
            Console.Out.WriteLine("    trimmed again: " + MemoryMakeup.Take().Line());
            demo.World.StepFrames(SETTLE_FRAMES);
            Console.Out.WriteLine("    and 300 frames on: " + MemoryMakeup.Take().Line());
        }
        if (Environment.GetEnvironmentVariable("VEXEL_BENCH_HOLD_SECONDS") is { } hold && int.TryParse(hold, CultureInfo.InvariantCulture, out var seconds))
        {
            // Time for a heap snapshot from outside (dotnet-gcdump collect -p PID), the scene standing still.
            Console.Out.WriteLine($"  holding {seconds} s for a heap snapshot of process {Environment.ProcessId}");
            Console.Out.Flush();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
        }

        return (heap, resident);
    }

    private static void Allocations(DemoWindow demo, string scene, int frames)
    {
        demo.World.StepFrames(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        demo.World.StepFrames(frames);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene}: {bytes / (double)frames:F1} bytes allocated per frame on the main thread over {frames} frames"));
    }
}
