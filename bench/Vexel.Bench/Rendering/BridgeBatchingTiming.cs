using System.Globalization;
using StbImageSharp;
using Vexel.Runtime.Rendering;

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

    public static int Run(int frames, string? shots, bool multisampling)
    {
        shots ??= Path.Combine(Path.GetTempPath(), "vexel3d-bridge-batching-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        using var demo = DemoWindow.Start("bridge batching", multisampling);
        if (demo is null || !demo.OpenBridge(1001))
        {
            return 1;
        }

        var backend = demo.Backend;
        var batched = new List<double>();
        var single = new List<double>();
        int batchedCalls = 0, singleCalls = 0, rebuilds = 0;
        for (var round = 0; round < ROUNDS; round++)
        {
            backend.Batching = true;
            batched.Add(demo.TimeFrames(frames));
            batchedCalls = backend.LastFrameDrawCalls;
            rebuilds = backend.LastFrameMergedRebuilds;
            backend.Batching = false;
            single.Add(demo.TimeFrames(frames));
            singleCalls = backend.LastFrameDrawCalls;
        }

        // Time stands still for the pair, so the marks' animation shows the same moment in both.
        demo.Clock.Step = 0;
        var items = RenderPipeline.Current?.LastFrameItems ?? 0;
        var batchedShot = Path.Combine(shots, "bridge-batched.png");
        var singleShot = Path.Combine(shots, "bridge-one-call-per-draw.png");
        Shoot(demo, batching: true, batchedShot);
        Shoot(demo, batching: false, singleShot);
        var (differing, beyond, largest) = Compare(batchedShot, singleShot);

        batched.Sort();
        single.Sort();
        var b = batched[ROUNDS / 2];
        var s = single[ROUNDS / 2];
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bridge 1001, {(multisampling ? "4x multisampling" : "no multisampling")}, {items} draw items: batched {b:F2} ms per frame ({batchedCalls} draw calls, {rebuilds} merged runs made again in its last frame),"
            + $" one call per draw {s:F2} ms per frame ({singleCalls} draw calls); batched / one call per draw {b / s:F2} (median of {ROUNDS} alternating rounds of {frames} frames)"));
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"screenshots {batchedShot} and {singleShot}: {differing} pixels differ, {beyond} by more than {TOLERANCE} in a channel, largest difference {largest}"));
        return 0;
    }

    private static void Shoot(DemoWindow demo, bool batching, string path)
    {
        demo.Backend.Batching = batching;
        demo.World.StepFrames(2);
        RenderPipeline.Current!.RequestScreenshot(path);
        demo.World.Step();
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
