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

    /// <summary>Real seconds a relaunched demo runs for when neither --frames nor --seconds is given.</summary>
    public const int DEFAULT_SECONDS = 60;

    /// <summary>Seconds allowed for building the content, starting the server and opening the window.</summary>
    private const double START_ALLOWANCE_SECONDS = 180;

    /// <summary>How many times slower than 60 frames a second a frame-limited run may go before it is asked to close.</summary>
    private const double SLOW_MACHINE_FACTOR = 10;

    private static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(30);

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
    /// How long the parent waits for a relaunched run before asking it to close: the start allowance plus the
    /// run's length, which for a frame-limited run is taken at a tenth of the normal frame rate, so that a slow
    /// machine is never mistaken for a hung one.
    /// </summary>
    public static TimeSpan WaitLimit(int? frames, double? seconds) =>
        TimeSpan.FromSeconds(START_ALLOWANCE_SECONDS + (seconds ?? 0) + ((frames ?? 0) / 60.0 * SLOW_MACHINE_FACTOR));

    /// <summary>
    /// Starts a virtual X server, runs this executable's demo command on it with the given demo arguments, waits
    /// for it (see <see cref="WaitLimit"/>) and stops the X server. Answers the demo's exit code.
    /// </summary>
    public static int Run(string xvfb, TimeSpan waitLimit, IReadOnlyList<string> demoArguments, int width, int height) =>
        Run(xvfb, waitLimit, demoArguments, width, height, ["demo"]);

    /// <summary>As the demo's relaunch, for any command of this executable: <paramref name="command"/> are its first words (for example "sample", "ui").</summary>
    public static int Run(string xvfb, TimeSpan waitLimit, IReadOnlyList<string> arguments, int width, int height, IReadOnlyList<string> command)
    {
        using var server = StartServer(xvfb, width, height, out var display);
        if (server is null)
        {
            return 1;
        }

        try
        {
            return RunCommand(display!, waitLimit, command, arguments);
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

    private static int RunCommand(string display, TimeSpan limit, IReadOnlyList<string> command, IReadOnlyList<string> arguments)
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
            if (process.WaitForExit(limit))
            {
                return process.ExitCode;
            }

            // Past the generous bound the run is asked to close as Ctrl+C would ask it, so it still stops its server
            // and keeps its screenshots; only a run that does not even answer that is a failure.
            var seconds = limit.TotalSeconds.ToString("F0", CultureInfo.InvariantCulture);
            if (AskToClose(process) && process.WaitForExit(CloseLimit))
            {
                Log.Info("The " + command[0] + " under Xvfb ran longer than " + seconds + " s on this machine; it was asked to close and closed.");
                return process.ExitCode;
            }

            Log.Error("The " + command[0] + " under Xvfb did not end within " + seconds + " s nor close when asked; it is stopped.");
            process.Kill(entireProcessTree: true);
            process.WaitForExit(TimeSpan.FromSeconds(10));
            return 1;
        }
    }

    /// <summary>Sends the termination signal the run turns into a clean close; false where it cannot be sent.</summary>
    private static bool AskToClose(Process process)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        try
        {
            return NativeSignals.Kill(process.Id, NativeSignals.SIGTERM) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Warning("The " + process.ProcessName + " could not be asked to close: " + ex.Message);
            return false;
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
