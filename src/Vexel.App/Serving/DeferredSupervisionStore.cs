using Vexel.Runtime.Logging;
using Vexel.Server.Hosting;
using Vexel.Server.Records;
using Vexel.Server.Store;

namespace Vexel.App.Serving;

/// <summary>
/// A store that is still being seeded while the server starts: seeding the demo's in-memory database takes about as
/// long as starting the web server, and the first operation only comes once the module has its configuration, so
/// the two run side by side. A question asked before the seeding is done waits for it; a seeding that failed makes
/// every question fail (the server answers those with its database error). Dispose closes the store once seeded.
/// </summary>
public sealed class DeferredSupervisionStore : ISupervisionStore, IDisposable
{
    private readonly Task _seeding;
    private SqlSupervisionStore? _store;
    private bool _disposed;

    /// <param name="seed">Opens and seeds the store on a pool thread; answers null after logging why it could not.</param>
    public DeferredSupervisionStore(Func<SqlSupervisionStore?> seed)
        : this(() => Task.FromResult(seed()))
    {
    }

    /// <param name="seed">Opens and seeds the store on a pool thread once what it needs is there; answers null after logging why it could not.</param>
    public DeferredSupervisionStore(Func<Task<SqlSupervisionStore?>> seed)
    {
        ArgumentNullException.ThrowIfNull(seed);
        var capture = LogCapture.Current;
        _seeding = Task.Run(async () =>
        {
            try
            {
                _store = await seed().ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // Said where the constructing thread's lines go (a test's capture, say).
                using (capture?.Join())
                {
                    Log.Error("The demo dataset cannot be loaded: " + ex.Message);
                }
            }
        });
    }

    /// <summary>Whether the seeding has ended, well or not.</summary>
    public bool IsSeeded => _seeding.IsCompleted;

    /// <summary>Whether the seeding has ended without a store.</summary>
    public bool Failed => _seeding.IsCompleted && _store is null;

    /// <summary>Waits at most <paramref name="limit"/> for the seeding (for start-up code before any frame loop); true when it ended with a store.</summary>
    public bool WaitSeeded(TimeSpan limit) => StartupWait.For(_seeding, limit) && !Failed;

    public async Task<QueryGroupAndProjectResponse> QueryGroupAndProjectAsync(QueryGroupAndProjectRequest request, CancellationToken cancellation) =>
        await (await Seeded(cancellation)).QueryGroupAndProjectAsync(request, cancellation);

    public async Task<QueryBridgeBuildResponse> QueryBridgeBuildAsync(QueryBridgeBuildRequest request, CancellationToken cancellation) =>
        await (await Seeded(cancellation)).QueryBridgeBuildAsync(request, cancellation);

    public async Task<QueryInspectionRectificationUnitResponse> QueryInspectionRectificationUnitAsync(QueryInspectionRectificationUnitRequest request, CancellationToken cancellation) =>
        await (await Seeded(cancellation)).QueryInspectionRectificationUnitAsync(request, cancellation);

    public async Task<QueryTunnelResponse> QueryTunnelAsync(QueryTunnelRequest request, CancellationToken cancellation) =>
        await (await Seeded(cancellation)).QueryTunnelAsync(request, cancellation);

    public async Task<QueryTunnelBuildSummaryResponse> QueryTunnelBuildSummaryAsync(QueryTunnelBuildSummaryRequest request, CancellationToken cancellation) =>
        await (await Seeded(cancellation)).QueryTunnelBuildSummaryAsync(request, cancellation);

    public async Task<long?> ReadRevisionAsync(CancellationToken cancellation) =>
        await ((ISupervisionStore)await Seeded(cancellation)).ReadRevisionAsync(cancellation);

    /// <summary>Closes the store: at once when seeded, else when its seeding ends.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_seeding.IsCompleted)
        {
            _store?.Dispose();
            return;
        }

        _seeding.ContinueWith(_ => _store?.Dispose(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private async Task<SqlSupervisionStore> Seeded(CancellationToken cancellation)
    {
        await _seeding.WaitAsync(cancellation);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _store ?? throw new InvalidOperationException("The demo dataset could not be loaded.");
    }

    /// <summary>The demo's store: a private in-memory database seeded from the dataset; null (logged) when the dataset cannot be loaded.</summary>
    public static SqlSupervisionStore? SeedDemo(string datasetFolder) => LoadDataset(datasetFolder) is { } dataset ? SeedDemo(dataset) : null;

    /// <summary>A private in-memory database seeded from a loaded dataset; null (logged) when it cannot be seeded.</summary>
    public static SqlSupervisionStore? SeedDemo(SupervisionDataset dataset)
    {
        SqliteSupervisionStore? store = null;
        try
        {
            store = SqliteSupervisionStore.OpenInMemory();
            store.Seed(dataset);
            return store;
        }
        catch (Exception ex)
        {
            store?.Dispose();
            Log.Error("The demo dataset cannot be loaded: " + ex.Message);
            return null;
        }
    }

    /// <summary>The demo dataset; null (logged) when it cannot be loaded.</summary>
    public static SupervisionDataset? LoadDataset(string datasetFolder)
    {
        try
        {
            return SupervisionDataset.Load(datasetFolder);
        }
        catch (Exception ex)
        {
            Log.Error("The demo dataset cannot be loaded: " + ex.Message);
            return null;
        }
    }
}
