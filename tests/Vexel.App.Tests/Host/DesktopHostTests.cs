/*
 * Starts a headless DesktopHost on a stepping clock and checks what happens to the world it owns.
 * One test runs two frames and follows a canvas from the UI draw list to the host's backend; the
 * other disposes the host and looks at its objects, the current world and a later run. Scene
 * objects are created without naming a world, so the host has to be started before them.
 */
using System.Numerics;
using Vexel.App.Host;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Raylib;
using Vexel.Runtime.Timing;
using Vexel.Runtime.UI;
using Vexel3D;

namespace Vexel.App.Tests.Host;

public sealed class DesktopHostTests
{
    [Fact]
    public void A_canvas_added_to_a_host_world_is_drawn_by_the_hosts_UI_backend()
    {
        using var log = LogCapture.Begin();
        using var host = DesktopHost.Start(new DesktopHostOptions { Headless = true, Clock = new SteppingClock() })!;
        // The reader is never started, so the pump runs in the frames without a line to deliver.
        using var reader = new HostLineReader(new StringReader(string.Empty));
        host.World.AddSystem(FramePhase.EarlyUpdate, new HostChannelPump(reader));
        new SceneObject("Main").AddComponent<Main>();
        var canvas = UiControls.CreateCanvas("Canvas", RenderMode.ScreenSpaceOverlay, new Vector2(1280, 720), 0.5f);
        UiControls.CreateImage("Panel", canvas.RectTransform, Vector2.Zero, new Vector2(200, 100), UiColor.White);

        Assert.Equal(2, host.Run(new DesktopRunOptions { Frames = 2, Pace = false }));

        Assert.Same(host.Ui, host.Pipeline.Backend);
        Assert.Equal(1, host.Ui.LastFrameScreenBatches);
        var batch = Assert.Single(UiSystem.ForWorld(host.World).DrawList.ScreenSpace);
        Assert.Same(canvas, batch.Canvas);
        Assert.NotEmpty(batch.Commands);
    }

    [Fact]
    public void Disposing_the_host_ends_its_world_and_leaves_no_world_current()
    {
        var host = DesktopHost.Start(new DesktopHostOptions { Headless = true, Clock = new SteppingClock() })!;
        var destroyed = false;
        new SceneObject("Probe").AddComponent<OnDestroyProbe>().Destroyed = () => destroyed = true;

        host.Dispose();
        // A second Dispose has to pass without throwing.
        host.Dispose();

        Assert.True(destroyed);
        Assert.Null(World.Current);
        Assert.Throws<ObjectDisposedException>(() => host.Run(new DesktopRunOptions { Frames = 1 }));
    }

    /// <summary>
    /// Reports its OnDestroy through a callback, which shows that disposing the host tears down
    /// live objects.
    /// </summary>
    private sealed class OnDestroyProbe : Behaviour
    {
        public Action? Destroyed;

        protected override void OnDestroy() => Destroyed?.Invoke();
    }
}
