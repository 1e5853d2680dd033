using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Time;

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
        World.Dispose();
        Log.Dispose();
        HostPlayer.currentActivity = null;
        StartupServices.Reset();
        QLog.Level = QLogLevel.Normal;
    }
}

/// <summary>A host activity that keeps every call.</summary>
public sealed class RecordingHost : IHostActivity
{
    public List<string> Messages { get; } = new();

    public List<string> Methods { get; } = new();

    public void Call(string methodName, string argument)
    {
        Methods.Add(methodName);
        Messages.Add(argument);
    }
}

/// <summary>A manager outside the registry with an ID of its own, for messaging tests.</summary>
public class ProbeManager : QMgrBehaviour
{
    public const int ID = 90000;

    public override int ManagerId => ID;
}

/// <summary>A behaviour that records the messages of the IDs it is told to hear.</summary>
public sealed class Recorder : ProbeManager
{
    public List<(int Id, object? Body)> Received { get; } = new();

    public void Hear(QEventID id) => RegisterEvent(id, OnHeard);

    public void Hear(QEventIDCamera id) => RegisterEvent(id, OnHeard);

    /// <summary>Hears every event except the two the bridge itself handles.</summary>
    public void HearAll()
    {
        foreach (var id in Enum.GetValues<QEventID>())
        {
            if (id is not QEventID.SendCommand and not QEventID.ExecuteCommand)
            {
                Hear(id);
            }
        }

        foreach (var id in Enum.GetValues<QEventIDCamera>())
        {
            Hear(id);
        }
    }

    public IEnumerable<int> Ids => Received.Select(r => r.Id);

    private void OnHeard(int key, QMsg msg) => Received.Add((key, msg.Body));
}
