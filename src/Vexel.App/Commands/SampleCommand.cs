using Vexel.App.Samples;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Raylib;
using Vexel.Runtime.Raylib.Rendering;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;

namespace Vexel.App.Commands;

/// <summary>
/// Shows one of the runtime's sample screens, in a window or headless, for a number of frames or until the
/// window closes, optionally saving a screenshot of the last frame.
/// </summary>
public sealed class SampleCommand : ICommand
{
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

    public string Usage => $"sample <{string.Join('|', Samples.Select(s => s.Name))}> [--frames N] [--screenshot FILE] [--script FILE] [--headless]";

    public string Summary => "Shows a sample screen of the runtime.";

    public int Run(CommandArguments arguments)
    {
        var name = arguments.Positional.Count > 0 ? arguments.Positional[0] : null;
        var sample = Samples.FirstOrDefault(s => s.Name == name);
        if (sample is null)
        {
            Console.Error.WriteLine(name is null ? "Name a sample." : $"Unknown sample \"{name}\".");
            foreach (var entry in Samples)
            {
                Console.Error.WriteLine($"  {entry.Name,-12} {entry.Summary}");
            }

            return 2;
        }

        var frames = arguments.GetInt("frames", null);
        if ((arguments.Has("frames") && frames is null) || frames < 0)
        {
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
        var backend = Backends.Create(headless, 1280, 720, $"Vexel3D sample: {sample.Name}");
        if (backend is null)
        {
            return 1;
        }

        using (backend)
        using (var world = new World(new RealClock()))
        {
            world.Time.TargetFrameRate = 60;
            var pipeline = DesktopRuntime.Install(world, backend);
            sample.Build(world, pipeline);
            if (script is not null)
            {
                InputScriptPlayer.Install(world, pipeline, script);
            }

            var screenshotOk = true;
            if (screenshot is not null && !backend.DrawsPixels)
            {
                Console.Error.WriteLine("Headless: nothing is drawn, so no screenshot is written.");
                screenshot = null;
            }

            FrameRunner.Run(world, pipeline, frames, screenshot, (_, ok) => screenshotOk = ok);
            if (screenshot is not null && !screenshotOk)
            {
                return 1;
            }
        }

        return 0;
    }

    /// <summary>The input script of --script, or null after saying why it cannot be used.</summary>
    private static InputScript? ReadScript(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Console.Error.WriteLine("--script needs a file name.");
            return null;
        }

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--script: cannot read {path}: {ex.Message}");
            return null;
        }

        var script = InputScript.Parse(text, out var error);
        if (script is null)
        {
            Console.Error.WriteLine($"--script {path}: {error}");
        }

        return script;
    }
}
