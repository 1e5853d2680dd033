/*
 * Gives a test its own world, clock and log capture, and in Dispose also puts back the static
 * host, startup services and log level, which would otherwise outlive the world.
 */
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;

namespace Vexel3D.Tests;

/// <summary>A world on a stepping clock with the log captured; optionally the module started with a recording host.</summary>
public sealed class ModuleWorld : IDisposable
{
    public ModuleWorld(bool startModule = false, double step = 1.0 / 60.0)
    {
        Clock = new SteppingClock(step);
        World = new World(Clock);
        Log = LogCapture.Begin();
        if (startModule)
        {
            // The host is set before Main is added, so calls made while the module starts are
            // recorded too.
            HostPlayer.currentActivity = Host;
            new SceneObject("Main").AddComponent<Main>();
        }
    }

    public SteppingClock Clock { get; }

    public World World { get; }

    public LogCapture Log { get; }

    public RecordingHost Host { get; } = new();

    public XFramework Framework => XFramework.Instance;

    public APIManager Bridge => (APIManager)Framework.GetManager((int)QMgrID.API)!;

    public void Dispose()
    {
        // The world goes before the log capture, so messages logged during its teardown are still
        // caught.
        World.Dispose();
        Log.Dispose();
        HostPlayer.currentActivity = null;
        StartupServices.Reset();
        QLog.Level = QLogLevel.Normal;
    }
}
