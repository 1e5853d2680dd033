/*
 * Runs the demo in this process, or starts it again under a virtual display when there is none.
 * Run first checks the options and loads the script files, ending with 2 at a fault, so nothing is
 * started on a bad line. It then either fills DemoOptions for DemoRun, or lets RunWithoutDisplay
 * rebuild the command line for a child process. An option that should also work in the child must
 * be carried over there, as a parameter or through passOn.
 */
using System.Globalization;
using Vexel.App.Demo;
using Vexel.Runtime.Platform;

namespace Vexel.App.Commands;

/// <summary>
/// The main job: the embedded supervision server with freshly built bundles and the demo dataset, the window,
/// and the demo host playing the host app's side of the dialogue. Without a display it runs itself under Xvfb
/// when it can, saving screenshots.
/// </summary>
public sealed class DemoCommand : ICommand
{
    /// <summary>Seconds between the screenshots of a run under Xvfb.</summary>
    public const int SCREENSHOT_INTERVAL_SECONDS = 5;

    public string Name => "demo";

    public string Usage => "demo [--frames N] [--seconds S] [--screenshot FILE] [--screenshots DIR] [--script FILE] [--input FILE] [--headless] [--data DIR] [--no-msaa] [--server URL --server-key FILE]";

    public string Summary => "Runs the demo: embedded server, window and demo host. " + DemoKeys.MOUSE + " Keys: "
        + DemoKeys.Sentence()
        + " --frames N or --seconds S ends the run after N frames or S seconds, whichever comes first; --screenshots DIR keeps a picture every "
        + SCREENSHOT_INTERVAL_SECONDS + " s. --script plays a file of host messages, one \"FRAME code#@data\" or \"SECONDSs code#@data\" a line (\"FRAME quit\" ends the run); --input plays mouse, wheel, key and screenshot steps by frame, in the format sample --help describes. --server URL with --server-key FILE shows a server that runs elsewhere (its base URL and public key) instead of the embedded one.";

    /// <summary>
    /// CommandLine refuses a name found in neither this set nor FlagOptions. Usage and Summary are
    /// only text, so a new option has to be entered in the sets as well as described there.
    /// </summary>
    public IReadOnlySet<string>? ValueOptions { get; } = new HashSet<string>(StringComparer.Ordinal) { "frames", "seconds", "screenshot", "screenshots", "script", "input", "data", "server", "server-key" };

    /// <summary>
    /// A name listed here never consumes the next word, so "--headless" may stand directly before
    /// anything else.
    /// </summary>
    public IReadOnlySet<string> FlagOptions { get; } = new HashSet<string>(StringComparer.Ordinal) { "headless", "no-msaa" };

    public int Run(CommandArguments arguments)
    {
        var frames = arguments.GetInt("frames", null);
        // GetInt gives null both for an absent option and for an unreadable one, and Has tells
        // them apart. Comparing null with 0 is false, so an absent --frames passes.
        if ((arguments.Has("frames") && frames is null) || frames < 0)
        {
            // An unreadable number was already reported by GetInt; only a negative one still needs
            // its message.
            if (frames < 0)
            {
                Console.Error.WriteLine("--frames needs a number of 0 or more.");
            }

            return 2;
        }

        var seconds = arguments.GetInt("seconds", null);
        // The same test as for frames, except that 0 is refused too: "--seconds 0" ends with 2,
        // while "--frames 0" is accepted.
        if ((arguments.Has("seconds") && seconds is null) || seconds <= 0)
        {
            if (seconds <= 0)
            {
                Console.Error.WriteLine("--seconds needs a number of 1 or more.");
            }

            return 2;
        }

        var screenshot = OptionalPath(arguments, "screenshot");
        var screenshots = OptionalPath(arguments, "screenshots");
        var data = OptionalPath(arguments, "data");
        var scriptPath = OptionalPath(arguments, "script");
        // An empty string means OptionalPath has already reported the fault. All four are read
        // before this test, so a line with several faults names each of them in one go.
        if (screenshot == string.Empty || screenshots == string.Empty || data == string.Empty || scriptPath == string.Empty)
        {
            return 2;
        }

        DemoScript? script = null;
        if (scriptPath is not null)
        {
            var errors = new List<string>();
            // Null means the script could not be used, with the reasons in errors. Loading it here
            // reports a bad script before a server or window is started.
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
        var inputPath = OptionalPath(arguments, "input");
        if (inputPath == string.Empty)
        {
            return 2;
        }

        if (inputPath is not null)
        {
            // Mouse, wheel, key and screenshot steps by frame, as the samples play them: a session shown and checked unattended.
            input = SampleCommand.ReadScript(inputPath, "--input");
            if (input is null)
            {
                return 2;
            }
        }

        // This is a URL rather than a path; it goes through the same helper for its null and empty
        // answers, with its own wording for the message.
        var serverUrl = OptionalPath(arguments, "server", "the server base URL");
        var serverKey = OptionalPath(arguments, "server-key");
        if (serverUrl == string.Empty || serverKey == string.Empty)
        {
            return 2;
        }

        // True when exactly one of the two was given; both or neither is fine.
        if ((serverUrl is null) != (serverKey is null))
        {
            Console.Error.WriteLine("--server URL and --server-key FILE go together: the module encrypts its tokens with that server's public key.");
            return 2;
        }

        var headless = arguments.Has("headless");
        var multisampling = !arguments.Has("no-msaa");
        // A headless run needs no display, so it goes straight on to DemoRun; only a windowed run
        // is moved to Xvfb.
        if (!headless && !XvfbRelaunch.HasDisplay())
        {
            // Holds the options that RunWithoutDisplay has no parameter for. File names are made
            // absolute so that they do not depend on the child's working directory, while the URL
            // goes through unchanged. The child reads the script and input files again itself.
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

    /// <summary>
    /// Builds the child's command line, waits for it to end and answers its exit code, or 1 when no
    /// virtual display can be had.
    /// </summary>
    private static int RunWithoutDisplay(int? frames, int? seconds, string? screenshot, string? screenshots, string? data, IReadOnlyList<string> passOn)
    {
        Console.Error.WriteLine("There is no display (DISPLAY and WAYLAND_DISPLAY are not set), so the demo cannot open its window here.");
        // A process that was itself relaunched does not look for Xvfb again. Without this guard, a
        // child that still sees no display would start another child, and so on without end.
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
            // From here on at least one of frames and seconds is set, which the message below and
            // the child's arguments rely on.
            seconds = XvfbRelaunch.DEFAULT_SECONDS;
        }

        // Without --screenshots, each run gets a folder named after its local start time to the
        // second, which keeps the pictures of separate runs apart.
        var folder = Path.GetFullPath(screenshots ?? Path.Combine(
            DataFolders.Demo, "screenshots", DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)));
        // With 30 seconds and 600 frames this reads "30 s or 600 frames, whichever comes first";
        // with one limit it names that one alone.
        var length = seconds is { } s
            ? (frames is { } f ? $"{s} s or {f} frames, whichever comes first" : $"{s} s")
            : $"{frames} frames";
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Running it in a virtual display (Xvfb) instead for {length}, with a screenshot every {SCREENSHOT_INTERVAL_SECONDS} s in:"));
        Console.Error.WriteLine("  " + folder);

        // The folder is passed even when the user named none, since pictures are what an
        // unattended run leaves to look at.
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
        // The folder may be missing if the child ended early, which counts as 0. Pictures already
        // lying in a folder the user named are counted too.
        var shots = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Length : 0;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"The demo under Xvfb ended (exit code {exit}); {shots} screenshot(s) in {folder}."));
        return exit;
    }

    /// <summary>The option's value; null when absent; empty (after saying so) when given without a value.</summary>
    private static string? OptionalPath(CommandArguments arguments, string name, string what = "a file or folder name")
    {
        if (!arguments.Has(name))
        {
            return null;
        }

        var value = arguments.Get(name);
        // Reached with null for a bare "--data" and with an empty text for "--data="; both count
        // as given without a value, as does one of blanks only.
        if (string.IsNullOrWhiteSpace(value))
        {
            Console.Error.WriteLine($"--{name} needs {what}.");
            return string.Empty;
        }

        return value;
    }

    /// <summary>The demo's folder under the persistent data path: built content, served configuration and server keys, kept between runs.</summary>
    public static string DefaultDataFolder() => DataFolders.Demo;
}
