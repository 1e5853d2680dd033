using System.Diagnostics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Net;
using Vexel.Runtime.Objects;
using Vexel3D.Network;

namespace Vexel3D.Tests.Host;

/// <summary>
/// The module started on a stepping clock with a recording host, a recorder of every event, loopback servers counted
/// as reachable and no RSA keys from the machine. Servers answer on their own threads, so <see cref="PumpUntil"/>
/// steps frames with a millisecond of real time between them, bounded by a frame and a real-time limit.
/// </summary>
public sealed class StartupTestWorld : IDisposable
{
    public const int MAX_FRAMES = 20_000;
    private static readonly TimeSpan RealLimit = TimeSpan.FromSeconds(20);

    public StartupTestWorld(SystemKeySettings? keys = null, double step = 1.0 / 60.0)
    {
        XHttpRequestWithHeader.ResetSettings();
        Module = new ModuleWorld(startModule: true, step);
        Vexel.Runtime.Net.Network.SetReachabilityOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
        System.KeySettings = keys ?? new SystemKeySettings(null, null, "test", "test");
        Events = new SceneObject("Recorder").AddComponent<Recorder>();
        Events.HearAll();
        EngineObject.MarkPersistent(Events.SceneObject);
    }

    public ModuleWorld Module { get; }

    public Recorder Events { get; }

    public LogCapture Log => Module.Log;

    public RecordingHost Host => Module.Host;

    public APIManager Bridge => Module.Bridge;

    public SystemManager System => SystemManager.Instance!;

    public RequestManager Requests => RequestManager.Instance!;

    public XHttpManager Http => XHttpManager.Instance!;

    public IReadOnlyList<string> Errors => Log.Messages(LogLevel.Error);

    /// <summary>The host messages after the announcement the bridge makes while it is created.</summary>
    public IReadOnlyList<string> HostMessagesAfterStart => Host.Messages.Skip(1).ToArray();

    public IEnumerable<int> EventIds => Events.Ids;

    /// <summary>Steps frames until the condition holds; false when a limit came first.</summary>
    public bool Pump(Func<bool> condition, int maxFrames = MAX_FRAMES)
    {
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < maxFrames && clock.Elapsed < RealLimit; frame++)
        {
            if (condition())
            {
                return true;
            }

            Module.World.Step();
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }

        return condition();
    }

    public void PumpUntil(Func<bool> condition, string what, int maxFrames = MAX_FRAMES) =>
        Assert.True(Pump(condition, maxFrames), "Timed out waiting for " + what + ".");

    /// <summary>Steps until the HTTP client has nothing queued or running.</summary>
    public void PumpUntilHttpIdle() => PumpUntil(() => Http.WaitingCount == 0 && Http.RequestingCount == 0, "the HTTP client to be idle");

    public void Dispose()
    {
        Module.Dispose();
        XHttpRequestWithHeader.ResetSettings();
    }
}
