// Kept whole: holds, fetches, the device cache, retries and delayed unloads all read and write the same
// per-bundle records in one step per frame; split apart they would have to share those records openly.
using System.Text;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Platform;
using Vexel.Runtime.Timing;

namespace Vexel3D.Resources;

/// <summary>
/// Fetches asset bundles from a source folder (the asset server, or a local folder), resolves dependencies through
/// the manifest, counts the holds callers keep on each bundle, keeps downloads in the device cache by their manifest
/// hash, retries transport failures, records download errors, and unloads a bundle <see cref="DisposeWaitTime"/>
/// seconds after its last hold was released (only while no fetch is in flight, so a bundle released and asked for
/// again in quick succession is neither unloaded nor fetched twice).
/// <para>
/// One loader per world, on a persistent object made by <see cref="Initialize"/>; everything is reached through the
/// class members, which act on the loader of the world running on this thread. The per-frame step runs in the
/// loader's update: fetches the runtime's bundle facility finished in the early part of the frame are taken in, then
/// the waiting operations advance, then released bundles whose delay has passed are unloaded. Main thread only.
/// </para>
/// </summary>
public sealed class BundleLoader : Behaviour
{
    /// <summary>How many times a bundle whose transfer failed is fetched again, per run.</summary>
    public const int MAX_RETRY_COUNT = 3;

    /// <summary>The folder of bundles under a source.</summary>
    public const string ASSET_BUNDLES_FOLDER = "AssetBundles";

    /// <summary>The platform folder under the bundles folder; the manifest bundle has its name.</summary>
    public const string PLATFORM_FOLDER = AssetNames.ManifestBundle;

    private const string NO_MANIFEST_ERROR = "The bundle manifest has not been loaded; call Initialize() to load it first. Cannot load ";

    private string m_BaseDownloadingURL = string.Empty;
    private BundleManifest? m_Manifest;
    private readonly Dictionary<string, LoadedBundle> m_LoadedBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleFetch> m_DownloadingRequests = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleFetch> m_LocalDownloads = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_DownloadingErrors = new(StringComparer.Ordinal);
    private readonly List<BundleLoadOperation> m_InProgressOperations = new();
    private readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_DictRetryCount = new(StringComparer.Ordinal);
    private int m_DisposeWaitTime = 3;
    private bool m_AutoUnloadAssets = true;
    private readonly Dictionary<string, float> m_DictDispose = new(StringComparer.Ordinal);
    private bool m_IsLoadingFromLocal;
    private readonly Dictionary<string, int> m_DictReferenceInLoading = new(StringComparer.Ordinal);
    private long m_StepsTaken;

    // Reused by the per-frame step so that a steady frame allocates nothing.
    private readonly List<(string Name, BundleFetch Fetch, bool Local)> m_Finished = new();
    private readonly List<string> m_DisposeCollected = new();

    // ---- Settings ----

    /// <summary>Seconds between a bundle's last release and its unloading; a value below 0 is stored as 0.</summary>
    public static int DisposeWaitTime
    {
        get => Current?.m_DisposeWaitTime ?? 3;
        set
        {
            if (Ensure() is { } loader)
            {
                loader.m_DisposeWaitTime = Math.Max(0, value);
            }
        }
    }

    /// <summary>Whether released bundles are unloaded by themselves after the delay (otherwise only by <see cref="DisposeImmediate"/>).</summary>
    public static bool AutoUnloadAssets
    {
        get => Current?.m_AutoUnloadAssets ?? true;
        set
        {
            if (Ensure() is { } loader)
            {
                loader.m_AutoUnloadAssets = value;
            }
        }
    }

    /// <summary>Whether the source is a local folder (its failures read "... is not a valid asset bundle." without a status).</summary>
    public static bool IsLoadingFromLocal
    {
        get => Current?.m_IsLoadingFromLocal ?? false;
        set
        {
            if (Ensure() is { } loader)
            {
                loader.m_IsLoadingFromLocal = value;
            }
        }
    }

    /// <summary>The source folder's URL, ending in the platform folder and "/".</summary>
    public static string BaseDownloadingURL
    {
        get => Current?.m_BaseDownloadingURL ?? string.Empty;
        set
        {
            if (Ensure() is { } loader)
            {
                loader.m_BaseDownloadingURL = value ?? string.Empty;
            }
        }
    }

    // ---- State seen from outside ----

    /// <summary>The manifest, once <see cref="Initialize"/> has loaded it.</summary>
    public static BundleManifest? Manifest => Current?.m_Manifest;

    /// <summary>How many bundles are in memory (the manifest bundle included).</summary>
    public static int LoadedBundleCount => Current?.m_LoadedBundles.Count ?? 0;

    /// <summary>Fetches in flight, from either kind of source.</summary>
    public static int InFlightCount => Current is { } loader ? loader.m_DownloadingRequests.Count + loader.m_LocalDownloads.Count : 0;

    /// <summary>Operations waiting for their bundles: what a fuzz prints when loads do not end.</summary>
    public static int OperationCount => Current?.m_InProgressOperations.Count ?? 0;

    /// <summary>The operations waiting for their bundles, each with its kind and state.</summary>
    public static IEnumerable<string> OperationStates() =>
        Current?.m_InProgressOperations.Select(o => o.GetType().Name + " " + o.DebugState) ?? [];

    /// <summary>How many per-frame steps the loader has run: a diagnosis tells a loader that stopped being updated from one that runs.</summary>
    public static long StepsTaken => Current?.m_StepsTaken ?? 0;

    /// <summary>The dependencies recorded for the bundle when it was first asked for.</summary>
    public static IReadOnlyList<string> RecordedDependencies(string assetBundleName) =>
        Current is { } loader && loader.m_Dependencies.TryGetValue(assetBundleName ?? string.Empty, out var dependencies) ? dependencies : [];

    /// <summary>Whether the bundle is in memory.</summary>
    public static bool IsBundleLoaded(string assetBundleName) =>
        Current is { } loader && loader.m_LoadedBundles.ContainsKey(assetBundleName ?? string.Empty);

    /// <summary>Holds on a bundle in memory; -1 when it is not in memory.</summary>
    public static int GetReferenceCount(string assetBundleName) =>
        Current is { } loader && loader.m_LoadedBundles.TryGetValue(assetBundleName ?? string.Empty, out var loaded) ? loaded.m_ReferencedCount : -1;

    /// <summary>Holds on every bundle in memory together: a figure a soak watches for leaks.</summary>
    public static int TotalReferenceCount
    {
        get
        {
            var total = 0;
            if (Current is { } loader)
            {
                foreach (var loaded in loader.m_LoadedBundles.Values)
                {
                    total += loaded.m_ReferencedCount;
                }
            }

            return total;
        }
    }

    /// <summary>Every bundle in memory with its holds, by name: what a soak prints when the holds do not return.</summary>
    public static IReadOnlyList<KeyValuePair<string, int>> ReferenceCounts() =>
        Current is { } loader
            ? loader.m_LoadedBundles.Select(b => KeyValuePair.Create(b.Key, b.Value.m_ReferencedCount)).OrderBy(b => b.Key, StringComparer.Ordinal).ToArray()
            : [];

    /// <summary>Holds asked for while the bundle is still being fetched (or after its fetch failed); 0 when none.</summary>
    public static int GetReferenceInLoading(string assetBundleName) =>
        Current is { } loader && loader.m_DictReferenceInLoading.TryGetValue(assetBundleName ?? string.Empty, out var count) ? count : 0;

    /// <summary>Whether the bundle has no holds left and waits to be unloaded.</summary>
    public static bool IsScheduledForDispose(string assetBundleName) =>
        Current is { } loader && loader.m_DictDispose.ContainsKey(assetBundleName ?? string.Empty);

    /// <summary>The recorded error of a bundle that could not be fetched, or null.</summary>
    public static string? GetDownloadingError(string assetBundleName) =>
        Current is { } loader && loader.m_DownloadingErrors.TryGetValue(assetBundleName ?? string.Empty, out var error) ? error : null;

    // ---- Operations ----

    /// <summary>Sets the source folder: <paramref name="absolutePath"/> followed by the platform folder and "/".</summary>
    public static void SetSourceBundleURL(string absolutePath) => BaseDownloadingURL = (absolutePath ?? string.Empty) + PLATFORM_FOLDER + "/";

    /// <summary>
    /// Makes sure the loader exists on its persistent object, starts fetching the manifest bundle (named like the
    /// platform folder, never cached) and answers the operation that loads the manifest out of it. Without a world
    /// the operation is done at once with an error.
    /// </summary>
    public static BundleManifestOperation Initialize()
    {
        var loader = Ensure();
        var operation = new BundleManifestOperation(PLATFORM_FOLDER, BundleManifest.AssetName, typeof(BundleManifest));
        if (loader is null)
        {
            operation.Advance();
            return operation;
        }

        loader.LoadBundle(PLATFORM_FOLDER, isManifest: true);
        operation.HoldsBundle = true;
        loader.m_InProgressOperations.Add(operation);
        return operation;
    }

    /// <summary>
    /// Takes a hold on the bundle (and its dependencies), fetching what is not in memory, and answers the operation
    /// that loads the asset once they have arrived. Never null: before the manifest is known the operation is done
    /// at once, with the error, and takes no hold.
    /// </summary>
    public static BundleAssetOperation LoadAssetAsync(string assetBundleName, string assetName, Type type)
    {
        var loader = Current;
        if (loader?.m_Manifest is null)
        {
            var error = NO_MANIFEST_ERROR + assetBundleName + ".";
            return BundleAssetOperation.Failed(assetBundleName, assetName, type, error);
        }

        loader.LoadBundle(assetBundleName ?? string.Empty, isManifest: false);
        var operation = new BundleAssetOperation(assetBundleName ?? string.Empty, assetName, type) { HoldsBundle = true };
        loader.m_InProgressOperations.Add(operation);
        return operation;
    }

    /// <summary>As <see cref="LoadAssetAsync"/>, for a scene of the bundle, loaded in place of the open scenes or additively.</summary>
    public static BundleSceneOperation LoadLevelAsync(string assetBundleName, string levelName, bool isAdditive)
    {
        var loader = Current;
        if (loader?.m_Manifest is null)
        {
            return BundleSceneOperation.Failed(assetBundleName, levelName, isAdditive, NO_MANIFEST_ERROR + assetBundleName + ".");
        }

        loader.LoadBundle(assetBundleName ?? string.Empty, isManifest: false);
        var operation = new BundleSceneOperation(assetBundleName ?? string.Empty, levelName, isAdditive) { HoldsBundle = true };
        loader.m_InProgressOperations.Add(operation);
        return operation;
    }

    /// <summary>Releases one hold on the bundle and one on each of its dependencies.</summary>
    public static void UnloadBundle(string assetBundleName)
    {
        var loader = Current;
        if (loader is null)
        {
            // The loader went with its world: nothing is held any more.
            return;
        }

        var name = assetBundleName ?? string.Empty;
        loader.UnloadBundleInternal(name);

        // Every hold on a bundle took one on each dependency, so every release gives one back. The record stays
        // until the bundle itself is unloaded.
        if (loader.m_Dependencies.TryGetValue(name, out var dependencies))
        {
            foreach (var dependency in dependencies)
            {
                loader.UnloadBundleInternal(dependency);
            }
        }
    }

    /// <summary>Unloads now every bundle whose holds have all been released, whatever its time of release.</summary>
    public static void DisposeImmediate()
    {
        var loader = Current;
        if (loader is null)
        {
            return;
        }

        foreach (var name in loader.m_DictDispose.Keys)
        {
            loader.m_DisposeCollected.Add(name);
        }

        loader.m_DictDispose.Clear();
        loader.UnloadCollected();
    }

    /// <summary>Forgets every recorded download error, so those bundles are fetched again when next asked for.</summary>
    public static void ResetDownloadError() => Current?.m_DownloadingErrors.Clear();

    /// <summary>
    /// The bundle for an operation: null while it (or a dependency) is still arriving, and null with the recorded
    /// error when it (or a dependency) failed.
    /// </summary>
    public static Bundle? GetLoadedBundle(string assetBundleName, out string? error)
    {
        error = null;
        var loader = Current;
        if (loader is null)
        {
            error = "The bundle loader has gone; " + assetBundleName + " cannot load.";
            return null;
        }

        var name = assetBundleName ?? string.Empty;
        if (loader.m_DownloadingErrors.TryGetValue(name, out error))
        {
            return null;
        }

        if (!loader.m_LoadedBundles.TryGetValue(name, out var loaded))
        {
            return null;
        }

        if (loader.m_Dependencies.TryGetValue(name, out var dependencies))
        {
            foreach (var dependency in dependencies)
            {
                if (loader.m_DownloadingErrors.TryGetValue(dependency, out error))
                {
                    return null;
                }

                if (!loader.m_LoadedBundles.ContainsKey(dependency))
                {
                    return null;
                }
            }
        }

        return loaded.m_AssetBundle;
    }

    // ---- Path helpers ----

    /// <summary>The folder of bundles packaged with the application: "{streaming folder}/AssetBundles/".</summary>
    public static string GetStreamingAssetsBundlePath() => string.Format(null, "{0}/{1}/", PlatformServices.StreamingAssetsPath, ASSET_BUNDLES_FOLDER);

    /// <summary>The folder of bundles kept in the persistent data folder: "{persistent folder}/AssetBundles/".</summary>
    public static string GetPersistentBundlePath() => string.Format(null, "{0}/{1}/", PlatformServices.PersistentDataPath, ASSET_BUNDLES_FOLDER);

    /// <summary>The file URL of a local folder: "file://" followed by the path.</summary>
    public static string GetFileURL(string path) => "file://" + path;

    /// <summary>Lower-cases the builder's characters from <paramref name="start"/> on, in place; other characters stay.</summary>
    public static void ToLower(StringBuilder builder, int start = 0)
    {
        for (var i = Math.Max(0, start); i < builder.Length; i++)
        {
            var c = builder[i];
            if (char.IsUpper(c))
            {
                builder[i] = char.ToLowerInvariant(c);
            }
        }
    }

    // ---- Lifecycle ----

    /// <summary>The loader of the current world, or null.</summary>
    internal static BundleLoader? Current
    {
        get
        {
            if (WorldSingleton.Get<BundleLoader>() is { } loader)
            {
                return loader;
            }

            var found = World.Current is null ? null : FindObjectOfType<BundleLoader>(includeInactive: true);
            if (found is { IsDestroyed: false })
            {
                WorldSingleton.Assign(found);
            }

            return found;
        }
    }

    internal static void SetManifest(BundleManifest manifest)
    {
        if (Current is { } loader)
        {
            loader.m_Manifest = manifest;
        }
    }

    private static BundleLoader? Ensure()
    {
        var loader = Current;
        if (loader is not null)
        {
            return loader;
        }

        if (World.Current is null)
        {
            Log.Error("The bundle loader needs a running world.");
            return null;
        }

        var host = new SceneObject(nameof(BundleLoader));
        MarkPersistent(host);
        loader = host.AddComponent<BundleLoader>();
        WorldSingleton.Assign(loader);
        return loader;
    }

    protected override void Awake()
    {
        WorldSingleton.Claim(this);
    }

    protected override void Update() => Step();

    protected override void OnDestroy()
    {
        foreach (var fetch in m_DownloadingRequests.Values)
        {
            fetch.Dispose();
        }

        foreach (var fetch in m_LocalDownloads.Values)
        {
            fetch.Dispose();
        }

        m_DownloadingRequests.Clear();
        m_LocalDownloads.Clear();
        m_InProgressOperations.Clear();

        // The bundles leave the world with their loader, so a loader made later can load them again; what live objects
        // still use of them stays until the next release of unused assets.
        foreach (var loaded in m_LoadedBundles.Values)
        {
            loaded.m_AssetBundle.Unload(false);
        }

        m_LoadedBundles.Clear();
        m_DictDispose.Clear();
        m_DictReferenceInLoading.Clear();
        WorldSingleton.Release(this);
    }

    // ---- Fetching ----

    private void LoadBundle(string name, bool isManifest)
    {
        if (!isManifest)
        {
            var dependencies = m_Manifest!.GetAllDependencies(name);
            if (!m_Dependencies.ContainsKey(name))
            {
                m_Dependencies.Add(name, dependencies);
            }

            foreach (var dependency in dependencies)
            {
                LoadBundleInternal(dependency, isManifest: false);
            }
        }

        LoadBundleInternal(name, isManifest);
    }

    private void LoadBundleInternal(string name, bool isManifest)
    {
        if (m_LoadedBundles.TryGetValue(name, out var loaded))
        {
            loaded.m_ReferencedCount++;
            m_DictDispose.Remove(name);
            return;
        }

        m_DictReferenceInLoading[name] = m_DictReferenceInLoading.GetValueOrDefault(name) + 1;
        if (IsInFlight(name))
        {
            // One fetch serves every hold.
            return;
        }

        if (m_DownloadingErrors.Remove(name))
        {
            // The loads that waited for the failed fetch have all been told of it (every operation reads the error in
            // the step that records it). A new load asks again with a fresh round of retries: the server may be back,
            // and a failure kept for the rest of the run would leave a scene that can never be entered again.
            m_DictRetryCount.Remove(name);
        }

        StartFetch(name, isManifest);
    }

    private void StartFetch(string name, bool isManifest)
    {
        var system = BundleSystem.Current;
        if (system is null)
        {
            return;
        }

        BundleCacheKey? key = null;
        if (!isManifest && !m_IsLoadingFromLocal && m_Manifest is not null)
        {
            // Remote bundles go through the device cache by their manifest hash: downloaded once per content version.
            var hash = m_Manifest.GetBundleHash(name);
            if (BundleCache.IsValidHash(hash))
            {
                system.Cache ??= BundleCache.InPersistentData();
                key = new BundleCacheKey(name, hash);
            }
        }

        var fetch = system.Fetch(m_BaseDownloadingURL + name, key);
        (m_IsLoadingFromLocal ? m_LocalDownloads : m_DownloadingRequests)[name] = fetch;
    }

    private bool IsInFlight(string name) => m_DownloadingRequests.ContainsKey(name) || m_LocalDownloads.ContainsKey(name);

    // ---- Per-frame step ----

    private void Step()
    {
        m_StepsTaken++;
        CollectFinished(m_DownloadingRequests, local: false);
        CollectFinished(m_LocalDownloads, local: true);
        foreach (var (name, fetch, local) in m_Finished)
        {
            (local ? m_LocalDownloads : m_DownloadingRequests).Remove(name);
            var transportError = fetch.Error is not null;
            fetch.Dispose();
            if (transportError)
            {
                RetryDownload(name);
            }
        }

        m_Finished.Clear();

        for (var i = 0; i < m_InProgressOperations.Count;)
        {
            var operation = m_InProgressOperations[i];
            bool more;
            try
            {
                more = operation.Advance();
            }
            catch (Exception ex)
            {
                Log.Error("A bundle operation failed: " + ex, this);
                more = false;
            }

            if (more)
            {
                i++;
            }
            else
            {
                m_InProgressOperations.RemoveAt(i);
            }
        }

        CheckDispose();
    }

    private void CollectFinished(Dictionary<string, BundleFetch> fetches, bool local)
    {
        foreach (var (name, fetch) in fetches)
        {
            if (!fetch.IsDone)
            {
                continue;
            }

            if (fetch.Error is { } error)
            {
                m_DownloadingErrors[name] = string.Format(null, "Failed downloading bundle {0} from {1}: {2}", name, fetch.Url, error);
            }
            else if (fetch.GetBundle() is { } bundle)
            {
                TakeIn(name, bundle);
            }
            else
            {
                m_DownloadingErrors[name] = local
                    ? name + " is not a valid asset bundle."
                    : name + " is not a valid asset bundle. Code : " + fetch.ResponseCode;
            }

            m_Finished.Add((name, fetch, local));
        }
    }

    private void TakeIn(string name, Bundle bundle)
    {
        if (!m_DictReferenceInLoading.Remove(name, out var count))
        {
            Log.Error("Loading error! m_DictReferenceInLoading is not contains " + name, this);
            m_LoadedBundles[name] = new LoadedBundle(bundle, 0);
            return;
        }

        m_LoadedBundles[name] = new LoadedBundle(bundle, count);
        if (count == 0)
        {
            // Every hold was given back while it was on its way: it waits for unloading like any released bundle.
            m_DictDispose.TryAdd(name, Time.TimeSinceStart);
        }
    }

    private void RetryDownload(string name)
    {
        if (!CheckRetryCount(name))
        {
            return;
        }

        Log.Warning("Retry download " + name, this);
        m_DownloadingErrors.Remove(name);
        StartFetch(name, isManifest: name == PLATFORM_FOLDER);
    }

    private bool CheckRetryCount(string name)
    {
        if (!m_DictRetryCount.TryGetValue(name, out var count))
        {
            m_DictRetryCount[name] = 1;
            return true;
        }

        if (count < MAX_RETRY_COUNT)
        {
            m_DictRetryCount[name] = count + 1;
            return true;
        }

        return false;
    }

    // ---- Releasing ----

    private void UnloadBundleInternal(string name)
    {
        if (m_LoadedBundles.TryGetValue(name, out var loaded))
        {
            if (loaded.m_ReferencedCount > 0)
            {
                loaded.m_ReferencedCount--;
                if (loaded.m_ReferencedCount > 0)
                {
                    return;
                }
            }

            if (!m_DictDispose.TryAdd(name, Time.TimeSinceStart))
            {
                Log.Error(string.Format(null, "m_DictDispose has already contains {0}.", name), this);
            }

            return;
        }

        if (m_DictReferenceInLoading.TryGetValue(name, out var inLoading))
        {
            // A hold given back before its bundle arrived (a cancelled or failed load).
            if (inLoading > 1 || IsInFlight(name))
            {
                m_DictReferenceInLoading[name] = Math.Max(0, inLoading - 1);
            }
            else
            {
                m_DictReferenceInLoading.Remove(name);
            }

            return;
        }

        Log.Error("Unloading assetbundle is not found! " + name, this);
    }

    private void CheckDispose()
    {
        if (!m_AutoUnloadAssets || m_DictDispose.Count == 0 || m_DownloadingRequests.Count > 0 || m_LocalDownloads.Count > 0)
        {
            return;
        }

        var now = Time.TimeSinceStart;
        foreach (var (name, releasedAt) in m_DictDispose)
        {
            if (now - releasedAt > m_DisposeWaitTime)
            {
                m_DisposeCollected.Add(name);
            }
        }

        foreach (var name in m_DisposeCollected)
        {
            m_DictDispose.Remove(name);
        }

        UnloadCollected();
    }

    private void UnloadCollected()
    {
        var sceneLeft = false;
        foreach (var name in m_DisposeCollected)
        {
            if (!m_LoadedBundles.Remove(name, out var loaded))
            {
                Log.Error(string.Format(null, "Requesting dispose asset {0}, but it is not found!", name), this);
                continue;
            }

            m_Dependencies.Remove(name);
            loaded.m_AssetBundle.Unload(true);
            sceneLeft |= name.EndsWith(AssetNames.SceneSuffix, StringComparison.Ordinal);
        }

        m_DisposeCollected.Clear();
        if (sceneLeft)
        {
            // A scene bundle goes only once another scene replaced it, together with the models its objects held, so
            // the storage sized for that scene (draw lists, registries, the driver's freed buffers) is slack now.
            WorkingStorage.Trim(SceneObject.World);
        }
    }
}
