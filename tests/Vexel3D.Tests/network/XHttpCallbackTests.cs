/*
 * Checks which callbacks the request manager runs when a request ends, in what order, and what it
 * logs on the way. Callbacks come from four places: lists registered per URL, the pair passed with
 * the request, the common failure callback, and methods bound through an attribute. A test scripts
 * an answer on the loopback server, registers callbacks, queues a request and then pumps until the
 * expected calls have been seen, since callbacks arrive only while pumping. The server is shared
 * by the tests of the class and keeps its scripts, so each test that sends requests uses paths of
 * its own.
 */
using Vexel3D.Network;
using Vexel3D.Tests.Network.Support;

namespace Vexel3D.Tests.Network;

public sealed class XHttpCallbackTests : HttpTestWorld, IClassFixture<ScriptedServer>
{
    /// <summary>
    /// State 0 marks success; `ext` is the payload.
    /// </summary>
    private const string SUCCESS = """{"state":0,"message":"ok","ext":{"n":1}}""";
    /// <summary>
    /// Sent with HTTP status 200, so the failure comes from state 5 in the envelope and not from
    /// the transport.
    /// </summary>
    private const string FORBIDDEN = """{"state":5,"message":"no token","ext":null}""";

    private readonly ScriptedServer _server;

    public XHttpCallbackTests(ScriptedServer server)
    {
        _server = server;
    }

    /// <summary>
    /// Failure callbacks are registered too, so that a stray call to one would show up in the
    /// recorded order.
    /// </summary>
    [Fact]
    public void On_success_the_url_callbacks_run_in_registration_order_before_the_requests_own_callback()
    {
        var url = _server.Url("/callbacks/success");
        _server.Answer("/callbacks/success", 200, SUCCESS);
        var order = new List<string>();
        Manager.RegisterSucceesCallback(url, _ => order.Add("url 1"));
        Manager.RegisterSucceesCallback(url, _ => order.Add("url 2"));
        Manager.RegisterFailedCallback(url, () => order.Add("url failed"));
        Manager.OnRequestFailedCommon = _ => order.Add("common");

        Manager.Post(url, null, _ => order.Add("own"), () => order.Add("own failed"));

        PumpUntil(() => order.Count == 3, "the callbacks");
        // Pumping stops as soon as three entries exist; the extra 20 ms gives a wrong fourth call
        // the chance to appear before the exact comparison.
        PumpFor(TimeSpan.FromMilliseconds(20));
        Assert.Equal(["url 1", "url 2", "own"], order);
    }

    /// <summary>
    /// The success callbacks also write to the list, so the exact comparison proves that they stay
    /// silent on failure.
    /// </summary>
    [Fact]
    public void On_failure_the_order_is_url_callbacks_then_own_then_common_and_the_failure_is_logged()
    {
        var url = _server.Url("/callbacks/failure");
        _server.Answer("/callbacks/failure", 200, FORBIDDEN);
        var order = new List<string>();
        XHttpRequest? seenByCommon = null;
        Manager.RegisterFailedCallback(url, () => order.Add("url 1"));
        Manager.RegisterFailedCallback(url, () => order.Add("url 2"));
        Manager.RegisterSucceesCallback(url, _ => order.Add("url success"));
        Manager.OnRequestFailedCommon = request =>
        {
            order.Add("common");
            seenByCommon = request;
        };

        var sent = Manager.Post(url, null, _ => order.Add("own success"), () => order.Add("own"));

        PumpUntil(() => order.Count == 4, "the callbacks");
        Assert.Equal(["url 1", "url 2", "own", "common"], order);
        Assert.Same(sent, seenByCommon);
        // Once the callbacks have run the request is Dirty, meaning it has been given up by the
        // manager, so callers must not expect to read results from it later.
        Assert.Equal(XHttpRequestState.Dirty, sent.State);
        Assert.Contains(Errors, e => e.StartsWith("Http request error : " + url + ".\n", StringComparison.Ordinal));
    }

    /// <summary>
    /// Response values are copied out inside the callback because the request does not keep its
    /// live state after the callbacks return.
    /// </summary>
    [Fact]
    public void The_common_callback_sees_the_failed_request_with_its_answer_before_it_is_disposed()
    {
        var url = _server.Url("/callbacks/common");
        _server.Answer("/callbacks/common", 200, FORBIDDEN);
        XHttpResponseState? state = null;
        string? message = null;
        Manager.OnRequestFailedCommon = request =>
        {
            state = request.Response?.state;
            message = request.Response?.message;
        };

        Manager.Post(url, null, null, null);

        PumpUntil(() => state is not null, "the common callback");
        Assert.Equal(XHttpResponseState.STATE_FORBIDDEN, state);
        Assert.Equal("no token", message);
    }

    /// <summary>
    /// The 404 makes the request fail without any envelope. Only entries starting with "Http
    /// request error" are ruled out; other log entries would not fail the test.
    /// </summary>
    [Fact]
    public void With_error_logging_off_a_failed_request_writes_no_request_error()
    {
        var url = _server.Url("/callbacks/quiet");
        _server.Answer("/callbacks/quiet", 404, "missing");
        var failed = false;
        Manager.EnableLogError = false;

        Manager.GetText(url, null, () => failed = true);

        PumpUntil(() => failed, "the failure");
        Assert.DoesNotContain(Errors, e => e.StartsWith("Http request error", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null callback is accepted at registration and keeps its place in the list. It is noticed
    /// only when the list runs, where it costs one log entry and the callbacks behind it still run.
    /// </summary>
    [Fact]
    public void An_empty_entry_in_a_urls_callback_list_is_logged_as_lost_and_skipped()
    {
        var okUrl = _server.Url("/callbacks/lost-success");
        var failUrl = _server.Url("/callbacks/lost-failure");
        _server.Answer("/callbacks/lost-success", 200, SUCCESS);
        _server.Answer("/callbacks/lost-failure", 200, FORBIDDEN);
        var order = new List<string>();
        Manager.RegisterSucceesCallback(okUrl, null);
        Manager.RegisterSucceesCallback(okUrl, _ => order.Add("success after lost"));
        Manager.RegisterFailedCallback(failUrl, null);
        Manager.RegisterFailedCallback(failUrl, () => order.Add("failure after lost"));

        Manager.Post(okUrl, null, null, null);
        Manager.Post(failUrl, null, null, null);

        PumpUntil(() => order.Count == 2, "both requests");
        Assert.Contains("One of url request succees callback is lost! " + okUrl, Errors);
        Assert.Contains("One of url request failed callback is lost! " + failUrl, Errors);
    }

    /// <summary>
    /// The throwing callback belongs to the URL, so it faults for both requests. The first
    /// request's own callback must still run, and the second request must still get its turn.
    /// </summary>
    [Fact]
    public void A_callback_that_throws_is_logged_and_the_queue_goes_on()
    {
        _server.Answer("/callbacks/throws", 200, SUCCESS);
        var url = _server.Url("/callbacks/throws");
        var after = false;
        Manager.RegisterSucceesCallback(url, _ => throw new InvalidOperationException("callback fault"));

        Manager.Post(url, null, _ => after = true, null);
        var next = false;
        Manager.Post(url, null, _ => next = true, null);

        PumpUntil(() => next, "the next request");
        // No separate pump is needed: the first request finishes before the second, so `after` is
        // settled once `next` is true.
        Assert.True(after);
        Assert.Contains(Errors, e => e.Contains("callback fault", StringComparison.Ordinal));
    }

    /// <summary>
    /// No request is sent here, so "u" and "none" are only keys for the callback lists. The same
    /// delegate registered twice takes two removals; the third returns false.
    /// </summary>
    [Fact]
    public void Unregistering_removes_the_first_equal_callback_and_a_url_without_a_list_is_an_error()
    {
        // Kept in variables because removal goes by delegate equality, and the same instance has
        // to be passed to both calls.
        Action<object?> success = _ => { };
        Action failure = () => { };
        Manager.RegisterSucceesCallback("u", success);
        Manager.RegisterSucceesCallback("u", success);
        Manager.RegisterFailedCallback("u", failure);

        Assert.True(Manager.UnregisterSucceesCallback("u", success));
        Assert.True(Manager.UnregisterSucceesCallback("u", success));
        Assert.False(Manager.UnregisterSucceesCallback("u", success));
        Assert.True(Manager.UnregisterFailedCallback("u", failure));
        Assert.False(Manager.UnregisterSucceesCallback("none", success));
        Assert.False(Manager.UnregisterFailedCallback("none", failure));
        Assert.Contains("Unregister succees callback failed! Url has not beed registered.none", Errors);
        Assert.Contains("Unregister failed callback failed! Url has not beed registered.none", Errors);
    }

    /// <summary>
    /// Target for automatic binding. Its handlers are private, so binding has to find them by their
    /// attribute rather than by public access. The flag selects success or failure, and the type
    /// given to the success handler is what the payload is converted to.
    /// </summary>
    private sealed class BoundHandlers
    {
        public readonly List<object?> Payloads = new();
        public int Failures;

        [BindHttpOperation("Bound", true, typeof(XHttpRecordConversionTests.Settings))]
        private void OnBound(object? payload) => Payloads.Add(payload);

        [BindHttpOperation("Bound", false)]
        private void OnBoundFailed() => Failures++;
    }

    [Fact]
    public void Handlers_bound_automatically_receive_the_converted_payload_of_their_operation()
    {
        _server.Answer("/callbacks/bound", 200, """{"state":0,"message":"ok","ext":{"name":"bound","count":2}}""");
        var handlers = new BoundHandlers();
        // Must be set before binding, which takes the prefix as its argument on the next line. The
        // operation is posted to this very path: the server matches paths exactly, and any other
        // path would get a 404.
        Manager.UrlPrefix = _server.Url("/callbacks/bound");
        Manager.AutoBindHttpOperation(Manager.UrlPrefix, handlers);

        // All callback arguments are null, so the bound handler is the only way the payload can be
        // observed.
        Manager.PostOperation("Bound", null, null, null);

        PumpUntil(() => handlers.Payloads.Count == 1, "the bound handler");
        Assert.Equal(2, Assert.IsType<XHttpRecordConversionTests.Settings>(handlers.Payloads[0]).count);
        Assert.Equal(0, handlers.Failures);
    }
}
