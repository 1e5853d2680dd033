using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Assets;

/// <summary>
/// The bundle facility of one world: fetches in flight, the bundles loaded, asset and scene loads waiting for
/// their frame, and the release of unused assets. It runs in <see cref="FramePhase.EarlyUpdate"/>: there the
/// background transfers are read, loads started in earlier frames complete and scenes load, so that every
/// result appears on the main thread at one known point of the frame. Main thread only.
/// </summary>
public sealed class BundleSystem : IFrameSystem, IDisposable
{
    private readonly World _world;
    private readonly List<BundleFetch> _fetches = new();
    private readonly List<BundleAssetLoad> _assetLoads = new();
    private readonly List<BundleSceneLoad> _sceneLoads = new();
    private readonly List<AssetReleaseOperation> _releases = new();
    private readonly Dictionary<string, Bundle> _loaded = new(StringComparer.Ordinal);
    private readonly List<EngineObject> _orphans = new();
    private BundleSystem(World world)
    {
        _world = world;
        Sources.Add(new FileBundleSource());
        Sources.Add(new WebRequestBundleSource());
    }

    /// <summary>The world's bundle system, made and registered on first use.</summary>
    public static BundleSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var system = world.GetSystem<BundleSystem>();
        if (system is null)
        {
            system = new BundleSystem(world);
            world.AddSystem(FramePhase.EarlyUpdate, system);
        }

        return system;
    }

    /// <summary>The system of the world running on this thread, or null without a world.</summary>
    public static BundleSystem? Current => World.Current is { } world ? Of(world) : null;

    /// <summary>The device cache for fetches with a cache key; none by default (the application sets one under its persistent data path).</summary>
    public BundleCache? Cache { get; set; }

    /// <summary>
    /// The sources asked in order for each address: by default local files, then HTTP through the runtime's HTTP
    /// facility. Insert another source first (an <see cref="HttpBundleSource"/> for download progress, a test
    /// double) to take over its addresses.
    /// </summary>
    public List<IBundleSource> Sources { get; } = new();

    /// <summary>The bundles loaded, by bundle name.</summary>
    public IReadOnlyCollection<Bundle> LoadedBundles => _loaded.Values;

    /// <summary>Fetches in flight.</summary>
    public int PendingFetchCount => _fetches.Count;

    /// <summary>
    /// Starts fetching a bundle file. With a cache key, a valid cached copy of that name and hash is used instead of
    /// the source, and fetched bytes that match the hash are kept in the cache. Never throws: a fault shows as the
    /// fetch's error once it is done.
    /// </summary>
    public BundleFetch Fetch(string url, BundleCacheKey? cacheKey = null)
    {
        var fetch = new BundleFetch(this, url, cacheKey);
        IBundleSource? source = null;
        foreach (var candidate in Sources)
        {
            if (candidate.CanFetch(url ?? string.Empty))
            {
                source = candidate;
                break;
            }
        }

        fetch.Start(source, CacheKey(cacheKey));
        _fetches.Add(fetch);
        return fetch;
    }

    /// <summary>Reads bundle bytes at once into a loaded bundle; null with the reason when they are no valid bundle or the name is taken.</summary>
    public Bundle? Read(byte[] bytes, out string? error)
    {
        if (!BundleFile.TryRead(bytes, out var data, out error))
        {
            return null;
        }

        return Register(data!, out error);
    }

    /// <summary>The loaded bundle of that name, or null.</summary>
    public Bundle? GetLoaded(string bundleName) =>
        _loaded.TryGetValue(bundleName ?? string.Empty, out var bundle) && !bundle.IsDestroyed ? bundle : null;

    /// <summary>Unloads every loaded bundle (and, when asked, every asset loaded from them).</summary>
    public void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var bundle in _loaded.Values.ToArray())
        {
            bundle.Unload(unloadAllLoadedObjects);
        }
    }

    /// <summary>
    /// Starts releasing every decoded asset that nothing references: assets left behind by bundles unloaded without
    /// their objects, and assets that loaded bundles decoded but no object uses (they decode again when asked for).
    /// An asset counts as referenced when it is reachable from a live scene object's components, through their
    /// fields, collections and other assets. Runs in a later frame.
    /// </summary>
    public AssetReleaseOperation UnloadUnusedAssetsAsync()
    {
        var operation = new AssetReleaseOperation();
        _releases.Add(operation);
        return operation;
    }

    public void Run(World world)
    {
        if (_fetches.Count > 0)
        {
            var cache = Cache;
            foreach (var fetch in _fetches.ToArray())
            {
                if (fetch.Poll(cache))
                {
                    _fetches.Remove(fetch);
                }
            }
        }

        if (_assetLoads.Count > 0)
        {
            var loads = _assetLoads.ToArray();
            _assetLoads.Clear();
            foreach (var load in loads)
            {
                Guard(load.Run, load.AssetName);
            }
        }

        if (_sceneLoads.Count > 0)
        {
            RunSceneLoads(world);
        }

        if (_releases.Count > 0)
        {
            var releases = _releases.ToArray();
            _releases.Clear();
            var released = ReleaseUnused();
            foreach (var release in releases)
            {
                release.Complete(released);
            }
        }
    }

    public void Dispose()
    {
        foreach (var fetch in _fetches.ToArray())
        {
            fetch.Dispose();
        }

        _fetches.Clear();
        _world.RemoveSystem(FramePhase.EarlyUpdate, this);
    }

    internal Bundle? Register(BundleData data, out string? error)
    {
        if (GetLoaded(data.BundleName) is not null)
        {
            error = $"another bundle named {data.BundleName} is already loaded";
            Log.Error($"The bundle {data.BundleName} cannot be loaded: {error}.");
            return null;
        }

        error = null;
        var bundle = new Bundle(data, this);
        _loaded[data.BundleName] = bundle;
        return bundle;
    }

    internal Bundle? FindByMainAsset(string assetName)
    {
        foreach (var bundle in _loaded.Values)
        {
            if (bundle.MainAsset == assetName && !bundle.IsDestroyed)
            {
                return bundle;
            }
        }

        return null;
    }

    internal void Forget(Bundle bundle)
    {
        if (_loaded.TryGetValue(bundle.Name, out var known) && ReferenceEquals(known, bundle))
        {
            _loaded.Remove(bundle.Name);
        }
    }

    internal void Adopt(IEnumerable<EngineObject> assets) => _orphans.AddRange(assets);

    internal void Enqueue(BundleAssetLoad load) => _assetLoads.Add(load);

    internal void Enqueue(BundleSceneLoad load) => _sceneLoads.Add(load);

    internal void StopPolling(BundleFetch fetch) => _fetches.Remove(fetch);

    private BundleCache? CacheKey(BundleCacheKey? key) => key is null ? null : Cache;

    private int ReleaseUnused()
    {
        var reached = AssetReachability.Collect(_world);
        var released = 0;
        for (var i = _orphans.Count - 1; i >= 0; i--)
        {
            var asset = _orphans[i];
            if (EngineObject.IsAlive(asset) && reached.Contains(asset))
            {
                continue;
            }

            _orphans.RemoveAt(i);
            if (EngineObject.IsAlive(asset))
            {
                EngineObject.DestroyImmediate(asset);
                released++;
            }
        }

        foreach (var bundle in _loaded.Values.ToArray())
        {
            released += bundle.Release(reached);
        }

        return released;
    }

    // A method of its own: the lambda's captured world would otherwise be allocated on every frame's Run, scene loads or not.
    private void RunSceneLoads(World world)
    {
        var loads = _sceneLoads.ToArray();
        _sceneLoads.Clear();
        foreach (var load in loads)
        {
            Guard(() => load.Run(world), load.SceneName);
        }
    }

    private static void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Error($"Loading {what} failed: {ex}");
        }
    }
}
