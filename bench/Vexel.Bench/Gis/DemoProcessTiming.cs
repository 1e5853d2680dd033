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

    public static int Run(int runs)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Vexel.App.dll");
        if (!File.Exists(app))
        {
            Console.Error.WriteLine("The app is not beside the benchmarks: " + app);
            return 1;
        }

        var home = Path.Combine(Path.GetTempPath(), "vexel3d-demo-timing-" + Guid.NewGuid().ToString("N"));
        var cache = Path.Combine(home, "vexel3d", "BundleCache");
        var cold = new List<double[]>();
        var warm = new List<double[]>();
        try
        {
            // A first run makes the keys and builds the content once, so later runs differ only in the cache.
            if (Measure(app, home) is null)
            {
                return 1;
            }

            for (var i = 0; i < runs; i++)
            {
                if (Directory.Exists(cache))
                {
                    Directory.Delete(cache, recursive: true);
                }

                var coldTimes = Measure(app, home);
                var warmTimes = Measure(app, home);
                if (coldTimes is null || warmTimes is null)
                {
                    return 1;
                }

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

        Report("cold bundle cache", cold);
        Report("warm bundle cache", warm);
        return 0;
    }

    private static void Report(string what, List<double[]> runs)
    {
        string Part(int i, string name)
        {
            var values = runs.Select(r => r[i]).Order().ToArray();
            return string.Create(CultureInfo.InvariantCulture, $"{name} median {values[values.Length / 2]:F0} ms (min {values[0]:F0}, max {values[^1]:F0})");
        }

        Console.Out.WriteLine($"{what}, {runs.Count} runs from process start: {Part(0, "first frame")}; {Part(1, "LoadFinish")}; {Part(2, "EnterSecondScene 0")}");
    }

    /// <summary>Milliseconds from the process start to the first frame, LoadFinish and EnterSecondScene 0; null when a run fails.</summary>
    private static double[]? Measure(string app, string home)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(app);
        foreach (var argument in new[] { "demo", "--headless", "--frames", "100000" })
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["XDG_DATA_HOME"] = home;
        var times = new double[3];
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
                Mark(line, DemoConsole.FIRST_FRAME_TEXT, 0, at, times, ref seen);
                Mark(line, LOAD_FINISH, 1, at, times, ref seen);
                if (Mark(line, ENTER_GIS, 2, at, times, ref seen))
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
            if (!reached || seen != 7)
            {
                Console.Error.WriteLine("A demo run did not reach the GIS overview (marks seen: " + seen + ").");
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
