using System.Globalization;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Rendering;

namespace Vexel.App.Demo;

/// <summary>
/// Saves a screenshot every few seconds of real time into a folder, so a run on a machine without a display
/// can still be seen: on a slow machine fewer frames pass between two shots, not more seconds. The frame a run's
/// own final screenshot is taken of is left to that one.
/// </summary>
public sealed class DemoScreenshots : IFrameSystem
{
    private readonly RenderPipeline _pipeline;
    private readonly string _folder;
    private readonly double _intervalSeconds;
    private readonly long? _lastFrame;
    private double _nextShot;

    /// <param name="intervalSeconds">Real seconds between two shots; the first is taken after one interval.</param>
    /// <param name="lastFrame">The frame the run ends with, when it is limited; no periodic shot is taken of it.</param>
    public DemoScreenshots(RenderPipeline pipeline, string folder, double intervalSeconds, long? lastFrame)
    {
        _pipeline = pipeline;
        _folder = folder;
        _intervalSeconds = Math.Max(0.1, intervalSeconds);
        _lastFrame = lastFrame;
        _nextShot = _intervalSeconds;
    }

    /// <summary>Screenshots written so far.</summary>
    public int Written { get; private set; }

    public void Run(World world)
    {
        var frame = world.Time.FrameCount;
        var now = world.Time.RealtimeSinceStartup;
        if (now < _nextShot)
        {
            return;
        }

        // One shot per crossing, however long the frame was that crossed one or more intervals.
        _nextShot = (Math.Floor(now / _intervalSeconds) + 1) * _intervalSeconds;
        if (frame == _lastFrame || world.QuitRequested)
        {
            return;
        }

        var path = Path.Combine(_folder, "demo-" + frame.ToString("D6", CultureInfo.InvariantCulture) + ".png");
        _pipeline.RequestScreenshot(path, (file, ok) =>
        {
            if (ok)
            {
                Written++;
                Log.Info("Demo screenshot: " + file);
            }
        });
    }
}
