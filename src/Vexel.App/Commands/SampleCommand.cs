/*
 * Looks up a sample by name in a fixed table and lets its build delegate fill the world of a
 * desktop host. Parsing refuses unknown names through a validator, so the run itself can rely on
 * the lookup. The run reads the input script first, then either starts a host in this process or
 * hands the same request to a relaunch under Xvfb. In this process the order is host, sample,
 * script player, frame loop. An unusable script ends with exit code 2; a host that does not start
 * or a failed screenshot ends with 1.
 */
using System.CommandLine;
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
public sealed class SampleCommand : AppCommand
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

    /// <summary>
    /// The names come from the table, so a new entry appears in the help, the completion and the
    /// refusal text without a change here. The static table is initialised before any instance
    /// field reads it.
    /// </summary>
    private readonly Argument<string> _name = new("SAMPLE")
    {
        Description = "The sample to show: " + string.Join(", ", Samples.Select(s => s.Name)) + ".",
        HelpName = "SAMPLE",
    };

    private readonly Option<int?> _frames = OptionKinds.FrameLimit($"Ends the run after N frames (under Xvfb by default {XVFB_DEFAULT_FRAMES}).");
    private readonly Option<string?> _screenshot = OptionKinds.Path("--screenshot", "FILE", "Saves the last frame as a PNG.", "a file name");
    private readonly Option<string?> _script = OptionKinds.Path("--script", "FILE", "Plays mouse, wheel, key and screenshot steps by frame (format below).", "a file name");
    private readonly Option<bool> _headless = OptionKinds.Flag("--headless", "Runs without a window or drawing.");
    private readonly Option<bool> _noMsaa = OptionKinds.Flag("--no-msaa", "Draws without multisampling.");

    public SampleCommand()
        : base("sample", "Shows a sample screen of the runtime.")
    {
        _name.CompletionSources.Add(Samples.Select(s => s.Name).ToArray());
        Arguments.Add(_name);
        Options.Add(_frames);
        Options.Add(_screenshot);
        Options.Add(_script);
        Options.Add(_headless);
        Options.Add(_noMsaa);
        _name.Validators.Add(argument =>
        {
            // The count guard keeps the index valid when no name was typed; a missing name is left
            // to the parser's own arity check.
            if (argument.Tokens.Count == 1 && Find(argument.Tokens[0].Value) is null)
            {
                argument.AddError($"unknown sample \"{argument.Tokens[0].Value}\" (the samples: {string.Join(", ", Samples.Select(s => s.Name))}).");
            }
        });
    }

    /// <summary>
    /// A tab parts a term from its text, and NotedHelpAction pads the terms of a note to the
    /// longest. In the samples note that is 9 characters ("rendering"), so the text of "ui" starts
    /// after 2 + 9 + 2 = 13 columns.
    /// </summary>
    public override IReadOnlyList<HelpNote> Notes =>
    [
        new("Samples", Samples.Select(s => s.Name + "\t" + s.Summary).ToArray()),
        new("Camera sample",
            "mouse\tdrag to pan, right-drag to turn, wheel to zoom",
            "Z\ta zoom flight to the next block",
            "X\ta direct flight to the next block",
            "B\tback to the last saved position",
            "R\treset the camera",
            "O, G\torbit round the centre, roam over the ground"),
        DemoCommand.InputScriptNote,
    ];

    /// <summary>
    /// The match is exact and case-sensitive: "ui" is found, "UI" gives null.
    /// </summary>
    private static Entry? Find(string name) => Samples.FirstOrDefault(s => s.Name == name);

    protected override int Run(ParseResult result)
    {
        // Neither value can be null here: the argument is required, and the validator has refused
        // names outside the table.
        var sample = Find(result.GetValue(_name)!)!;
        var frames = result.GetValue(_frames);
        var screenshot = result.GetValue(_screenshot);
        var scriptPath = result.GetValue(_script);
        InputScript? script = null;
        if (scriptPath is not null)
        {
            // Read before the display is checked, so a bad script ends the command before a window
            // or a virtual display is started.
            script = ReadScript(scriptPath);
            if (script is null)
            {
                return 2;
            }
        }

        var headless = result.GetValue(_headless);
        var noMsaa = result.GetValue(_noMsaa);
        // A headless run needs no display and so is never relaunched, which is why RunUnderXvfb
        // takes no headless parameter.
        if (!headless && !XvfbRelaunch.HasDisplay())
        {
            return RunUnderXvfb(sample, frames, screenshot, noMsaa, scriptPath);
        }

        using var host = DesktopHost.Start(new DesktopHostOptions
        {
            Headless = headless,
            Title = $"Vexel3D sample: {sample.Name}",
            Multisampling = !noMsaa,
        });
        if (host is null)
        {
            return 1;
        }

        // The world must be filled and the script player installed before host.Run, which returns
        // only when the run is over.
        sample.Build(host.World, host.Pipeline);
        if (script is not null)
        {
            InputScriptPlayer.Install(host.World, host.Pipeline, script);
        }

        // Asks the host whether it draws instead of trusting the option. Clearing the path also
        // keeps the exit code at 0, as the last line checks it again.
        if (screenshot is not null && !host.DrawsPixels)
        {
            Console.Error.WriteLine("Headless: nothing is drawn, so no screenshot is written.");
            screenshot = null;
        }

        // Starts as true so that only a failure reported through ScreenshotDone turns the exit
        // code into 1.
        var screenshotOk = true;
        host.Run(new DesktopRunOptions { Frames = frames, ScreenshotPath = screenshot, ScreenshotDone = (_, ok) => screenshotOk = ok });
        return screenshot is not null && !screenshotOk ? 1 : 0;
    }

    private static int RunUnderXvfb(Entry sample, int? frames, string? screenshot, bool noMsaa, string? scriptPath)
    {
        Console.Error.WriteLine("There is no display (DISPLAY and WAYLAND_DISPLAY are not set), so the sample cannot open its window here.");
        // A process that is already relaunched does not search again; otherwise a missing display
        // under Xvfb would start one relaunch after another.
        var xvfb = XvfbRelaunch.IsRelaunched ? null : XvfbRelaunch.FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Console.Error.WriteLine(XvfbRelaunch.IsRelaunched
                ? "Even under Xvfb no display is set; giving up."
                : "Install Xvfb (bash .ci/install does) to see it in a virtual display, or add --headless for a run without drawing.");
            return 1;
        }

        // Nobody can close a window in the virtual display, so the run always gets a limit. Only
        // an absent option is replaced: --frames 0 stays 0, no option becomes 300.
        var limit = frames ?? XVFB_DEFAULT_FRAMES;
        Console.Error.WriteLine($"Running it in a virtual display (Xvfb) instead for {limit} frames.");
        var arguments = new List<string> { "--frames", limit.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (screenshot is not null)
        {
            arguments.Add("--screenshot");
            // A full path names the same file whatever working folder the relaunched process has.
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
            // The path is passed on, not the parsed script, so the relaunched process reads the
            // file again.
            arguments.Add(Path.GetFullPath(scriptPath));
        }

        // The wait limit is worked out from the frame limit, so a longer run is allowed more time.
        // The last argument repeats the command word and the sample name.
        return XvfbRelaunch.Run(xvfb, XvfbRelaunch.WaitLimit(limit, null), arguments, 1280, 720, ["sample", sample.Name]);
    }

    /// <summary>The input script named by an option (--script by default), or null after saying why it cannot be used.</summary>
    internal static InputScript? ReadScript(string? path, string option = "--script")
    {
        // The option name only words the messages, so other commands can read a script through an
        // option of their own.
        if (string.IsNullOrWhiteSpace(path))
        {
            Console.Error.WriteLine(option + " needs a file name.");
            return null;
        }

        string text;
        try
        {
            // Missing files and folders raise kinds of IOException, so they are reported here;
            // exceptions outside the filter reach the caller.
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
