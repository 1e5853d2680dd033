using System.CommandLine;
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
public sealed class HostCommand : AppCommand
{
    public const string SERVER_KEY_OPTION = "--server-key";
    public const string CLIENT_KEY_OPTION = "--client-key";

    private readonly Option<string?> _serverKey = OptionKinds.Path(SERVER_KEY_OPTION, "FILE", "The supervision server's public key (PEM).", "a file name");
    private readonly Option<string?> _clientKey = OptionKinds.Path(CLIENT_KEY_OPTION, "FILE", "The client's private key (PEM), read only when answers are encrypted.", "a file name");
    private readonly Option<bool> _headless = OptionKinds.Flag("--headless", "Runs without a window; ends when the host closes standard input.");
    private readonly Option<int?> _frames = OptionKinds.FrameLimit("Ends the run after N frames.");
    private readonly Option<string?> _screenshot = OptionKinds.Path("--screenshot", "FILE", "Saves the last frame as a PNG.", "a file name");
    private readonly Option<string?> _log = OptionKinds.Path("--log", "FILE", "The log file (default: logs/host.log in the data folder).", "a file name");
    private readonly Option<bool> _noMsaa = OptionKinds.Flag("--no-msaa", "Draws without multisampling.");

    public HostCommand()
        : base("host", "Runs the module driven by a host over standard input and output.")
    {
        Options.Add(_serverKey);
        Options.Add(_clientKey);
        Options.Add(_headless);
        Options.Add(_frames);
        Options.Add(_screenshot);
        Options.Add(_log);
        Options.Add(_noMsaa);
    }

    public override IReadOnlyList<HelpNote> Notes =>
    [
        new("Channel", "One message code#@data a line: the host's on standard input, the module's on standard output. The log goes to standard error and the log file."),
        new("Keys", "Each key is read from the first setting that is set: the option; the environment ("
            + SystemKeySettings.PUBLIC_KEY_VARIABLE + " or " + SystemKeySettings.PUBLIC_KEY_FILE_VARIABLE + ", "
            + SystemKeySettings.PRIVATE_KEY_VARIABLE + " or " + SystemKeySettings.PRIVATE_KEY_FILE_VARIABLE + "); "
            + SystemKeySettings.KEYS_FOLDER + "/" + SystemKeySettings.PUBLIC_KEY_FILE + " and " + SystemKeySettings.KEYS_FOLDER + "/" + SystemKeySettings.PRIVATE_KEY_FILE
            + " in the data folder."),
    ];

    protected override int Run(ParseResult result)
    {
        var frames = result.GetValue(_frames);
        var logPath = result.GetValue(_log) ?? DefaultLogPath();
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
            using var host = DesktopHost.Start(new DesktopHostOptions { Headless = result.GetValue(_headless), Multisampling = !result.GetValue(_noMsaa) });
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
                system.KeySource = () => KeysOf(result);
            }

            // Without a frame limit a headless run lasts as long as the host keeps standard input open;
            // a window lasts until it is closed.
            var headless = !host.DrawsPixels;
            host.Run(new DesktopRunOptions
            {
                Frames = frames,
                ScreenshotPath = result.GetValue(_screenshot),
                ShouldStop = () => headless && frames is null && reader.Closed && reader.Pending == 0,
            });
            return 0;
        }
        finally
        {
            Log.SetSinks(new StandardErrorSink());
        }
    }

    /// <summary>The keys the options of a parsed host line name, then those of the environment and the data folder.</summary>
    public SystemKeySettings KeysOf(ParseResult result) =>
        SystemKeySettings.Resolve(KeyFileOf(result.GetValue(_clientKey), CLIENT_KEY_OPTION), KeyFileOf(result.GetValue(_serverKey), SERVER_KEY_OPTION));

    private static KeyFile? KeyFileOf(string? path, string option) =>
        path is null ? null : new KeyFile(Path.GetFullPath(path), option);

    /// <summary>The host channel's log file in the data folder.</summary>
    public static string DefaultLogPath() => Path.Combine(DataFolders.Logs, "host.log");
}
