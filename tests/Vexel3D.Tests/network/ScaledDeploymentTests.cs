/*
 * Tests one shared deployment, directly at each instance and through nginx. RunSession plays the
 * module's start-up and posts every operation, and its summaries are compared with the fixed
 * expected answers. The other tests use a plain HttpClient to check caching, the body limit and
 * refused paths. Since the fixture's operation records are shared, tests that count operations put
 * their own dev value in the token and filter by it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Vexel.Server.Security;
using Vexel3D.Network;
using Vexel3D.Tests.Network.Support;

namespace Vexel3D.Tests.Network;

/// <summary>
/// The module against a deployment at scale: two stateless instances over one PostgreSQL database, and nginx in
/// front of them. The module must not be able to tell any of them from one server.
/// </summary>
[Collection(ScaledDeploymentCollection.NAME)]
public sealed class ScaledDeploymentTests : HttpTestWorld
{
    // What the shipped dataset answers to the module's requests (see ModuleOperations.All).
    private static readonly string[] Expected =
    [
        "101:1001/1002/1009,102:1003/1004,103:1005/1006/1007/1004",
        "2001:538/770,2002:415/770",
        "2001:6+5,2002:1+3",
        "3001:bim_tunnel_yunling.json",
        "3001:20+100,3001:20+100",
    ];

    private readonly ScaledDeploymentFixture _deployment;

    public ScaledDeploymentTests(ScaledDeploymentFixture deployment)
    {
        _deployment = deployment;
    }

    [Fact]
    public void Each_of_two_instances_over_one_database_serves_the_start_up_and_every_operation_alike()
    {
        for (var i = 0; i < 2; i++)
        {
            // The random six characters keep this session's operations apart from others recorded
            // by the same fixture.
            var dev = "dev-instance-" + i + "-" + Guid.NewGuid().ToString("N")[..6];
            var instance = _deployment.Instances[i];

            var (config, summaries) = RunSession(instance.BaseUrl!, dev);

            // The configuration must point back to the very instance that was asked, not to its
            // neighbour.
            Assert.Contains("\"urlAssets\":\"" + instance.BaseUrl + "/VexelAssets\"", config, StringComparison.Ordinal);
            Assert.Equal(Expected, summaries);
            // The sequences are compared in order, so each operation must have been recorded once,
            // in the order it was posted.
            Assert.Equal(ModuleOperations.All.Select(o => o.Name),
                _deployment.OperationsOf(i).Where(o => o.TokenFields.Contains(new("dev", dev))).Select(o => o.Operation));
        }
    }

    [Fact]
    public void Through_nginx_the_module_starts_up_and_every_operation_answers_as_against_one_server()
    {
        var dev = "dev-nginx-" + Guid.NewGuid().ToString("N")[..6];
        var nginx = _deployment.Nginx;

        var (config, first) = RunSession(nginx.BaseUrl, dev);
        var (_, second) = RunSession(nginx.BaseUrl, dev);

        // Replace is case-sensitive: it fills in the placeholder URL and leaves keys such as
        // urlAssets alone. The whole text is compared, so spacing and property order count too.
        Assert.Equal(
            """{"version":"1","urlAssets":"URL/VexelAssets","urlGIS":"URL/VexelAssets/Config/config_gis.json","urlTAG":"URL/VexelAssets/Config/config_tag.json"}""".Replace("URL", nginx.BaseUrl, StringComparison.Ordinal),
            config);
        Assert.Equal(Expected, first);
        Assert.Equal(Expected, second);

        // nginx spreads the ten posts over both instances, and each post reached exactly one.
        var answered = Enumerable.Range(0, 2).Select(i => _deployment.OperationsOf(i).Count(o => o.TokenFields.Contains(new("dev", dev)))).ToArray();
        // An even split is not required: 4 and 6 pass, while 0 and 10 fail and print nginx's error
        // log.
        Assert.All(answered, count => Assert.True(count > 0, "an instance answered none: " + string.Join(", ", answered) + "\n" + nginx.ErrorLog()));
        // Five operations in each of two sessions make ten; a post passed on to the second
        // instance after the first had handled it would make eleven.
        Assert.Equal(10, answered.Sum());
    }

    /// <summary>
    /// Each row holds a path, its expected Cache-Control and the kind of body, where null means the
    /// configuration document. The same bundle files appear twice: under the build hash they may be
    /// cached for 31536000 seconds (365 days), and without it they must be revalidated.
    /// </summary>
    public static TheoryData<string, string, string?> Files => new()
    {
        { "/VNTP/VexelAssets/Config/config_system.json", "no-cache", null },
        { "/VNTP/VexelAssets/AssetBundles/Android/Android", "no-cache", "manifest" },
        { "/VNTP/VexelAssets/AssetBundles/Android/bridge_qinghe.template", "no-cache", "bundle" },
        { "/VNTP/VexelAssets/" + ScaledDeploymentFixture.BUILD_HASH + "/AssetBundles/Android/Android", "public, max-age=31536000, immutable", "manifest" },
        { "/VNTP/VexelAssets/" + ScaledDeploymentFixture.BUILD_HASH + "/AssetBundles/Android/bridge_qinghe.template", "public, max-age=31536000, immutable", "bundle" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public async Task Nginx_serves_documents_and_bundles_with_validators_and_the_caching_each_may_have(string path, string cacheControl, string? bytes)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };

        using var first = await client.GetAsync(_deployment.Nginx.RootUrl + path);
        var body = await first.Content.ReadAsByteArrayAsync();
        // Sends the received ETag back, so an unchanged file must come back as 304 and not as a
        // second full download.
        using var again = new HttpRequestMessage(HttpMethod.Get, _deployment.Nginx.RootUrl + path);
        again.Headers.IfNoneMatch.Add(first.Headers.ETag!);
        using var revalidated = await client.SendAsync(again);

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(cacheControl, first.Headers.CacheControl?.ToString());
        Assert.NotNull(first.Headers.ETag);
        Assert.NotNull(first.Content.Headers.LastModified);
        Assert.Equal(HttpStatusCode.NotModified, revalidated.StatusCode);
        switch (bytes)
        {
            case "manifest":
                Assert.Equal(ScaledDeploymentFixture.ManifestBytes, body);
                Assert.Equal("application/octet-stream", first.Content.Headers.ContentType?.MediaType);
                break;
            case "bundle":
                Assert.Equal(ScaledDeploymentFixture.BundleBytes, body);
                break;
            default:
                // This document holds addresses that depend on the deployment, so it is checked
                // for nginx's base URL instead of fixed bytes.
                Assert.Contains(_deployment.Nginx.BaseUrl + "/VexelAssets", Encoding.UTF8.GetString(body), StringComparison.Ordinal);
                Assert.Equal("application/json; charset=utf-8", first.Content.Headers.ContentType?.ToString());
                break;
        }
    }

    /// <summary>
    /// The limit is inclusive: 1048576 bytes pass and 1048577 are refused.
    /// </summary>
    [Theory]
    [InlineData(1024 * 1024, 200)]
    [InlineData(1024 * 1024 + 1, 413)]
    public async Task Nginx_refuses_bodies_over_the_servers_limit_before_any_instance_sees_them(int length, int status)
    {
        var dev = "dev-body-" + length;
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        using var request = new HttpRequestMessage(HttpMethod.Post, _deployment.Nginx.BaseUrl + "?op=QueryTunnel");
        // The JSON is 18 characters, padded with spaces to the wanted length. Trailing spaces are
        // valid JSON and ASCII takes one byte each, so the body at the limit is still a query that
        // can be answered.
        request.Content = new ByteArrayContent(Encoding.ASCII.GetBytes(("{\"tunnel_id\":3001}").PadRight(length)));
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("text/plain; charset=utf-8");
        request.Headers.TryAddWithoutValidation(TokenVerifier.HEADER_NAME, RSAEncryptor.EncryptByPublicKey("userid=u-1&platform=4&dev=" + dev, _deployment.Keys.PublicKeyPem));

        using var response = await client.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        // Summed over both instances, as nginx may choose either one.
        var reached = Enumerable.Range(0, 2).Sum(i => _deployment.OperationsOf(i).Count(o => o.TokenFields.Contains(new("dev", dev))));
        Assert.Equal(status == 200 ? 1 : 0, reached);
    }

    /// <summary>
    /// %2e%2e%2f decodes to ../, so the number of steps decides the answer. From
    /// /VNTP/VexelAssets/Config/ three steps up end at /secret.txt, outside the interface, giving
    /// 404; five climb above the root, which nginx rejects as a bad request with 400.
    /// </summary>
    [Theory]
    [InlineData("GET", "/VNTP", 403)]
    [InlineData("POST", "/VNTP/VexelAssets/Config/config_system.json", 403)]
    [InlineData("GET", "/VNTP/VexelAssets/Config/missing.json", 404)]
    [InlineData("GET", "/VNTP/VexelAssets/AssetBundles/Android/", 404)]
    [InlineData("GET", "/VNTP/VexelAssets/AssetBundles/Android/%2e%2e%2f%2e%2e%2f%2e%2e%2f%2e%2e%2fsecret.txt", 404)]
    [InlineData("GET", "/VNTP/VexelAssets/Config/..%2f..%2f..%2fsecret.txt", 404)]
    [InlineData("GET", "/VNTP/VexelAssets/Config/..%2f..%2f..%2f..%2f..%2fsecret.txt", 400)]
    [InlineData("GET", "/elsewhere", 404)]
    public async Task Nginx_answers_nothing_outside_the_interface(string method, string path, int status)
    {
        // Puts a real file there to be found, without which the check on the body would prove
        // little. WriteAllText overwrites, so each case can repeat it.
        File.WriteAllText(Path.Combine(_deployment.Root, "secret.txt"), "not to be served");
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };

        using var response = await client.SendAsync(new HttpRequestMessage(new HttpMethod(method), _deployment.Nginx.RootUrl + path));
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(status, (int)response.StatusCode);
        Assert.DoesNotContain("not to be served", body, StringComparison.Ordinal);
        // Catches the configuration being sent along with a refusal, for instance to the POST on
        // its path.
        Assert.DoesNotContain("urlAssets", body, StringComparison.Ordinal);
    }

    /// <summary>
    /// The module's part of start-up against a server base URL (the HTTP client configured with the base URL and
    /// the server's public key, the system configuration downloaded, the user's token entries set and the
    /// operations bound), then every operation once. Answers the configuration text and one summary per operation.
    /// </summary>
    private (string Config, string[] Summaries) RunSession(string baseUrl, string dev)
    {
        Manager.UrlPrefix = baseUrl;
        Manager.RSAPublicKey = _deployment.Keys.PublicKeyPem;
        string? config = null;
        var configFailed = false;
        Manager.GetText(baseUrl + "/VexelAssets/Config/config_system.json", t => config = t as string, () => configFailed = true);
        // Ends on either outcome, so a failed download is reported by the assertion below and not
        // by a wait that runs out.
        PumpUntil(() => config is not null || configFailed, "the system configuration from " + baseUrl);
        Assert.False(configFailed, "the system configuration did not download from " + baseUrl);

        Manager.RegisterHeader("userid", "u-1001");
        Manager.RegisterHeader("platform", "4");
        Manager.RegisterHeader("dev", dev);
        // A null slot means not answered yet. Answers may arrive in any order, and each fills the
        // slot of its own operation.
        var summaries = new string?[ModuleOperations.All.Length];
        var failures = 0;
        for (var i = 0; i < ModuleOperations.All.Length; i++)
        {
            var (name, request, response, summary) = ModuleOperations.All[i];
            var url = Manager.GetUrlWithOperation(name);
            // A second session at the same base URL meets the binding left by the first, so it is
            // removed before binding again.
            Manager.UnregisterProtocalType(url);
            Manager.RegisterProtocalType(url, response);
            // A for loop has one i for all its rounds. Callbacks that run after the loop would see
            // its final value, 5, and write past the end of the array.
            var index = i;
            Manager.PostOperation(name, request, p => summaries[index] = summary(p!), () => failures++);
        }

        // One failure ends the wait at once, since that operation's slot would stay null.
        PumpUntil(() => summaries.All(s => s is not null) || failures > 0, "the five operations at " + baseUrl);
        Assert.True(failures == 0, "operations failed at " + baseUrl + ": " + string.Join("\n", Errors));
        return (config!, summaries.Select(s => s!).ToArray());
    }
}
