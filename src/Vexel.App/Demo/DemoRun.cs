using Vexel.App.Host;
using Vexel.Runtime.Net;
using Vexel3D;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Raylib;
using Vexel.Runtime.UI;

namespace Vexel.App.Demo;

/// <summary>
/// One demo run: the embedded server, the desktop host (window or headless), the module started with the demo
/// host as its host activity, and the frame loop until the frame limit or the window closes. The server starts on
/// pool threads while the window opens (<see cref="DemoSessionStart"/>, polled by <see cref="DemoStartup"/>), so the
/// first frame waits for neither. Everything it starts is stopped again before it returns: the world ended (and the
/// host detached with it), the window closed, the server stopped.
/// </summary>
public static class DemoRun
{
    public static DemoResult Run(DemoOptions options)
    {
        // The embedded server starts in the background while the window opens and the first frames are drawn: the
        // module starts once the content and keys are in place, and the host's SettingServer waits for the server.
        using var starting = options.ServerUrl is { } outside
            ? DemoSessionStart.Done(DemoSession.Outside(options.DataFolder, outside, options.ServerKeyFile ?? string.Empty))
            : DemoSessionStart.Begin(options.DataFolder);
        if (starting.Failed)
        {
            return new DemoResult(1, null, null, 0, true);
        }

        // The UI font (a large file, read and parsed once) is found and read meanwhile too, not in the first frame,
        // and the machine's network interfaces are looked at (the answer is kept for a while) for the check below.
        _ = Task.Run(() => UiFont.Default);
        _ = Task.Run(() => Network.MachineReachability);
        var host = new DemoHost(starting.Session?.BaseUrl, DemoData.UserJson);
        long frames = 0;
        var screenshotOk = true;
        var drawsPixels = false;
        DemoStartup? startup = null;
        using (var desktop = DesktopHost.Start(new DesktopHostOptions
        {
            Headless = options.Headless,
            Width = options.Width,
            Height = options.Height,
            Title = "Vexel3D demo",
            Multisampling = options.Multisampling,
        }))
        {
            if (desktop is null)
            {
                starting.Dispose();
                return new DemoResult(1, starting.Session?.BaseUrl, null, 0, starting.Session?.IsRunning != true);
            }

            drawsPixels = desktop.DrawsPixels;
            var world = desktop.World;
            if ((options.ServerUrl is null || starting.Session?.IsOnThisMachine == true) && Network.MachineReachability == NetworkReachability.NotReachable)
            {
                // The server runs on this machine, so a laptop without a network can still show it.
                Log.Info("No outside network: the demo server is on this machine, so the module may still reach it.");
                Network.SetReachabilityOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
            }

            var screenshot = options.Screenshot;
            if (!drawsPixels && (screenshot is not null || options.ScreenshotFolder is not null))
            {
                Log.Warning("Headless: nothing is drawn, so no screenshot is written.");
                screenshot = null;
            }
            else if (options.ScreenshotFolder is { } folder)
            {
                Directory.CreateDirectory(folder);
                world.AddSystem(FramePhase.Render, new DemoScreenshots(desktop.Pipeline, folder, options.ScreenshotIntervalSeconds, options.Frames - 1));
            }

            if (options.Seconds is { } seconds)
            {
                // The deadline takes the run's own shot of its last frame, which only it knows; a frame limit
                // reached first still takes it through the runner.
                world.AddSystem(FramePhase.EarlyUpdate, new DemoDeadline(desktop.Pipeline, seconds, screenshot, (_, ok) => screenshotOk = ok));
                if (options.Frames is null)
                {
                    screenshot = null;
                }
            }

            var console = new SceneObject("Demo Host").AddComponent<DemoConsole>();
            console.Host = host;
            EngineObject.MarkPersistent(console.SceneObject);
            var bridgeKeys = new SceneObject("Demo Bridge Keys").AddComponent<DemoBridgeKeys>();
            bridgeKeys.Host = host;
            console.BridgeKeys = bridgeKeys;
            EngineObject.MarkPersistent(bridgeKeys.SceneObject);
            var messageBox = new SceneObject("Demo Message Box").AddComponent<DemoMessageBox>();
            messageBox.Host = host;
            EngineObject.MarkPersistent(messageBox.SceneObject);

            // A script player hooked in here runs before the pump, so what it sends in a frame is delivered in that frame.
            options.Configure?.Invoke(desktop, host);
            if (options.Input is { } input)
            {
                // Kept through the module's scene changes, as the host's own objects are.
                EngineObject.MarkPersistent(Samples.InputScriptPlayer.Install(world, desktop.Pipeline, input).SceneObject);
            }

            world.AddSystem(FramePhase.EarlyUpdate, new DemoResizeWatcher(host));
            var firstFrame = new DemoFirstFrame();
            startup = new DemoStartup(starting, host, firstFrame);
            world.AddSystem(FramePhase.EarlyUpdate, startup);
            world.AddSystem(FramePhase.EarlyUpdate, new HostChannelPump(host));
            world.AddSystem(FramePhase.AfterRender, firstFrame);

            using var interruption = new Interruption();
            frames = desktop.Run(new DesktopRunOptions
            {
                Frames = options.Frames,
                ScreenshotPath = screenshot,
                ScreenshotDone = (_, ok) => screenshotOk = ok,
                ShouldStop = () => interruption.Requested,
            });
            if (interruption.Requested)
            {
                Log.Info("Demo: interrupted; closing.");
            }
        }

        starting.Dispose();
        var session = starting.Session;
        var stopped = session?.IsRunning != true;
        Log.Info("Demo: " + frames + " frame(s), " + host.Received + " message(s) from the module, " + host.Dialogue.Count(l => l.Direction == DemoDirection.HostToModule)
            + " sent to it; server " + (stopped ? "stopped" : "still running") + ".");
        var exit = startup?.Failed == true || (options.Screenshot is not null && drawsPixels && !screenshotOk) ? 1 : 0;
        return new DemoResult(exit, session?.BaseUrl, host, frames, stopped);
    }
}
