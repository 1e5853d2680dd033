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
/// </summary>
public sealed class DemoSession : IDisposable
{
    /// <summary>Name of the configuration documents' folder copied beside the app.</summary>
    public const string CONFIG_SOURCE_FOLDER = ServedContent.CONFIG_SOURCE_FOLDER;

    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(10);

    private readonly SqliteSupervisionStore _store;
    private readonly SupervisionServer _server;
    private bool _disposed;

    private DemoSession(string dataFolder, ServerKeySource keys, SqliteSupervisionStore store, SupervisionServer server, string configFolder, string bundlesFolder)
    {
        DataFolder = dataFolder;
        Keys = keys;
        _store = store;
        _server = server;
        ConfigFolder = configFolder;
        BundlesFolder = bundlesFolder;
        BaseUrl = server.BaseUrl!;
    }

    /// <summary>The folder holding the built content and the keys.</summary>
    public string DataFolder { get; }

    public ServerKeySource Keys { get; }

    /// <summary>The server base URL the host sends the module, for example http://127.0.0.1:41234/VNTP.</summary>
    public string BaseUrl { get; }

    /// <summary>This run's copy of the configuration documents (a temporary folder, removed by <see cref="Dispose"/>).</summary>
    public string ConfigFolder { get; }

    public string BundlesFolder { get; }

    public bool IsRunning => _server.IsRunning;

    /// <summary>The asset folder URL the served system configuration names.</summary>
    public string? AssetsUrl => _server.AssetsUrl;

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
        if (_server.IsRunning)
        {
            _server.Stop(StopLimit);
        }

        _store.Dispose();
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
