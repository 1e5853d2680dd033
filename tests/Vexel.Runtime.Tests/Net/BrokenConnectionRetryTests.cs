using System.Diagnostics;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Net;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Net;

/// <summary>
/// A connection that the server resets as a request goes out (a web server reloading closes its kept-alive and its
/// just-accepted connections): requests that may go twice go once more on a new connection, once; others, and
/// answers already begun, fail as before.
/// </summary>
public sealed class BrokenConnectionRetryTests : IDisposable
{
    private readonly World _world = new(new SteppingClock());
    private bool _firstAnswered;

    public void Dispose() => _world.Dispose();

    public static TheoryData<string, string, bool, string[]> Cases => new()
    {
        // kind, what the server does with requests on a reused connection, succeeds, what the server read
        { "GET", "reset before answer", true, ["GET /first #0", "GET /second #1", "GET /second #0"] },
        { "query POST", "reset before answer", true, ["GET /first #0", "POST /second #1", "POST /second #0"] },
        { "other POST", "reset before answer", false, ["GET /first #0", "POST /second #1"] },
        { "GET", "reset after status line", false, ["GET /first #0", "GET /second #1"] },
        { "GET", "reset every time", false, ["GET /first #0", "GET /second #1", "GET /second #0"] },
        { "GET", "reset a new connection's first request", true, ["GET /first #0", "GET /first #0", "GET /second #0"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_connection_broken_before_the_answer_is_retried_once_for_requests_that_may_go_twice(
        string kind, string fault, bool succeeds, string[] read)
    {
        var received = 0;
        using var server = new KeepAliveHttpServer(place => (place, fault, Interlocked.Increment(ref received)) switch
        {
            (_, "reset a new connection's first request", 1) => KeepAliveReply.ResetBeforeAnswer,
            (_, "reset a new connection's first request", _) => KeepAliveReply.Answer,
            (_, "reset every time", _) when place > 0 || Volatile.Read(ref _firstAnswered) => KeepAliveReply.ResetBeforeAnswer,
            (0, _, _) => KeepAliveReply.Answer,
            (_, "reset after status line", _) => KeepAliveReply.ResetAfterStatusLine,
            _ => KeepAliveReply.ResetBeforeAnswer,
        });

        var first = StepUntilDone(WebRequest.Get(server.BaseUrl + "/first").Send());
        Volatile.Write(ref _firstAnswered, true);
        var second = kind == "GET" ? WebRequest.Get(server.BaseUrl + "/second") : WebRequest.Post(server.BaseUrl + "/second", "{}"u8.ToArray(), "text/plain");
        second.IsIdempotent |= kind == "query POST";
        StepUntilDone(second.Send());

        Assert.Equal(WebRequestResult.Success, first.Result);
        Assert.Equal(succeeds ? WebRequestResult.Success : WebRequestResult.ConnectionError, second.Result);
        if (succeeds)
        {
            Assert.Equal("answer to " + read[^1][..read[^1].IndexOf(" #", StringComparison.Ordinal)], second.Text);
        }

        Assert.Equal(read, server.Received.ToArray());
    }

    /// <summary>Steps frames, giving the exchange threads a moment between them, until the request is done; bounded by wall time.</summary>
    private WebRequest StepUntilDone(WebRequest request)
    {
        var watch = Stopwatch.StartNew();
        while (!request.IsDone && watch.Elapsed.TotalSeconds < 15)
        {
            _world.Step();
            Thread.Sleep(1);
        }

        Assert.True(request.IsDone, $"The request to {request.Url} did not finish within 15 s.");
        return request;
    }
}
