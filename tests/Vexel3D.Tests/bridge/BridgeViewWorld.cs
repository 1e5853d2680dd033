using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;

namespace Vexel3D.Tests.Bridge;

/// <summary>The module started headless with a recorder of every event, the bridge view and a test model handed to it.</summary>
public sealed class BridgeViewWorld : IDisposable
{
    public BridgeViewWorld()
    {
        Module = new ModuleWorld(startModule: true);
        Events = new SceneObject("Recorder").AddComponent<Recorder>();
        Events.HearAll();
        View = EngineObject.FindObjectOfType<BIMBridgeView>()!;
        Manager = (BIMBridgeManager)XFramework.Instance.GetManager((int)QMgrID.BIMBridge)!;
    }

    public ModuleWorld Module { get; }

    public Recorder Events { get; }

    public BIMBridgeView View { get; }

    public BIMBridgeManager Manager { get; }

    public LogCapture Log => Module.Log;

    public Dictionary<string, Material> Materials { get; } = new();

    public SceneObject? Model { get; private set; }

    public IReadOnlyList<string> Errors => Log.Messages(LogLevel.Error);

    /// <summary>Opens the view (its own model load has no asset to load) and hands it the test model as loaded.</summary>
    public SceneObject Open()
    {
        Events.SendEvent(QEventID.OpenBIMBridgeView, new BIMBridgeConfig { minimapData = new UI_MinimapData() });
        Model = TestBridgeTree.Build(Materials);
        View.OnLoaded(Model);
        Log.Clear();
        Events.Received.Clear();
        return Model;
    }

    public Transform Node(string path) => Model!.Transform.Find("Model/Bridges/" + path)!;

    public void Send(QEventID id, object? body = null) => Events.SendEvent(id, body);

    public IEnumerable<object?> Bodies(QEventIDCamera id) => Events.Received.Where(r => r.Id == (int)id).Select(r => r.Body);

    public IEnumerable<object?> Bodies(QEventID id) => Events.Received.Where(r => r.Id == (int)id).Select(r => r.Body);

    public void Dispose() => Module.Dispose();
}
