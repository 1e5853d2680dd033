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
/// on loopback (PostgreSQL, nginx and 1, 2 and 4 instances) and prints a table;
/// <c>startup-timing [RUNS]</c> times the start-up against the embedded server with a cold and a warm device cache;
/// <c>demo-timing [RUNS]</c> times fresh demo processes to their first frame, LoadFinish and EnterSecondScene 0;
/// <c>gis-frames [FRAMES] [--headless] [--no-msaa]</c> times the frames of the GIS overview while panning across its blocks.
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
            var runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10;
            return Gis.DemoProcessTiming.Run(runs);
        }

        if (args.Length > 0 && args[0] == "gis-frames")
        {
            var frames = args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
            return Gis.GisFrameTiming.Run(frames, args.Contains("--headless"), !args.Contains("--no-msaa"));
        }

        if (args.Length > 0 && args[0] == "load")
        {
            var options = Server.LoadOptions.Parse(args[1..]);
            var results = await Server.LoadClient.RunAll(options, Console.Error);
            Console.Out.WriteLine(Server.LoadResult.HEADER);
            foreach (var result in results)
            {
                Console.Out.WriteLine(result.Row());
            }

            return results.All(r => r.Failed == 0 && r.Completed > 0) ? 0 : 1;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
