using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Vexel.Runtime.Logging;
using Vexel.Server.Security;
using Vexel.Server.Store;
using Vexel3D.Network;

namespace Vexel.Server.Tests;

/// <summary>
/// A real server on a loopback port 0, seeded with the shipped dataset, serving a configuration folder and a bundles
/// folder inside a scratch folder that also holds a secret file outside both, for the traversal tests.
/// </summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public const string SECRET_TEXT = "top secret: must never be served";

    public static readonly byte[] BundleBytes = [0x42, 0x4E, 0x44, 0x4C, 0x00, 0xFF, 0x10, 0x80, 0x7F, 0x01];

    private readonly ConcurrentQueue<ReceivedOperation> _operations = new();

    public ServerFixture()
    {
        Keys = ServerKeys.Generate();
        Root = Directory.CreateTempSubdirectory("vexel-server-tests-").FullName;
        ConfigFolder = Path.Combine(Root, "config");
        BundlesFolder = Path.Combine(Root, "bundles");
        SecretFile = Path.Combine(Root, "secret.txt");
        Directory.CreateDirectory(Path.Combine(ConfigFolder, "sub"));
        Directory.CreateDirectory(BundlesFolder);
        File.WriteAllText(SecretFile, SECRET_TEXT);
        File.WriteAllText(Path.Combine(ConfigFolder, "config_system.json"),
            """{"version":"1","urlAssets":"{{BASE_URL}}/VexelAssets","urlGIS":"{{BASE_URL}}/VexelAssets/Config/config_gis.json","urlTAG":"{{BASE_URL}}/VexelAssets/Config/config_tag.json"}""");
        File.WriteAllText(Path.Combine(ConfigFolder, "sub", "bim_bridge_qinghe.json"), """{"assetName":["bridge_qinghe"]}""");
        File.WriteAllText(Path.Combine(ConfigFolder, "notes.txt"), "{{BASE_URL}} stays as it is outside JSON files");
        File.WriteAllBytes(Path.Combine(BundlesFolder, "Android"), BundleBytes);
        File.WriteAllBytes(Path.Combine(BundlesFolder, "bridge_qinghe.template"), BundleBytes);

        // Links: out of the folders (never to be followed) and within them (served as the file they name).
        var outside = Directory.CreateDirectory(Path.Combine(Root, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "secret.txt"), SECRET_TEXT);
        File.WriteAllText(Path.Combine(outside, "secret.json"), "{\"secret\":\"" + SECRET_TEXT + "\"}");
        Directory.CreateSymbolicLink(Path.Combine(ConfigFolder, "linkdir"), outside);
        File.CreateSymbolicLink(Path.Combine(ConfigFolder, "secret-link.txt"), SecretFile);
        File.CreateSymbolicLink(Path.Combine(ConfigFolder, "secret-link.json"), Path.Combine(outside, "secret.json"));
        File.CreateSymbolicLink(Path.Combine(ConfigFolder, "notes-link.txt"), Path.Combine(ConfigFolder, "notes.txt"));
        Directory.CreateSymbolicLink(Path.Combine(ConfigFolder, "sublink"), Path.Combine(ConfigFolder, "sub"));
        Directory.CreateSymbolicLink(Path.Combine(BundlesFolder, "configlink"), ConfigFolder);
        File.CreateSymbolicLink(Path.Combine(BundlesFolder, "bridge-link.template"), Path.Combine(BundlesFolder, "bridge_qinghe.template"));
        Store = SqliteSupervisionStore.CreateSeeded(null, SupervisionDataset.DefaultFolder);
        Server = new SupervisionServer(new SupervisionServerOptions
        {
            Store = Store,
            PrivateKeyPem = Keys.PrivateKeyPem,
            ConfigFolder = ConfigFolder,
            BundlesFolder = BundlesFolder,
            OnOperation = _operations.Enqueue,
        });
        Client = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
    }

    public ServerKeyPair Keys { get; }

    public string Root { get; }

    public string ConfigFolder { get; }

    public string BundlesFolder { get; }

    public string SecretFile { get; }

    public SqliteSupervisionStore Store { get; }

    public SupervisionServer Server { get; }

    public HttpClient Client { get; }

    /// <summary>Every log line written anywhere in the process while the fixture lived.</summary>
    public CollectingSink Logs { get; } = new();

    public IReadOnlyCollection<ReceivedOperation> Operations => _operations;

    public async Task InitializeAsync()
    {
        Log.AddSink(Logs);
        Assert.True(await Server.StartAsync(), "the server did not start");
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Server.StopAsync();
        Store.Dispose();
        Directory.Delete(Root, recursive: true);
    }

    /// <summary>A token as the module makes it: the fields joined as a query text, encrypted with the server's public key.</summary>
    public string Token(string fields = "userid=u-1001&platform=4&dev=dev-42") => RSAEncryptor.EncryptByPublicKey(fields, Keys.PublicKeyPem);

    /// <summary>Posts an operation as the module does and answers the HTTP status and the parsed envelope (when one came back).</summary>
    public async Task<(int Status, JsonElement Envelope)> Post(string operation, string body, string? token, string? serverBaseUrl = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, (serverBaseUrl ?? Server.BaseUrl) + "?op=" + operation);
        request.Content = new StringContent(body, Encoding.UTF8);
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("text/plain; charset=utf-8");
        if (token is not null)
        {
            request.Headers.TryAddWithoutValidation(TokenVerifier.HEADER_NAME, token);
        }

        using var response = await Client.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        var envelope = text.Length > 0 ? JsonDocument.Parse(text).RootElement.Clone() : default;
        return ((int)response.StatusCode, envelope);
    }

    /// <summary>Sends a request target byte for byte (an HTTP client would normalise dot segments and escapes first).</summary>
    public async Task<(int Status, string Body)> RawGet(string target)
    {
        using var tcp = new TcpClient();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await tcp.ConnectAsync("127.0.0.1", Server.Port, timeout.Token);
        await using var stream = tcp.GetStream();
        var request = Encoding.ASCII.GetBytes("GET " + target + " HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request, timeout.Token);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var answer = await reader.ReadToEndAsync(timeout.Token);
        var statusLine = answer[..answer.IndexOf("\r\n", StringComparison.Ordinal)];
        var status = int.Parse(statusLine.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        var bodyStart = answer.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, bodyStart < 0 ? string.Empty : answer[(bodyStart + 4)..]);
    }
}

/// <summary>Keeps every log entry written through the process-wide logger.</summary>
public sealed class CollectingSink : ILogSink
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();

    public IReadOnlyCollection<LogEntry> Entries => _entries;

    public void Write(in LogEntry entry) => _entries.Enqueue(entry);
}

[CollectionDefinition(NAME)]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>
{
    public const string NAME = "Supervision server";
}
