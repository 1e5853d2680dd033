using Vexel.App.Host;
using Vexel.Runtime.Net;
using Vexel3D;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Raylib;
using Vexel.Runtime.Raylib.Rendering;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;

namespace Vexel.App.Demo;

/// <summary>
/// One demo run: the embedded server, the window (or the null backend), the module started with the demo host
/// as its host activity, and the frame loop until the frame limit or the window closes. Everything it starts
/// is stopped again before it returns: the window closed, the server stopped, the host detached.
/// </summary>
public static class DemoRun
{
    public static DemoResult Run(DemoOptions options)
    {
        using var session = DemoSession.Start(options.DataFolder);
        if (session is null)
        {
            return new DemoResult(1, null, null, 0, true);
        }

        Log.Info("Demo: supervision server at " + session.BaseUrl + " (configuration " + session.ConfigFolder + ", bundles " + session.BundlesFolder
            + "); the module's server public key setting is the contents of " + session.Keys.PublicKeyFile + ".");

        var backend = Backends.Create(options.Headless, options.Width, options.Height, "Vexel3D demo");
        if (backend is null)
        {
            session.Dispose();
            return new DemoResult(1, session.BaseUrl, null, 0, !session.IsRunning);
        }

        var host = new DemoHost(session.BaseUrl, DemoData.UserJson);
        long frames = 0;
        var screenshotOk = true;
        var drawsPixels = backend.DrawsPixels;
        using (backend)
        {
            var world = new World(new RealClock());
            try
            {
                world.Time.TargetFrameRate = 60;
                if (Network.MachineReachability == NetworkReachability.NotReachable)
                {
                    // The demo's server runs on this machine, so a laptop without a network can still show it.
                    Log.Info("No outside network: the demo server is on this machine, so the module may still reach it.");
                    Network.SetReachabilityOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
                }

                // The module's panels are canvases: the UI is drawn over the scene and takes the pointer.
                var pipeline = Vexel.Runtime.Raylib.UI.RaylibUiBackend.Install(world, DesktopRuntime.Install(world, backend));
                world.AddSystem(FramePhase.EarlyUpdate, new HostChannelPump(host));

                var screenshot = options.Screenshot;
                if (!backend.DrawsPixels && (screenshot is not null || options.ScreenshotFolder is not null))
                {
                    Log.Warning("Headless: nothing is drawn, so no screenshot is written.");
                    screenshot = null;
                }
                else if (options.ScreenshotFolder is { } folder)
                {
                    Directory.CreateDirectory(folder);
                    world.AddSystem(FramePhase.Render, new DemoScreenshots(pipeline, folder, options.ScreenshotIntervalFrames, options.Frames - 1));
                }

                var console = new SceneObject("Demo Host").AddComponent<DemoConsole>();
                console.Host = host;
                EngineObject.MarkPersistent(console.SceneObject);
                var messageBox = new SceneObject("Demo Message Box").AddComponent<DemoMessageBox>();
                messageBox.Host = host;
                EngineObject.MarkPersistent(messageBox.SceneObject);

                HostPlayer.currentActivity = host;
                new SceneObject("Main").AddComponent<Main>();
                DemoModuleSettings.Apply(session);

                using var interruption = new Interruption();
                frames = FrameRunner.Run(world, pipeline, options.Frames, screenshot, (_, ok) => screenshotOk = ok, () => interruption.Requested);
                if (interruption.Requested)
                {
                    Log.Info("Demo: interrupted; closing.");
                }
            }
            finally
            {
                HostPlayer.currentActivity = null;
                world.Dispose();
            }
        }

        session.Dispose();
        var stopped = !session.IsRunning;
        Log.Info("Demo: " + frames + " frame(s), " + host.Received + " message(s) from the module, " + host.Dialogue.Count(l => l.Direction == DemoDirection.HostToModule)
            + " sent to it; server " + (stopped ? "stopped" : "still running") + ".");
        var exit = options.Screenshot is not null && drawsPixels && !screenshotOk ? 1 : 0;
        return new DemoResult(exit, session.BaseUrl, host, frames, stopped);
    }
}
