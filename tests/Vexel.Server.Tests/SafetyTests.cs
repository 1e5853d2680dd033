using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vexel.Server.Records;
using Vexel.Server.Store;

namespace Vexel.Server.Tests;

[Collection(ServerCollection.NAME)]
public sealed class SafetyTests(ServerFixture fixture)
{
    private const int MEBIBYTE = 1024 * 1024;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_over_one_mebibyte_is_refused_with_413_whether_or_not_its_length_is_announced(bool announceLength)
    {
        using var response = await PostBytes(new byte[MEBIBYTE + 1], announceLength);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [Fact]
    public async Task A_body_of_exactly_one_mebibyte_is_still_read_and_answered_in_the_envelope()
    {
        var body = Encoding.UTF8.GetBytes("{\"tunnel_id\":3001}" + new string(' ', MEBIBYTE - 18));
        Assert.Equal(MEBIBYTE, body.Length);

        using var response = await PostBytes(body, announceLength: true);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("\"state\":0", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("PUT")]
    public async Task The_operation_interface_answers_only_posts(string method)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), fixture.Server.BaseUrl + "?op=QueryTunnel");

        using var response = await fixture.Client.SendAsync(request);

        Assert.NotEqual(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task A_failing_store_answers_access_db_and_the_server_keeps_serving()
    {
        await using var server = new SupervisionServer(new SupervisionServerOptions { Store = new FailingStore(), PrivateKeyPem = fixture.Keys.PrivateKeyPem });
        Assert.True(await server.StartAsync());

        var (status, envelope) = await fixture.Post("QueryBridgeBuild", """{"project_unit_id":1001}""", fixture.Token(), server.BaseUrl);
        var (_, again) = await fixture.Post("QueryTunnel", """{"tunnel_id":3001}""", fixture.Token(), server.BaseUrl);

        Assert.Equal(200, status);
        Assert.Equal(4, envelope.GetProperty("state").GetInt32());
        Assert.Contains("QueryBridgeBuild", envelope.GetProperty("message").GetString(), StringComparison.Ordinal);
        Assert.DoesNotContain("disk on fire", envelope.GetProperty("message").GetString(), StringComparison.Ordinal);
        Assert.Equal(4, again.GetProperty("state").GetInt32());
    }

    [Fact]
    public void A_server_binds_to_loopback_under_the_base_path_with_a_one_mebibyte_body_limit_unless_told_otherwise()
    {
        var options = new SupervisionServerOptions();

        Assert.Equal(IPAddress.Loopback, options.BindAddress);
        Assert.Equal("/VNTP", options.BasePath);
        Assert.Equal(MEBIBYTE, options.MaxRequestBodyBytes);
    }

    [Theory]
    [InlineData("no store")]
    [InlineData("no key")]
    [InlineData("a 2048-bit key")]
    [InlineData("a base path without a slash")]
    [InlineData("a base path with dots")]
    [InlineData("a port in use")]
    public async Task A_server_with_a_bad_setting_logs_why_and_reports_that_it_did_not_start(string setting)
    {
        var options = new SupervisionServerOptions { Store = fixture.Store, PrivateKeyPem = fixture.Keys.PrivateKeyPem };
        switch (setting)
        {
            case "no store": options.Store = null; break;
            case "no key": options.PrivateKeyPem = null; break;
            case "a 2048-bit key": options.PrivateKeyPem = System.Security.Cryptography.RSA.Create(2048).ExportRSAPrivateKeyPem(); break;
            case "a base path without a slash": options.BasePath = "VNTP"; break;
            case "a base path with dots": options.BasePath = "/VNTP/../x"; break;
            case "a port in use": options.Port = fixture.Server.Port; break;
        }

        await using var server = new SupervisionServer(options);
        var before = fixture.Logs.Entries.Count;

        Assert.False(await server.StartAsync());
        Assert.False(server.IsRunning);
        Assert.Null(server.BaseUrl);
        Assert.Contains(fixture.Logs.Entries.Skip(before), e => e.Message.StartsWith("The supervision server could not start: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_blocking_start_and_stop_for_start_up_code_are_bounded_and_leave_the_port_free()
    {
        var server = new SupervisionServer(new SupervisionServerOptions { Store = fixture.Store, PrivateKeyPem = fixture.Keys.PrivateKeyPem });

        Assert.True(server.Start(TimeSpan.FromSeconds(20)));
        var port = server.Port;
        var (_, envelope) = await fixture.Post("QueryTunnel", """{"tunnel_id":3001}""", fixture.Token(), server.BaseUrl);
        Assert.True(server.Stop(TimeSpan.FromSeconds(20)));

        Assert.Equal(0, envelope.GetProperty("state").GetInt32());
        Assert.False(server.IsRunning);
        await using var again = new SupervisionServer(new SupervisionServerOptions { Store = fixture.Store, PrivateKeyPem = fixture.Keys.PrivateKeyPem, Port = port });
        Assert.True(await again.StartAsync());
    }

    [Fact]
    public async Task Bundles_follow_the_asset_path_of_the_system_configuration()
    {
        var root = Directory.CreateTempSubdirectory("vexel-assets-path-").FullName;
        try
        {
            var config = Directory.CreateDirectory(Path.Combine(root, "config")).FullName;
            var bundles = Directory.CreateDirectory(Path.Combine(root, "bundles")).FullName;
            File.WriteAllText(Path.Combine(config, "config_system.json"), """{"urlAssets":"{{BASE_URL}}/Assets/Release"}""");
            File.WriteAllBytes(Path.Combine(bundles, "Android"), ServerFixture.BundleBytes);
            await using var server = new SupervisionServer(new SupervisionServerOptions
            {
                Store = fixture.Store,
                PrivateKeyPem = fixture.Keys.PrivateKeyPem,
                ConfigFolder = config,
                BundlesFolder = bundles,
            });
            Assert.True(await server.StartAsync());

            Assert.Equal(server.BaseUrl + "/Assets/Release", server.AssetsUrl);
            Assert.Equal(ServerFixture.BundleBytes, await fixture.Client.GetByteArrayAsync(server.AssetsUrl + "/AssetBundles/Android/Android"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task Extra_routes_let_a_client_test_meet_answers_the_server_never_gives()
    {
        await using var server = new SupervisionServer(new SupervisionServerOptions
        {
            Store = fixture.Store,
            PrivateKeyPem = fixture.Keys.PrivateKeyPem,
            ExtraRoutes = routes => routes.MapPost("/canned", context =>
            {
                context.Response.StatusCode = 500;
                return context.Response.WriteAsync("""{"state":0,"message":"ok","ext":null}""");
            }),
        });
        Assert.True(await server.StartAsync());

        using var response = await fixture.Client.PostAsync(server.RootUrl + "/canned", new StringContent("{}"));
        var (_, envelope) = await fixture.Post("QueryTunnel", """{"tunnel_id":3001}""", fixture.Token(), server.BaseUrl);

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        Assert.Equal("""{"state":0,"message":"ok","ext":null}""", await response.Content.ReadAsStringAsync());
        Assert.Equal(0, envelope.GetProperty("state").GetInt32());
    }

    private async Task<HttpResponseMessage> PostBytes(byte[] body, bool announceLength)
    {
        HttpContent content = announceLength ? new ByteArrayContent(body) : new StreamContent(new NonSeekableStream(body));
        using var request = new HttpRequestMessage(HttpMethod.Post, fixture.Server.BaseUrl + "?op=QueryTunnel") { Content = content };
        request.Headers.TryAddWithoutValidation("Token-Tovrin", fixture.Token());

        // With an announced length the server can refuse before reading and close the connection; a client that does
        // not wait for the go-ahead may still be sending then and see a broken pipe instead of the answer.
        request.Headers.ExpectContinue = announceLength;
        return await fixture.Client.SendAsync(request);
    }

    /// <summary>A stream that does not tell its length, so the client sends the body chunked.</summary>
    private sealed class NonSeekableStream(byte[] bytes) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;
    }

    /// <summary>A store whose database is unreachable.</summary>
    private sealed class FailingStore : ISupervisionStore
    {
        public Task<QueryGroupAndProjectResponse> QueryGroupAndProjectAsync(QueryGroupAndProjectRequest request, CancellationToken cancellation) => throw Fail();

        public Task<QueryBridgeBuildResponse> QueryBridgeBuildAsync(QueryBridgeBuildRequest request, CancellationToken cancellation) => throw Fail();

        public Task<QueryInspectionRectificationUnitResponse> QueryInspectionRectificationUnitAsync(QueryInspectionRectificationUnitRequest request, CancellationToken cancellation) =>
            Task.FromException<QueryInspectionRectificationUnitResponse>(Fail());

        public Task<QueryTunnelResponse> QueryTunnelAsync(QueryTunnelRequest request, CancellationToken cancellation) => Task.FromException<QueryTunnelResponse>(Fail());

        public Task<QueryTunnelBuildSummaryResponse> QueryTunnelBuildSummaryAsync(QueryTunnelBuildSummaryRequest request, CancellationToken cancellation) => throw Fail();

        private static Exception Fail() => new InvalidOperationException("disk on fire");
    }
}
