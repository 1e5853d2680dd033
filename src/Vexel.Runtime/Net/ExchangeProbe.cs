namespace Vexel.Runtime.Net;

/// <summary>
/// What one exchange saw of its connection, so that a failure can be told apart: whether the connection had carried
/// an answer before (it was reused from the pool) and whether any byte of this exchange's answer arrived. The HTTP
/// client writes and reads an HTTP/1.1 request inside the exchange's own async flow, so the connection's stream
/// (<see cref="ProbedStream"/>) finds the exchange's probe through <see cref="Current"/>.
/// </summary>
internal sealed class ExchangeProbe
{
    private static readonly AsyncLocal<ExchangeProbe?> CurrentProbe = new();

    public static ExchangeProbe? Current
    {
        get => CurrentProbe.Value;
        set => CurrentProbe.Value = value;
    }

    /// <summary>The connection had already received answers when this exchange began to write on it.</summary>
    public bool ConnectionReused { get; set; }

    /// <summary>The exchange wrote on some connection.</summary>
    public bool Wrote { get; set; }

    /// <summary>Answer bytes this exchange read.</summary>
    public long AnswerBytes { get; set; }

    /// <summary>
    /// The request went out on a connection that broke before any byte of the answer: the peer closed it as the
    /// request was sent (a web server reloading closes its kept-alive connections, and a worker shutting down closes
    /// the ones it has just accepted), so the request was never answered and can go again. A connection that never
    /// opened (refused, unreachable) does not count: the request never went out.
    /// </summary>
    public bool BrokeBeforeAnswer => Wrote && AnswerBytes == 0;
}
