using Vexel.App.Serving;
using Vexel.Runtime.Logging;
using Vexel.Server;
using Vexel.Server.Security;
using Vexel.Server.Store;

namespace Vexel.App.Demo;

/// <summary>
/// The demo's embedded supervision server with everything it serves: bundles freshly built from the content
/// sources, the configuration documents, the server keys (kept in the data folder between runs) and an
/// in-memory store seeded from the demo dataset. Listens on a free loopback port. Dispose stops it.
/// <para>Or, made by <see cref="Outside"/>, a server that runs elsewhere (a deployment to look at): then only the
/// packaged content is built here, and the module is given that server's URL and public key.</para>
/// </summary>
public sealed class DemoSession : IDisposable
{
    /// <summary>Name of the configuration documents' folder copied beside the app.</summary>
    public const string CONFIG_SOURCE_FOLDER = ServedContent.CONFIG_SOURCE_FOLDER;

    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(10);

    private readonly SqliteSupervisionStore? _store;
    private readonly SupervisionServer? _server;
    private bool _disposed;

    private DemoSession(string dataFolder, ServerKeySource keys, SqliteSupervisionStore store, SupervisionServer server, string configFolder, string bundlesFolder)
    {
        DataFolder = dataFolder;
        Keys = keys;
        PublicKeyFile = keys.PublicKeyFile;
        _store = store;
        _server = server;
        ConfigFolder = configFolder;
        BundlesFolder = bundlesFolder;
        BaseUrl = server.BaseUrl!;
    }

    private DemoSession(string dataFolder, string baseUrl, string publicKeyFile)
    {
        DataFolder = dataFolder;
        BaseUrl = baseUrl;
        PublicKeyFile = publicKeyFile;
        ConfigFolder = string.Empty;
        BundlesFolder = string.Empty;
    }

    /// <summary>The folder holding the built content and the keys.</summary>
    public string DataFolder { get; }

    /// <summary>The embedded server's keys; null for a server elsewhere.</summary>
    public ServerKeySource? Keys { get; }

    /// <summary>The file holding the server's public key, the module's server public key setting.</summary>
    public string PublicKeyFile { get; }

    /// <summary>Whether the server runs in this process (false for one given by <see cref="Outside"/>).</summary>
    public bool IsEmbedded => _server is not null;

    /// <summary>Whether the server is reached on this machine (embedded, or elsewhere on a loopback address).</summary>
    public bool IsOnThisMachine => IsEmbedded
        || (Uri.TryCreate(BaseUrl, UriKind.Absolute, out var uri) && (uri.IsLoopback || (System.Net.IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && System.Net.IPAddress.IsLoopback(address))));

    /// <summary>The server base URL the host sends the module, for example http://127.0.0.1:41234/VNTP.</summary>
    public string BaseUrl { get; }

    /// <summary>This run's copy of the configuration documents (a temporary folder, removed by <see cref="Dispose"/>); empty for a server elsewhere.</summary>
    public string ConfigFolder { get; }

    public string BundlesFolder { get; }

    public bool IsRunning => _server?.IsRunning ?? false;

    /// <summary>The asset folder URL the served system configuration names (of the embedded server only).</summary>
    public string? AssetsUrl => _server?.AssetsUrl;

    /// <summary>
    /// A session against a server that runs elsewhere: the content packaged with the app (the UI root) is built into
    /// the data folder, nothing is served. The public key file must hold the server's RSA public key (PEM), which
    /// the module encrypts its tokens with. Null, after logging why, when either cannot be used.
    /// </summary>
    public static DemoSession? Outside(string dataFolder, string baseUrl, string publicKeyFile)
    {
        dataFolder = Path.GetFullPath(dataFolder);
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("The server URL \"" + OutsideText.ForLog(baseUrl) + "\" is no http or https URL; give the server base URL, for example http://127.0.0.1:8080/VNTP.");
            return null;
        }

        var keyFile = Path.GetFullPath(publicKeyFile);
        try
        {
            using var rsa = System.Security.Cryptography.RSA.Create();
            rsa.ImportFromPem(File.ReadAllText(keyFile));
            Directory.CreateDirectory(dataFolder);
            if (ServedContent.BuildBundles(Path.Combine(dataFolder, "content"), "Demo") is null)
            {
                return null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            Log.Error("The server public key " + keyFile + " cannot be used: " + ex.Message);
            return null;
        }

        return new DemoSession(dataFolder, baseUrl.TrimEnd('/'), keyFile);
    }

    /// <summary>Prepares the data folder and starts the server; null (after logging why) when any step fails.</summary>
    public static DemoSession? Start(string dataFolder)
    {
        dataFolder = Path.GetFullPath(dataFolder);
        string configFolder;
        string bundlesFolder;
        ServerKeySource keys;
        try
        {
            Directory.CreateDirectory(dataFolder);
            var built = ServedContent.BuildBundles(Path.Combine(dataFolder, "content"), "Demo");
            if (built is null)
            {
                return null;
            }

            bundlesFolder = built;
            keys = ServerKeys.Resolve(Path.Combine(dataFolder, "server"));

            // Each run serves its own copy, so two demos sharing a data folder never pull documents from under each other.
            configFolder = ServedContent.FillConfigFolder(Path.Combine(Path.GetTempPath(), "vexel3d-demo-config-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]), dataFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            Log.Error("The demo cannot prepare its data folder " + dataFolder + ": " + ex.Message);
            return null;
        }

        SqliteSupervisionStore store;
        try
        {
            store = SqliteSupervisionStore.CreateSeeded(null, SupervisionDataset.DefaultFolder);
        }
        catch (Exception ex)
        {
            Log.Error("The demo dataset cannot be loaded: " + ex.Message);
            RemoveFolder(configFolder);
            return null;
        }

        var server = new SupervisionServer(new SupervisionServerOptions
        {
            Port = 0,
            ConfigFolder = configFolder,
            BundlesFolder = bundlesFolder,
            Store = store,
            PrivateKeyPem = keys.PrivateKeyPem,
        });
        if (!server.Start(StartLimit))
        {
            store.Dispose();
            RemoveFolder(configFolder);
            return null;
        }

        return new DemoSession(dataFolder, keys, store, server, configFolder, bundlesFolder);
    }

    /// <summary>Stops the server and closes the store.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_server is null)
        {
            return;
        }

        if (_server.IsRunning)
        {
            _server.Stop(StopLimit);
        }

        _store?.Dispose();
        RemoveFolder(ConfigFolder);
    }

    private static void RemoveFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The demo's configuration copy " + folder + " could not be removed: " + ex.Message);
        }
    }
}
