using Vexel.App.Serving;
using Vexel.Runtime.Logging;
using Vexel.Server;
using Vexel.Server.Hosting;
using Vexel.Server.Security;
using Vexel.Server.Store;

namespace Vexel.App.Demo;

/// <summary>
/// A demo session starting on pool threads, so the window opens and frames are drawn meanwhile. The content check,
/// the server keys (then the module's client keys) and the dataset (read once, for the store's seeding and for the
/// host's projects) run side by side; the server starts as soon as the content and its keys are there, without
/// waiting for the store (a question that comes before the seeding is done waits for it), and is then asked once
/// for the module's first documents to warm its routes (<see cref="ServerWarmUp"/>). The main thread polls once a
/// frame: <see cref="Module"/> once the module may start (content and keys in place), <see cref="Session"/> once
/// the server listens.
/// <para>Failures are logged where they happen and seen as a null <see cref="Module"/> or <see cref="Session"/> after
/// the step ended. Dispose stops what was started, waiting a bounded time for a start still under way.</para>
/// </summary>
public sealed class DemoSessionStart : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    private readonly Task _prepared;
    private readonly Task _listening;
    private readonly LogCapture? _capture;
    private readonly Task<SupervisionDataset?> _dataset;
    private DemoModuleSetup? _module;
    private DemoSession? _session;
    private Task _warmUp = Task.CompletedTask;
    private IReadOnlyList<int>? _projectIds;
    private bool _disposed;

    private DemoSessionStart(Task prepared, Task listening)
    {
        _prepared = prepared;
        _listening = listening;
        _capture = LogCapture.Current;
        _dataset = LoadDataset();
    }

    private DemoSessionStart(string dataFolder)
    {
        // What the steps log goes where the starting thread's lines go (a test's capture, say).
        _capture = LogCapture.Current;
        _dataset = LoadDataset();
        var store = new DeferredSupervisionStore(async () => await _dataset.ConfigureAwait(false) is { } dataset ? Captured(() => DeferredSupervisionStore.SeedDemo(dataset)) : null);
        var content = Task.Run(() => Captured(() => BuildContent(dataFolder)));
        var serverKeys = Task.Run(() => Captured(() => ResolveServerKeys(dataFolder)));
        _prepared = PrepareModule(dataFolder, content, serverKeys);
        _listening = StartServer(dataFolder, content, serverKeys, store);
    }

    /// <summary>Whether the content and keys step has ended; <see cref="Module"/> then tells how.</summary>
    public bool IsPrepared => _prepared.IsCompleted;

    /// <summary>What the module is started with; null before <see cref="IsPrepared"/> and after a failed preparation.</summary>
    public DemoModuleSetup? Module => _prepared.IsCompleted ? _module : null;

    /// <summary>Whether the server step has ended; <see cref="Session"/> then tells how.</summary>
    public bool IsStarted => _listening.IsCompleted;

    /// <summary>The listening session; null before <see cref="IsStarted"/> and after a failed start.</summary>
    public DemoSession? Session => _listening.IsCompleted ? _session : null;

    /// <summary>The projects of the demo dataset the host offers to focus on; null while the dataset loads, empty when it cannot be.</summary>
    public IReadOnlyList<int>? ProjectIds => _dataset.IsCompleted ? _projectIds ?? [] : null;

    /// <summary>Whether a step has ended without its result, or the dataset could not be seeded.</summary>
    public bool Failed => (IsPrepared && _module is null) || (IsStarted && (_session is null || _session.StoreFailed));

    /// <summary>Starts preparing the data folder and the embedded server in the background.</summary>
    public static DemoSessionStart Begin(string dataFolder) => new(Path.GetFullPath(dataFolder));

    /// <summary>A start already done: a session against a server elsewhere (or none, when it could not be made).</summary>
    public static DemoSessionStart Done(DemoSession? session) =>
        new(Task.CompletedTask, Task.CompletedTask)
        {
            _session = session,
            _module = session is null ? null : new DemoModuleSetup(session.DataFolder, DemoModuleSettings.PrepareKeys(session.DataFolder, session.PublicKeyFile)),
        };

    /// <summary>Waits at most <paramref name="limit"/> for the server step (for start-up code before any frame loop); true when it listens.</summary>
    public bool WaitUntilStarted(TimeSpan limit) => StartupWait.For(_listening, limit) && _session is not null;

    /// <summary>Stops the session once its start has ended (waiting at most the start limit for it); a second call does nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (StartupWait.For(_listening, StartLimit))
        {
            // A run ended at once leaves no warm-up request behind to hit a stopping server.
            StartupWait.For(_warmUp, StartLimit);
            _session?.Dispose();
            return;
        }

        // A start that hangs past the limit is not waited for here: whatever it brings up is stopped when it ends.
        Log.Error("The demo's supervision server did not start within " + StartLimit.TotalSeconds + " s.");
        _listening.ContinueWith(_ => _session?.Dispose(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private T Captured<T>(Func<T> work)
    {
        using (_capture?.Join())
        {
            return work();
        }
    }

    private void Captured(Action work)
    {
        using (_capture?.Join())
        {
            work();
        }
    }

    /// <summary>The demo dataset, read once for the store and for the projects the host knows.</summary>
    private Task<SupervisionDataset?> LoadDataset() => Task.Run(() => Captured(() =>
    {
        var dataset = DeferredSupervisionStore.LoadDataset(SupervisionDataset.DefaultFolder);
        try
        {
            _projectIds = dataset is null ? null : DemoData.ProjectIds(dataset);
        }
        catch (Exception ex)
        {
            Log.Warning("The demo host knows no projects to focus on: " + ex.Message);
        }

        return dataset;
    }));

    private static string? BuildContent(string dataFolder)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            return ServedContent.BuildBundles(Path.Combine(dataFolder, "content"), "Demo");
        }
        catch (Exception ex)
        {
            Log.Error("The demo cannot prepare its data folder " + dataFolder + ": " + ex.Message);
            return null;
        }
    }

    private static ServerKeySource? ResolveServerKeys(string dataFolder)
    {
        try
        {
            return ServerKeys.Resolve(Path.Combine(dataFolder, "server"));
        }
        catch (Exception ex)
        {
            Log.Error("The demo cannot prepare its data folder " + dataFolder + ": " + ex.Message);
            return null;
        }
    }

    private async Task PrepareModule(string dataFolder, Task<string?> content, Task<ServerKeySource?> serverKeys)
    {
        var keys = await serverKeys.ConfigureAwait(false);
        var moduleKeys = keys is null ? null : Captured(() => DemoModuleSettings.PrepareKeys(dataFolder, keys.PublicKeyFile));
        if (await content.ConfigureAwait(false) is not null && keys is not null)
        {
            _module = new DemoModuleSetup(dataFolder, moduleKeys);
        }
    }

    private async Task StartServer(string dataFolder, Task<string?> content, Task<ServerKeySource?> serverKeys, DeferredSupervisionStore store)
    {
        var bundlesFolder = await content.ConfigureAwait(false);
        var keys = await serverKeys.ConfigureAwait(false);
        if (bundlesFolder is null || keys is null)
        {
            store.Dispose();
            return;
        }

        string configFolder;
        try
        {
            // Each run serves its own copy, so two demos sharing a data folder never pull documents from under each other.
            configFolder = Captured(() => ServedContent.FillConfigFolder(Path.Combine(Path.GetTempPath(), "vexel3d-demo-config-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]), dataFolder));
        }
        catch (Exception ex)
        {
            Captured(() => Log.Error("The demo cannot prepare its data folder " + dataFolder + ": " + ex.Message));
            store.Dispose();
            return;
        }

        var server = new SupervisionServer(new SupervisionServerOptions
        {
            Port = 0,
            ConfigFolder = configFolder,
            BundlesFolder = bundlesFolder,
            Store = store,
            PrivateKeyPem = keys.PrivateKeyPem,
        });
        using var limit = new CancellationTokenSource(StartLimit);
        var starting = Captured(() => server.StartAsync(limit.Token));
        if (!await starting.ConfigureAwait(false))
        {
            store.Dispose();
            DemoSession.RemoveFolder(configFolder);
            return;
        }

        _session = DemoSession.Embedded(dataFolder, keys, store, server, configFolder, bundlesFolder);
        if (server.ConfigUrl is { } configUrl && server.AssetsUrl is { } assetsUrl)
        {
            _warmUp = Task.Run(() => ServerWarmUp.Run(configUrl, assetsUrl));
        }
    }
}
