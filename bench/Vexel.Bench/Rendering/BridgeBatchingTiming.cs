using System.Diagnostics;
using System.Globalization;
using Vexel.Runtime.Logging;
using StbImageSharp;
using Vexel.App.Demo;
using Vexel.App.Host;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Net;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Raylib;
using Vexel.Runtime.Raylib.Rendering;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;
using Vexel3D;

namespace Vexel.Bench.Rendering;

/// <summary>
/// The demo's bridge 1001 in a window, drawn batched (items sharing mesh and drawn values as one instanced draw)
/// and one call per item, in the same process and the same still view: frame times of the two in alternating
/// rounds, the draw calls of each, and a screenshot of each compared pixel by pixel. Needs a display (Xvfb).
/// <c>bridge-batching [FRAMES] [--shots DIR] [--no-msaa]</c>; FRAMES per round (default 60), four rounds each.
/// </summary>
public static class BridgeBatchingTiming
{
    private const int ROUNDS = 4;
    private const int TOLERANCE = 8;
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);

    public static int Run(int frames, string? shots, bool multisampling)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vexel3d-bridge-batching-" + Guid.NewGuid().ToString("N"));
        shots ??= folder;
        Directory.CreateDirectory(shots);
        using var quiet = LogCapture.Begin();
        using var session = DemoSession.Start(folder);
        if (session is null)
        {
            Console.Error.WriteLine("The embedded server did not start.");
            return 1;
        }

        var clock = new SteppingClock(1.0 / 60.0);
        using var desktop = DesktopHost.Start(new DesktopHostOptions
        {
            Title = "bridge batching",
            Clock = clock,
            Multisampling = multisampling,
        });
        if (desktop?.Ui.Inner is not RaylibRenderBackend backend)
        {
            Console.Error.WriteLine("No window could be opened; run it under a display.");
            return 1;
        }

        var world = desktop.World;
        var host = new DemoHost(session.BaseUrl, DemoData.UserJson);
        try
        {
            Vexel.Runtime.Net.Network.SetReachabilityOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
            world.AddSystem(FramePhase.EarlyUpdate, new HostChannelPump(host));
            HostPlayer.currentActivity = host;
            new SceneObject("Main").AddComponent<Main>();
            DemoModuleSettings.Apply(session);
            if (!StepUntil(world, () => host.Dialogue.Any(l => l.Text == "7#@0")))
            {
                Console.Error.WriteLine("The GIS overview did not come up.");
                return 1;
            }

            host.Send(APICommand.BridgeProgress, "1001");
            if (!StepUntil(world, () => host.Dialogue.Any(l => l.Text == "7#@2")))
            {
                Console.Error.WriteLine("The bridge did not open.");
                return 1;
            }

            // The camera flies in and the progress colouring arrives: let the view come to rest.
            world.StepFrames(240);

            var batched = new List<double>();
            var single = new List<double>();
            int batchedCalls = 0, singleCalls = 0;
            for (var round = 0; round < ROUNDS; round++)
            {
                batched.Add(Time(world, backend, batching: true, frames));
                batchedCalls = backend.LastFrameDrawCalls;
                single.Add(Time(world, backend, batching: false, frames));
                singleCalls = backend.LastFrameDrawCalls;
            }

            // Time stands still for the pair, so the marks' animation shows the same moment in both.
            clock.Step = 0;
            var items = RenderPipeline.Current?.LastFrameItems ?? 0;
            var batchedShot = Path.Combine(shots, "bridge-batched.png");
            var singleShot = Path.Combine(shots, "bridge-one-call-per-draw.png");
            Shoot(world, backend, batching: true, batchedShot);
            Shoot(world, backend, batching: false, singleShot);
            var (differing, beyond, largest) = Compare(batchedShot, singleShot);

            batched.Sort();
            single.Sort();
            var b = batched[ROUNDS / 2];
            var s = single[ROUNDS / 2];
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bridge 1001, {(multisampling ? "4x multisampling" : "no multisampling")}, {items} draw items: batched {b:F2} ms per frame ({batchedCalls} draw calls),"
                + $" one call per draw {s:F2} ms per frame ({singleCalls} draw calls); batched / one call per draw {b / s:F2} (median of {ROUNDS} rounds of {frames} frames)"));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"screenshots {batchedShot} and {singleShot}: {differing} pixels differ, {beyond} by more than {TOLERANCE} in a channel, largest difference {largest}"));
            return beyond == 0 ? 0 : 2;
        }
        finally
        {
            HostPlayer.currentActivity = null;
        }
    }

    private static bool StepUntil(World world, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < StartLimit && !done())
        {
            world.Step();

            // The server answers on its own threads; a millisecond a frame keeps the game clock near theirs.
            Thread.Sleep(1);
        }

        return done();
    }

    private static double Time(World world, RaylibRenderBackend backend, bool batching, int frames)
    {
        backend.Batching = batching;
        world.StepFrames(3);
        var watch = Stopwatch.StartNew();
        world.StepFrames(frames);
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    private static void Shoot(World world, RaylibRenderBackend backend, bool batching, string path)
    {
        backend.Batching = batching;
        world.StepFrames(2);
        RenderPipeline.Current!.RequestScreenshot(path);
        world.Step();
    }

    /// <summary>Pixels that differ at all, those that differ by more than the tolerance in a channel, and the largest difference.</summary>
    private static (int Differing, int Beyond, int Largest) Compare(string a, string b)
    {
        var first = ImageResult.FromMemory(File.ReadAllBytes(a), ColorComponents.RedGreenBlue);
        var second = ImageResult.FromMemory(File.ReadAllBytes(b), ColorComponents.RedGreenBlue);
        if (first.Width != second.Width || first.Height != second.Height)
        {
            return (int.MaxValue, int.MaxValue, 255);
        }

        int differing = 0, beyond = 0, largest = 0;
        for (var i = 0; i < first.Data.Length; i += 3)
        {
            var d = Math.Max(Math.Abs(first.Data[i] - second.Data[i]), Math.Max(Math.Abs(first.Data[i + 1] - second.Data[i + 1]), Math.Abs(first.Data[i + 2] - second.Data[i + 2])));
            differing += d > 0 ? 1 : 0;
            beyond += d > TOLERANCE ? 1 : 0;
            largest = Math.Max(largest, d);
        }

        return (differing, beyond, largest);
    }
}
