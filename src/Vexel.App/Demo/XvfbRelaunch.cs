using System.Diagnostics;
using System.Globalization;
using Vexel.Runtime.Logging;

namespace Vexel.App.Demo;

/// <summary>
/// Runs the demo again in a virtual X display when the machine has none, so a headless machine can still show
/// it: the run is bounded and leaves a screenshot every few seconds in a folder it names. The X server runs in
/// a session of its own, so Ctrl+C reaches only the demo, which closes its window and stops its server before
/// the X server is taken down.
/// </summary>
public static class XvfbRelaunch
{
    /// <summary>Set in the relaunched process, so it never relaunches itself again.</summary>
    public const string GUARD_VARIABLE = "VEXEL3D_DEMO_UNDER_XVFB";

    /// <summary>Frames of a relaunched run without --frames: about a minute at 60 frames a second.</summary>
    public const int DEFAULT_FRAMES = 3600;

    private static readonly TimeSpan DisplayLimit = TimeSpan.FromSeconds(15);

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

    /// <summary>The full path of a program on the search path, or null.</summary>
    public static string? FindOnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// Starts a virtual X server, runs this executable's demo command on it with the given demo arguments, waits
    /// for it (at most a generous bound on the frames it runs) and stops the X server. Answers the demo's exit code.
    /// </summary>
    public static int Run(string xvfb, int frames, IReadOnlyList<string> demoArguments, int width, int height) =>
        Run(xvfb, frames, demoArguments, width, height, ["demo"]);

    /// <summary>As the demo's relaunch, for any command of this executable: <paramref name="command"/> are its first words (for example "sample", "ui").</summary>
    public static int Run(string xvfb, int frames, IReadOnlyList<string> arguments, int width, int height, IReadOnlyList<string> command)
    {
        using var server = StartServer(xvfb, width, height, out var display);
        if (server is null)
        {
            return 1;
        }

        try
        {
            return RunCommand(display!, frames, command, arguments);
        }
        finally
        {
            Stop(server);
        }
    }

    /// <summary>Xvfb choosing a free display itself and reporting it once it accepts clients.</summary>
    private static Process? StartServer(string xvfb, int width, int height, out string? display)
    {
        display = null;
        var setsid = FindOnPath("setsid");
        var start = new ProcessStartInfo(setsid ?? xvfb)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (setsid is not null)
        {
            start.ArgumentList.Add(xvfb);
        }

        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", string.Create(CultureInfo.InvariantCulture, $"{width}x{height}x24"), "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(argument);
        }

        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("Xvfb could not be started: " + ex.Message);
            return null;
        }

        if (process is null)
        {
            Log.Error("Xvfb could not be started.");
            return null;
        }

        // Xvfb's own chatter (fonts, extensions) is of no interest; it is drained so it never blocks.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();

        string? number = null;
        var reader = new Thread(() =>
        {
            try
            {
                number = process.StandardOutput.ReadLine();
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
            }
        })
        { IsBackground = true, Name = "Xvfb display reader" };
        reader.Start();
        if (!reader.Join(DisplayLimit) || string.IsNullOrWhiteSpace(number) || !int.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            Log.Error("Xvfb did not report a display within " + DisplayLimit.TotalSeconds.ToString("F0", CultureInfo.InvariantCulture) + " s.");
            Stop(process);
            process.Dispose();
            return null;
        }

        display = ":" + number.Trim();
        return process;
    }

    private static int RunCommand(string display, int frames, IReadOnlyList<string> command, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(start.FileName).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(typeof(XvfbRelaunch).Assembly.Location);
        }

        foreach (var word in command)
        {
            start.ArgumentList.Add(word);
        }

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment[GUARD_VARIABLE] = "1";

        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("The " + command[0] + " could not be started again: " + ex.Message);
            return 1;
        }

        if (process is null)
        {
            Log.Error("The " + command[0] + " could not be started again.");
            return 1;
        }

        // Ctrl+C reaches the relaunched demo too, which then closes itself; this process waits for it.
        using (process)
        using (new Interruption())
        {
            // Building the content, starting the server and the frames at their pace, with room to spare.
            var limit = TimeSpan.FromSeconds(120 + (frames / 60.0 * 3));
            if (!process.WaitForExit(limit))
            {
                Log.Error("The " + command[0] + " under Xvfb did not end within " + limit.TotalSeconds.ToString("F0", CultureInfo.InvariantCulture) + " s; it is stopped.");
                process.Kill(entireProcessTree: true);
                process.WaitForExit(TimeSpan.FromSeconds(10));
                return 1;
            }

            return process.ExitCode;
        }
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(TimeSpan.FromSeconds(5));
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Log.Warning("Xvfb could not be stopped: " + ex.Message);
        }
    }
}
