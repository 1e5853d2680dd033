using System.Net;

namespace Vexel.Server.Tests;

[Collection(ServerCollection.NAME)]
public sealed class FileRouteTests(ServerFixture fixture)
{
    [Fact]
    public void The_server_listens_on_a_loopback_port_it_chose_and_names_its_urls()
    {
        Assert.StartsWith("http://127.0.0.1:", fixture.Server.BaseUrl, StringComparison.Ordinal);
        Assert.NotEqual(0, fixture.Server.Port);
        Assert.Equal($"http://127.0.0.1:{fixture.Server.Port}/VNTP", fixture.Server.BaseUrl);
        Assert.Equal(fixture.Server.BaseUrl + "/VexelAssets/Config/", fixture.Server.ConfigUrl);
        Assert.Equal(fixture.Server.BaseUrl + "/VexelAssets", fixture.Server.AssetsUrl);
    }

    [Fact]
    public async Task The_system_configuration_is_served_with_the_servers_own_base_url_filled_in()
    {
        var text = await fixture.Client.GetStringAsync(fixture.Server.ConfigUrl + "config_system.json");

        Assert.Equal(
            $$"""{"version":"1","urlAssets":"{{fixture.Server.BaseUrl}}/VexelAssets","urlGIS":"{{fixture.Server.BaseUrl}}/VexelAssets/Config/config_gis.json","urlTAG":"{{fixture.Server.BaseUrl}}/VexelAssets/Config/config_tag.json"}""",
            text);
    }

    [Fact]
    public async Task A_configuration_file_in_a_subfolder_is_served_and_other_files_are_served_byte_for_byte()
    {
        Assert.Equal("""{"assetName":["bridge_qinghe"]}""", await fixture.Client.GetStringAsync(fixture.Server.ConfigUrl + "sub/bim_bridge_qinghe.json"));
        Assert.Equal("{{BASE_URL}} stays as it is outside JSON files", await fixture.Client.GetStringAsync(fixture.Server.ConfigUrl + "notes.txt"));
    }

    [Theory]
    [InlineData("Android")]
    [InlineData("bridge_qinghe.template")]
    public async Task Bundles_are_served_from_the_asset_folder_named_by_the_system_configuration(string bundle)
    {
        var bytes = await fixture.Client.GetByteArrayAsync(fixture.Server.AssetsUrl + "/AssetBundles/Android/" + bundle);

        Assert.Equal(ServerFixture.BundleBytes, bytes);
    }

    [Theory]
    [InlineData("/VNTP/VexelAssets/Config/missing.json")]
    [InlineData("/VNTP/VexelAssets/Config/")]
    [InlineData("/VNTP/VexelAssets/Config/sub")]
    [InlineData("/VNTP/VexelAssets/AssetBundles/Android/missing")]
    [InlineData("/VNTP/VexelAssets/AssetBundles/iOS/Android")]
    [InlineData("/VNTP/Other/Config/config_system.json")]
    public async Task Missing_files_folders_and_unknown_routes_answer_404(string path)
    {
        using var response = await fixture.Client.GetAsync($"http://127.0.0.1:{fixture.Server.Port}{path}");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    public static TheoryData<string> TraversalTargets()
    {
        var data = new TheoryData<string>
        {
            "/VNTP/VexelAssets/Config/../secret.txt",
            "/VNTP/VexelAssets/Config/sub/../../secret.txt",
            "/VNTP/VexelAssets/Config/./../secret.txt",
            "/VNTP/VexelAssets/Config/%2e%2e%2fsecret.txt",
            "/VNTP/VexelAssets/Config/%2E%2E%2Fsecret.txt",
            "/VNTP/VexelAssets/Config/%2e%2e/secret.txt",
            "/VNTP/VexelAssets/Config/..%2fsecret.txt",
            "/VNTP/VexelAssets/Config/..%5csecret.txt",
            "/VNTP/VexelAssets/Config/%252e%252e%252fsecret.txt",
            "/VNTP/VexelAssets/Config/..%c0%afsecret.txt",
            "/VNTP/VexelAssets/Config//etc/passwd",
            "/VNTP/VexelAssets/Config/%2fetc%2fpasswd",
            "/VNTP/VexelAssets/AssetBundles/Android/../../../secret.txt",
            "/VNTP/VexelAssets/AssetBundles/Android/%2e%2e/%2e%2e/%2e%2e/%2e%2e/secret.txt",
            "/VNTP/VexelAssets/AssetBundles/Android/../../Config/config_system.json",
            "/VNTP/VexelAssets/AssetBundles/Android//etc/passwd",
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(TraversalTargets))]
    public async Task Path_tricks_answer_404_and_never_a_file_outside_the_folders(string target)
    {
        var (status, body) = await fixture.RawGet(target);

        Assert.Equal(404, status);
        Assert.DoesNotContain("secret", body, StringComparison.Ordinal);
        Assert.DoesNotContain("root:", body, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/VNTP/VexelAssets/Config/linkdir/secret.txt")]
    [InlineData("/VNTP/VexelAssets/Config/linkdir/secret.json")]
    [InlineData("/VNTP/VexelAssets/Config/secret-link.txt")]
    [InlineData("/VNTP/VexelAssets/Config/secret-link.json")]
    [InlineData("/VNTP/VexelAssets/AssetBundles/Android/configlink/config_system.json")]
    public async Task A_link_that_leads_out_of_its_folder_answers_404_and_serves_nothing(string target)
    {
        var (status, body) = await fixture.RawGet(target);

        Assert.Equal(404, status);
        Assert.DoesNotContain("secret", body, StringComparison.Ordinal);
        Assert.DoesNotContain("urlAssets", body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_link_to_a_file_inside_its_folder_is_served_whole_with_the_length_of_the_file_not_of_the_link()
    {
        using var notes = await fixture.Client.GetAsync(fixture.Server.ConfigUrl + "notes-link.txt");
        using var json = await fixture.Client.GetAsync(fixture.Server.ConfigUrl + "sublink/bim_bridge_qinghe.json");
        using var bundle = await fixture.Client.GetAsync(fixture.Server.AssetsUrl + "/AssetBundles/Android/bridge-link.template");

        Assert.Equal(HttpStatusCode.OK, notes.StatusCode);
        Assert.Equal("{{BASE_URL}} stays as it is outside JSON files", await notes.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, json.StatusCode);
        Assert.Equal("""{"assetName":["bridge_qinghe"]}""", await json.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, bundle.StatusCode);
        Assert.Equal(ServerFixture.BundleBytes.Length, bundle.Content.Headers.ContentLength);
        Assert.Equal(ServerFixture.BundleBytes, await bundle.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task An_encoded_nul_is_refused_by_the_web_server_before_any_route_sees_it()
    {
        var (status, body) = await fixture.RawGet("/VNTP/VexelAssets/Config/config_system.json%00.txt");

        Assert.Equal(400, status);
        Assert.DoesNotContain("urlAssets", body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_absolute_path_of_a_real_file_outside_the_folders_answers_404()
    {
        var (status, body) = await fixture.RawGet("/VNTP/VexelAssets/Config/" + fixture.SecretFile);
        var (rooted, rootedBody) = await fixture.RawGet("/VNTP/VexelAssets/AssetBundles/Android/" + fixture.SecretFile);

        Assert.Equal(404, status);
        Assert.Equal(404, rooted);
        Assert.DoesNotContain("secret", body + rootedBody, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_same_route_without_tricks_serves_the_file_so_the_404s_are_not_a_broken_route()
    {
        var (status, body) = await fixture.RawGet("/VNTP/VexelAssets/Config/sub/bim_bridge_qinghe.json");

        Assert.Equal(200, status);
        Assert.Contains("bridge_qinghe", body, StringComparison.Ordinal);
    }
}
