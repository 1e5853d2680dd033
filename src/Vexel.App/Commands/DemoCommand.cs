using System.CommandLine;
using System.Globalization;
using Vexel.App.Demo;
using Vexel.Runtime.Platform;

namespace Vexel.App.Commands;

/// <summary>
/// The main job: the embedded supervision server with freshly built bundles and the demo dataset, the window,
/// and the demo host playing the host app's side of the dialogue. Without a display it runs itself under Xvfb
/// when it can, saving screenshots.
/// </summary>
public sealed class DemoCommand : AppCommand
{
    /// <summary>Seconds between the screenshots of a run under Xvfb.</summary>
    public const int SCREENSHOT_INTERVAL_SECONDS = 5;

    private readonly Option<int?> _frames = OptionKinds.FrameLimit("Ends the run after N frames.");
    private readonly Option<int?> _seconds = OptionKinds.WholeNumber("--seconds", "S", "Ends the run after S seconds (with --frames: whichever comes first).", 1, int.MaxValue, "a number of 1 or more");
    private readonly Option<string?> _screenshot = OptionKinds.Path("--screenshot", "FILE", "Saves the last frame as a PNG.");
    private readonly Option<string?> _screenshots = OptionKinds.Path("--screenshots", "DIR", $"Saves a screenshot every {SCREENSHOT_INTERVAL_SECONDS} s into DIR.");
    private readonly Option<string?> _script = OptionKinds.Path("--script", "FILE", "Plays a file of host messages (format below).");
    private readonly Option<string?> _input = OptionKinds.Path("--input", "FILE", "Plays mouse, wheel, key and screenshot steps by frame (format below).");
    private readonly Option<bool> _headless = OptionKinds.Flag("--headless", "Runs without a window or drawing.");
    private readonly Option<string?> _data = OptionKinds.Path("--data", "DIR", "The demo's folder of built content, configuration and server keys (default: demo/ in the data folder).");
    private readonly Option<bool> _noMsaa = OptionKinds.Flag("--no-msaa", "Draws without multisampling.");
    private readonly Option<string?> _server = OptionKinds.Path("--server", "URL", "Shows a supervision server that runs elsewhere (its base URL) instead of the embedded one; with --server-key.", "the server base URL");
    private readonly Option<string?> _serverKey = OptionKinds.Path("--server-key", "FILE", "With --server: that server's public key (PEM), which the module encrypts its tokens with.");

    public DemoCommand()
        : base("demo", "Runs the demo: embedded server, window and demo host.")
    {
        Options.Add(_frames);
        Options.Add(_seconds);
        Options.Add(_screenshot);
        Options.Add(_screenshots);
        Options.Add(_script);
        Options.Add(_input);
        Options.Add(_headless);
        Options.Add(_data);
        Options.Add(_noMsaa);
        Options.Add(_server);
        Options.Add(_serverKey);
        Validators.Add(command =>
        {
            if (command.Names(_server) != command.Names(_serverKey))
            {
                command.AddError("--server URL and --server-key FILE go together: the module encrypts its tokens with that server's public key.");
            }
        });
    }

    public override IReadOnlyList<HelpNote> Notes =>
    [
        new("Mouse", DemoKeys.MOUSE),
        new("Keys (? shows them in the window)", DemoKeys.All.Select(k => k.Keys + "\t" + k.Action).ToArray()),
        new("--script FILE",
            "One host message a line, after the frame (counted from 0) or the second of the run's time it is sent at; the message is the rest of the line. Lines due in the same frame go in file order; empty lines and lines starting with # are skipped.",
            "120 10101#@30\tat frame 120",
            "2.5s 1003\tafter 2.5 s",
            "900 quit\tends the run"),
        InputScriptNote,
        new("Without a display", $"The demo runs itself under Xvfb for {XvfbRelaunch.DEFAULT_SECONDS} s (or --frames N, --seconds S) and names the folder where it saves a screenshot every {SCREENSHOT_INTERVAL_SECONDS} s."),
    ];

    /// <summary>The format of an input script (demo --input, sample --script).</summary>
    public static HelpNote InputScriptNote { get; } = new("Input script (demo --input, sample --script)",
        "One step a line, after the frame it is given in (counted from the first frame); # starts a comment. Positions are pixels, x from the left and y from the bottom of the window.",
        "30 screenshot a.png\tsaves the frame",
        "40 move 640 360\tmoves the pointer",
        "40 press 1, release 1\ta mouse button: 0 primary, 1 secondary, 2 middle",
        "40 drag 0 640 360 440 360 30\tbutton, from x y, to x y, over frames",
        "90 scroll 2\twheel notches, positive away from the user",
        "95 key Z\ta key (such as F, Enter or Alpha1), held for one frame",
        "200 quit\tends the run");

    protected override int Run(ParseResult result)
    {
        var frames = result.GetValue(_frames);
        var seconds = result.GetValue(_seconds);
        var screenshot = result.GetValue(_screenshot);
        var screenshots = result.GetValue(_screenshots);
        var data = result.GetValue(_data);
        var scriptPath = result.GetValue(_script);
        var inputPath = result.GetValue(_input);

        DemoScript? script = null;
        if (scriptPath is not null)
        {
            var errors = new List<string>();
            script = DemoScript.Load(scriptPath, errors);
            if (script is null)
            {
                foreach (var error in errors)
                {
                    Console.Error.WriteLine(error);
                }

                return 2;
            }
        }

        Samples.InputScript? input = null;
        if (inputPath is not null)
        {
            // Mouse, wheel, key and screenshot steps by frame, as the samples play them: a session shown and checked unattended.
            input = SampleCommand.ReadScript(inputPath, "--input");
            if (input is null)
            {
                return 2;
            }
        }

        var serverUrl = result.GetValue(_server);
        var serverKey = result.GetValue(_serverKey);
        var headless = result.GetValue(_headless);
        var multisampling = !result.GetValue(_noMsaa);
        if (!headless && !XvfbRelaunch.HasDisplay())
        {
            var passOn = new List<string>();
            if (scriptPath is not null)
            {
                passOn.Add("--script");
                passOn.Add(Path.GetFullPath(scriptPath));
            }

            if (!multisampling)
            {
                passOn.Add("--no-msaa");
            }

            if (inputPath is not null)
            {
                passOn.Add("--input");
                passOn.Add(Path.GetFullPath(inputPath));
            }

            if (serverUrl is not null)
            {
                passOn.AddRange(["--server", serverUrl, "--server-key", Path.GetFullPath(serverKey!)]);
            }

            return RunWithoutDisplay(frames, seconds, screenshot, screenshots, data, passOn);
        }

        var options = new DemoOptions
        {
            Headless = headless,
            Frames = frames,
            Seconds = seconds,
            Screenshot = screenshot,
            ScreenshotFolder = screenshots,
            ScreenshotIntervalSeconds = SCREENSHOT_INTERVAL_SECONDS,
            DataFolder = data ?? DefaultDataFolder(),
            Multisampling = multisampling,
            ServerUrl = serverUrl,
            ServerKeyFile = serverKey,
            Input = input,
            Configure = script is null ? null : (desktop, host) => desktop.World.AddSystem(Vexel.Runtime.Loop.FramePhase.EarlyUpdate, new DemoScriptPlayer(script, host)),
        };
        return DemoRun.Run(options).ExitCode;
    }

    private static int RunWithoutDisplay(int? frames, int? seconds, string? screenshot, string? screenshots, string? data, IReadOnlyList<string> passOn)
    {
        Console.Error.WriteLine("There is no display (DISPLAY and WAYLAND_DISPLAY are not set), so the demo cannot open its window here.");
        var xvfb = XvfbRelaunch.IsRelaunched ? null : XvfbRelaunch.FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Console.Error.WriteLine(XvfbRelaunch.IsRelaunched
                ? "Even under Xvfb no display is set; giving up."
                : "Install Xvfb (bash .ci/install does) to see it in a virtual display, or run ./vexel3d demo --headless for a run without drawing.");
            return 1;
        }

        // Unattended, the run is bounded: by what was asked, else by time, so a slow machine shows as long a run.
        if (frames is null && seconds is null)
        {
            seconds = XvfbRelaunch.DEFAULT_SECONDS;
        }

        var folder = Path.GetFullPath(screenshots ?? Path.Combine(
            DataFolders.Demo, "screenshots", DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)));
        var length = seconds is { } s
            ? (frames is { } f ? $"{s} s or {f} frames, whichever comes first" : $"{s} s")
            : $"{frames} frames";
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Running it in a virtual display (Xvfb) instead for {length}, with a screenshot every {SCREENSHOT_INTERVAL_SECONDS} s in:"));
        Console.Error.WriteLine("  " + folder);

        var arguments = new List<string> { "--screenshots", folder };
        if (frames is not null)
        {
            arguments.Add("--frames");
            arguments.Add(frames.Value.ToString(CultureInfo.InvariantCulture));
        }

        if (seconds is not null)
        {
            arguments.Add("--seconds");
            arguments.Add(seconds.Value.ToString(CultureInfo.InvariantCulture));
        }

        if (screenshot is not null)
        {
            arguments.Add("--screenshot");
            arguments.Add(Path.GetFullPath(screenshot));
        }

        if (data is not null)
        {
            arguments.Add("--data");
            arguments.Add(Path.GetFullPath(data));
        }

        arguments.AddRange(passOn);
        var exit = XvfbRelaunch.Run(xvfb, XvfbRelaunch.WaitLimit(frames, seconds), arguments, 1280, 720);
        var shots = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Length : 0;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"The demo under Xvfb ended (exit code {exit}); {shots} screenshot(s) in {folder}."));
        return exit;
    }

    /// <summary>The demo's folder under the persistent data path: built content, served configuration and server keys, kept between runs.</summary>
    public static string DefaultDataFolder() => DataFolders.Demo;
}
