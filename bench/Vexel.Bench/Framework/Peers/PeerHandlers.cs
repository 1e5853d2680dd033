/*
 * Receives the notifications that DispatchPeerBenchmarks publishes and counts them, completing
 * synchronously so that dispatch dominates the measured time. The generated mediator's handlers
 * are registered through AddMediator, while the benchmark constructs the reflected ones itself and
 * returns them from its service factory.
 */
namespace Vexel.Bench.Framework.Peers;

/// <summary>
/// The peers' handlers, each doing our listener's work (a counter). The generated mediator finds handlers by
/// their class, so ten handlers of one notification are ten classes; they share one base and live together here.
/// </summary>
public static class PeerHandlers
{
    public sealed class GeneratedOne : global::Mediator.INotificationHandler<DispatchPeerBenchmarks.PeerOne>
    {
        public int Count;

        public ValueTask Handle(DispatchPeerBenchmarks.PeerOne notification, CancellationToken cancellationToken)
        {
            Count++;
            // A default ValueTask is already completed and needs no heap allocation, so the
            // handler adds none to the memory figures.
            return default;
        }
    }

    /// <summary>
    /// Abstract, so it cannot be instantiated as a handler itself; only the derived classes count.
    /// </summary>
    public abstract class GeneratedTen : global::Mediator.INotificationHandler<DispatchPeerBenchmarks.PeerTen>
    {
        public int Count;

        public ValueTask Handle(DispatchPeerBenchmarks.PeerTen notification, CancellationToken cancellationToken)
        {
            Count++;
            return default;
        }
    }

    /// <summary>
    /// The number of these classes sets the listener count of the 10-handler benchmarks; keep it
    /// equal to the ten listeners and ten reflected instances made in Setup.
    /// </summary>
    public sealed class GeneratedTen0 : GeneratedTen;

    public sealed class GeneratedTen1 : GeneratedTen;

    public sealed class GeneratedTen2 : GeneratedTen;

    public sealed class GeneratedTen3 : GeneratedTen;

    public sealed class GeneratedTen4 : GeneratedTen;

    public sealed class GeneratedTen5 : GeneratedTen;

    public sealed class GeneratedTen6 : GeneratedTen;

    public sealed class GeneratedTen7 : GeneratedTen;

    public sealed class GeneratedTen8 : GeneratedTen;

    public sealed class GeneratedTen9 : GeneratedTen;

    public sealed class ReflectedOne : MediatR.INotificationHandler<DispatchPeerBenchmarks.ReflectedOne>
    {
        public int Count;

        public Task Handle(DispatchPeerBenchmarks.ReflectedOne notification, CancellationToken cancellationToken)
        {
            Count++;
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// One class is enough here, because Setup passes ten instances of it as the handler sequence.
    /// </summary>
    public sealed class ReflectedTen : MediatR.INotificationHandler<DispatchPeerBenchmarks.ReflectedTen>
    {
        public int Count;

        public Task Handle(DispatchPeerBenchmarks.ReflectedTen notification, CancellationToken cancellationToken)
        {
            Count++;
            return Task.CompletedTask;
        }
    }
}
