using System.Globalization;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Rendering;

namespace Vexel.App.Demo;

/// <summary>
/// Saves a screenshot every few seconds into a folder, so a run on a machine without a display can still be
/// seen. The frame a run's own final screenshot is taken of is left to that one.
/// </summary>
public sealed class DemoScreenshots : IFrameSystem
{
    private readonly RenderPipeline _pipeline;
    private readonly string _folder;
    private readonly int _intervalFrames;
    private readonly long? _lastFrame;

    /// <param name="lastFrame">The frame the run ends with, when it is limited; no periodic shot is taken of it.</param>
    public DemoScreenshots(RenderPipeline pipeline, string folder, int intervalFrames, long? lastFrame)
    {
        _pipeline = pipeline;
        _folder = folder;
        _intervalFrames = Math.Max(1, intervalFrames);
        _lastFrame = lastFrame;
    }

    /// <summary>Screenshots written so far.</summary>
    public int Written { get; private set; }

    public void Run(World world)
    {
        var frame = world.Time.FrameCount;
        if (frame == 0 || frame % _intervalFrames != 0 || frame == _lastFrame)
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
