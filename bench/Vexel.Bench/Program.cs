using System.Globalization;
using BenchmarkDotNet.Running;
using Vexel.Bench.Framework;

namespace Vexel.Bench;

/// <summary>
/// Benchmarks (BenchmarkDotNet's switcher: --filter, --job short, ...) and console checks:
/// <c>fuzz-host [COUNT] [SEED]</c> feeds random and mutated host messages to the bridge;
/// <c>fuzz-host-channel [LINES] [SEED]</c> writes random and mutated lines (bytes) into the module's standard-input
/// channel, then checks that the module starts again and goes back to GIS;
/// <c>soak-resources [CYCLES] [BUNDLES]</c> loads, makes, destroys and unloads templates over and over;
/// <c>soak-scenes [CYCLES] [--window]</c> switches GIS, bridge, GIS, tunnel, GIS, beam yard, GIS, chart, GIS by host
/// commands and prints what the process holds after each cycle (with --window, under Xvfb, the device's too);
/// <c>load [--requests N] [--seconds S] [--concurrency C] [--warmup N]</c> measures the supervision server at scale
/// on loopback (PostgreSQL, nginx and 1, 2 and 4 instances) and prints a table; with <c>--url BASE_URL</c> and
/// <c>--public-key FILE</c> or <c>--tokens FILE</c> it measures a deployment that runs already;
/// <c>deployment [--instances N] [--store sqlite|postgres] [--seconds S]</c> runs a loopback deployment for other tools to measure;
/// <c>fault-drill [REQUESTS] [RELOADS]</c> posts through nginx with the module's HTTP client while nginx reloads and an instance is killed;
/// <c>tokens --public-key FILE --out FILE</c> writes tokens of 64 users for wrk (Server/wrk-post.lua);
/// <c>bare-endpoint --answer-from BASE_URL --public-key FILE [--seconds S]</c> serves one answer's bytes from memory on bare Kestrel;
/// <c>startup-timing [RUNS]</c> times the start-up against the embedded server with a cold and a warm device cache;
/// <c>demo-timing [RUNS] [--window] [--app DIR] [--env NAME=VALUE]...</c> times fresh demo processes to their first frame, LoadFinish and
/// EnterSecondScene 0, with the steps between, against <c>bare-window</c> (a process that opens a bare window and draws one frame) in the same run;
/// <c>gis-frames [FRAMES] [--headless] [--no-msaa]</c> times the frames of the GIS overview while panning across its blocks;
/// <c>scene-memory [FRAMES]</c> measures allocations per frame in each scene and memory back in GIS after each;
/// <c>msaa-cost [FRAMES]</c> times the GIS overview and the demo bridge with and without multisampling in one run;
/// <c>render-passes [FRAMES]</c> times the GIS overview and the demo bridge pass by pass, with and without multisampling;
/// <c>render-checks</c> checks under a display that instanced drawing and multisampling reach the picture;
/// <c>bridge-batching [FRAMES] [--shots DIR] [--no-msaa]</c> times the demo bridge drawn batched and one call per draw and compares their screenshots;
/// <c>bridge-replay [FRAMES] [--no-msaa] [--plain-msaa target|window] [--shots DIR]</c> times the demo bridge beside a plain program replaying its captured frame
/// (<c>bridge-replay-plain FILE [FRAMES] [ROUNDS] [--msaa none|window|target] [--shots DIR]</c>, the plain program itself).
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "fuzz-host")
        {
            var count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100_000;
            var seed = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 20261223;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var result = HostFuzzRun.Run(count, seed);
            Console.Out.WriteLine($"fuzz-host seed {seed}: {result} ({watch.Elapsed.TotalSeconds:F1} s)");
            return result.Passed ? 0 : 1;
        }

        if (args.Length > 0 && args[0] == "fuzz-host-channel")
        {
            var count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1_000_000;
            var seed = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 20261231;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var result = Host.HostChannelFuzzRun.Run(count, seed, progress: Console.Error);
            Console.Out.WriteLine($"fuzz-host-channel seed {seed}: {result} ({watch.Elapsed.TotalSeconds:F1} s)");
            return result.Passed ? 0 : 1;
        }

        if (args.Length > 0 && args[0] == "soak-resources")
        {
            var cycles = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1_000;
            var bundles = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 20;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var result = Resources.ResourceSoakRun.Run(cycles, bundles);
            Console.Out.WriteLine($"soak-resources: {result} ({watch.Elapsed.TotalSeconds:F1} s)");
            return result.Passed ? 0 : 1;
        }

        if (args.Length > 0 && args[0] == "soak-scenes")
        {
            var cycles = args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1_000;
            var result = Soak.SceneSwitchSoak.Run(cycles, args.Contains("--window"), Console.Out);
            Console.Out.WriteLine("soak-scenes: " + result.Summary());
            return result.Passed ? 0 : 1;
        }

        if (args.Length > 0 && args[0] == "startup-timing")
        {
            var runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10;
            return Startup.StartupTiming.Run(runs);
        }

        if (args.Length > 0 && args[0] == "demo-timing")
        {
            var runs = args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10;
            var app = Array.IndexOf(args, "--app") is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
            var environment = args.Select((a, i) => (a, i)).Where(p => p.a == "--env" && p.i + 1 < args.Length).Select(p => args[p.i + 1]).ToArray();
            return Gis.DemoProcessTiming.Run(runs, args.Contains("--window"), app, environment);
        }

        if (args.Length > 0 && args[0] == "gis-frames")
        {
            var frames = args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
            return Gis.GisFrameTiming.Run(frames, args.Contains("--headless"), !args.Contains("--no-msaa"));
        }

        if (args.Length > 0 && args[0] == "scene-memory")
        {
            var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1_000;
            return Memory.SceneMemoryRun.Run(frames);
        }

        if (args.Length > 0 && args[0] == "bare-window")
        {
            return Startup.BareWindow.Run();
        }

        if (args.Length > 0 && args[0] == "msaa-cost")
        {
            var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60;
            return Rendering.MultisamplingCostTiming.Run(frames);
        }

        if (args.Length > 0 && args[0] == "render-passes")
        {
            var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60;
            return Rendering.RenderPassTiming.Run(frames);
        }

        if (args.Length > 0 && args[0] == "render-checks")
        {
            return Rendering.RenderChecks.Run();
        }

        if (args.Length > 0 && args[0] == "bridge-replay")
        {
            var frames = args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60;
            return Bridge.BridgeReplayTiming.Run(frames, !args.Contains("--no-msaa"), OptionValue(args, "--plain-msaa"), OptionValue(args, "--shots"));
        }

        if (args.Length > 1 && args[0] == "bridge-replay-plain")
        {
            var frames = args.Length > 2 && !args[2].StartsWith("--", StringComparison.Ordinal) ? int.Parse(args[2], CultureInfo.InvariantCulture) : 60;
            var rounds = args.Length > 3 && !args[3].StartsWith("--", StringComparison.Ordinal) ? int.Parse(args[3], CultureInfo.InvariantCulture) : 4;
            return Bridge.PlainBridgeReplay.Run(args[1], frames, rounds, OptionValue(args, "--msaa") ?? "none", OptionValue(args, "--shots"));
        }

        if (args.Length > 0 && args[0] == "bridge-batching")
        {
            var frames = args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60;
            var shots = Array.IndexOf(args, "--shots") is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
            return Rendering.BridgeBatchingTiming.Run(frames, shots, !args.Contains("--no-msaa"));
        }

        if (args.Length > 0 && args[0] == "load")
        {
            var options = Server.LoadOptions.Parse(args[1..]);
            var results = options.Url is null ? await Server.LoadClient.RunAll(options, Console.Error) : await Server.LoadClient.RunRemote(options, Console.Error);
            Console.Out.WriteLine(Server.LoadResult.HEADER);
            foreach (var result in results)
            {
                Console.Out.WriteLine(result.Row());
            }

            return results.All(r => r.Failed == 0 && r.Completed > 0) ? 0 : 1;
        }

        if (args.Length > 0 && args[0] == "tokens" && args.Length == 5 && args[1] == "--public-key" && args[3] == "--out")
        {
            // Tokens for wrk's script: as the module makes them, one a line.
            File.WriteAllLines(args[4], Server.TokenSource.FromPublicKey(File.ReadAllText(args[2])));
            return 0;
        }

        if (args.Length > 0 && args[0] == "fault-drill")
        {
            return Server.FaultDrill.Run(args[1..], Console.Out);
        }

        if (args.Length > 0 && args[0] == "deployment")
        {
            return await Server.LoopbackDeployment.Run(args[1..], Console.Out, Console.Error);
        }

        if (args.Length > 0 && args[0] == "bare-endpoint")
        {
            return await Server.BareEndpoint.Run(args[1..], Console.Out, Console.Error);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>The word after <paramref name="name"/> in the arguments, or null.</summary>
    private static string? OptionValue(string[] args, string name) =>
        Array.IndexOf(args, name) is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}
