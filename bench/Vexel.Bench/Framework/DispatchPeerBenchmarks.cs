using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.DependencyInjection;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;
using Vexel3D;

namespace Vexel.Bench.Framework;

/// <summary>
/// One event to 1 and to 10 listeners through the message centre, against two in-process mediators publishing
/// a notification to as many handlers in the same run: the source-generated one (Mediator.SourceGenerator) and
/// the reflection-based one (MediatR). Same payload (one object), same listener work (a counter).
/// <para>
/// <c>SendEvent</c> builds its record for every send (from the pool), while the peers publish a notification
/// built once in the set-up; <c>SendMsg</c> of a record built once is our side of that comparison. The
/// generated mediator is called both through its interface and through its generated class, whose
/// per-notification overloads the interface cannot reach.
/// </para>
/// </summary>
[MemoryDiagnoser]
public class DispatchPeerBenchmarks
{
    private World _world = null!;
    private MessagingBenchmarks.BenchSender _sender = null!;
    private QMsg _builtOne = null!;
    private QMsg _builtTen = null!;
    private readonly object _body = new();
    private global::Mediator.IMediator _generated = null!;
    private global::Mediator.Mediator _generatedConcrete = null!;
    private MediatR.IMediator _reflected = null!;
    private ServiceProvider _services = null!;
    private PeerOne _generatedOne = null!;
    private PeerTen _generatedTen = null!;
    private ReflectedOne _reflectedOne = null!;
    private ReflectedTen _reflectedTen = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _world = new World(new SteppingClock());
        _sender = new SceneObject("Sender").AddComponent<MessagingBenchmarks.BenchSender>();
        new SceneObject("One").AddComponent<MessagingBenchmarks.BenchListener>().Listen(QEventID.LoadGIS);
        for (var i = 0; i < 10; i++)
        {
            new SceneObject("Ten " + i).AddComponent<MessagingBenchmarks.BenchListener>().Listen(QEventID.ResetGIS);
        }

        _sender.SendEvent(QEventID.LoadGIS, _body);
        _builtOne = new QMsg(QEventID.LoadGIS) { Body = _body };
        _builtTen = new QMsg(QEventID.ResetGIS) { Body = _body };

        _services = new ServiceCollection().AddMediator(o => o.ServiceLifetime = ServiceLifetime.Singleton).BuildServiceProvider();
        _generated = _services.GetRequiredService<global::Mediator.IMediator>();
        _generatedConcrete = _services.GetRequiredService<global::Mediator.Mediator>();
        _generatedOne = new PeerOne(_body);
        _generatedTen = new PeerTen(_body);

        var one = new Peers.PeerHandlers.ReflectedOne[] { new() };
        var ten = Enumerable.Range(0, 10).Select(_ => new Peers.PeerHandlers.ReflectedTen()).ToArray();
        _reflected = new MediatR.Mediator(type =>
            type == typeof(IEnumerable<MediatR.INotificationHandler<ReflectedOne>>) ? one
            : type == typeof(IEnumerable<MediatR.INotificationHandler<ReflectedTen>>) ? ten
            : Array.CreateInstance(type.GetGenericArguments()[0], 0));
        _reflectedOne = new ReflectedOne(_body);
        _reflectedTen = new ReflectedTen(_body);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _services.Dispose();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("1 listener")]
    public void SendEvent_to_1_listener() => _sender.SendEvent(QEventID.LoadGIS, _body);

    [Benchmark]
    [BenchmarkCategory("1 listener")]
    public void SendMsg_of_a_built_record_to_1_listener() => _sender.SendMsg(_builtOne);

    [Benchmark]
    [BenchmarkCategory("1 listener")]
    public ValueTask Generated_mediator_publish_to_1_handler() => _generated.Publish(_generatedOne);

    [Benchmark]
    [BenchmarkCategory("1 listener")]
    public ValueTask Generated_mediator_concrete_publish_to_1_handler() => _generatedConcrete.Publish(_generatedOne);

    [Benchmark]
    [BenchmarkCategory("1 listener")]
    public Task Reflection_mediator_publish_to_1_handler() => _reflected.Publish(_reflectedOne);

    [Benchmark]
    [BenchmarkCategory("10 listeners")]
    public void SendEvent_to_10_listeners() => _sender.SendEvent(QEventID.ResetGIS, _body);

    [Benchmark]
    [BenchmarkCategory("10 listeners")]
    public void SendMsg_of_a_built_record_to_10_listeners() => _sender.SendMsg(_builtTen);

    [Benchmark]
    [BenchmarkCategory("10 listeners")]
    public ValueTask Generated_mediator_publish_to_10_handlers() => _generated.Publish(_generatedTen);

    [Benchmark]
    [BenchmarkCategory("10 listeners")]
    public ValueTask Generated_mediator_concrete_publish_to_10_handlers() => _generatedConcrete.Publish(_generatedTen);

    [Benchmark]
    [BenchmarkCategory("10 listeners")]
    public Task Reflection_mediator_publish_to_10_handlers() => _reflected.Publish(_reflectedTen);

    public sealed record PeerOne(object Body) : global::Mediator.INotification;

    public sealed record PeerTen(object Body) : global::Mediator.INotification;

    public sealed record ReflectedOne(object Body) : MediatR.INotification;

    public sealed record ReflectedTen(object Body) : MediatR.INotification;
}
