using System.Diagnostics;
using Vexel.App.Demo;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Net;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Raylib;
using Vexel.Runtime.Raylib.Rendering;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;
using Vexel3D;

namespace Vexel.App.Tests.Demo;

/// <summary>
/// The module started headless against the demo's embedded server with freshly built bundles, on a stepping clock,
/// with the log captured and a host activity of the test's choosing. Servers answer on their own threads, so
/// <see cref="PumpUntil"/> steps frames with a millisecond of real time between them, bounded by a frame and a
/// real-time limit. Dispose stops everything and removes the data folder.
/// </summary>
public sealed class DemoSessionWorld : IDisposable
{
    private const int MAX_FRAMES = 30_000;

    private readonly string _folder;
    private readonly TimeSpan _realLimit;

    /// <param name="name">Names the data folder and the window.</param>
    /// <param name="host">Makes the host activity the module talks to, given the world and the started server
    /// (a host that answers by itself adds its pump to the world here).</param>
    /// <param name="step">Seconds of the stepping clock per frame.</param>
    /// <param name="realLimitSeconds">How long <see cref="PumpUntil"/> waits at most.</param>
    public DemoSessionWorld(string name, Func<World, DemoSession, IHostActivity> host, double step = 1.0 / 60.0, double realLimitSeconds = 60)
    {
        _folder = Path.Combine(Path.GetTempPath(), "vexel3d-" + name + "-e2e-" + Guid.NewGuid().ToString("N"));
        _realLimit = TimeSpan.FromSeconds(realLimitSeconds);
        Log = LogCapture.Begin();
        Session = DemoSession.Start(_folder) ?? throw new InvalidOperationException("The embedded server did not start.");
        Backend = Backends.Create(headless: true, 1280, 720, name + " test")!;
        World = new World(new SteppingClock(step));
        DesktopRuntime.Install(World, Backend);

        // A device cache of this run's own: bundles another run cached under the user's data folder must not answer
        // for the server here (a bundle a test removes from the server would still load from there).
        BundleSystem.Of(World).Cache = new BundleCache(Path.Combine(_folder, "device-cache"));
        Network.SetReachabilityOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
        Host = host(World, Session);
        HostPlayer.currentActivity = Host;
        new SceneObject("Main").AddComponent<Main>();
        DemoModuleSettings.Apply(Session);
    }

    public LogCapture Log { get; }

    /// <summary>The host activity the module talks to.</summary>
    public IHostActivity Host { get; }

    public DemoSession Session { get; }

    public IRenderBackend Backend { get; }

    public World World { get; }

    /// <summary>The host bridge of the module.</summary>
    public APIManager Bridge => (APIManager)XFramework.Instance.GetManager((int)QMgrID.API)!;

    /// <summary>Steps frames until the condition holds; fails the test naming <paramref name="what"/> when a limit comes first.</summary>
    public void PumpUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < MAX_FRAMES && clock.Elapsed < _realLimit && !condition(); frame++)
        {
            World.Step();
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }

        Assert.True(condition(), "Timed out waiting for " + what + ". Last log lines:\n" + string.Join("\n", Log.Messages().TakeLast(20)));
    }

    public void Dispose()
    {
        HostPlayer.currentActivity = null;
        World.Dispose();
        Backend.Dispose();
        Session.Dispose();
        Log.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
