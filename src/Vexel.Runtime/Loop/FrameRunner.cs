using System.Diagnostics;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.Loop;

/// <summary>
/// Runs a world frame after frame the way the app does, window or headless: until the frame limit, a quit
/// request, the window closing or <c>shouldStop</c>, paced on the real clock at the world's target frame rate.
/// A target of zero or less (the platform's default) paces at <see cref="DefaultFrameRate"/>, so a loop never
/// spins a core; a caller that counts frames rather than time (tests) turns pacing off. A screenshot, when
/// asked for, is taken of the last frame (of the first, without a frame limit).
/// </summary>
public static class FrameRunner
{
    /// <summary>Frames per second of the loop when the world asks for the platform's default (a target of 0 or less).</summary>
    public const int DefaultFrameRate = 60;

    /// <summary>Seconds between frame starts for a target frame rate; the default rate's for zero or less.</summary>
    public static double FrameInterval(int targetFrameRate) => 1.0 / (targetFrameRate > 0 ? targetFrameRate : DefaultFrameRate);

    /// <summary>Runs the loop; answers the number of frames stepped.</summary>
    /// <param name="shouldStop">Asked before every frame; the loop ends when it answers true.</param>
    /// <param name="pace">False steps frames back to back (for callers that count frames, not time).</param>
    public static long Run(World world, RenderPipeline pipeline, int? frames = null, string? screenshotPath = null, Action<string, bool>? screenshotDone = null, Func<bool>? shouldStop = null, bool pace = true)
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
            if (!pace)
            {
                continue;
            }

            next += FrameInterval(world.Time.TargetFrameRate);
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
