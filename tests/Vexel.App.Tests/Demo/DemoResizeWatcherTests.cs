/*
 * Checks that DemoResizeWatcher queues one resize command on the host after the window size
 * settles, and none for the size it opened with.
 */
using Vexel.App.Demo;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Timing;

namespace Vexel.App.Tests.Demo;

public sealed class DemoResizeWatcherTests
{
    [Fact]
    public void A_resize_is_sent_once_the_size_holds_still_and_never_for_the_opening_size()
    {
        // A step is 0.05 seconds, so ten frames make half a second, long enough for a size to
        // count as settled; the single frames of the drag are not.
        using var world = new World(new SteppingClock(step: 0.05));
        var host = new DemoHost("http://127.0.0.1:9/VNTP", DemoData.UserJson);
        var size = (Width: 1280, Height: 720);
        // The watcher asks for the size through this delegate, so assigning to the local variable
        // resizes the window.
        var watcher = new DemoResizeWatcher(host, () => size);
        world.AddSystem(FramePhase.EarlyUpdate, watcher);

        world.StepFrames(10);
        Assert.Equal(0, host.Pending);

        // A drag across several sizes, one a frame, then a pause.
        foreach (var width in new[] { 1300, 1400, 1500, 1600 })
        {
            size = (width, 900);
            world.StepFrames(1);
        }

        Assert.Equal(0, host.Pending);
        world.StepFrames(10);
        Assert.True(host.TryTake(out var sent));
        // Only the final size is sent; the widths 1300, 1400 and 1500 leave no command behind.
        Assert.Equal("10100#@1600#@900", sent);
        Assert.Equal(0, host.Pending);

        // Back to the opening size is a change like any other.
        size = (1280, 720);
        world.StepFrames(10);
        Assert.True(host.TryTake(out sent));
        Assert.Equal("10100#@1280#@720", sent);
        Assert.Equal(2, watcher.Sent);
    }
}
