using System.Diagnostics;
using System.Globalization;
using Vexel.Runtime.Logging;

namespace Vexel.App.Demo;

/// <summary>
/// Runs the demo again under a virtual X server when the machine has no display, so a headless machine can
/// still show it: the run is bounded and leaves a screenshot every few seconds in a folder it names.
/// </summary>
public static class XvfbRelaunch
{
    /// <summary>Set in the relaunched process, so it never relaunches itself again.</summary>
    public const string GUARD_VARIABLE = "VEXEL3D_DEMO_UNDER_XVFB";

    /// <summary>Frames of a relaunched run without --frames: about a minute at 60 frames a second.</summary>
    public const int DEFAULT_FRAMES = 3600;

    /// <summary>Whether a window can be opened: a display on Linux and the other X11 or Wayland systems; always elsewhere.</summary>
    public static bool HasDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return true;
        }

        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>Whether this process is already the relaunched one.</summary>
    public static bool IsRelaunched => Environment.GetEnvironmentVariable(GUARD_VARIABLE) == "1";

    /// <summary>The full path of xvfb-run on the search path, or null.</summary>
    public static string? FindXvfbRun()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, "xvfb-run");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// Runs this executable's demo command under xvfb-run with the given demo arguments and waits for it, at most
    /// a generous bound on the frames it runs. Answers its exit code.
    /// </summary>
    public static int Run(string xvfbRun, int frames, IReadOnlyList<string> demoArguments, int width, int height)
    {
        var start = new ProcessStartInfo(xvfbRun) { UseShellExecute = false };
        start.ArgumentList.Add("-a");
        start.ArgumentList.Add("-s");
        start.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"-screen 0 {width}x{height}x24"));
        foreach (var part in SelfCommand())
        {
            start.ArgumentList.Add(part);
        }

        start.ArgumentList.Add("demo");
        foreach (var argument in demoArguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment[GUARD_VARIABLE] = "1";

        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("xvfb-run could not be started: " + ex.Message);
            return 1;
        }

        if (process is null)
        {
            Log.Error("xvfb-run could not be started.");
            return 1;
        }

        using (process)
        {
            // Building the content, starting the server and the frames at their pace, with room to spare.
            var limit = TimeSpan.FromSeconds(120 + (frames / 60.0 * 3));
            if (!process.WaitForExit(limit))
            {
                Log.Error("The demo under Xvfb did not end within " + limit.TotalSeconds.ToString("F0", CultureInfo.InvariantCulture) + " s; it is stopped.");
                process.Kill(entireProcessTree: true);
                process.WaitForExit(TimeSpan.FromSeconds(10));
                return 1;
            }

            return process.ExitCode;
        }
    }

    /// <summary>How to start this executable again: the app host itself, or the dotnet host with the app's assembly.</summary>
    private static IEnumerable<string> SelfCommand()
    {
        var processPath = Environment.ProcessPath ?? "dotnet";
        yield return processPath;
        if (Path.GetFileNameWithoutExtension(processPath).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            yield return typeof(XvfbRelaunch).Assembly.Location;
        }
    }
}
