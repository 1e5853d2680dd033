/*
 * Sends fixed command strings to the API manager of a started module and times the split alone
 * against the full execution. Setup starts Main, fetches the manager from the framework and
 * registers a listener, in that order, because the manager is looked up only once and reused by
 * all benchmarks.
 */
using BenchmarkDotNet.Attributes;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;
using Vexel3D;

namespace Vexel.Bench.Framework;

/// <summary>Parsing of host messages by the bridge: the split alone, and a whole ExecuteCommand with its handler.</summary>
[MemoryDiagnoser]
public class HostCommandBenchmarks
{
    private World _world = null!;
    private APIManager _bridge = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _world = new World(new SteppingClock());
        HostPlayer.currentActivity = null;
        new SceneObject("Main").AddComponent<Main>();
        _bridge = (APIManager)XFramework.Instance.GetManager((int)QMgrID.API)!;
        var sink = new SceneObject("Sink").AddComponent<Sink>();
        sink.Listen();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public bool SplitMessage_code_and_data() => _bridge.SplitMessage("2000#@12#@5", out _, out _);

    [Benchmark]
    public bool SplitMessage_bare_code() => _bridge.SplitMessage("1003", out _, out _);

    [Benchmark]
    public void ExecuteCommand_BridgeProgress() => _bridge.ExecuteCommand("2000#@12#@5");

    [Benchmark]
    public void ExecuteCommand_unknown_code() => _bridge.ExecuteCommand("777");

    /// <summary>Hears the events of the progress command so that no "no listener" warning is built.</summary>
    public sealed class Sink : QMgrBehaviour
    {
        public override int ManagerId => 96000;

        /// <summary>
        /// Registers both events with an empty handler, so the measured command finds a listener
        /// without paying for its work.
        /// </summary>
        public void Listen()
        {
            RegisterEvent(QEventID.ResetGIS, OnEvent);
            RegisterEvent(QEventID.SceneTransfer, OnEvent);
        }

        private void OnEvent(int key, QMsg msg)
        {
        }
    }
}
