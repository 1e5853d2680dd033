using System.Diagnostics;
using Vexel.App.Demo;
using Vexel.App.Host;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Net;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Raylib;
using Vexel.Runtime.Raylib.Rendering;
using Vexel.Runtime.Timing;
using Vexel3D;

namespace Vexel.Bench.Rendering;

/// <summary>
/// The demo as the timing tools drive it: the embedded server, a window on a game clock of a sixtieth of a second a
/// frame, the demo host over the module, stepped to the GIS overview; <see cref="OpenBridge"/> goes on to a bridge.
/// Null from <see cref="Start"/> (after saying why on standard error) when the server or the window cannot start.
/// </summary>
public sealed class DemoWindow : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);

    private readonly LogCapture _quiet;
    private readonly DemoSession _session;
    private readonly DesktopHost _desktop;

    private DemoWindow(LogCapture quiet, DemoSession session, DesktopHost desktop, SteppingClock clock, DemoHost host, RaylibRenderBackend backend)
    {
        _quiet = quiet;
        _session = session;
        _desktop = desktop;
        Clock = clock;
        Host = host;
        Backend = backend;
    }

    public SteppingClock Clock { get; }

    public DemoHost Host { get; }

    public RaylibRenderBackend Backend { get; }

    public World World => _desktop.World;

    public static DemoWindow? Start(string title, bool multisampling = true)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vexel3d-bench-demo-" + Guid.NewGuid().ToString("N"));
        var quiet = LogCapture.Begin();
        var session = DemoSession.Start(folder);
        if (session is null)
        {
            quiet.Dispose();
            Console.Error.WriteLine("The embedded server did not start.");
            return null;
        }

        var clock = new SteppingClock(1.0 / 60.0);
        var desktop = DesktopHost.Start(new DesktopHostOptions { Title = title, Clock = clock, Multisampling = multisampling });
        if (desktop?.Ui.Inner is not RaylibRenderBackend backend)
        {
            desktop?.Dispose();
            session.Dispose();
            quiet.Dispose();
            Console.Error.WriteLine("No window could be opened; run it under a display.");
            return null;
        }

        var host = new DemoHost(session.BaseUrl, DemoData.UserJson);
        var demo = new DemoWindow(quiet, session, desktop, clock, host, backend);
        Vexel.Runtime.Net.Network.SetReachabilityOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
        desktop.World.AddSystem(FramePhase.EarlyUpdate, new HostChannelPump(host));
        HostPlayer.currentActivity = host;
        new SceneObject("Main").AddComponent<Main>();
        DemoModuleSettings.Apply(session);
        if (!demo.StepUntilSaid("7#@0"))
        {
            Console.Error.WriteLine("The GIS overview did not come up.");
            demo.Dispose();
            return null;
        }

        return demo;
    }

    /// <summary>Asks for a bridge project and steps until it is open and its view has come to rest; false when it does not open.</summary>
    public bool OpenBridge(int project)
    {
        Host.Send(APICommand.BridgeProgress, project.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!StepUntilSaid("7#@2"))
        {
            Console.Error.WriteLine("The bridge did not open.");
            return false;
        }

        // The camera flies in and the progress colouring arrives.
        World.StepFrames(240);
        return true;
    }

    /// <summary>Steps until the module has said a line to the host (bounded).</summary>
    public bool StepUntilSaid(string line)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < StartLimit && !Said())
        {
            World.Step();

            // The server answers on its own threads; a millisecond a frame keeps the game clock near theirs.
            Thread.Sleep(1);
        }

        return Said();

        bool Said() => Host.Dialogue.Any(l => l.Text == line);
    }

    /// <summary>Wall milliseconds per frame over <paramref name="frames"/> frames, after three to settle.</summary>
    public double TimeFrames(int frames)
    {
        World.StepFrames(3);
        var watch = Stopwatch.StartNew();
        World.StepFrames(frames);
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    public void Dispose()
    {
        HostPlayer.currentActivity = null;
        _desktop.Dispose();
        _session.Dispose();
        _quiet.Dispose();
    }
}
