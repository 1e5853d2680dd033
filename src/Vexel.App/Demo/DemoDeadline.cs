using System.Globalization;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Rendering;

namespace Vexel.App.Demo;

/// <summary>
/// Ends a run by time rather than by frames: the first frame that starts at or after the given number of real
/// seconds is the last one, and it is the one the run's screenshot is taken of. A run that must show a minute
/// of the demo then shows a minute on a fast machine and on a slow one alike, however few frames the slow one
/// manages. Runs at <see cref="FramePhase.EarlyUpdate"/>, so the shot is asked for before that frame is drawn.
/// </summary>
public sealed class DemoDeadline : IFrameSystem
{
    private readonly RenderPipeline _pipeline;
    private readonly double _seconds;
    private readonly string? _screenshot;
    private readonly Action<string, bool>? _screenshotDone;

    /// <param name="seconds">Real seconds from the world's start after which the run ends.</param>
    /// <param name="screenshot">A PNG of the last frame, or null.</param>
    public DemoDeadline(RenderPipeline pipeline, double seconds, string? screenshot, Action<string, bool>? screenshotDone)
    {
        _pipeline = pipeline;
        _seconds = seconds;
        _screenshot = screenshot;
        _screenshotDone = screenshotDone;
    }

    /// <summary>Whether the time is up (the current frame is the last).</summary>
    public bool Reached { get; private set; }

    public void Run(World world)
    {
        if (Reached || world.Time.RealtimeSinceStartup < _seconds)
        {
            return;
        }

        Reached = true;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Demo: {_seconds:0.#} s are up after {world.Time.FrameCount + 1} frame(s); closing."));
        if (_screenshot is not null)
        {
            _pipeline.RequestScreenshot(_screenshot, _screenshotDone);
        }

        world.RequestQuit();
    }
}
