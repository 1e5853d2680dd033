using Vexel.App.Host;
using Vexel3D;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;

namespace Vexel.App.Commands;

/// <summary>
/// Runs the module for a real host process: host-to-module messages are lines on standard input,
/// module-to-host messages lines on standard output; logs go to standard error and a log file.
/// </summary>
public sealed class HostCommand : ICommand
{
    public string Name => "host";

    public string Usage => "host [--headless] [--frames N] [--log FILE]";

    public string Summary => "Runs the module driven by a host over standard input and output.";

    public int Run(CommandArguments arguments)
    {
        var frames = arguments.GetInt("frames", -1);
        if (frames is null)
        {
            return 2;
        }

        var logPath = arguments.Get("log") ?? DefaultLogPath();
        using var fileLog = new FileLogSink(logPath);
        Log.SetSinks(new StandardErrorSink(), fileLog);
        Log.Info($"Vexel3D host channel: log file {logPath}");
        if (!arguments.Has("headless"))
        {
            // The window backend is wired here once it lands; until then the channel runs without a window.
            Log.Warning("No window backend yet: running the host channel headless.");
        }

        using var reader = HostLineReader.ForStandardInput();
        HostPlayer.currentActivity = HostLineWriter.ForStandardOutput();
        using var world = new World(new RealClock());
        world.AddSystem(FramePhase.EarlyUpdate, new HostChannelPump(reader));
        reader.Start();

        new SceneObject("Main").AddComponent<Main>();

        var pacer = new FramePacer();
        for (var frame = 0; frames < 0 || frame < frames; frame++)
        {
            if (world.QuitRequested || (frames < 0 && reader.Closed && reader.Pending == 0))
            {
                break;
            }

            world.Step();
            pacer.WaitForNextFrame(world.Time.TargetFrameRate);
        }

        world.Dispose();
        HostPlayer.currentActivity = null;
        Log.SetSinks(new StandardErrorSink());
        return 0;
    }

    private static string DefaultLogPath()
    {
        var folder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(folder))
        {
            folder = Path.GetTempPath();
        }

        return Path.Combine(folder, "Vexel3D", "logs", "host.log");
    }
}
