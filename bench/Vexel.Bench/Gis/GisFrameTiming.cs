using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vexel.App.Demo;
using Vexel.App.Host;
using Vexel.Runtime.Input;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Net;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Raylib;
using Vexel.Runtime.Timing;
using Vexel3D;

namespace Vexel.Bench.Gis;

/// <summary>
/// Frame times of the GIS overview of the demo while the user pans across the terrain blocks: the demo's start-up
/// against the embedded server, then a drag that sweeps the camera back and forth over several blocks (so blocks
/// stream in and out) for the given number of frames, unpaced, on a game clock of a sixtieth of a second a frame. In a window (under a display, for example Xvfb)
/// every frame is drawn; with --headless nothing is drawn and the figure is the CPU time of the frame loop.
/// --no-msaa turns the window's multisampling off (software OpenGL pays most for it). Reports the median, 95th percentile and mean wall time per frame and the process CPU time per frame.
/// </summary>
public static class GisFrameTiming
{
    private const int SWEEP_FRAMES = 90;
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    public static int Run(int frames, bool headless, bool multisampling)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vexel3d-gis-frames-" + Guid.NewGuid().ToString("N"));
        using var quiet = LogCapture.Begin();
        using var session = DemoSession.Start(folder);
        if (session is null)
        {
            Console.Error.WriteLine("The embedded server did not start.");
            return 1;
        }

        // The game clock steps a sixtieth a frame, so the camera travels as far per frame as at 60 frames a second
        // however fast the frames come; the wall clock measures them.
        using var desktop = DesktopHost.Start(new DesktopHostOptions
        {
            Headless = headless,
            Title = "GIS frame timing",
            Clock = new SteppingClock(1.0 / 60.0),
            Multisampling = multisampling,
        });
        if (desktop is null)
        {
            Console.Error.WriteLine("No window could be opened; run it under a display or with --headless.");
            return 1;
        }

        var world = desktop.World;
        var host = new DemoHost(session.BaseUrl, DemoData.UserJson);
        try
        {
            Vexel.Runtime.Net.Network.SetReachabilityOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
            world.AddSystem(FramePhase.EarlyUpdate, new HostChannelPump(host));
            HostPlayer.currentActivity = host;
            new SceneObject("Main").AddComponent<Main>();
            DemoModuleSettings.Apply(session);

            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < StartLimit && !Ready())
            {
                world.Step();

                // The server answers on its own threads; a millisecond a frame keeps the game clock near theirs.
                Thread.Sleep(1);
            }

            if (!Ready())
            {
                Console.Error.WriteLine("The GIS overview did not come up.");
                return 1;
            }

            // Right of the side list, so the drag pans the terrain.
            var input = new InjectedInputSource();
            InputSystem.Get(world).Source = input;
            input.MoveTo(800, 360);
            input.Press(0);
            world.StepFrames(3);

            var cameras = (CameraManager)XFramework.Instance.GetManager((int)QEventIDCamera.InitCamera)!;
            var camera = cameras.CurrentCamera!.Transform;
            var from = camera.Position;
            var travelled = 0f;
            var times = new double[frames];
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
            {
                // Sweeps forward and back, as a user drags the map from one project to another.
                var direction = (i / SWEEP_FRAMES) % 2 == 0 ? 1f : -1f;
                input.MoveBy(new Vector2(0, direction * 12f));
                var start = watch.Elapsed.TotalMilliseconds;
                world.Step();
                times[i] = watch.Elapsed.TotalMilliseconds - start;
                travelled += Vector3.Distance(from, camera.Position);
                from = camera.Position;
            }

            var cpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
            var view = (GisView)XFramework.Instance.Views.Values.Single(v => v is GisView);
            Array.Sort(times);
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"GIS overview, {(headless ? "headless" : multisampling ? "window with 4x multisampling" : "window")}, panning {frames} frames: median {times[frames / 2]:F2} ms, p95 {times[(int)(frames * 0.95)]:F2} ms,"
                + $" mean {times.Average():F2} ms per frame; process CPU {cpuPerFrame:F2} ms per frame; the camera travelled {travelled:F0} units over {view.DynamicScene?.Placeholders.Count ?? 0} placed blocks"));
            return 0;

            bool Ready() => XFramework.Instance.Views.Values.OfType<GisView>().FirstOrDefault()?.Panel is { InfoPanels.Count: > 0 }
                && host.Dialogue.Any(l => l.Text == "7#@0");
        }
        finally
        {
            HostPlayer.currentActivity = null;
        }
    }
}
