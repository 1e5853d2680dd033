/*
 * Runs the frame loop without a real display and checks when it stops, how fast it paces and what
 * it reports. Each test gets its own world, a NullWindow and a pipeline over a NullRenderBackend,
 * and drives them through FrameRunner.Run. Pacing is switched off for those runs, and the frame
 * interval is checked by itself as a plain calculation. The CloseAt behaviour ends a run from
 * inside a frame.
 */
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Loop;

public sealed class FrameRunnerTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, so it is the current world when the tests make
    /// scene objects without naming one.
    /// </summary>
    private readonly World _world = new(new SteppingClock());
    private readonly NullWindow _window = new();
    private readonly NullRenderBackend _backend;
    private readonly RenderPipeline _pipeline;

    /// <summary>
    /// The order matters: the backend needs the window, and the window has its size before the
    /// pipeline is installed into the world.
    /// </summary>
    public FrameRunnerTests()
    {
        _backend = new NullRenderBackend(_window);
        _window.Open(640, 480, "test");
        _pipeline = RenderPipeline.Install(_world, _backend);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void It_runs_the_frames_asked_for_and_presents_each_one()
    {
        Assert.Equal(12, FrameRunner.Run(_world, _pipeline, frames: 12, pace: false));

        Assert.Equal(12, _backend.FramesPresented);
    }

    [Fact]
    public void It_stops_after_the_frame_in_which_the_window_is_closed_or_quit_is_requested()
    {
        var closer = new SceneObject("Closer").AddComponent<CloseAt>();
        closer.Window = _window;
        closer.Frame = 4;

        // Frames count from 0 and the closing frame is still completed, so closing in frame 4
        // gives five frames: 0 to 4.
        Assert.Equal(5, FrameRunner.Run(_world, _pipeline, frames: 100, pace: false));

        // The window must be reopened and the closer disarmed with -1, or the second run would end
        // for the first reason instead of the quit request.
        _window.ShouldClose = false;
        closer.Frame = -1;
        // Between runs the count still stands at the last frame run, so adding 3 picks the third
        // frame of the next run.
        closer.QuitAt = _world.Time.FrameCount + 3;
        Assert.Equal(3, FrameRunner.Run(_world, _pipeline, frames: 100, pace: false));
    }

    /// <summary>
    /// Intervals are in seconds. Zero and negative targets fall back to the default rate, which
    /// also avoids a division by zero.
    /// </summary>
    [Theory]
    [InlineData(60, 1.0 / 60)]
    [InlineData(30, 1.0 / 30)]
    [InlineData(0, 1.0 / FrameRunner.DefaultFrameRate)]
    [InlineData(-1, 1.0 / FrameRunner.DefaultFrameRate)]
    public void A_target_of_zero_or_less_paces_at_the_default_rate_instead_of_spinning(int target, double interval)
    {
        Assert.Equal(interval, FrameRunner.FrameInterval(target), 12);
    }

    [Fact]
    public void A_headless_screenshot_is_answered_as_not_written()
    {
        var answers = new List<bool>();

        // Two frames are run but one answer is expected: the request is answered once, with false,
        // since there is no picture to write.
        FrameRunner.Run(_world, _pipeline, frames: 2, screenshotPath: "never.png", screenshotDone: (_, ok) => answers.Add(ok), pace: false);

        Assert.Equal([false], answers);
        Assert.False(File.Exists("never.png"));
    }

    [Fact]
    public void The_screen_follows_the_installed_window()
    {
        Assert.Equal((640, 480), Vexel.Runtime.Platform.Screen.Size);

        // The new size is read once from the window and once from Screen, showing that the call
        // goes through to the window and that Screen reflects it.
        Vexel.Runtime.Platform.Screen.SetResolution(300, 200, false);

        Assert.Equal(300, _window.Width);
        Assert.Equal(200, Vexel.Runtime.Platform.Screen.Height);
    }

    /// <summary>
    /// Closes the window or requests a quit when the frame count reaches a chosen number. The
    /// default of -1 matches no frame, so each trigger stays off until set.
    /// </summary>
    private sealed class CloseAt : Behaviour
    {
        public NullWindow? Window;
        public long Frame = -1;
        public long QuitAt = -1;

        protected override void Update()
        {
            var frame = Vexel.Runtime.Timing.Time.FrameCount;
            if (frame == Frame)
            {
                Window!.ShouldClose = true;
            }

            if (frame == QuitAt)
            {
                Vexel.Runtime.Loop.World.Current!.RequestQuit();
            }
        }
    }
}
