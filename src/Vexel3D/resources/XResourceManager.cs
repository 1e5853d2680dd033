// Kept whole: the loading queue, its run limit and the hand-over of results share the queue's state; the
// request kinds themselves already live in their own files.
using System.Collections;
using System.Globalization;
using System.Text;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Net;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Platform;
using Vexel.Runtime.Tasks;
using Vexel.Runtime.Timing;

namespace Vexel3D.Resources;

/// <summary>
/// The one entry point for loading assets out of asset bundles. Callers ask by plain asset name for an object
/// template, a JSON text, a script text or a scene; the manager turns the name into the bundle's name (lower-cased,
/// with the kind's suffix), queues a loading request, runs at most <see cref="MaxLoadingCount"/> of them at once,
/// oldest first, and hands each result to the caller's callback. It initialises the <see cref="BundleLoader"/> with the
/// bundle source, watches the network while that source is remote, cancels requests and releases unused assets.
/// <para>
/// Main thread only. Loads run as per-frame tasks of the manager; a request's callbacks are called from a task
/// resumption, never inside the call that queued it. One manager per world (kept in the world's service registry), on an
/// object made persistent once its initialisation has passed its first checks.
/// </para>
/// </summary>
public sealed class XResourceManager : Behaviour
{
    public const string EXTENSION_TEMPLATE = AssetNames.TemplateSuffix;
    public const string EXTENSION_JSON = AssetNames.JsonSuffix;
    public const string EXTENSION_SCENE = AssetNames.SceneSuffix;
    public const string EXTENSION_LUA = AssetNames.LuaSuffix;

    private Action? m_OnNetworkNotAvailable;
    private bool m_LastNetworkAvailable = true;
    private string? m_RemoteUrl;
    private readonly LinkedList<XLoadingRequest> m_LListWaitForLoad = new();
    private readonly LinkedList<XLoadingRequest> m_LListLoading = new();
    private int m_MaxLoadingCount = 2;
    private FrameTask? m_UnloadOperation;
    private readonly StringBuilder m_StringBuilder = new(1024);
    private bool m_DebugEnabled;
    private float m_StartTime;
    private bool m_bTiming;
    private bool m_bIsRemoteAssets;

    // The bundles of the open scenes, one hold each: a scene loaded in place of the open ones gives theirs back, so a
    // bundle is held only while its scene is shown (and unloaded after the loader's delay once it is not).
    private readonly List<string> m_OpenSceneBundles = new();

    /// <summary>The manager of the current world, from when its component comes alive (made by <c>Initialize</c>); null when there is none.</summary>
    public static XResourceManager? Instance => WorldSingleton.Get<XResourceManager>();

    // ---- Initialisation ----

    /// <summary>
    /// Makes (or finds) the manager and starts initialising it with a remote source: the bundles under
    /// <paramref name="url"/> + "/AssetBundles/Android/". <paramref name="OnInitialize"/> is called once the manifest
    /// has arrived; <paramref name="OnNetworkNotAvailable"/> when there is no network, now or at a later load.
    /// </summary>
    public static XResourceManager Initialize(string url, Action? OnInitialize, Action? OnNetworkNotAvailable, bool debugEnabled)
    {
        var manager = XCommonUtility.GetComponentSingleton<XResourceManager>();
        manager.StartTask(manager.InitializeRemote(url, OnInitialize, OnNetworkNotAvailable, debugEnabled));
        return manager;
    }

    /// <summary>Makes (or finds) the manager and starts initialising it with a local folder as the source.</summary>
    public static XResourceManager Initialize(DataPathType dataPathType, Action? OnInitialize, bool debugEnabled)
    {
        var manager = XCommonUtility.GetComponentSingleton<XResourceManager>();
        manager.StartTask(manager.InitializeLocal(dataPathType, OnInitialize, debugEnabled));
        return manager;
    }

    /// <summary>Loading slots for a machine: half its processor cores, at least 2 and at most 4.</summary>
    public static int MaxLoadingCountFor(int processorCount) => Math.Clamp(processorCount / 2, 2, 4);

    protected override void Awake()
    {
        WorldSingleton.Assign(this);
        m_MaxLoadingCount = MaxLoadingCountFor(PlatformServices.ProcessorCount);
    }

    protected override void OnDestroy()
    {
        // The tasks stop with the manager; the requests they ran end here, without callbacks.
        foreach (var request in m_LListWaitForLoad)
        {
            request.QueueNode = null;
            request.Dispose();
        }

        foreach (var request in m_LListLoading)
        {
            request.QueueNode = null;
            request.Dispose();
        }

        m_LListWaitForLoad.Clear();
        m_LListLoading.Clear();
        m_OnNetworkNotAvailable = null;
        WorldSingleton.Release(this);
    }

    private IEnumerator InitializeRemote(string url, Action? onInitialize, Action? onNetworkNotAvailable, bool debugEnabled)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("URL is null or empty.", this);
            yield break;
        }

        if (CheckLoadingResource())
        {
            yield break;
        }

        m_RemoteUrl = url;
        if (!CheckNetworkAvailable())
        {
            Call(onNetworkNotAvailable);
            yield break;
        }

        m_DebugEnabled = debugEnabled;
        MarkPersistent(SceneObject);
        BundleLoader.SetSourceBundleURL(string.Format(null, "{0}/{1}/", url, BundleLoader.ASSET_BUNDLES_FOLDER));
        BundleLoader.IsLoadingFromLocal = false;
        yield return BundleLoader.Initialize();

        m_bIsRemoteAssets = true;
        OnNetworkNotAvailable = onNetworkNotAvailable;
        FinishInitialize(onInitialize);
    }

    private IEnumerator InitializeLocal(DataPathType dataPathType, Action? onInitialize, bool debugEnabled)
    {
        if (CheckLoadingResource())
        {
            yield break;
        }

        m_DebugEnabled = debugEnabled;
        MarkPersistent(SceneObject);
        var source = dataPathType switch
        {
            DataPathType.StreamingAssetsPath => BundleLoader.GetFileURL(BundleLoader.GetStreamingAssetsBundlePath()),
            DataPathType.PersistentDataPath => BundleLoader.GetFileURL(BundleLoader.GetPersistentBundlePath()),
            _ => string.Empty,
        };
        BundleLoader.SetSourceBundleURL(source);
        BundleLoader.IsLoadingFromLocal = true;
        yield return BundleLoader.Initialize();

        m_bIsRemoteAssets = false;
        FinishInitialize(onInitialize);
    }

    private void FinishInitialize(Action? onInitialize)
    {
        if (BundleLoader.Manifest is null)
        {
            Log.Error("Load bundle manifest failed!", this);
            return;
        }

        Call(onInitialize);
    }

    // ---- Settings ----

    /// <summary>Called when a load is asked for while the remote source is unreachable. Replacing a set callback is logged.</summary>
    public Action? OnNetworkNotAvailable
    {
        get => m_OnNetworkNotAvailable;
        set
        {
            // Setting the callback it already has (a second initialisation, say) replaces nothing.
            if (Equals(m_OnNetworkNotAvailable, value))
            {
                return;
            }

            if (m_OnNetworkNotAvailable is not null)
            {
                Log.Error("OnNetworkNotAvailable has been replaced but it's not null!", this);
            }

            m_OnNetworkNotAvailable = value;
        }
    }

    /// <summary>The loader's delay, in whole seconds, before a bundle without holds is unloaded; below 0 is stored as 0.</summary>
    public int DisposeWaitTime
    {
        get => BundleLoader.DisposeWaitTime;
        set => BundleLoader.DisposeWaitTime = Math.Max(0, value);
    }

    /// <summary>The loader's switch for unloading released bundles after the delay.</summary>
    public bool AutoUnloadAssets
    {
        get => BundleLoader.AutoUnloadAssets;
        set => BundleLoader.AutoUnloadAssets = value;
    }

    /// <summary>Timing and trace logs. Changing it is refused while loads are pending.</summary>
    public bool DebugEnabled
    {
        get => m_DebugEnabled;
        set
        {
            if (CheckLoadingResource())
            {
                return;
            }

            m_DebugEnabled = value;
        }
    }

    /// <summary>How many requests load at once.</summary>
    public int MaxLoadingCount
    {
        get => m_MaxLoadingCount;
        internal set => m_MaxLoadingCount = Math.Max(1, value);
    }

    /// <summary>True while a request loads or waits.</summary>
    public bool IsLoading => m_LListLoading.Count > 0 || m_LListWaitForLoad.Count > 0;

    /// <summary>Requests waiting for a slot.</summary>
    public int WaitingCount => m_LListWaitForLoad.Count;

    /// <summary>Requests whose loading task runs.</summary>
    public int LoadingCount => m_LListLoading.Count;

    /// <summary>The asset names of the running loads, then of the waiting ones: what a soak or fuzz prints when loads do not end.</summary>
    public IEnumerable<string> PendingAssetNames() => m_LListLoading.Concat(m_LListWaitForLoad).Select(r => r.AssetName);

    /// <summary>Whether the source is a server.</summary>
    public bool IsRemoteAssets => m_bIsRemoteAssets;

    // ---- Loading ----

    /// <summary>Loads the template lower(<paramref name="assetName"/>) + ".template" and makes a scene object from it.</summary>
    public XLoadingRequest LoadTemplateAsync(string assetName, Action<SceneObject>? OnLoaded, Action? OnLoadFailed)
    {
        var request = new XLoadingTemplateRequest(BuildAssetName(assetName, EXTENSION_TEMPLATE), OnLoaded, OnLoadFailed);
        TryStartLoad(request);
        return request;
    }

    /// <summary>Loads the text of lower(<paramref name="assetName"/>) + ".json".</summary>
    public XLoadingRequest LoadJsonAsync(string assetName, Action<string>? OnLoaded, Action? OnLoadFailed)
    {
        var request = new XLoadingTextRequest(BuildAssetName(assetName, EXTENSION_JSON), OnLoaded, OnLoadFailed);
        TryStartLoad(request);
        return request;
    }

    /// <summary>Loads the scene <paramref name="sceneName"/> out of the bundle lower(sceneName) + ".vexel".</summary>
    public XLoadingRequest LoadSceneAsync(string sceneName, Action? OnLoaded, Action? OnLoadFailed, bool isAdditive)
    {
        var request = new XLoadingSceneRequest(BuildAssetName(sceneName, EXTENSION_SCENE), sceneName, OnLoaded, OnLoadFailed, isAdditive);
        TryStartLoad(request);
        return request;
    }

    /// <summary>Loads the bytes of the script lower(<paramref name="assetName"/>) + ".lua.txt".</summary>
    public XLoadingRequest LoadLuaAsync(string assetName, Action<byte[]>? OnLoaded, Action? OnLoadFailed)
    {
        var request = new XLoadingLuaRequest(BuildAssetName(assetName, EXTENSION_LUA), OnLoaded, OnLoadFailed);
        TryStartLoad(request);
        return request;
    }

    /// <summary>Cancels a request: none of its callbacks will be called. An absent request is ignored.</summary>
    public void CancelLoadingRequest(XLoadingRequest? request) => request?.SetDirty();

    /// <summary>Cancels every waiting and loading request of the full (suffixed) asset name; every request for an empty name.</summary>
    public void CancelAllLoadingRequest(string? assetName = null)
    {
        var all = string.IsNullOrEmpty(assetName);
        foreach (var request in m_LListWaitForLoad)
        {
            if (all || request.AssetName == assetName)
            {
                request.SetDirty();
            }
        }

        foreach (var request in m_LListLoading)
        {
            if (all || request.AssetName == assetName)
            {
                request.SetDirty();
            }
        }
    }

    /// <summary>The bundles of the scenes open now, each holding one hold.</summary>
    public IReadOnlyList<string> OpenSceneBundles => m_OpenSceneBundles;

    /// <summary>
    /// A scene has loaded with a hold on its bundle: it joins the open scenes, or, loaded in place of them, replaces
    /// them and their holds are given back.
    /// </summary>
    internal void OnSceneOpened(string bundleName, bool isAdditive)
    {
        if (!isAdditive)
        {
            foreach (var replaced in m_OpenSceneBundles)
            {
                BundleLoader.UnloadBundle(replaced);
            }

            m_OpenSceneBundles.Clear();
        }

        m_OpenSceneBundles.Add(bundleName);
    }

    /// <summary>Releases one hold on the bundle of that full name (and on its dependencies).</summary>
    public void UnloadAsset(string assetName) => BundleLoader.UnloadBundle(assetName);

    /// <summary>
    /// Starts releasing the assets nothing references any more and answers its task; null (logged) while a release
    /// runs. Loads asked for meanwhile are refused; waiting ones wait until it ends.
    /// </summary>
    public FrameTask? UnloadUnusedAssetsAsync()
    {
        if (IsUnloading)
        {
            Log.Error("Can not start other unload operation while unloading assets.", this);
            return null;
        }

        m_UnloadOperation = StartTask(UnloadUnusedAssetsAsyncInternal());
        return m_UnloadOperation;
    }

    /// <summary>Unless loads are pending, unloads at once every bundle whose holds have all been released.</summary>
    public void DisposeImmediate()
    {
        if (CheckLoadingResource())
        {
            return;
        }

        BundleLoader.DisposeImmediate();
    }

    /// <summary>Forgets the loader's recorded download errors, so those bundles are fetched again when next asked for.</summary>
    public void ResetDownloadError() => BundleLoader.ResetDownloadError();

    // ---- Queue ----

    private bool IsUnloading => m_UnloadOperation is { IsDone: false };

    private string BuildAssetName(string? assetName, string extension)
    {
        var builder = m_StringBuilder;
        builder.Clear();
        builder.Append(assetName);
        BundleLoader.ToLower(builder);
        builder.Append(extension);
        var name = builder.ToString();
        builder.Clear();
        return name;
    }

    private void TryStartLoad(XLoadingRequest request)
    {
        if (m_DebugEnabled)
        {
            Log.Info("TryStartLoad : " + request.AssetName, this);
            if (!m_bTiming)
            {
                m_bTiming = true;
                m_StartTime = Time.RealtimeSinceStartup;
            }
        }

        if (IsUnloading)
        {
            Log.Warning("Can not load assets while unloading unused assets!", this);
            request.Dispose();
            return;
        }

        if (m_bIsRemoteAssets && !CheckNetworkAvailable())
        {
            request.Dispose();
            Call(m_OnNetworkNotAvailable);
            return;
        }

        if (m_LListLoading.Count >= m_MaxLoadingCount)
        {
            request.QueueNode = m_LListWaitForLoad.AddLast(request);
            return;
        }

        // In the list before the task starts: a task that ends at once finishes the request inside StartTask.
        request.QueueNode = m_LListLoading.AddLast(request);
        StartTask(LoadingTask(request));
    }

    private IEnumerator LoadingTask(XLoadingRequest request)
    {
        yield return Guarded(request.LoadingAsync(), request.AssetName);
        OnLoadFinish(request);
    }

    private void OnLoadFinish(XLoadingRequest request)
    {
        if (request.QueueNode is { } node && node.List == m_LListLoading)
        {
            m_LListLoading.Remove(node);
        }

        request.QueueNode = null;
        request.Dispose();
        if (TryStartNext())
        {
            return;
        }

        if (m_DebugEnabled && m_bTiming && m_LListLoading.Count == 0)
        {
            var elapsed = Time.RealtimeSinceStartup - m_StartTime;
            Log.Info("Loading assets cost " + elapsed.ToString(CultureInfo.InvariantCulture) + " seconds.", this);
            m_StartTime = 0;
            m_bTiming = false;
        }
    }

    /// <summary>
    /// Starts waiting requests, oldest first, while slots are free; cancelled ones are disposed on the way. Nothing
    /// starts while unused assets are being released: the waiting requests keep their place until that ends.
    /// Answers whether one started.
    /// </summary>
    private bool TryStartNext()
    {
        var started = false;
        while (!IsUnloading && m_LListLoading.Count < m_MaxLoadingCount && m_LListWaitForLoad.First is { } node)
        {
            m_LListWaitForLoad.RemoveFirst();
            var request = node.Value;
            request.QueueNode = null;
            if (request.State == XLoadingRequestState.Dirty)
            {
                request.Dispose();
                continue;
            }

            TryStartLoad(request);
            started |= request.QueueNode is not null;
        }

        return started;
    }

    private IEnumerator UnloadUnusedAssetsAsyncInternal()
    {
        if (m_DebugEnabled)
        {
            Log.Info("Start UnloadUnusedAssetsAsyncInternal", this);
        }

        yield return Bundles.UnloadUnusedAssetsAsync();
        m_UnloadOperation = null;
        if (m_DebugEnabled)
        {
            Log.Info("Finish UnloadUnusedAssetsAsyncInternal, WaitForLoad Count is " + m_LListWaitForLoad.Count, this);
        }

        TryStartNext();
    }

    // ---- Checks ----

    /// <summary>
    /// Reads the reachability of the bundle source (a source on this machine or its link needs no outside network); a
    /// change is logged, and the network coming back forgets the download errors.
    /// </summary>
    private bool CheckNetworkAvailable()
    {
        var available = Vexel.Runtime.Net.Network.ReachabilityOf(m_RemoteUrl) != NetworkReachability.NotReachable;
        if (available != m_LastNetworkAvailable)
        {
            if (available)
            {
                Log.Info("Network is available now!", this);
                BundleLoader.ResetDownloadError();
            }
            else
            {
                Log.Error("Network is not available!", this);
            }
        }

        m_LastNetworkAvailable = available;
        return available;
    }

    /// <summary>True (logged) while loads are pending.</summary>
    private bool CheckLoadingResource()
    {
        if (!IsLoading)
        {
            return false;
        }

        Log.Error(m_LListLoading.Count + " assets is loading...", this);
        return true;
    }

    private void Call(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Error("A resource manager callback failed: " + ex, this);
        }
    }

    /// <summary>Runs a request's task so that a fault inside it ends the request instead of the manager's task, keeping its slot free.</summary>
    private static IEnumerator Guarded(IEnumerator inner, string assetName)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!inner.MoveNext())
                {
                    yield break;
                }

                current = inner.Current;
            }
            catch (Exception ex)
            {
                Log.Error("Loading " + assetName + " failed: " + ex);
                yield break;
            }

            yield return current;
        }
    }
}
