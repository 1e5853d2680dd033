using Vexel.App.Serving;
using Vexel.Runtime.Logging;
using Vexel.Server;
using Vexel.Server.Security;

namespace Vexel.App.Demo;

/// <summary>
/// The demo's embedded supervision server with everything it serves: bundles freshly built from the content
/// sources, the configuration documents, the server keys (kept in the data folder between runs) and an
/// in-memory store seeded from the demo dataset. Listens on a free loopback port. Dispose stops it.
/// <see cref="DemoSessionStart"/> makes one without holding up the caller.
/// <para>Or, made by <see cref="Outside"/>, a server that runs elsewhere (a deployment to look at): then only the
/// packaged content is built here, and the module is given that server's URL and public key.</para>
/// </summary>
public sealed class DemoSession : IDisposable
{
    /// <summary>Name of the configuration documents' folder copied beside the app.</summary>
    public const string CONFIG_SOURCE_FOLDER = ServedContent.CONFIG_SOURCE_FOLDER;

    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(10);

    private readonly DeferredSupervisionStore? _store;
    private readonly SupervisionServer? _server;
    private bool _disposed;

    private DemoSession(string dataFolder, ServerKeySource keys, DeferredSupervisionStore store, SupervisionServer server, string configFolder, string bundlesFolder)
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

    /// <summary>
    /// Prepares the data folder and starts the server, waiting for it and for the dataset's store (for callers without
    /// a frame loop: tests, benchmarks, samples; the demo itself polls <see cref="DemoSessionStart"/> instead); null
    /// (after logging why) when any step fails.
    /// </summary>
    public static DemoSession? Start(string dataFolder)
    {
        var starting = DemoSessionStart.Begin(dataFolder);
        if (starting.WaitUntilStarted(StartLimit) && starting.Session is { } session && session._store!.WaitSeeded(StartLimit))
        {
            return session;
        }

        starting.Dispose();
        return null;
    }

    /// <summary>A session of the embedded server that has started listening (made by <see cref="DemoSessionStart"/>).</summary>
    internal static DemoSession Embedded(string dataFolder, ServerKeySource keys, DeferredSupervisionStore store, SupervisionServer server, string configFolder, string bundlesFolder) =>
        new(dataFolder, keys, store, server, configFolder, bundlesFolder);

    /// <summary>Whether the dataset's store could not be seeded (the server then answers every operation with a database error).</summary>
    public bool StoreFailed => _store?.Failed ?? false;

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

    internal static void RemoveFolder(string folder)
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
