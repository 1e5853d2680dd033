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

    public static TheoryData<string, int?, int, HttpStatusCode> BodiesAtTheLimit() => new()
    {
        // Transfer encoding (null: the length announced), body length, answer.
        { "announced", null, MEBIBYTE, HttpStatusCode.OK },
        { "announced", null, MEBIBYTE + 1, HttpStatusCode.RequestEntityTooLarge },
        { "chunked in 16 KiB chunks", 16 * 1024, MEBIBYTE, HttpStatusCode.OK },
        { "chunked in 16 KiB chunks", 16 * 1024, MEBIBYTE + 1, HttpStatusCode.RequestEntityTooLarge },
        { "chunked in 100-byte chunks", 100, MEBIBYTE, HttpStatusCode.OK },
        { "chunked in 100-byte chunks", 100, MEBIBYTE + 1, HttpStatusCode.RequestEntityTooLarge },

        // The smallest chunks the framing allowance is meant for: six bytes of framing to every 64 of body.
        { "chunked in 64-byte chunks", 64, MEBIBYTE, HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(BodiesAtTheLimit))]
    public async Task The_body_limit_counts_the_bytes_of_the_body_whatever_its_transfer_encoding(string encoding, int? chunk, int length, HttpStatusCode expected)
    {
        // A body the operation can read: a request record padded with spaces up to the length.
        var body = Encoding.UTF8.GetBytes("{\"tunnel_id\":3001}" + new string(' ', length - 18));
        Assert.Equal(length, body.Length);

        using var response = await PostBytes(body, chunk);

        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.OK)
        {
            Assert.Contains("\"state\":0", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        _ = encoding;
    }

    [Fact]
    public async Task Senders_of_bodies_a_little_over_the_limit_all_get_the_413_and_never_a_broken_connection()
    {
        // Answering before the body has been read closes the connection under a client still sending: under load a
        // share of such senders saw a broken pipe instead of the answer.
        var answers = new System.Collections.Concurrent.ConcurrentBag<string>();
        await Parallel.ForEachAsync(Enumerable.Range(0, 200), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, cancellation) =>
        {
            var body = new byte[MEBIBYTE + 1 + (i % 4 * 10_000)];
            try
            {
                using var response = await PostBytes(body, i % 2 == 0 ? null : 4096);
                answers.Add(response.StatusCode.ToString());
            }
            catch (HttpRequestException e)
            {
                answers.Add(e.InnerException?.Message ?? e.Message);
            }
        });

        Assert.All(answers, a => Assert.Equal(nameof(HttpStatusCode.RequestEntityTooLarge), a));
    }

    [Fact]
    public async Task An_operation_name_reaches_the_server_log_escaped_and_cut()
    {
        var before = fixture.Logs.Entries.Count;

        var (_, envelope) = await fixture.Post("%0A12:00:00.000%20ERROR%20forged%1B%5B2J%E2%80%AE" + new string('o', 500), "{}", fixture.Token());

        Assert.Equal(2, envelope.GetProperty("state").GetInt32());
        var (_, refused) = await fixture.Post("%1B%5B31mred", "{}", token: null);
        Assert.Equal(5, refused.GetProperty("state").GetInt32());
        var lines = fixture.Logs.Entries.Skip(before).Select(e => e.Message).ToList();
        Assert.DoesNotContain(lines, l => l.Contains('\n') || l.Contains('\u001b') || l.Contains('\u202E'));
        Assert.Contains(lines, l => l.StartsWith("Refused operation \"\\x1B[31mred\" from ", StringComparison.Ordinal));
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

    /// <summary>Posts a body with its length announced, or chunked in chunks of at most <paramref name="chunk"/> bytes.</summary>
    private async Task<HttpResponseMessage> PostBytes(byte[] body, int? chunk)
    {
        HttpContent content = chunk is { } size ? new StreamContent(new TrickleStream(body, size), size) : new ByteArrayContent(body);
        using var request = new HttpRequestMessage(HttpMethod.Post, fixture.Server.BaseUrl + "?op=QueryTunnel") { Content = content };
        request.Headers.TryAddWithoutValidation("Token-Tovrin", fixture.Token());
        return await fixture.Client.SendAsync(request);
    }

    /// <summary>
    /// A stream that does not tell its length and gives at most <paramref name="most"/> bytes per read, so the client
    /// sends the body chunked, one chunk per read.
    /// </summary>
    private sealed class TrickleStream(byte[] bytes, int most) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;

        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, most));

        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, most)]);

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            base.ReadAsync(buffer[..Math.Min(buffer.Length, most)], cancellationToken);

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            base.ReadAsync(buffer, offset, Math.Min(count, most), cancellationToken);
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
