using Vexel.Runtime.Logging;
using Vexel3D.Network;
using Vexel3D.Tests.Network.Support;

namespace Vexel3D.Tests.Host;

public sealed class SystemManagerTests : IDisposable
{
    private const string ConfigPath = "/VNTP/VexelAssets/Config/config_system.json";

    private readonly ScriptedServer _server = new();
    private readonly StartupTestWorld _world = new();

    public void Dispose()
    {
        _world.Dispose();
        _server.Dispose();
    }

    private string BaseUrl => _server.Url("/VNTP");

    private static string ConfigJson(string assets) =>
        "{\"version\":\"1\",\"urlAssets\":\"" + assets + "\",\"urlGIS\":\"http://gis.invalid/gis.json\",\"urlTAG\":\"http://gis.invalid/tags.json\"}";

    [Theory]
    [InlineData("10")]
    [InlineData("10#@")]
    public void SettingServer_without_a_url_is_refused_and_configures_nothing(string message)
    {
        _world.Bridge.ExecuteCommand(message);

        Assert.Contains("Receive server url is null or empty!", _world.Errors);
        Assert.Null(_world.Http.UrlPrefix);
        Assert.Equal(string.Empty, SystemManager.URL_CONFIG_PREFIX);
        Assert.Equal(0, _world.Http.WaitingCount + _world.Http.RequestingCount);
        Assert.Empty(_world.HostMessagesAfterStart);
    }

    [Fact]
    public void SettingServer_configures_the_http_client_and_downloads_the_system_configuration()
    {
        _server.Answer(ConfigPath, 200, ConfigJson(""));

        _world.Bridge.ExecuteCommand("10#@" + BaseUrl);

        Assert.Equal(BaseUrl, _world.Http.UrlPrefix);
        Assert.Equal(BaseUrl + "/VexelAssets/Config/", SystemManager.URL_CONFIG_PREFIX);
        Assert.Same(_world.System, SystemManager.Instance);
        _world.PumpUntil(() => _world.System.Config is not null, "the system configuration");
        Assert.Equal("http://gis.invalid/gis.json", _world.System.Config!.urlGIS);
        Assert.Single(_server.ReceivedFor(ConfigPath));
    }

    [Fact]
    public void A_base_url_ending_in_a_slash_is_kept_as_it_is()
    {
        _server.Answer("/VNTP//VexelAssets/Config/config_system.json", 200, ConfigJson(""));

        _world.Bridge.ExecuteCommand("10#@" + BaseUrl + "/");

        Assert.Equal(BaseUrl + "//VexelAssets/Config/", SystemManager.URL_CONFIG_PREFIX);
        Assert.Equal(BaseUrl + "//VexelAssets/Config/config_system.json", SystemManager.ConfigUrlOf(BaseUrl + "/"));
        _world.PumpUntil(() => _server.AnsweredFor("/VNTP//VexelAssets/Config/config_system.json") == 1, "the request with two slashes");
    }

    [Fact]
    public void A_second_server_setting_downloads_the_configuration_again_from_the_new_server()
    {
        using var other = new ScriptedServer();
        _server.Answer(ConfigPath, 200, ConfigJson(""));
        other.Answer(ConfigPath, 200, "{\"version\":\"2\",\"urlAssets\":\"\"}");

        _world.Bridge.ExecuteCommand("10#@" + BaseUrl);
        _world.PumpUntil(() => _world.System.Config?.version == "1", "the first configuration");
        _world.Bridge.ExecuteCommand("10#@" + other.Url("/VNTP"));
        _world.PumpUntil(() => _world.System.Config?.version == "2", "the second configuration");

        Assert.Equal(other.Url("/VNTP"), _world.Http.UrlPrefix);
        Assert.Equal(other.Url("/VNTP") + "/VexelAssets/Config/", SystemManager.URL_CONFIG_PREFIX);
        Assert.Contains(_world.Log.Messages(LogLevel.Warning), w => w.StartsWith("Url prefix has been replaced", StringComparison.Ordinal));
        Assert.DoesNotContain(_world.Errors, e => e.StartsWith("Type has been registered!", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_asset_url_hands_the_configuration_to_GIS_but_never_tells_the_host_it_succeeded()
    {
        _server.Answer(ConfigPath, 200, ConfigJson(""));

        _world.Bridge.ExecuteCommand("10#@" + BaseUrl);
        _world.PumpUntil(() => _world.EventIds.Contains((int)QEventID.InitGIS), "InitGIS");
        _world.PumpUntilHttpIdle();
        for (var i = 0; i < 30; i++)
        {
            _world.Module.World.Step();
        }

        Assert.Contains("AssetsUrl is null or empty!", _world.Errors);
        Assert.IsType<SystemConfig>(_world.Events.Received.Single(r => r.Id == (int)QEventID.InitGIS).Body);
        Assert.DoesNotContain(_world.HostMessagesAfterStart, m => m == "1");
        Assert.DoesNotContain("System config is loaded!", _world.Log.Messages());
    }

    [Fact]
    public void A_configuration_that_is_no_system_configuration_is_logged_and_goes_no_further()
    {
        _server.Answer(ConfigPath, 200, "[1, 2, 3]");

        _world.Bridge.ExecuteCommand("10#@" + BaseUrl);
        _world.PumpUntil(() => _server.AnsweredFor(ConfigPath) == 1, "the configuration request");
        _world.PumpUntilHttpIdle();

        Assert.Contains("System config is null!", _world.Errors);
        Assert.Null(_world.System.Config);
        Assert.DoesNotContain((int)QEventID.InitGIS, _world.EventIds);
    }

    [Fact]
    public void A_failed_configuration_download_sends_the_host_nothing()
    {
        _server.Answer(ConfigPath, 404, "missing", "text/plain");

        _world.Bridge.ExecuteCommand("10#@" + BaseUrl);
        _world.PumpUntil(() => _server.AnsweredFor(ConfigPath) == 1, "the configuration request");
        _world.PumpUntilHttpIdle();

        Assert.Null(_world.System.Config);
        Assert.Empty(_world.HostMessagesAfterStart);
    }

    [Fact]
    public void Initialize_without_a_configuration_is_refused()
    {
        _world.System.Initialize(null);

        Assert.Contains("System Config is null!", _world.Errors);
        Assert.DoesNotContain((int)QEventID.InitGIS, _world.EventIds);
    }

    [Fact]
    public void Initialize_registers_the_decoding_types_of_the_GIS_documents()
    {
        _server.Answer("/gis.json", 200, "{\"EachBlockRange\":256,\"InsideOffset\":64,\"arraySceneConfig\":[\"terrain\"]}");
        _server.Answer("/tags.json", 200, "{\"arrayData\":[{\"project_vexel\":\"B1\",\"project_unit_id\":7}]}");

        object? gis = null;
        object? tags = null;
        _world.System.Initialize(new SystemConfig { urlGIS = _server.Url("/gis.json"), urlTAG = _server.Url("/tags.json") });
        _world.Http.GetText(_server.Url("/gis.json"), r => gis = r, null);
        _world.Http.GetText(_server.Url("/tags.json"), r => tags = r, null);
        _world.PumpUntil(() => gis is GisConfig && tags is not null, "the GIS documents");

        Assert.Equal(256, ((GisConfig)gis!).EachBlockRange);
        Assert.Equal(7, Assert.IsType<TagConfig>(tags).arrayData.Single().project_unit_id);
    }

    [Fact]
    public void A_failed_request_with_a_server_answer_reports_its_state_to_the_host_and_one_without_does_not()
    {
        _server.Answer("/VNTP", 200, "{\"state\":5,\"message\":\"Forbidden\",\"ext\":null}");
        _world.Bridge.ExecuteCommand("10#@" + BaseUrl);
        _world.PumpUntilHttpIdle();
        _world.Host.Messages.Clear();

        _world.Http.PostOperation("QueryTunnel", new { }, null, null);
        _world.PumpUntil(() => _world.Host.Messages.Count > 0, "the failure report");
        Assert.Equal(new[] { "10000#@5" }, _world.Host.Messages);

        _world.Host.Messages.Clear();
        _world.System.OnRequestFailedCommon(null);
        Assert.Empty(_world.Host.Messages);
    }

    [Fact]
    public void The_configured_keys_are_installed_and_the_private_key_never_reaches_the_log()
    {
        var pair = Vexel.Server.Security.ServerKeys.Generate();
        _world.System.KeySettings = new SystemKeySettings(pair.PrivateKeyPem, pair.PublicKeyPem, "unit test", "unit test");

        _world.Bridge.ExecuteCommand("10#@" + BaseUrl);

        Assert.Equal(pair.PublicKeyPem, XHttpRequestWithHeader.RSAPublicKey);
        Assert.Equal(pair.PrivateKeyPem, XHttpRequestWithHeader.RSAPrivateKey);
        var body = pair.PrivateKeyPem.Split('\n')[1];
        Assert.DoesNotContain(_world.Log.Messages(), m => m.Contains(body, StringComparison.Ordinal));
        Assert.Contains(_world.Log.Messages(), m => m.Contains("unit test", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_keys_the_start_up_goes_on_and_says_what_will_not_work()
    {
        _world.Bridge.ExecuteCommand("10#@" + BaseUrl);

        var warnings = _world.Log.Messages(LogLevel.Warning);
        Assert.Contains(warnings, w => w.StartsWith("No server public key is set", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.StartsWith("No client private key is set", StringComparison.Ordinal));
    }

    [Fact]
    public void Dispose_forgets_the_configuration_and_the_instance()
    {
        _world.System.Initialize(new SystemConfig());
        var system = _world.System;

        system.Dispose();

        Assert.Null(system.Config);
        Assert.Null(SystemManager.Instance);
    }
}
