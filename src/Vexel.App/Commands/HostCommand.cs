using Vexel.App.Host;
using Vexel3D;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Raylib;

namespace Vexel.App.Commands;

/// <summary>
/// Runs the module for a real host process: host-to-module messages are lines on standard input,
/// module-to-host messages lines on standard output; logs go to standard error and a log file.
/// The host hands the module its keys as files: --server-key the supervision server's public key, --client-key the
/// client's private key (read only when answers are encrypted). Either option comes before the environment
/// variables and the keys folder of the data folder (see <see cref="SystemKeySettings"/>).
/// </summary>
public sealed class HostCommand : ICommand
{
    public string Name => "host";

    public const string SERVER_KEY_OPTION = "server-key";
    public const string CLIENT_KEY_OPTION = "client-key";

    public string Usage => "host [--server-key FILE] [--client-key FILE] [--headless] [--frames N] [--screenshot FILE] [--log FILE] [--no-msaa]";

    public string Summary => "Runs the module driven by a host over standard input and output (--server-key: the server's public key PEM; --client-key: the client's private key PEM).";

    public IReadOnlySet<string>? ValueOptions { get; } = new HashSet<string>(StringComparer.Ordinal) { "frames", "screenshot", "log", SERVER_KEY_OPTION, CLIENT_KEY_OPTION };

    public IReadOnlySet<string> FlagOptions { get; } = new HashSet<string>(StringComparer.Ordinal) { "headless", "no-msaa" };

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
        try
        {
            if (!StandardOutput.IsWritable())
            {
                // The host hears the module only on standard output: without it nothing the module does could reach it.
                Log.Error("Host channel: standard output is closed or not open for writing, so the host could hear nothing; the module does not start.");
                return 1;
            }

            Log.Info($"Vexel3D host channel: log file {logPath}");
            using var host = DesktopHost.Start(new DesktopHostOptions { Headless = arguments.Has("headless"), Multisampling = !arguments.Has("no-msaa") });
            if (host is null)
            {
                return 1;
            }

            using var reader = HostLineReader.ForStandardInput();
            HostPlayer.currentActivity = HostLineWriter.ForStandardOutput();
            host.World.AddSystem(FramePhase.EarlyUpdate, new HostChannelPump(reader));
            reader.Start();

            // The UI root is packaged with the application: without it the module could open no panel at all.
            PackagedContent.Install(Path.Combine(DataFolders.Root, "host"));
            new SceneObject("Main").AddComponent<Main>();
            if (SystemManager.Instance is { } system)
            {
                system.KeySource = () => KeysOf(arguments);
            }

            // Without a frame limit a headless run lasts as long as the host keeps standard input open;
            // a window lasts until it is closed.
            var headless = !host.DrawsPixels;
            host.Run(new DesktopRunOptions
            {
                Frames = frames >= 0 ? frames : null,
                ScreenshotPath = arguments.Get("screenshot"),
                ShouldStop = () => headless && frames < 0 && reader.Closed && reader.Pending == 0,
            });
            return 0;
        }
        finally
        {
            Log.SetSinks(new StandardErrorSink());
        }
    }

    /// <summary>The keys the options name, then those of the environment and the data folder.</summary>
    public static SystemKeySettings KeysOf(CommandArguments arguments) =>
        SystemKeySettings.Resolve(KeyFileOf(arguments, CLIENT_KEY_OPTION), KeyFileOf(arguments, SERVER_KEY_OPTION));

    private static KeyFile? KeyFileOf(CommandArguments arguments, string option) =>
        arguments.Get(option) is { } path ? new KeyFile(Path.GetFullPath(path), "--" + option) : null;

    /// <summary>The host channel's log file in the data folder.</summary>
    public static string DefaultLogPath() => Path.Combine(DataFolders.Logs, "host.log");
}
