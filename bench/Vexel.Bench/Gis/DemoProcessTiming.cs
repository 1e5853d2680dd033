using System.Diagnostics;
using System.Globalization;
using Vexel.App.Demo;

namespace Vexel.Bench.Gis;

/// <summary>
/// Times the demo as a user starts it: a fresh process of the app ("demo --headless"), from its start to its first
/// frame, to LoadFinish and to EnterSecondScene 0, read from the log lines the process writes as they arrive. A cold
/// run starts with an empty device cache of bundles, a warm run with the cache of the run before; the data folder
/// (keys and built content) is shared, so the two differ in the bundle downloads alone. Medians over the runs.
/// </summary>
public static class DemoProcessTiming
{
    private const string LOAD_FINISH = "Vexel3D SendCommand : 6";
    private const string ENTER_GIS = "Vexel3D SendCommand : 7#@0";
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);

    /// <summary>What the bare window process writes once its first frame is drawn.</summary>
    public const string BARE_FIRST_FRAME = "bare window: first frame";

    /// <param name="appFolder">Another build of the app to time (the launcher's ahead-of-time publish, say); null for the one beside the benchmarks.</param>
    public static int Run(int runs, bool window, string? appFolder = null)
    {
        var app = Path.Combine(appFolder ?? AppContext.BaseDirectory, "Vexel.App.dll");
        if (!File.Exists(app))
        {
            Console.Error.WriteLine("The app is not beside the benchmarks: " + app);
            return 1;
        }

        var home = Path.Combine(Path.GetTempPath(), "vexel3d-demo-timing-" + Guid.NewGuid().ToString("N"));
        var cache = Path.Combine(home, "vexel3d", "BundleCache");
        var cold = new List<double[]>();
        var warm = new List<double[]>();
        var floor = new List<double>();
        var bench = Path.Combine(AppContext.BaseDirectory, "Vexel.Bench.dll");
        try
        {
            // A first run makes the keys and builds the content once, so later runs differ only in the cache.
            if (Measure(app, home, window) is null)
            {
                return 1;
            }

            for (var i = 0; i < runs; i++)
            {
                if (Directory.Exists(cache))
                {
                    Directory.Delete(cache, recursive: true);
                }

                var coldTimes = Measure(app, home, window);
                var warmTimes = Measure(app, home, window);

                // The floor in the same run: a process of the same runtime that opens a bare window and draws one frame.
                var bare = Run(bench, ["bare-window"], home, [BARE_FIRST_FRAME]);
                if (coldTimes is null || warmTimes is null || bare is null)
                {
                    return 1;
                }

                floor.Add(bare[0]);

                cold.Add(coldTimes);
                warm.Add(warmTimes);
            }
        }
        finally
        {
            try
            {
                Directory.Delete(home, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        var bareMedian = floor.Order().ElementAt(floor.Count / 2);
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(window ? "window" : "headless")} demo against a bare window's first frame, median {bareMedian:F0} ms over {floor.Count} runs:"));
        Report("cold bundle cache", cold, bareMedian);
        Report("warm bundle cache", warm, bareMedian);
        return 0;
    }

    private static void Report(string what, List<double[]> runs, double floor)
    {
        string Part(int i, string name)
        {
            var values = runs.Select(r => r[i]).Order().ToArray();
            return string.Create(CultureInfo.InvariantCulture, $"{name} median {values[values.Length / 2]:F0} ms (min {values[0]:F0}, max {values[^1]:F0})");
        }

        var first = runs.Select(r => r[0]).Order().ElementAt(runs.Count / 2);
        var gis = runs.Select(r => r[2]).Order().ElementAt(runs.Count / 2);
        Console.Out.WriteLine($"{what}, {runs.Count} runs from process start: {Part(0, "first frame")}; {Part(1, "LoadFinish")}; {Part(2, "EnterSecondScene 0")}");
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  first frame / bare window {first / floor:F2}; EnterSecondScene 0 - (bare window + 2.0 s loading panel) {gis - floor - 2000:F0} ms"));
    }

    /// <summary>Milliseconds from the process start to the first frame, LoadFinish and EnterSecondScene 0; null when a run fails.</summary>
    private static double[]? Measure(string app, string home, bool window)
    {
        string[] arguments = window ? ["demo", "--frames", "100000"] : ["demo", "--headless", "--frames", "100000"];
        var times = Run(app, arguments, home, [DemoConsole.FIRST_FRAME_TEXT, LOAD_FINISH, ENTER_GIS]);
        if (times is null)
        {
            Console.Error.WriteLine("A demo run did not reach the GIS overview.");
        }

        return times;
    }

    /// <summary>Milliseconds from a process's start to each of the marks on its standard error, or null when it does not write them all in time.</summary>
    private static double[]? Run(string dll, string[] arguments, string home, string[] marks)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["XDG_DATA_HOME"] = home;
        var times = new double[marks.Length];
        var all = (1 << marks.Length) - 1;
        var seen = 0;
        var done = new ManualResetEventSlim();
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }

            var at = watch.Elapsed.TotalMilliseconds;
            lock (times)
            {
                for (var i = 0; i < marks.Length; i++)
                {
                    Mark(line, marks[i], i, at, times, ref seen);
                }

                if (seen == all)
                {
                    done.Set();
                }
            }
        };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var reached = done.Wait(RunLimit);
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }

        process.WaitForExit();
        lock (times)
        {
            if (!reached || seen != all)
            {
                return null;
            }

            return (double[])times.Clone();
        }
    }

    private static bool Mark(string line, string text, int index, double at, double[] times, ref int seen)
    {
        var bit = 1 << index;
        if ((seen & bit) != 0 || (!line.EndsWith(text, StringComparison.Ordinal) && !line.Contains(text + " [", StringComparison.Ordinal)))
        {
            return false;
        }

        times[index] = at;
        seen |= bit;
        return true;
    }
}
