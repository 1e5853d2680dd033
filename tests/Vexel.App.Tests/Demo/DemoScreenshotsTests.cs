/*
 * Checks at which frames demo screenshots are asked for and when a run limited by seconds ends.
 * Each test builds a world on a stepping clock, installs a render pipeline over a null backend,
 * adds the system under test and steps frames, so the outcome does not depend on the speed of the
 * machine. A screenshot request is recognised by a captured warning that starts with "No
 * screenshot", so the log capture has to begin before the frames run.
 */
using Vexel.App.Demo;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;

namespace Vexel.App.Tests.Demo;

public sealed class DemoScreenshotsTests
{
    [Fact]
    public void A_screenshot_is_asked_for_every_interval_of_time_but_not_of_the_first_frame_nor_of_the_run_s_last()
    {
        using var log = LogCapture.Begin();
        using var world = new World(new SteppingClock(step: 0.25));
        var window = new NullWindow();
        window.Open(320, 200, "test");
        var pipeline = RenderPipeline.Install(world, new NullRenderBackend(window));
        var folder = Path.Combine(Path.GetTempPath(), "shots");
        // Both 0.25 and 1.25 are exact in binary, so the frame ends meet the intervals exactly; a
        // step such as 0.1 could round to just below one and move a shot to the next frame.
        world.AddSystem(FramePhase.Render, new DemoScreenshots(pipeline, folder, intervalSeconds: 1.25, lastFrame: 14));

        // Frame n ends at (n + 1) / 4 s, so frames 4, 9 and 14 reach the intervals; 14 is the run's last.
        world.StepFrames(15);

        var asked = log.Messages(LogLevel.Warning).Where(m => m.StartsWith("No screenshot", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, asked.Count);
        Assert.Contains(Path.Combine(folder, "demo-000004.png"), asked[0]);
        Assert.Contains(Path.Combine(folder, "demo-000009.png"), asked[1]);
    }

    [Fact]
    public void On_a_slow_machine_the_shots_keep_to_time_and_a_long_frame_takes_one_shot_not_several()
    {
        using var log = LogCapture.Begin();
        var clock = new SteppingClock(step: 0.5);
        using var world = new World(clock);
        var window = new NullWindow();
        window.Open(320, 200, "test");
        var pipeline = RenderPipeline.Install(world, new NullRenderBackend(window));
        world.AddSystem(FramePhase.Render, new DemoScreenshots(pipeline, Path.GetTempPath(), intervalSeconds: 5, lastFrame: null));

        // Two frames a second: a shot every ten frames, then one frame that stalls for twelve seconds.
        world.StepFrames(21);
        clock.Skip(12);
        // The clock stands at 10.5 s before the stall, so this one frame passes both 15 s and 20
        // s. The total of three below shows that it adds one request, not two.
        world.StepFrames(1);

        var asked = log.Messages(LogLevel.Warning).Where(m => m.StartsWith("No screenshot", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, asked.Count);
        Assert.Contains("demo-000009.png", asked[0]);
        Assert.Contains("demo-000019.png", asked[1]);
    }

    [Fact]
    public void A_run_by_time_ends_with_the_frame_that_reaches_its_seconds_whatever_the_frame_rate()
    {
        foreach (var step in new[] { 1 / 60.0, 0.4 })
        {
            var clock = new SteppingClock(step);
            using var world = new World(clock);
            var window = new NullWindow();
            window.Open(320, 200, "test");
            var pipeline = RenderPipeline.Install(world, new NullRenderBackend(window));
            var deadline = new DemoDeadline(pipeline, seconds: 3, screenshot: null, screenshotDone: null);
            world.AddSystem(FramePhase.EarlyUpdate, deadline);

            // The cap of 100,000 frames ends the run even if the deadline does not fire, so a
            // failure shows in the assertions instead of as a hang.
            var frames = FrameRunner.Run(world, pipeline, frames: 100_000, pace: false);

            Assert.True(deadline.Reached);
            Assert.InRange(world.Time.RealtimeSinceStartup, 3, 3 + step);
            // For a step of 0.4, 3 / 0.4 is 7.5, so 7 to 9 frames are accepted.
            Assert.InRange(frames, (long)Math.Floor(3 / step), (long)Math.Ceiling(3 / step) + 1);
        }
    }
}
