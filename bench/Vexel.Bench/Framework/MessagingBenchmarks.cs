using BenchmarkDotNet.Attributes;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;
using Vexel3D;

namespace Vexel.Bench.Framework;

/// <summary>
/// One message through the message centre to 1 and to 10 listeners, against a plain delegate call made in
/// the same run. Steady state: the message records come from the pool, so a dispatch allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class MessagingBenchmarks
{
    private World _world = null!;
    private BenchSender _sender = null!;
    private OnEvent _plain = null!;
    private QMsg _record = null!;
    private QEventSystem _table = null!;
    private readonly object _body = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _world = new World(new SteppingClock());
        _sender = new SceneObject("Sender").AddComponent<BenchSender>();
        var one = new SceneObject("One").AddComponent<BenchListener>();
        one.Listen(QEventID.LoadGIS);
        for (var i = 0; i < 10; i++)
        {
            new SceneObject("Ten " + i).AddComponent<BenchListener>().Listen(QEventID.ResetGIS);
        }

        _plain = one.OnEvent;
        _record = new QMsg(QEventID.LoadGIS) { Body = _body };
        _table = QMsgCenter.Instance.EventSystem!;

        // Warm the pool so that the measured dispatches reuse records.
        _sender.SendEvent(QEventID.LoadGIS, _body);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void Plain_delegate_call() => _plain((int)QEventID.LoadGIS, _record);

    [Benchmark]
    public void Pool_allocate_and_recycle() => QMsg.Allocate(QEventID.LoadGIS, _body, 0).Recycle2Cache();

    [Benchmark]
    public bool Event_table_send_to_1_listener() => _table.Send((int)QEventID.LoadGIS, _record);

    [Benchmark]
    public void SendEvent_to_1_listener() => _sender.SendEvent(QEventID.LoadGIS, _body);

    [Benchmark]
    public void SendEvent_to_10_listeners() => _sender.SendEvent(QEventID.ResetGIS, _body);

    public sealed class BenchSender : QMgrBehaviour
    {
        public override int ManagerId => 98000;
    }

    public sealed class BenchListener : QMgrBehaviour
    {
        public int Count;

        public override int ManagerId => 97000;

        public void Listen(QEventID id) => RegisterEvent(id, OnEvent);

        public void OnEvent(int key, QMsg msg) => Count++;
    }
}
