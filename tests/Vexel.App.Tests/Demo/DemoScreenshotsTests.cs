/*
 * Steps a world with a null window and render backend past several screenshot intervals and reads
 * from the log which frames asked for a picture.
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
    public void A_screenshot_is_asked_for_every_interval_but_not_of_the_first_frame_nor_of_the_run_s_last()
    {
        using var log = LogCapture.Begin();
        using var world = new World(new SteppingClock());
        var window = new NullWindow();
        window.Open(320, 200, "test");
        var pipeline = RenderPipeline.Install(world, new NullRenderBackend(window));
        var folder = Path.Combine(Path.GetTempPath(), "shots");
        world.AddSystem(FramePhase.Render, new DemoScreenshots(pipeline, folder, intervalFrames: 5, lastFrame: 15));

        // Sixteen steps run frames 0 to 15. The multiples of 5 are 0, 5, 10 and 15; the first and
        // last are excluded, leaving 5 and 10.
        world.StepFrames(16);

        // The null backend delivers no picture, so each request shows up as one warning that names
        // its target file.
        var asked = log.Messages(LogLevel.Warning).Where(m => m.StartsWith("No screenshot", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, asked.Count);
        Assert.Contains(Path.Combine(folder, "demo-000005.png"), asked[0]);
        Assert.Contains(Path.Combine(folder, "demo-000010.png"), asked[1]);
    }
}
