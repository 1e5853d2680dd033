using System.Diagnostics;
using System.Globalization;
using Vexel.Bench.Rendering;
using Vexel.Runtime.Rendering;

namespace Vexel.Bench.Bridge;

/// <summary>
/// Our bridge frame beside a plain program's replay of it, in one run: opens the demo's bridge 1001, captures the
/// frame's draws into a file (<see cref="BridgeFrameCapture"/>), times our frame batched and one call per draw, runs
/// <see cref="PlainBridgeReplay"/> on the file in a process of its own (its own window, as a plain program has), then
/// times ours again; ours is the median of all its rounds. Needs a display (Xvfb).
/// <c>bridge-replay [FRAMES] [--no-msaa] [--plain-msaa target|window] [--shots DIR]</c>; with multisampling the plain
/// side draws into its own 4x framebuffer ("target", as ours does) unless told to ask the window for samples.
/// <c>VEXEL_BENCH_NO_EDGES=1</c> switches our edge lines off, which the plain replay does not draw, to show their share.
/// </summary>
public static class BridgeReplayTiming
{
    private const int ROUNDS = 4;
    private static readonly TimeSpan PlainLimit = TimeSpan.FromMinutes(10);

    public static int Run(int frames, bool multisampling, string? plainMsaa, string? shots)
    {
        shots ??= Path.Combine(Path.GetTempPath(), "vexel3d-bridge-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        plainMsaa = multisampling ? plainMsaa ?? "target" : "none";
        using var demo = DemoWindow.Start("bridge replay", multisampling);
        if (demo is null || !demo.OpenBridge(1001))
        {
            return 1;
        }

        if (Environment.GetEnvironmentVariable("VEXEL_BENCH_NO_EDGES") == "1")
        {
            // What the edge lines cost of our frame: the plain replay draws none.
            foreach (var edges in Vexel.Runtime.Objects.EngineObject.FindObjectsOfType<EdgeLineEffect>())
            {
                edges.Enabled = false;
            }
        }

        var pipeline = RenderPipeline.Current!;
        var file = Path.Combine(shots, "bridge-1001.frame");
        var capture = BridgeFrameCapture.Capture(pipeline, pipeline.Window.Width, pipeline.Window.Height);
        capture.Write(file);
        var draws = capture.Cameras.Sum(c => c.Opaque.Count + c.Transparent.Count);
        var seeThrough = capture.Cameras.Sum(c => c.Transparent.Count);
        var vertices = capture.Cameras.Sum(c => c.Opaque.Concat(c.Transparent).Sum(d => capture.Parts[d.Part].Positions.Length));
        var textured = capture.Cameras.Sum(c => c.Opaque.Count(d => d.Textured) + c.Transparent.Count(d => d.Textured));

        var batched = new List<double>();
        var single = new List<double>();
        TimeOurs(demo, frames, ROUNDS / 2, batched, single);
        var plain = RunPlain(file, frames, plainMsaa, shots);
        TimeOurs(demo, frames, ROUNDS - (ROUNDS / 2), batched, single);
        demo.Backend.Batching = true;
        demo.Clock.Step = 0;
        demo.World.StepFrames(2);
        pipeline.RequestScreenshot(Path.Combine(shots, "ours-batched.png"));
        demo.World.Step();
        if (plain is null)
        {
            return 1;
        }

        var ours = Median(batched);
        var oursSingle = Median(single);
        var best = Math.Min(plain["instanced"].Ms, plain["merged"].Ms);
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bridge 1001, {(multisampling ? "4x multisampling" : "no multisampling")} (plain side: {plainMsaa}, {plain["samples"].Calls} samples), {capture.Cameras.Count} cameras, {draws} draws ({seeThrough} see-through, {textured} textured, {vertices} vertices), {frames} frames a round"));
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| ours batched | {ours:F2} ms | {demo.Backend.LastFrameDrawCalls} calls |"));
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| ours one call per draw | {oursSingle:F2} ms | |"));
        foreach (var way in new[] { "single", "instanced", "merged" })
        {
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| plain {way} | {plain[way].Ms:F2} ms | {plain[way].Calls} calls |"));
        }

        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ours / plain best {ours / best:F2} (goal at most 1.05); ours / plain one call per draw {ours / plain["single"].Ms:F2} (goal at most 0.5); shots in {shots}"));
        return 0;
    }

    private static void TimeOurs(DemoWindow demo, int frames, int rounds, List<double> batched, List<double> single)
    {
        for (var round = 0; round < rounds; round++)
        {
            demo.Backend.Batching = true;
            batched.Add(demo.TimeFrames(frames));
            demo.Backend.Batching = false;
            single.Add(demo.TimeFrames(frames));
        }

        demo.Backend.Batching = true;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>Runs the plain replay in its own process; its lines by way (and "samples"), or null after saying why.</summary>
    private static Dictionary<string, (double Ms, int Calls)>? RunPlain(string file, int frames, string msaa, string shots)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            start.ArgumentList.Add(typeof(BridgeReplayTiming).Assembly.Location);
        }

        foreach (var argument in new[] { "bridge-replay-plain", file, frames.ToString(CultureInfo.InvariantCulture), ROUNDS.ToString(CultureInfo.InvariantCulture), "--msaa", msaa, "--shots", shots })
        {
            start.ArgumentList.Add(argument);
        }

        var results = new Dictionary<string, (double, int)>();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            var words = e.Data?.Split(' ') ?? [];
            lock (results)
            {
                if (words is ["plain", "samples", var samples, ..])
                {
                    results["samples"] = (0, int.Parse(samples, CultureInfo.InvariantCulture));
                }
                else if (words is ["plain", var way, var ms, var calls])
                {
                    results[way] = (double.Parse(ms, CultureInfo.InvariantCulture), int.Parse(calls, CultureInfo.InvariantCulture));
                }
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        if (!process.WaitForExit(PlainLimit))
        {
            process.Kill();
            Console.Error.WriteLine("The plain replay did not finish in time.");
            return null;
        }

        // The parameterless wait lets the last output lines arrive once the process has ended.
        process.WaitForExit();
        lock (results)
        {
            if (process.ExitCode != 0 || results.Count < 4)
            {
                Console.Error.WriteLine($"The plain replay failed (exit {process.ExitCode}).");
                return null;
            }

            return results;
        }
    }
}
