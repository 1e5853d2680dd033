/*
 * Checks how the request manager queues requests: how many run at once, which starts next, and how
 * a slot is freed by an answer, a stop, a dispose, a transport error or a time-out. Tests hold
 * answers back with gates on the scripted server, which keeps requests in flight while the counts
 * and states are inspected, and then open the gates and pump until the callbacks have run. The
 * server's record of received requests shows whether one was really sent. A gate must be opened
 * within the server's 20-second hold limit, or the held answer ends in an exception.
 */
using Vexel3D.Network;
using Vexel3D.Tests.Network.Support;

namespace Vexel3D.Tests.Network;

public sealed class XHttpManagerQueueTests : HttpTestWorld, IClassFixture<ScriptedServer>
{
    /// <summary>
    /// No envelope is needed, since these tests use text requests.
    /// </summary>
    private const string TEXT = "plain text";

    private readonly ScriptedServer _server;

    public XHttpManagerQueueTests(ScriptedServer server)
    {
        _server = server;
    }

    /// <summary>
    /// Keeps the paths of each test apart, because the shared server counts requests per path over
    /// the whole class.
    /// </summary>
    private string Path(string test, string name) => "/queue/" + test + "/" + name;

    /// <summary>
    /// Each request is held by its own gate, so a later one reaching the server early could only
    /// mean that the limit was not kept.
    /// </summary>
    [Fact]
    public void With_the_default_limit_three_requests_run_one_after_another_in_the_order_queued()
    {
        var names = new[] { "a", "b", "c" };
        var gates = names.ToDictionary(n => n, n => _server.Hold(Path("fifo1", n), 200, TEXT));
        var done = new List<string>();
        // Starts at -1, a value no count can have, so a callback that never ran cannot pass for a
        // real reading.
        var waitingInFirstCallback = -1;
        foreach (var name in names)
        {
            Manager.GetText(_server.Url(Path("fifo1", name)), _ =>
            {
                done.Add(name);
                if (name == "a")
                {
                    waitingInFirstCallback = Manager.WaitingCount;
                }
            }, null);
        }

        // Queuing starts the first request at once, without a pump; the other two wait.
        Assert.Equal(1, Manager.RequestingCount);
        Assert.Equal(2, Manager.WaitingCount);
        foreach (var name in names)
        {
            PumpUntil(() => _server.ReceivedFor(Path("fifo1", name)).Count == 1, "request " + name);
            // For "a" this checks b and c, for "b" only c, and for "c" the list is empty.
            Assert.All(names.SkipWhile(n => n != name).Skip(1), later => Assert.Empty(_server.ReceivedFor(Path("fifo1", later))));
            gates[name].Open();
            PumpUntil(() => done.Contains(name), "the callback of " + name);

            // The next request starts in the same frame, during the completion handling of this one.
            Assert.Equal(name == "c" ? 0 : 1, Manager.RequestingCount);
        }

        Assert.Equal(names, done);
        // Read inside a's callback, the count is still 2: the finished request's callbacks run
        // before the next waiting request is taken from the queue.
        Assert.Equal(2, waitingInFirstCallback);
        Assert.Equal(0, Manager.WaitingCount);
    }

    /// <summary>
    /// Five requests against three slots leave d and e waiting. The middle one, b, is released
    /// first to show that slots free in any order while the queue still starts its oldest entry.
    /// </summary>
    [Fact]
    public void With_a_limit_of_three_three_requests_run_at_once_and_the_rest_start_in_queue_order_as_slots_free()
    {
        Manager.MaxRequestingCount = 3;
        var names = new[] { "a", "b", "c", "d", "e" };
        var gates = names.ToDictionary(n => n, n => _server.Hold(Path("fifo3", n), 200, TEXT));
        var done = new List<string>();
        var requests = names.ToDictionary(n => n, n => Manager.GetText(_server.Url(Path("fifo3", n)), _ => done.Add(n), null));

        Assert.Equal(3, Manager.RequestingCount);
        Assert.Equal(2, Manager.WaitingCount);
        PumpUntil(() => new[] { "a", "b", "c" }.All(n => _server.ReceivedFor(Path("fifo3", n)).Count == 1), "three requests in flight");
        Assert.Equal(XHttpRequestState.Waiting, requests["d"].State);

        gates["b"].Open();
        PumpUntil(() => done.Contains("b"), "b");
        // One ended and one started: three still run, and the waiting count falls from 2 to 1.
        Assert.Equal(3, Manager.RequestingCount);
        Assert.Equal(1, Manager.WaitingCount);
        PumpUntil(() => _server.ReceivedFor(Path("fifo3", "d")).Count == 1, "d, the oldest waiting request");
        Assert.Empty(_server.ReceivedFor(Path("fifo3", "e")));

        // Opening e's gate before e has started is fine: a gate stays open, so e is answered as
        // soon as it arrives.
        foreach (var name in new[] { "a", "c", "d", "e" })
        {
            gates[name].Open();
        }

        PumpUntil(() => done.Count == 5, "every request");
        Assert.Equal(0, Manager.RequestingCount);
        Assert.All(requests.Values, r => Assert.Equal(XHttpRequestState.Dirty, r.State));
    }

    /// <summary>
    /// Setting the limit does not look at the queue. Code that raises it must queue another
    /// request, or wait for a running one to end, before the waiting ones start.
    /// </summary>
    [Fact]
    public void Raising_the_limit_starts_nothing_by_itself_and_the_next_queued_request_starts_the_waiting_ones()
    {
        var gate = _server.Hold(Path("raise", "held"), 200, TEXT);
        _server.Answer(Path("raise", "next"), 200, TEXT);
        Manager.GetText(_server.Url(Path("raise", "held")), null, null);
        var waiting = Manager.GetText(_server.Url(Path("raise", "next")), null, null);

        Manager.MaxRequestingCount = 3;
        Assert.Equal(1, Manager.WaitingCount);

        // This call fills the free slots from the queue: the held request, the one that was
        // waiting and this new one make three.
        Manager.GetText(_server.Url(Path("raise", "next")), null, null);
        Assert.Equal(3, Manager.RequestingCount);
        Assert.Equal(XHttpRequestState.Requesting, waiting.State);
        gate.Open();
        PumpUntil(() => Manager.RequestingCount == 0, "all requests");
    }

    /// <summary>
    /// Stopping a waiting request takes it out of the queue immediately, before any pump, and
    /// clears its url.
    /// </summary>
    [Fact]
    public void A_request_stopped_while_waiting_never_starts_and_calls_no_callback()
    {
        var gate = _server.Hold(Path("stopwaiting", "first"), 200, TEXT);
        _server.Answer(Path("stopwaiting", "stopped"), 200, TEXT);
        var called = new List<string>();
        Manager.GetText(_server.Url(Path("stopwaiting", "first")), _ => called.Add("first"), null);
        var stopped = Manager.GetText(_server.Url(Path("stopwaiting", "stopped")), _ => called.Add("stopped"), () => called.Add("stopped failed"));

        Manager.StopRequest(stopped);

        Assert.Equal(XHttpRequestState.Dirty, stopped.State);
        Assert.Null(stopped.url);
        Assert.Equal(0, Manager.WaitingCount);
        gate.Open();
        PumpUntil(() => called.Count == 1, "the first request");
        // Gives the stopped request time to start or call back wrongly; without this the next two
        // assertions could pass too early.
        PumpFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal(["first"], called);
        Assert.Empty(_server.ReceivedFor(Path("stopwaiting", "stopped")));
    }

    /// <summary>
    /// Stopping a running request hands its slot on within the call itself, so the next request is
    /// already running before the server has answered the stopped one.
    /// </summary>
    [Fact]
    public void A_request_stopped_while_running_frees_its_slot_at_once_and_builds_no_response_when_the_answer_comes()
    {
        var gate = _server.Hold(Path("stoprunning", "stopped"), 200, TEXT);
        _server.Answer(Path("stoprunning", "next"), 200, TEXT);
        var called = new List<string>();
        var stopped = Manager.GetText(_server.Url(Path("stoprunning", "stopped")), _ => called.Add("stopped"), () => called.Add("stopped failed"));
        var next = Manager.GetText(_server.Url(Path("stoprunning", "next")), _ => called.Add("next"), null);
        // Makes sure the request has reached the server, so that the stop hits one in flight and
        // not one still being sent.
        PumpUntil(() => _server.ReceivedFor(Path("stoprunning", "stopped")).Count == 1, "the request in flight");

        Manager.StopRequest(stopped);

        Assert.Equal(XHttpRequestState.Requesting, next.State);
        Assert.Equal(1, Manager.RequestingCount);
        Assert.Null(stopped.Routine);
        // Lets the late answer go only after the stop, to show that it neither calls back nor
        // builds a response.
        gate.Open();
        PumpUntil(() => called.Contains("next"), "the next request");
        PumpFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal(["next"], called);
        Assert.Null(stopped.Response);
        Assert.Equal(XHttpRequestState.Dirty, stopped.State);
    }

    /// <summary>
    /// Dispose goes around the manager, unlike StopRequest, so the entry is passed over when the
    /// queue reaches it instead of being removed by the call.
    /// </summary>
    [Fact]
    public void A_request_disposed_by_its_owner_while_waiting_is_skipped_when_its_turn_comes()
    {
        var gate = _server.Hold(Path("disposed", "first"), 200, TEXT);
        _server.Answer(Path("disposed", "skipped"), 200, TEXT);
        _server.Answer(Path("disposed", "last"), 200, TEXT);
        var called = new List<string>();
        Manager.GetText(_server.Url(Path("disposed", "first")), _ => called.Add("first"), null);
        var skipped = Manager.GetText(_server.Url(Path("disposed", "skipped")), _ => called.Add("skipped"), () => called.Add("skipped failed"));
        Manager.GetText(_server.Url(Path("disposed", "last")), _ => called.Add("last"), null);

        skipped.Dispose();
        gate.Open();

        PumpUntil(() => called.Contains("last"), "the last request");
        Assert.Equal(["first", "last"], called);
        Assert.Empty(_server.ReceivedFor(Path("disposed", "skipped")));
        // The skipped request must not leave a slot or a queue entry counted behind it.
        Assert.Equal(0, Manager.WaitingCount + Manager.RequestingCount);
    }

    /// <summary>
    /// With Dispose the slot is expected back only after pumping, whereas StopRequest frees it
    /// within the call.
    /// </summary>
    [Fact]
    public void A_request_disposed_by_its_owner_while_running_calls_nothing_and_frees_its_slot()
    {
        var gate = _server.Hold(Path("disposedrunning", "first"), 200, TEXT);
        _server.Answer(Path("disposedrunning", "next"), 200, TEXT);
        var called = new List<string>();
        var first = Manager.GetText(_server.Url(Path("disposedrunning", "first")), _ => called.Add("first"), () => called.Add("first failed"));
        Manager.GetText(_server.Url(Path("disposedrunning", "next")), _ => called.Add("next"), null);
        PumpUntil(() => _server.ReceivedFor(Path("disposedrunning", "first")).Count == 1, "the request in flight");

        first.Dispose();

        // The first gate is still closed here, so next can only run if the disposed request gave
        // up its slot without an answer.
        PumpUntil(() => called.Contains("next"), "the next request");
        gate.Open();
        Assert.Equal(["next"], called);
        Assert.Equal(0, Manager.RequestingCount);
    }

    /// <summary>
    /// Request c is queued from a's callback, after b was already waiting, so it must come last.
    /// </summary>
    [Fact]
    public void A_request_queued_by_a_callback_waits_behind_those_already_queued()
    {
        foreach (var name in new[] { "a", "b", "c" })
        {
            _server.Answer(Path("fromcallback", name), 200, TEXT);
        }

        var order = new List<string>();
        (int Running, int Waiting) inCallback = default;
        Manager.GetText(_server.Url(Path("fromcallback", "a")), _ =>
        {
            order.Add("a");
            Manager.GetText(_server.Url(Path("fromcallback", "c")), _ => order.Add("c"), null);
            inCallback = (Manager.RequestingCount, Manager.WaitingCount);
        }, null);
        Manager.GetText(_server.Url(Path("fromcallback", "b")), _ => order.Add("b"), null);

        PumpUntil(() => order.Count == 3, "three requests");
        Assert.Equal(["a", "b", "c"], order);
        // During the callback a still holds its slot, which gives one running; b and the new c are
        // the two waiting.
        Assert.Equal((1, 2), inCallback);
    }

    /// <summary>
    /// Both callbacks set the same flag, so a call of either kind inside GetText would be seen.
    /// Callers can therefore finish their own setup after queuing a request.
    /// </summary>
    [Fact]
    public void No_callback_runs_inside_the_call_that_queues_a_request()
    {
        var called = false;
        Manager.GetText("http://127.0.0.1:1/refused", _ => called = true, () => called = true);

        Assert.False(called);
        PumpUntil(() => called, "the refused connection to fail");
    }

    /// <summary>
    /// Nothing is expected to listen on port 1 of the loopback address, so the connection is
    /// refused. The failure must release the only slot for the next request.
    /// </summary>
    [Fact]
    public void A_transport_error_fails_the_request_and_the_queue_goes_on()
    {
        _server.Answer(Path("transport", "next"), 200, TEXT);
        var called = new List<string>();
        Manager.GetText("http://127.0.0.1:1/refused", _ => called.Add("refused"), () => called.Add("refused failed"));
        Manager.GetText(_server.Url(Path("transport", "next")), _ => called.Add("next"), null);

        PumpUntil(() => called.Count == 2, "both requests");
        Assert.Equal(["refused failed", "next"], called);
        Assert.Contains(Errors, e => e.StartsWith("Http request error : http://127.0.0.1:1/refused.\n", StringComparison.Ordinal));
    }

    /// <summary>
    /// The gate keeps the first request unanswered, and the test clock is moved on instead of
    /// waiting in real time.
    /// </summary>
    [Fact]
    public void A_peer_that_never_answers_is_ended_by_the_engines_time_limit_so_the_queue_goes_on()
    {
        var gate = _server.Hold(Path("deadpeer", "silent"), 200, TEXT);
        _server.Answer(Path("deadpeer", "next"), 200, TEXT);
        string? error = null;
        var next = false;
        // One second is far below the 30 skipped first, so the request would already have failed
        // if this setting counted.
        Manager.TimeOut = 1;
        Manager.OnRequestFailedCommon = r => error = r.Error;
        Manager.GetText(_server.Url(Path("deadpeer", "silent")), null, null);
        Manager.GetText(_server.Url(Path("deadpeer", "next")), _ => next = true, null);
        PumpUntil(() => _server.ReceivedFor(Path("deadpeer", "silent")).Count == 1, "the request in flight");

        // The manager's own time-out setting is not applied; only the engine's 60 s limit ends the wait.
        Clock.Skip(30);
        // One step lets the engine compare the moved clock with its limit: 30 s is below 60 s, so
        // no error may appear yet.
        World.Step();
        Assert.Null(error);
        // Brings the total to 61 s, just past the limit.
        Clock.Skip(31);
        PumpUntil(() => next, "the next request");

        Assert.Equal("Request timeout", error);
        gate.Open();
    }
}
