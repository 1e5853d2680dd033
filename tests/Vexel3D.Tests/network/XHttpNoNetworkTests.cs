/*
 * Checks what becomes of waiting and in-flight requests once the network is reported unreachable.
 * The tests flip the static reachability override, pump the manager and compare callbacks, request
 * states and what reached the scripted server. That server is shared through the class fixture, so
 * each test asks for paths of its own.
 */
using Vexel.Runtime.Net;
using Vexel3D.Network;
using Vexel3D.Tests.Network.Support;

namespace Vexel3D.Tests.Network;

public sealed class XHttpNoNetworkTests : HttpTestWorld, IClassFixture<ScriptedServer>
{
    private readonly ScriptedServer _server;

    public XHttpNoNetworkTests(ScriptedServer server)
    {
        _server = server;
    }

    [Fact]
    public void Without_network_the_first_due_request_reports_it_once_and_every_request_is_dropped_without_callbacks()
    {
        var reported = 0;
        Manager.OnNetworkNotAvailable = () => reported++;
        // Two slots for four requests: a and b go out and are held by their gates while c and d
        // wait, so the loss of the network meets both kinds.
        Manager.MaxRequestingCount = 2;
        var gateA = _server.Hold("/nonet/a", 200, "a");
        var gateB = _server.Hold("/nonet/b", 200, "b");
        _server.Answer("/nonet/later", 200, "later");
        var called = new List<string>();
        Manager.GetText(_server.Url("/nonet/a"), _ => called.Add("a"), () => called.Add("a failed"));
        var b = Manager.GetText(_server.Url("/nonet/b"), _ => called.Add("b"), () => called.Add("b failed"));
        var c = Manager.GetText(_server.Url("/nonet/c"), _ => called.Add("c"), () => called.Add("c failed"));
        var d = Manager.GetText(_server.Url("/nonet/d"), _ => called.Add("d"), () => called.Add("d failed"));
        PumpUntil(() => _server.ReceivedFor("/nonet/b").Count == 1, "two requests in flight");

        Vexel.Runtime.Net.Network.SetReachabilityOverride(NetworkReachability.NotReachable);
        // a's answer still reaches its callback; the slot it frees makes the next request due, and
        // that one meets the missing network.
        gateA.Open();
        PumpUntil(() => called.Count > 0, "the first request");
        gateB.Open();
        // b's answer is let go after the drop, and these frames give a late callback the chance to
        // show up.
        PumpFor(TimeSpan.FromMilliseconds(50));

        Assert.Equal(["a"], called);
        Assert.Equal(1, reported);
        Assert.Single(Errors, m => m == "Network is not available!");
        Assert.All([b, c, d], r => Assert.Equal(XHttpRequestState.Dirty, r.State));
        Assert.Equal(0, Manager.WaitingCount + Manager.RequestingCount);

        Vexel.Runtime.Net.Network.SetReachabilityOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
        Manager.GetText(_server.Url("/nonet/later"), _ => called.Add("later"), null);
        PumpUntil(() => called.Contains("later"), "a request after the network came back");
        Assert.Equal(1, reported);
    }

    [Fact]
    public void A_request_queued_without_network_is_dropped_inside_the_call_and_calls_nothing()
    {
        var reported = 0;
        Manager.OnNetworkNotAvailable = () => reported++;
        Vexel.Runtime.Net.Network.SetReachabilityOverride(NetworkReachability.NotReachable);
        var called = false;

        var request = Manager.Post(_server.Url("/nonet/post"), null, _ => called = true, () => called = true);

        Assert.Equal(1, reported);
        Assert.Equal(XHttpRequestState.Dirty, request.State);
        // Checked before any pumping, so the drop must have happened inside Post itself.
        Assert.Null(request.Routine);
        PumpFor(TimeSpan.FromMilliseconds(20));
        Assert.False(called);
        Assert.Empty(_server.ReceivedFor("/nonet/post"));
    }
}
