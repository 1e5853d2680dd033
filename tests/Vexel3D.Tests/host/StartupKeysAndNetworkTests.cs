using System.Security.Cryptography;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Net;
using Vexel3D.Network;
using Vexel3D.Tests.Network.Support;

namespace Vexel3D.Tests.Host;

/// <summary>What the host and the log hear at start-up when the network is gone or a key named for the module is unusable.</summary>
public sealed class StartupKeysAndNetworkTests : IDisposable
{
    private const string ConfigPath = "/VNTP/VexelAssets/Config/config_system.json";
    private const string OperationPath = "/VNTP";

    private readonly ScriptedServer _server = new();
    private readonly StartupTestWorld _world = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vexel3d-startup-keys-" + Guid.NewGuid().ToString("N"));

    public StartupKeysAndNetworkTests()
    {
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        _world.Dispose();
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string BaseUrl => _server.Url("/VNTP");

    private static Func<string, string?> NoEnvironment => _ => null;

    [Fact]
    public void Without_network_the_dropped_configuration_download_is_logged_and_the_host_hears_it()
    {
        // Regression: the requests were dropped with no log line and no word to the host, which then waited for ever.
        Vexel.Runtime.Net.Network.SetReachabilityOverride(NetworkReachability.NotReachable);

        _world.Bridge.ExecuteCommand("10#@" + BaseUrl);
        _world.PumpUntil(() => _world.HostMessagesAfterStart.Count > 0, "the host's message");

        Assert.Equal(["10001#@Network is not available!"], _world.HostMessagesAfterStart);
        Assert.Contains("Network is not available!", _world.Errors);
        Assert.Empty(_server.ReceivedFor(ConfigPath));
        Assert.Equal(0, _world.Http.WaitingCount + _world.Http.RequestingCount);
    }

    [Fact]
    public void A_bundle_source_out_of_reach_is_reported_to_the_host_too()
    {
        // The configuration comes in; by the time the bundle loader starts on its asset URL, the network is gone.
        var configUrl = BaseUrl + "/VexelAssets/Config/config_system.json";
        _server.Answer(ConfigPath, 200, "{\"version\":\"1\",\"urlAssets\":\"" + _server.Url("/assets") + "\",\"urlGIS\":\"\",\"urlTAG\":\"\"}");
        _world.Http.RegisterSucceesCallback(configUrl, _ => Vexel.Runtime.Net.Network.SetReachabilityOverride(NetworkReachability.NotReachable));

        _world.Bridge.ExecuteCommand("10#@" + BaseUrl);
        _world.PumpUntil(() => _world.HostMessagesAfterStart.Count > 0, "the host's message");

        Assert.Equal(["10001#@Network is not available!"], _world.HostMessagesAfterStart);
        Assert.Contains("Network is not available!", _world.Errors);
        Assert.DoesNotContain(_server.Received, r => r.Path.StartsWith("/assets", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_server_setting_keeps_the_one_network_callback_without_a_replacement_error()
    {
        _server.Answer(ConfigPath, 200, "{}");
        _world.Bridge.ExecuteCommand("10#@" + BaseUrl);
        var first = _world.Http.OnNetworkNotAvailable;

        _world.Bridge.ExecuteCommand("10#@" + BaseUrl);

        Assert.NotNull(first);
        Assert.Equal(first, _world.Http.OnNetworkNotAvailable);
        Assert.DoesNotContain("OnNetworkNotAvailable has been replaced but it's not null!", _world.Errors);
    }

    public static TheoryData<string, string?, string> UnusablePublicKeys() => new()
    {
        // Case, the file's text (null: no file at all), what the error line says of it.
        { "missing", null, "the file does not exist" },
        { "empty", "  \n", "the file is empty" },
        { "no PEM", "this is not a key", "The PEM text holds no RSA public key." },
        { "a private key", RSA.Create(1024).ExportRSAPrivateKeyPem(), "The PEM text holds no RSA public key." },
        { "wrong size", RSA.Create(2048).ExportSubjectPublicKeyInfoPem(), "has 2048 bits" },
    };

    [Theory]
    [MemberData(nameof(UnusablePublicKeys))]
    public void A_named_server_key_that_cannot_be_used_is_named_in_one_error_and_operations_are_not_sent(string name, string? text, string problem)
    {
        var file = Path.Combine(_folder, name.Replace(' ', '_') + ".pem");
        if (text is not null)
        {
            File.WriteAllText(file, text);
        }

        _world.System.KeySettings = SystemKeySettings.Resolve(NoEnvironment, _folder, publicKeyFile: new KeyFile(file, "--server-key"));
        _server.Answer(OperationPath, 200, "{\"state\":0,\"message\":\"\",\"ext\":{}}");
        _world.Bridge.ExecuteCommand("10#@" + BaseUrl);
        _world.Http.RegisterHeader("userid", "demo");
        var failed = false;

        _world.Http.PostOperation("QueryTunnel", new { }, null, () => failed = true);
        _world.PumpUntil(() => failed, "the refused operation");

        var lines = _world.Errors.Where(e => e.StartsWith("The server public key", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(lines);
        Assert.StartsWith("The server public key (file " + file + " (from --server-key)) cannot be used: ", line, StringComparison.Ordinal);
        Assert.Contains(problem, line, StringComparison.Ordinal);
        Assert.EndsWith("Server operations are not sent.", line, StringComparison.Ordinal);
        Assert.Empty(_server.ReceivedFor(OperationPath));
        if (text is not null && text.Contains("PRIVATE", StringComparison.Ordinal))
        {
            Assert.DoesNotContain(_world.Log.Messages(), m => m.Contains(text.Split('\n')[1], StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_usable_named_key_is_installed_and_operations_carry_an_encrypted_token()
    {
        var pair = Vexel.Server.Security.ServerKeys.Generate();
        var file = Path.Combine(_folder, "server_public.pem");
        File.WriteAllText(file, pair.PublicKeyPem);
        _world.System.KeySettings = SystemKeySettings.Resolve(NoEnvironment, _folder, publicKeyFile: new KeyFile(file, "--server-key"));
        _server.Answer(OperationPath, 200, "{\"state\":0,\"message\":\"\",\"ext\":{}}");
        _world.Bridge.ExecuteCommand("10#@" + BaseUrl);
        _world.Http.RegisterHeader("userid", "demo");
        var done = false;

        _world.Http.PostOperation("QueryTunnel", new { }, _ => done = true, null);
        _world.PumpUntil(() => done, "the operation");

        var token = Assert.Single(_server.ReceivedFor(OperationPath)).Headers[XHttpRequestWithHeader.TOKEN_HEADER];
        Assert.Equal("userid=demo", RSAEncryptor.DecryptByPrivateKey(token, pair.PrivateKeyPem));
        Assert.DoesNotContain(_world.Errors, e => e.StartsWith("The server public key", StringComparison.Ordinal));
        Assert.Null(_world.Http.TokenRefusal);
    }

    [Fact]
    public void An_unusable_client_key_is_named_in_one_error_and_not_installed()
    {
        var file = Path.Combine(_folder, "client.pem");
        File.WriteAllText(file, RSA.Create(1024).ExportSubjectPublicKeyInfoPem());
        _world.System.KeySettings = SystemKeySettings.Resolve(NoEnvironment, _folder, privateKeyFile: new KeyFile(file, "--client-key"));

        _world.Bridge.ExecuteCommand("10#@" + BaseUrl);

        var line = Assert.Single(_world.Errors, e => e.StartsWith("The client private key", StringComparison.Ordinal));
        Assert.Equal("The client private key (file " + file + " (from --client-key)) cannot be used: The PEM text holds no RSA private key. Encrypted answers cannot be read.", line);
        Assert.Equal(string.Empty, XHttpRequestWithHeader.RSAPrivateKey);
    }

    [Fact]
    public void Keys_are_read_at_the_first_server_setting_so_a_server_may_make_them_after_the_module_started()
    {
        var file = Path.Combine(_folder, "later.pem");
        var reads = 0;
        _world.System.KeySettings = null;
        _world.System.KeySource = () =>
        {
            reads++;
            return SystemKeySettings.Resolve(NoEnvironment, _folder, publicKeyFile: new KeyFile(file, "--server-key"));
        };
        var pair = Vexel.Server.Security.ServerKeys.Generate();
        File.WriteAllText(file, pair.PublicKeyPem);

        _world.Bridge.ExecuteCommand("10#@" + BaseUrl);
        _world.Bridge.ExecuteCommand("10#@" + BaseUrl);

        Assert.Equal(1, reads);
        Assert.Equal(pair.PublicKeyPem, XHttpRequestWithHeader.RSAPublicKey);
    }
}
