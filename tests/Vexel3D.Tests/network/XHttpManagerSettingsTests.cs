/*
 * Checks the XHttpManager behaviour that needs no answering server: its single instance, refused
 * values, url building, the ordered header table, attribute-driven binding and teardown. The tests
 * act on the Manager supplied by HttpTestWorld and read its Warnings and Errors lists. Several
 * compare a list as a whole, so one extra message logged earlier in the same test makes them fail.
 * The teardown test is the one that queues requests, and it destroys the manager without ever
 * pumping.
 */
using Vexel.Runtime.Objects;
using Vexel3D.Network;
using Vexel3D.Tests.Network.Support;

namespace Vexel3D.Tests.Network;

public sealed class XHttpManagerSettingsTests : HttpTestWorld
{
    [Fact]
    public void Initialize_makes_one_persistent_manager_on_an_object_named_after_it()
    {
        Assert.Same(Manager, XHttpManager.Instance);
        Assert.Equal("XHttpManager", Manager.SceneObject.Name);
        Assert.True(Manager.SceneObject.IsPersistent);
        // A repeated call without a callback returns the existing manager and creates no second
        // one.
        Assert.Same(Manager, XHttpManager.Initialize());
        // Changing the scene tests persistence by its effect, not just by the flag.
        World.LoadScene("Next");
        Assert.True(EngineObject.IsAlive(Manager));
    }

    [Fact]
    public void Initialize_replacing_a_set_network_callback_logs_it_and_replaces_it()
    {
        Action first = () => { };
        Action second = () => { };
        // No callback is set yet, so this logs nothing; the error below therefore belongs to the
        // second call alone.
        XHttpManager.Initialize(first);
        Assert.Empty(Errors);

        XHttpManager.Initialize(second);

        Assert.Same(second, Manager.OnNetworkNotAvailable);
        Assert.Contains("OnNetworkNotAvailable has been replaced but it's not null!", Errors);
    }

    [Fact]
    public void Refused_settings_keep_their_old_values()
    {
        // A valid value goes in first so that a refusal is visible: after 5 and then -1 the
        // property must still read 5.
        Manager.TimeOut = 5;
        Manager.TimeOut = -1;
        Manager.MaxRequestingCount = 2;
        Manager.MaxRequestingCount = 0;
        Manager.MaxRequestingCount = -3;

        Assert.Equal(5, Manager.TimeOut);
        Assert.Equal(2, Manager.MaxRequestingCount);
        // Comparing the full list also proves that the accepted values 5 and 2 log nothing, and
        // that 0 and -3 are each reported.
        Assert.Equal(
            ["Set failed! Time out seconds can not be less than 0!", "Set failed! MaxRequestingCount must be 1 or more", "Set failed! MaxRequestingCount must be 1 or more"],
            Errors);
    }

    [Fact]
    public void Replacing_the_url_prefix_warns_with_the_new_value()
    {
        Manager.UrlPrefix = "http://a/VNTP";
        Assert.Empty(Warnings);

        // Only a replacement warns; the first assignment, from an unset prefix, was silent.
        Manager.UrlPrefix = "http://b/VNTP";

        Assert.Equal(["Url prefix has been replaced : http://b/VNTP"], Warnings);
    }

    [Fact]
    public void Operation_urls_join_the_prefix_and_the_operation()
    {
        // A missing prefix gives an empty string and a logged error, not null or an exception.
        Assert.Equal(string.Empty, Manager.GetUrlWithOperation("QueryTunnel"));
        Assert.Contains("UrlPrefix has not been assigned!", Errors);

        Manager.UrlPrefix = "http://127.0.0.1:9/VNTP";

        Assert.Equal("http://127.0.0.1:9/VNTP?op=QueryTunnel", Manager.GetUrlWithOperation("QueryTunnel"));
        // The prefix is set by now, so this refusal is caused by the empty operation alone.
        Assert.Equal(string.Empty, Manager.GetUrlWithOperation(""));
        Assert.Contains("Operation is null or empty!", Errors);
    }

    [Fact]
    public void Operation_requests_without_a_prefix_return_nothing_and_queue_nothing()
    {
        Assert.Null(Manager.PostOperation("QueryTunnel", new object(), null, null));
        Assert.Null(Manager.GetOperation("QueryTunnel", null, null, null));

        // A request could be queued or already started, so both counts have to be zero.
        Assert.Equal(0, Manager.WaitingCount + Manager.RequestingCount);
    }

    [Fact]
    public void Registering_a_token_field_twice_keeps_its_place_and_warns_with_old_and_new_values()
    {
        Manager.RegisterHeader("userid", "u1");
        Manager.RegisterHeader("platform", "4");
        Manager.RegisterHeader("userid", "u2");

        // The order matters because the token header is built in table order; replacing a value
        // must not move its field.
        Assert.Equal(["userid", "platform"], Manager.Headers.Keys);
        Assert.Equal("u2", Manager.Headers["userid"]);
        Assert.Equal(["Header has been replaced! userid : u1 to userid : u2"], Warnings);
    }

    [Fact]
    public void A_token_field_removed_and_added_again_goes_to_the_end()
    {
        Manager.RegisterHeader("userid", "u1");
        Manager.RegisterHeader("platform", "4");
        Manager.RegisterHeader("dev", "d");

        Assert.True(Manager.UnregisterHeader("userid"));
        Assert.False(Manager.UnregisterHeader("userid"));
        // Order goes from userid, platform, dev to platform, dev, userid. A plain Dictionary would
        // reuse the freed slot and list userid first again, so it can't stand in for this table.
        Manager.RegisterHeader("userid", "u1");

        Assert.Equal(["platform", "dev", "userid"], Manager.Headers.Keys);
    }

    [Fact]
    public void Stopping_an_absent_request_logs_it_and_does_nothing_else()
    {
        Manager.StopRequest(null);

        Assert.Equal(["The request you want to stop is null!"], Errors);
    }

    /// <summary>
    /// Each method stands for one binding case: marked with a record type, marked for failure,
    /// empty operation, unsuitable signature and unmarked.
    /// </summary>
    private sealed class Handlers
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// Private on purpose, to show that non-public methods are bound too. The type argument
        /// also registers a record type for the same url.
        /// </summary>
        [BindHttpOperation("QueryTunnel", true, typeof(XHttpRecordConversionTests.Page))]
        private void OnTunnel(object? payload) => Calls.Add("tunnel");

        /// <summary>
        /// With false the method goes into the failure table, whose callbacks take no payload.
        /// </summary>
        [BindHttpOperation("QueryTunnel", false)]
        public void OnTunnelFailed() => Calls.Add("tunnel failed");

        /// <summary>
        /// An empty operation binds to the bare prefix, without "?op=", whereas GetUrlWithOperation
        /// refuses one.
        /// </summary>
        [BindHttpOperation("", true)]
        public void OnPrefix(object? payload) => Calls.Add("prefix");

        /// <summary>
        /// An int parameter doesn't match Action&lt;object?&gt;, so binding logs an error for this
        /// method while the others are still bound.
        /// </summary>
        [BindHttpOperation("Wrong", true)]
        public void WrongSignature(int number) => Calls.Add("wrong " + number);

        public void NotBound(object? payload) => Calls.Add("not bound");
    }

    [Fact]
    public void Auto_binding_registers_the_marked_methods_of_the_instances_own_class()
    {
        var handlers = new Handlers();

        Manager.AutoBindHttpOperation("http://h/VNTP", handlers);

        // OnTunnel is private and can't be named here, so the delegate is made by reflection.
        // Delegates are equal when target and method match, which lets unregistering find the one
        // the manager created itself.
        var onTunnel = (Action<object?>)Delegate.CreateDelegate(typeof(Action<object?>), handlers, "OnTunnel");
        Assert.True(Manager.UnregisterSucceesCallback("http://h/VNTP?op=QueryTunnel", onTunnel));
        Assert.True(Manager.UnregisterFailedCallback("http://h/VNTP?op=QueryTunnel", handlers.OnTunnelFailed));
        Assert.True(Manager.UnregisterSucceesCallback("http://h/VNTP", handlers.OnPrefix));
        // NotBound has a fitting signature, so only the missing attribute keeps it out of the
        // table.
        Assert.False(Manager.UnregisterSucceesCallback("http://h/VNTP", handlers.NotBound));
        Assert.True(Manager.UnregisterProtocalType("http://h/VNTP?op=QueryTunnel"));
        Assert.False(Manager.UnregisterSucceesCallback("http://h/VNTP?op=Wrong", _ => { }));
        Assert.Contains(Errors, e => e.StartsWith("Bind http operation failed! WrongSignature", StringComparison.Ordinal));
        Manager.AutoBindHttpOperation("http://h/VNTP", null);
        Assert.Contains("Bind instance is null!", Errors);
    }

    [Fact]
    public void Destroying_the_manager_stops_everything_and_forgets_its_tables_but_keeps_the_prefix()
    {
        Manager.UrlPrefix = "http://127.0.0.1:1/VNTP";
        Manager.RegisterHeader("userid", "u");
        Manager.RegisterProtocalType("u", typeof(XHttpRecordConversionTests.Settings));
        // With a limit of one, the first request runs and the second waits, so teardown is tested
        // on both groups.
        Manager.MaxRequestingCount = 1;
        var running = Manager.Post("http://127.0.0.1:1/a", null, null, null);
        var waiting = Manager.Post("http://127.0.0.1:1/b", null, null, null);
        // Instance is null after the destruction, but the old object's tables still have to be
        // read.
        var manager = Manager;

        EngineObject.DestroyImmediate(manager.SceneObject);

        Assert.Null(XHttpManager.Instance);
        Assert.Equal(XHttpRequestState.Dirty, running.State);
        Assert.Equal(XHttpRequestState.Dirty, waiting.State);
        Assert.Equal(0, manager.WaitingCount + manager.RequestingCount);
        Assert.Empty(manager.Headers);
        // False although "u" was registered above, which shows that the record type table was
        // cleared.
        Assert.False(manager.UnregisterProtocalType("u"));
        Assert.Equal("http://127.0.0.1:1/VNTP", manager.UrlPrefix);
    }
}
