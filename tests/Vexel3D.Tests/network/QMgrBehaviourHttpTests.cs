/*
 * Checks how a manager component keeps its list of owned HTTP requests as they finish, are
 * stopped, are dropped or are refused. Tests send through _owner, a component added to the world
 * that HttpTestWorld builds, and script or hold the server's answer before the request goes out.
 * Callbacks arrive while frames are pumped, so assertions placed before the first pump see the
 * state straight after the call. The server is shared by the whole class, so the tests use
 * separate paths.
 */
using Vexel.Runtime.Objects;
using Vexel3D.Network;
using Vexel3D.Tests.Network.Support;

namespace Vexel3D.Tests.Network;

public sealed class QMgrBehaviourHttpTests : HttpTestWorld, IClassFixture<ScriptedServer>
{
    private const string SUCCESS = """{"state":0,"message":"ok","ext":{"n":1}}""";

    private readonly ScriptedServer _server;
    private readonly TestManager _owner;

    public QMgrBehaviourHttpTests(ScriptedServer server)
    {
        _server = server;
        _owner = new SceneObject("TestManager").AddComponent<TestManager>();
    }

    private sealed class TestManager : QMgrBehaviour
    {
        public override int ManagerId => 99000;
    }

    [Fact]
    public void An_owned_request_leaves_the_managers_list_before_its_callback_runs_on_success_and_on_failure()
    {
        _server.Answer("/owned/ok", 200, SUCCESS);
        _server.Answer("/owned/fail", 404, "gone");
        var inListDuringCallback = new List<bool>();
        XHttpRequest? ok = null;
        XHttpRequest? fail = null;
        object? payload = null;
        // The lambda captures the variable, not its value, so when a pumped frame runs it, ok
        // already holds the request that Post returned.
        ok = _owner.Post(_server.Url("/owned/ok"), null, p =>
        {
            payload = p;
            inListDuringCallback.Add(_owner.HttpRequests.Contains(ok!));
        }, null);
        fail = _owner.GetText(_server.Url("/owned/fail"), null, () => inListDuringCallback.Add(_owner.HttpRequests.Contains(fail!)));

        // No frame has been stepped yet, so both requests are still listed, in the order they were
        // sent.
        Assert.Equal([ok!, fail!], _owner.HttpRequests);
        PumpUntil(() => inListDuringCallback.Count == 2, "both requests");
        Assert.Equal([false, false], inListDuringCallback);
        Assert.Empty(_owner.HttpRequests);
        Assert.NotNull(payload);
    }

    [Fact]
    public void Stopping_a_request_the_manager_does_not_own_leaves_it_running()
    {
        // Holding the answer keeps the foreign request in Requesting until the gate opens, so the
        // state check does not depend on timing.
        var gate = _server.Hold("/owned/foreign", 200, "text");
        var foreign = Manager.GetText(_server.Url("/owned/foreign"), null, null);

        _owner.StopHttpRequest(foreign);
        // Null has to be accepted as nothing to stop; an exception here would fail the test.
        _owner.StopHttpRequest(null);

        Assert.Equal(XHttpRequestState.Requesting, foreign.State);
        gate.Open();
        PumpUntil(() => foreign.State == XHttpRequestState.Dirty, "the foreign request");
    }

    [Fact]
    public void Stopping_all_owned_requests_stops_them_without_callbacks_and_empties_the_list()
    {
        var gate = _server.Hold("/owned/all", 200, "text");
        var called = false;
        var running = _owner.GetText(_server.Url("/owned/all"), _ => called = true, () => called = true);
        var waiting = _owner.Post(_server.Url("/owned/all"), null, _ => called = true, () => called = true);
        var stopped = _owner.GetText(_server.Url("/owned/all"), _ => called = true, () => called = true);
        // Stopping one request singly must remove just that one and keep the other two in their
        // order.
        _owner.StopHttpRequest(stopped);
        Assert.Equal([running!, waiting!], _owner.HttpRequests);

        _owner.StopAllHttpRequest();

        Assert.Empty(_owner.HttpRequests);
        Assert.All([running, waiting, stopped], r => Assert.Equal(XHttpRequestState.Dirty, r!.State));
        Assert.Equal(0, Manager.WaitingCount + Manager.RequestingCount);
        // Only now may the server answer. The 50 ms of frames give a stray callback its chance to
        // run before called is checked.
        gate.Open();
        PumpFor(TimeSpan.FromMilliseconds(50));
        Assert.False(called);
    }

    [Fact]
    public void A_request_dropped_for_want_of_network_inside_the_call_is_not_kept_in_the_managers_list()
    {
        // The drop happens inside the call, so the returned objects are Dirty without any pumping.
        // The next HttpTestWorld constructor makes the network reachable again.
        Vexel.Runtime.Net.Network.SetReachabilityOverride(Vexel.Runtime.Net.NetworkReachability.NotReachable);

        var text = _owner.GetText(_server.Url("/owned/nonet"), null, null);
        var post = _owner.Post(_server.Url("/owned/nonet"), null, null, null);
        var texture = _owner.GetTexture(_server.Url("/owned/nonet"), null, null);

        Assert.All([text, post, texture], r => Assert.Equal(XHttpRequestState.Dirty, r!.State));
        Assert.Empty(_owner.HttpRequests);
    }

    [Fact]
    public void Without_an_http_manager_a_request_is_refused_with_the_null_guard()
    {
        // Dispose tests whether Manager is alive, so destroying it here does not upset the
        // teardown.
        EngineObject.DestroyImmediate(Manager.SceneObject);

        Assert.Null(_owner.GetText("http://127.0.0.1:1/x", null, null));

        Assert.Contains(Errors, e => e.EndsWith("XHttpManager is null! GetText failed! http://127.0.0.1:1/x", StringComparison.Ordinal));
        Assert.Empty(_owner.HttpRequests);
    }
}
