using System.Diagnostics;
using Vexel.Runtime.Loop;

namespace Vexel.Runtime.Rendering;

/// <summary>
/// Runs a world frame after frame the way the app does, window or headless: until the frame limit, a quit
/// request or the window closing, paced on the real clock at the world's target frame rate (no pacing when it
/// is zero or less). A screenshot, when asked for, is taken of the last frame.
/// </summary>
public static class FrameRunner
{
    /// <summary>Runs the loop; answers the number of frames stepped.</summary>
    /// <param name="shouldStop">Asked before every frame; the loop ends when it answers true.</param>
    public static long Run(World world, RenderPipeline pipeline, int? frames = null, string? screenshotPath = null, Action<string, bool>? screenshotDone = null, Func<bool>? shouldStop = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(pipeline);
        var watch = Stopwatch.StartNew();
        var next = 0.0;
        long stepped = 0;
        var screenshotAsked = false;
        while (!world.QuitRequested && !pipeline.Window.ShouldClose && (frames is null || stepped < frames))
        {
            if (shouldStop?.Invoke() == true)
            {
                break;
            }

            var last = frames is not null && stepped == frames - 1;
            if (screenshotPath is not null && !screenshotAsked && (last || (frames is null && stepped == 0)))
            {
                pipeline.RequestScreenshot(screenshotPath, screenshotDone);
                screenshotAsked = true;
            }

            world.Step();
            stepped++;

            var rate = world.Time.TargetFrameRate;
            if (rate <= 0)
            {
                next = watch.Elapsed.TotalSeconds;
                continue;
            }

            next += 1.0 / rate;
            var wait = next - watch.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            else if (wait < -0.25)
            {
                // Far behind (a long frame, a breakpoint): start pacing afresh instead of racing to catch up.
                next = watch.Elapsed.TotalSeconds;
            }
        }

        return stepped;
    }
}
