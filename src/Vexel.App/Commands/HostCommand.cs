using Vexel.App.Host;
using Vexel3D;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Raylib;
using Vexel.Runtime.Raylib.Rendering;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;

namespace Vexel.App.Commands;

/// <summary>
/// Runs the module for a real host process: host-to-module messages are lines on standard input,
/// module-to-host messages lines on standard output; logs go to standard error and a log file.
/// </summary>
public sealed class HostCommand : ICommand
{
    public string Name => "host";

    public string Usage => "host [--headless] [--frames N] [--screenshot FILE] [--log FILE]";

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
        var backend = Backends.Create(arguments.Has("headless"), 1280, 720, "Vexel3D");
        if (backend is null)
        {
            Log.SetSinks(new StandardErrorSink());
            return 1;
        }

        using var reader = HostLineReader.ForStandardInput();
        HostPlayer.currentActivity = HostLineWriter.ForStandardOutput();
        var world = new World(new RealClock());
        var pipeline = DesktopRuntime.Install(world, backend);
        world.AddSystem(FramePhase.EarlyUpdate, new HostChannelPump(reader));
        reader.Start();

        new SceneObject("Main").AddComponent<Main>();

        // Without a frame limit a headless run lasts as long as the host keeps standard input open;
        // a window lasts until it is closed.
        var headless = !backend.DrawsPixels;
        FrameRunner.Run(
            world,
            pipeline,
            frames >= 0 ? frames : null,
            arguments.Get("screenshot"),
            shouldStop: () => headless && frames < 0 && reader.Closed && reader.Pending == 0);

        world.Dispose();
        backend.Dispose();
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
