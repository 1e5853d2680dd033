/*
 * Drives XHttpManager end to end against a running server: the encrypted token made from
 * registered header fields, the states of refused requests, and the queue that limits concurrent
 * posts. The constructor gives Manager the server's address and key; a test then registers a full
 * user or spoils the key or the fields on purpose. Results are read from both ends, through client
 * callbacks that run while frames are pumped and through the server's Operations, where a dev
 * value picks out the test's own traffic.
 */
using System.Security.Cryptography;
using Vexel.Server;
using Vexel.Server.Records;
using Vexel3D.Network;
using Vexel3D.Tests.Network.Support;

namespace Vexel3D.Tests.Network;

/// <summary>The module's HTTP manager against the real supervision server, as start-up configures it.</summary>
public sealed class SupervisionServerTests : HttpTestWorld, IClassFixture<SupervisionServerFixture>
{
    private readonly SupervisionServerFixture _server;

    /// <summary>
    /// xUnit creates the class anew for each test, so Manager is fresh and gets the right key each
    /// time, even after a test that replaced it. Only the server is shared.
    /// </summary>
    public SupervisionServerTests(SupervisionServerFixture server)
    {
        _server = server;
        Manager.UrlPrefix = server.BaseUrl;
        Manager.RSAPublicKey = server.Keys.PublicKeyPem;
    }

    public sealed class QueryTunnelRequest
    {
        /// <summary>
        /// The field name is the JSON key on the wire: 3001 is sent as {"tunnel_id":3001}.
        /// </summary>
        public int tunnel_id;
    }

    public sealed class QueryTunnelResult
    {
        public int tunnel_id;
        public string tunnel_part_name = string.Empty;
        public string sub_url_config = string.Empty;
    }

    /// <summary>
    /// Only the list is declared here; total_count, which the query test reads, is inherited.
    /// </summary>
    public sealed class QueryTunnelResponse : XHttpResponseDataSplit
    {
        public List<QueryTunnelResult> result = new();
    }

    /// <summary>
    /// The order of registration is the order in which the fields reach the server, and the
    /// round-trip test asserts it.
    /// </summary>
    private void RegisterUser(string userid = "u-1001", string platform = "4", string dev = "dev-42")
    {
        Manager.RegisterHeader("userid", userid);
        Manager.RegisterHeader("platform", platform);
        Manager.RegisterHeader("dev", dev);
    }

    /// <summary>
    /// Takes a snapshot of the operations recorded so far, so waiting code has to call it again.
    /// Requests sent without a dev field cannot be found this way.
    /// </summary>
    private ReceivedOperation[] OperationsWithMarker(string dev) =>
        _server.Operations.Where(o => o.TokenFields.Any(f => f.Key == "dev" && f.Value == dev)).ToArray();

    [Fact]
    public void A_query_goes_out_with_the_encrypted_token_whose_fields_the_server_reads_in_table_order()
    {
        RegisterUser(dev: "dev-roundtrip");
        // The response type is bound to the operation's full address and decides the type in which
        // the payload reaches the callback.
        Manager.RegisterProtocalType<QueryTunnelResponse>(Manager.GetUrlWithOperation("QueryTunnel"));
        object? payload = null;

        Manager.PostOperation("QueryTunnel", new QueryTunnelRequest { tunnel_id = 3001 }, p => payload = p, null);

        // Both conditions are needed: the server records an operation after answering it, so the
        // callback can run before the record exists.
        PumpUntil(() => payload is not null && OperationsWithMarker("dev-roundtrip").Length == 1, "the answer");
        var operation = Assert.Single(OperationsWithMarker("dev-roundtrip"));
        Assert.Equal("QueryTunnel", operation.Operation);
        Assert.Equal(
            [new("userid", "u-1001"), new("platform", "4"), new("dev", "dev-roundtrip")],
            operation.TokenFields);
        Assert.Equal("""{"tunnel_id":3001}""", operation.Body);
        var page = Assert.IsType<QueryTunnelResponse>(payload);
        Assert.Equal(1, page.total_count);
        var tunnel = Assert.Single(page.result);
        Assert.Equal(3001, tunnel.tunnel_id);
        Assert.Equal("bim_tunnel_yunling.json", tunnel.sub_url_config);
    }

    [Fact]
    public void A_token_encrypted_with_another_key_is_refused_as_forbidden()
    {
        using var other = RSA.Create(1024);
        // This key is valid, so the client encrypts and sends as usual; the refusal must come from
        // the server, which cannot read the token.
        Manager.RSAPublicKey = other.ExportSubjectPublicKeyInfoPem();
        RegisterUser(dev: "dev-forged");
        XHttpResponseState? state = null;
        // The state stays null if a failure brings no response, so the wait passes only once the
        // server has really answered.
        Manager.OnRequestFailedCommon = r => state = r.Response?.state;

        Manager.PostOperation("QueryTunnel", new QueryTunnelRequest(), null, null);

        PumpUntil(() => state is not null, "the refusal");
        Assert.Equal(XHttpResponseState.STATE_FORBIDDEN, state);
        Assert.Contains(Errors, e => e.StartsWith("Request failed! Http response state is STATE_FORBIDDEN : ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_request_without_token_fields_carries_no_token_and_is_refused_as_forbidden()
    {
        XHttpResponseState? state = null;
        Manager.OnRequestFailedCommon = r => state = r.Response?.state;

        Manager.PostOperation("QueryTunnel", new QueryTunnelRequest(), null, null);

        PumpUntil(() => state is not null, "the refusal");
        Assert.Equal(XHttpResponseState.STATE_FORBIDDEN, state);
    }

    [Fact]
    public void A_token_lacking_a_required_field_is_refused_as_forbidden()
    {
        // The key is right and dev alone is left out, so the token can be read and the missing
        // field is the cause of the refusal.
        Manager.RegisterHeader("userid", "u-1001");
        Manager.RegisterHeader("platform", "4");
        XHttpResponseState? state = null;
        Manager.OnRequestFailedCommon = r => state = r.Response?.state;

        Manager.PostOperation("QueryTunnel", new QueryTunnelRequest(), null, null);

        PumpUntil(() => state is not null, "the refusal");
        Assert.Equal(XHttpResponseState.STATE_FORBIDDEN, state);
    }

    [Fact]
    public void An_unknown_operation_fails_with_bad_request()
    {
        // With a complete token the request gets past the token check, so the unknown name is what
        // fails, as a bad request and not as forbidden.
        RegisterUser(dev: "dev-unknown");
        XHttpResponseState? state = null;
        Manager.OnRequestFailedCommon = r => state = r.Response?.state;

        Manager.PostOperation("NoSuchOperation", new QueryTunnelRequest(), null, null);

        PumpUntil(() => state is not null, "the answer");
        Assert.Equal(XHttpResponseState.STATE_BAD_REQUEST, state);
    }

    [Fact]
    public void A_token_that_cannot_be_encrypted_never_reaches_the_server()
    {
        // The PEM labels are right but the body is no usable key. RSAEncryptor reports that as a
        // returned text, which the manager must recognise and not send as a token.
        Manager.RSAPublicKey = "-----BEGIN PUBLIC KEY-----\nbm90IGEga2V5\n-----END PUBLIC KEY-----";
        RegisterUser(dev: "dev-unencryptable");
        var failed = false;

        Manager.PostOperation("QueryTunnel", new QueryTunnelRequest(), null, () => failed = true);

        PumpUntil(() => failed, "the failure");
        // Frames go on for 50 ms after the failure, so a request sent by mistake could still
        // arrive and be seen in the empty check.
        PumpFor(TimeSpan.FromMilliseconds(50));
        Assert.Empty(OperationsWithMarker("dev-unencryptable"));
        Assert.Contains(Errors, e => e.StartsWith("Token encryption failed! The request is not sent. ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Queued_posts_all_complete_in_queue_order_with_never_more_running_than_the_limit(int limit)
    {
        Manager.MaxRequestingCount = limit;
        var dev = "dev-fifo-" + limit;
        RegisterUser(dev: dev);
        var completed = new List<int>();
        for (var i = 0; i < 12; i++)
        {
            // Each callback needs its own copy, since i is shared by the loop's lambdas and would
            // be 12 by the time they run.
            var index = i;
            Manager.PostOperation("QueryTunnel", new QueryTunnelRequest { tunnel_id = 1000 + i }, _ => completed.Add(index), null);
        }

        // No frame has run yet, so posts start inside PostOperation until the limit is reached.
        // With a limit of 3, the other 9 have to wait.
        Assert.Equal(limit, Manager.RequestingCount);
        var mostRunning = 0;
        PumpUntil(() =>
        {
            // Pump evaluates this condition before and after each step, so the peak is sampled
            // around every frame. It must equal the limit: more breaks the rule, and less means
            // that free places were not used.
            mostRunning = Math.Max(mostRunning, Manager.RequestingCount);
            return completed.Count == 12 && OperationsWithMarker(dev).Length == 12;
        }, "twelve posts");

        // The server reports an operation after answering it, so only the client side has a reliable order.
        Assert.Equal(limit, mostRunning);
        Assert.Equal(
            Enumerable.Range(0, 12).Select(i => "{\"tunnel_id\":" + (1000 + i) + "}").Order(),
            OperationsWithMarker(dev).Select(o => o.Body).Order());
        // With one post at a time, completion must follow the queue exactly. With three, a later
        // answer may overtake an earlier one, so sorting checks only that each post completed
        // once.
        if (limit == 1)
        {
            Assert.Equal(Enumerable.Range(0, 12), completed);
        }
        else
        {
            Assert.Equal(Enumerable.Range(0, 12), completed.Order());
        }
    }
}
