using System.Diagnostics;
using System.Globalization;
using Vexel.App.Demo;
using Vexel.Bench.Startup;

namespace Vexel.Bench.Gis;

/// <summary>
/// Times the demo as a user starts it: a fresh process of the app ("demo --headless"), from its start to its first
/// frame, to LoadFinish and to EnterSecondScene 0, read from the log lines the process writes as they arrive. A cold
/// run starts with an empty device cache of bundles, a warm run with the cache of the run before; the data folder
/// (keys and built content) is shared, so the two differ in the bundle downloads alone. Medians over the runs, with
/// the steps between (<see cref="StartupMarks"/>) and, in the same run, two floors: a bare window's first frame and
/// the app's own <c>--version</c> (the runtime's start and the app's command line, to its exit).
/// </summary>
public static class DemoProcessTiming
{
    private const string LOAD_FINISH = "Vexel3D SendCommand : 6";
    private const string ENTER_GIS = "Vexel3D SendCommand : 7#@0";
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);

    /// <summary>What the bare window process writes once its first frame is drawn.</summary>
    public const string BARE_FIRST_FRAME = "bare window: first frame";

    /// <param name="appFolder">Another build of the app to time (the launcher's ahead-of-time publish, say); null for the one beside the benchmarks.</param>
    /// <param name="environment">Variables set for the demo processes only (runtime settings to compare, say), NAME=VALUE.</param>
    public static int Run(int runs, bool window, string? appFolder = null, IReadOnlyList<string>? environment = null)
    {
        var app = Path.Combine(appFolder ?? AppContext.BaseDirectory, "Vexel.App.dll");
        if (!File.Exists(app))
        {
            Console.Error.WriteLine("The app is not beside the benchmarks: " + app);
            return 1;
        }

        var settings = new Dictionary<string, string>();
        foreach (var pair in environment ?? [])
        {
            var split = pair.IndexOf('=', StringComparison.Ordinal);
            if (split <= 0)
            {
                Console.Error.WriteLine("--env takes NAME=VALUE, not " + pair);
                return 2;
            }

            settings[pair[..split]] = pair[(split + 1)..];
        }

        var home = Path.Combine(Path.GetTempPath(), "vexel3d-demo-timing-" + Guid.NewGuid().ToString("N"));
        var cache = Path.Combine(home, "vexel3d", "BundleCache");
        var cold = new List<DemoTimes>();
        var warm = new List<DemoTimes>();
        var floor = new List<double>();
        var version = new List<double>();
        var bench = Path.Combine(AppContext.BaseDirectory, "Vexel.Bench.dll");
        try
        {
            // A first run makes the keys and builds the content once, so later runs differ only in the cache.
            if (Measure(app, home, window, settings) is null)
            {
                return 1;
            }

            for (var i = 0; i < runs; i++)
            {
                if (Directory.Exists(cache))
                {
                    Directory.Delete(cache, recursive: true);
                }

                var coldTimes = Measure(app, home, window, settings);
                var warmTimes = Measure(app, home, window, settings);

                // The floors in the same run: a process of the same runtime that opens a bare window and draws one
                // frame, and the app answering --version.
                var bare = Run(bench, ["bare-window"], home, [BARE_FIRST_FRAME], new Dictionary<string, string>());
                var versionTime = TimeToExit(app, ["--version"], home, settings);
                if (coldTimes is null || warmTimes is null || bare is null || versionTime is null)
                {
                    return 1;
                }

                floor.Add(bare.Marks[0]);
                version.Add(versionTime.Value);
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

        var bareMedian = StartupMarks.Median(floor);
        var with = settings.Count == 0 ? ":" : " with " + string.Join(" ", settings.Select(s => s.Key + "=" + s.Value)) + ":";
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{(window ? "window" : "headless")} demo against a bare window's first frame, median {bareMedian:F0} ms over {floor.Count} runs (min {floor.Min():F0}, max {floor.Max():F0}); the app's --version to its exit median {StartupMarks.Median(version):F0} ms{with}"));
        Report("cold bundle cache", cold, bareMedian);
        Report("warm bundle cache", warm, bareMedian);
        return 0;
    }

    private static void Report(string what, List<DemoTimes> runs, double floor)
    {
        string Part(int i, string name)
        {
            var values = runs.Select(r => r.Marks[i]).Order().ToArray();
            return string.Create(CultureInfo.InvariantCulture, $"{name} median {values[values.Length / 2]:F0} ms (min {values[0]:F0}, max {values[^1]:F0})");
        }

        var first = StartupMarks.Median(runs.Select(r => r.Marks[0]));
        var gis = StartupMarks.Median(runs.Select(r => r.Marks[2]));
        Console.Out.WriteLine($"{what}, {runs.Count} runs from process start: {Part(0, "first frame")}; {Part(1, "LoadFinish")}; {Part(2, "EnterSecondScene 0")}");
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  first frame / bare window {first / floor:F2}; EnterSecondScene 0 - (bare window + 2.0 s loading panel) {gis - floor - 2000:F0} ms"));
        Console.Out.WriteLine("  steps, median ms from process start:");
        StartupMarks.Report(Console.Out, runs.Select(r => r.Steps).ToList(), runs.Select(r => r.Jit).ToList());
    }

    /// <summary>Milliseconds from the process start to the first frame, LoadFinish and EnterSecondScene 0, with the steps; null when a run fails.</summary>
    private static DemoTimes? Measure(string app, string home, bool window, IReadOnlyDictionary<string, string> settings)
    {
        string[] arguments = window ? ["demo", "--frames", "100000"] : ["demo", "--headless", "--frames", "100000"];
        var times = Run(app, arguments, home, [DemoConsole.FIRST_FRAME_TEXT, LOAD_FINISH, ENTER_GIS], settings);
        if (times is null)
        {
            Console.Error.WriteLine("A demo run did not reach the GIS overview.");
        }

        return times;
    }

    private static ProcessStartInfo StartInfo(string dll, string[] arguments, string home, IReadOnlyDictionary<string, string> settings)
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
        foreach (var (name, value) in settings)
        {
            start.Environment[name] = value;
        }

        return start;
    }

    /// <summary>Milliseconds from a process's start to its exit; null when it fails or takes longer than the limit.</summary>
    private static double? TimeToExit(string dll, string[] arguments, string home, IReadOnlyDictionary<string, string> settings)
    {
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(StartInfo(dll, arguments, home, settings))!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        if (!process.WaitForExit(RunLimit))
        {
            process.Kill(entireProcessTree: true);
            return null;
        }

        var took = watch.Elapsed.TotalMilliseconds;
        process.WaitForExit();
        return process.ExitCode == 0 ? took : null;
    }

    /// <summary>Milliseconds from a process's start to each of the marks on its standard error (and to the steps seen), or null when it does not write all the marks in time.</summary>
    private static DemoTimes? Run(string dll, string[] arguments, string home, string[] marks, IReadOnlyDictionary<string, string> settings)
    {
        var times = new double[marks.Length];
        var steps = Enumerable.Repeat(double.NaN, StartupMarks.Steps.Length).ToArray();
        var jit = new[] { double.NaN, double.NaN };
        var all = (1 << marks.Length) - 1;
        var seen = 0;
        using var done = new ManualResetEventSlim();
        using var jitSeen = new ManualResetEventSlim();
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(StartInfo(dll, arguments, home, settings))!;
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

                for (var i = 0; i < steps.Length; i++)
                {
                    if (double.IsNaN(steps[i]) && line.Contains(StartupMarks.Steps[i].Text, StringComparison.Ordinal))
                    {
                        steps[i] = at;
                    }
                }

                if (StartupMarks.JitMilliseconds(line) is { } jitMs)
                {
                    jit[line.Contains("first frame", StringComparison.Ordinal) ? 0 : 1] = jitMs;
                }

                if (seen == all)
                {
                    done.Set();
                }

                if (!double.IsNaN(jit[1]))
                {
                    jitSeen.Set();
                }
            }
        };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();

        // The JIT line follows the last mark within a frame or so; a build that writes none is not waited for long.
        var reached = done.Wait(RunLimit);
        if (reached)
        {
            jitSeen.Wait(TimeSpan.FromSeconds(2));
        }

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
            return reached && seen == all ? new DemoTimes((double[])times.Clone(), (double[])steps.Clone(), (double[])jit.Clone()) : null;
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

    /// <summary>One run: the marks asked for, the steps of <see cref="StartupMarks"/> (NaN where not seen) and the JIT's totals at the first frame and at the GIS overview.</summary>
    private sealed record DemoTimes(double[] Marks, double[] Steps, double[] Jit);
}
