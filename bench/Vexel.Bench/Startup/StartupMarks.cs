using System.Globalization;
using System.Text.RegularExpressions;
using Vexel.App.Demo;

namespace Vexel.Bench.Startup;

/// <summary>
/// The steps of a demo start as its log shows them, in the order they happen, for the breakdown of
/// <c>demo-timing</c>: each is the first line containing its text, timed from the process start as it arrives.
/// The loading panel opens without a line of its own; it is shown as EnterSecondScene 0 less its 2.0 s (the GIS view's
/// first blocks load well within them, so the panel's display time is what EnterSecondScene waits for).
/// </summary>
public static partial class StartupMarks
{
    /// <summary>The steps and the text of the line that marks each.</summary>
    public static readonly (string Step, string Text)[] Steps =
    [
        ("content checked", "content is unchanged since it was last built"),
        ("server listening", "Supervision server listening at "),
        ("first frame shown", DemoConsole.FIRST_FRAME_TEXT),
        ("SettingServer delivered", "Vexel3D ExecuteCommand : 10#@"),
        ("configuration loaded", "System config is loaded!"),
        ("resource manager ready (InitializeSuccees)", "Vexel3D SendCommand : 1 ["),
        ("SetUserInfo delivered", "Vexel3D ExecuteCommand : 3#@"),
        ("LoadFinish", "Vexel3D SendCommand : 6 ["),
        ("InitializeGIS delivered", "Vexel3D ExecuteCommand : 1000 ["),
        ("EnterSecondScene 0", "Vexel3D SendCommand : 7#@0"),
    ];

    /// <summary>What the loading panel shows for at least, before EnterSecondScene.</summary>
    public const double LOADING_PANEL_MS = 2000;

    /// <summary>The JIT's total, on all threads, of a demo line "… the JIT compiled N methods in T ms on all threads so far."; null for another line.</summary>
    public static double? JitMilliseconds(string line)
    {
        var match = JitLine().Match(line);
        return match.Success ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    /// <summary>Prints the median of every step over the runs in the order they happen, with the time since the step before.</summary>
    public static void Report(TextWriter output, IReadOnlyList<double[]> runs, IReadOnlyList<double[]> jit)
    {
        var steps = Steps.Select((s, i) => (s.Step, Median: Median(runs.Select(r => r[i])))).ToList();
        var gis = steps.Find(s => s.Step == "EnterSecondScene 0").Median;
        steps.Add(("loading panel opened (EnterSecondScene 0 - 2.0 s)", gis - LOADING_PANEL_MS));
        var previous = 0.0;
        foreach (var (step, median) in steps.Where(s => !double.IsNaN(s.Median)).OrderBy(s => s.Median))
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {step,-50} {median,7:F0} ms  (+{median - previous:F0})"));
            previous = median;
        }

        var first = Median(jit.Select(j => j[0]));
        var entered = Median(jit.Select(j => j[1]));
        output.WriteLine(double.IsNaN(first) && double.IsNaN(entered)
            ? "    JIT: not logged by this build"
            : string.Create(CultureInfo.InvariantCulture, $"    JIT on all threads by the first frame {first:F0} ms, by EnterSecondScene 0 {entered:F0} ms"));
    }

    public static double Median(IEnumerable<double> values)
    {
        var seen = values.Where(v => !double.IsNaN(v)).Order().ToArray();
        return seen.Length == 0 ? double.NaN : seen[seen.Length / 2];
    }

    [GeneratedRegex(@"the JIT compiled [\d,]+ methods in (\d+) ms")]
    private static partial Regex JitLine();
}
