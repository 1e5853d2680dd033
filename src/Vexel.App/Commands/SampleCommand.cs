using Vexel.App.Demo;
using Vexel.App.Samples;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Raylib;
using Vexel.Runtime.Rendering;

namespace Vexel.App.Commands;

/// <summary>
/// Shows one of the runtime's sample screens, in a window or headless, for a number of frames or until the
/// window closes, optionally saving a screenshot of the last frame. Without a display it runs itself under
/// Xvfb when that is installed, as the demo does.
/// </summary>
public sealed class SampleCommand : ICommand
{
    /// <summary>Frames a sample runs under Xvfb when no frame limit is given (about five seconds).</summary>
    public const int XVFB_DEFAULT_FRAMES = 300;

    /// <summary>The samples by name, in the order the usage lists them. One line adds a sample.</summary>
    public static IReadOnlyList<Entry> Samples { get; } =
    [
        new("rendering", "meshes, materials, transparency, tiling, outline and a ray cast", RenderingSample.Build),
        new("ui", "every widget, Chinese text, a gradient, a Bezier connector, a clipped scroll view and a world-space panel", UiSample.Build),
        new("resources", "two bridges loaded from the served bundles through the resource manager, and what the loader holds", ResourcesSample.Build),
        new("camera", "the camera manager on a gridded ground: drag to pan, right-drag to turn, wheel to zoom, keys for flights and reset", CameraSample.Build),
        new("streaming", "a generated scene of 16 x 16 blocks streamed around a focus that tours it, with a map of the shown blocks", StreamingSample.Build),
    ];

    /// <summary>A named sample: what it shows and how it fills a fresh world.</summary>
    public sealed record Entry(string Name, string Summary, Action<World, RenderPipeline> Build);

    public string Name => "sample";

    public string Usage => $"sample <{string.Join('|', Samples.Select(s => s.Name))}> [--frames N] [--screenshot FILE] [--script FILE] [--headless] [--no-msaa]";

    public string Summary => "Shows a sample screen of the runtime. --script FILE plays input by frame, one step a line after its frame number (counted from the first frame; # starts a comment): \"move X Y\", \"press B\" and \"release B\" (B 0 primary, 1 secondary, 2 middle), \"drag B X1 Y1 X2 Y2 FRAMES\", \"scroll NOTCHES\" (positive away from the user), \"key NAME\" (a key such as F, Enter or Alpha1, held for one frame), \"screenshot FILE\" and \"quit\"; X from the left and Y from the bottom of the window, in pixels. Keys of the camera sample: Z zoom flight to the next block, X direct flight to it, B back to the last saved position, R reset, O orbit round the centre, G roaming over the ground.";

    public IReadOnlySet<string>? ValueOptions { get; } = new HashSet<string>(StringComparer.Ordinal) { "frames", "screenshot", "script" };

    public IReadOnlySet<string> FlagOptions { get; } = new HashSet<string>(StringComparer.Ordinal) { "headless", "no-msaa" };

    public int Run(CommandArguments arguments)
    {
        var name = arguments.Positional.Count > 0 ? arguments.Positional[0] : null;
        var sample = Samples.FirstOrDefault(s => s.Name == name);
        if (sample is null || arguments.Positional.Count > 1)
        {
            Console.Error.WriteLine(name is null ? "Name a sample." : sample is null ? $"Unknown sample \"{name}\"." : $"One sample at a time, not \"{arguments.Positional[1]}\" as well.");
            foreach (var entry in Samples)
            {
                Console.Error.WriteLine($"  {entry.Name,-12} {entry.Summary}");
            }

            return 2;
        }

        var frames = arguments.GetInt("frames", null);
        if ((arguments.Has("frames") && frames is null) || frames < 0)
        {
            if (frames < 0)
            {
                Console.Error.WriteLine("--frames needs a number of 0 or more.");
            }

            return 2;
        }

        var screenshot = arguments.Get("screenshot");
        if (arguments.Has("screenshot") && string.IsNullOrWhiteSpace(screenshot))
        {
            Console.Error.WriteLine("--screenshot needs a file name.");
            return 2;
        }

        InputScript? script = null;
        if (arguments.Has("script"))
        {
            script = ReadScript(arguments.Get("script"));
            if (script is null)
            {
                return 2;
            }
        }

        var headless = arguments.Has("headless");
        if (!headless && !XvfbRelaunch.HasDisplay())
        {
            return RunUnderXvfb(sample, frames, screenshot, arguments.Has("no-msaa"), arguments.Get("script"));
        }

        using var host = DesktopHost.Start(new DesktopHostOptions
        {
            Headless = headless,
            Title = $"Vexel3D sample: {sample.Name}",
            Multisampling = !arguments.Has("no-msaa"),
        });
        if (host is null)
        {
            return 1;
        }

        sample.Build(host.World, host.Pipeline);
        if (script is not null)
        {
            InputScriptPlayer.Install(host.World, host.Pipeline, script);
        }

        if (screenshot is not null && !host.DrawsPixels)
        {
            Console.Error.WriteLine("Headless: nothing is drawn, so no screenshot is written.");
            screenshot = null;
        }

        var screenshotOk = true;
        host.Run(new DesktopRunOptions { Frames = frames, ScreenshotPath = screenshot, ScreenshotDone = (_, ok) => screenshotOk = ok });
        return screenshot is not null && !screenshotOk ? 1 : 0;
    }

    private static int RunUnderXvfb(Entry sample, int? frames, string? screenshot, bool noMsaa, string? scriptPath)
    {
        Console.Error.WriteLine("There is no display (DISPLAY and WAYLAND_DISPLAY are not set), so the sample cannot open its window here.");
        var xvfb = XvfbRelaunch.IsRelaunched ? null : XvfbRelaunch.FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Console.Error.WriteLine(XvfbRelaunch.IsRelaunched
                ? "Even under Xvfb no display is set; giving up."
                : "Install Xvfb (bash .ci/install does) to see it in a virtual display, or add --headless for a run without drawing.");
            return 1;
        }

        var limit = frames ?? XVFB_DEFAULT_FRAMES;
        Console.Error.WriteLine($"Running it in a virtual display (Xvfb) instead for {limit} frames.");
        var arguments = new List<string> { "--frames", limit.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (screenshot is not null)
        {
            arguments.Add("--screenshot");
            arguments.Add(Path.GetFullPath(screenshot));
        }
        else
        {
            Console.Error.WriteLine("Nothing of it is kept without --screenshot FILE.");
        }

        if (noMsaa)
        {
            arguments.Add("--no-msaa");
        }

        if (scriptPath is not null)
        {
            arguments.Add("--script");
            arguments.Add(Path.GetFullPath(scriptPath));
        }

        return XvfbRelaunch.Run(xvfb, XvfbRelaunch.WaitLimit(limit, null), arguments, 1280, 720, ["sample", sample.Name]);
    }

    /// <summary>The input script named by an option (--script by default), or null after saying why it cannot be used.</summary>
    internal static InputScript? ReadScript(string? path, string option = "--script")
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Console.Error.WriteLine(option + " needs a file name.");
            return null;
        }

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{option}: cannot read {path}: {ex.Message}");
            return null;
        }

        var script = InputScript.Parse(text, out var error);
        if (script is null)
        {
            Console.Error.WriteLine($"{option} {path}: {error}");
        }

        return script;
    }
}
