// Kept whole: the block grid, the placeholders and the refresh around the focus share the grid state; the
// grid maths and node building already live in SceneBlockMath, SceneBlockGrid and SceneNodeBuilder.
using System.Numerics;
using Vexel.Runtime.Json;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel3D.Resources;

namespace Vexel3D;

/// <summary>
/// Streams the models of a large scene around a focus point. <see cref="Initialize"/> loads the named scene
/// configurations, builds their object trees with one <see cref="DynamicSceneObject"/> placeholder per model and lays
/// a square grid of blocks (<see cref="EachBlockRange"/> world units wide) over the X-Z plane. Each
/// <see cref="Refresh"/> shows the placeholders of every block within <see cref="InsideOffset"/> blocks of the focus
/// block in X and in Z (the square clipped to the grid) and hides those of blocks that left it.
/// <para>Main thread only. Configuration texts and templates arrive in later frames through the resource manager;
/// <see cref="Refresh"/> may run while they are still arriving. A refresh within the same block returns at once and
/// allocates nothing; a move touches only the blocks that enter or leave the shown square.</para>
/// </summary>
public class DynamicSceneManager : Behaviour
{
    private int m_EachBlockRange = 2000;
    private int m_InsideOffset = 4;

    /// <summary>The camera <see cref="DefaultRefreshInsideRange"/> follows; the main camera's when not set.</summary>
    public Transform? cameraTrans;

    private readonly Dictionary<string, SceneConfig> m_DictSceneConfig = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> m_DictRootObj = new(StringComparer.Ordinal);
    private List<DynamicSceneObject>[,]? m_BlockDynamicSceneObject;
    private int m_LastX = -1;
    private int m_LastZ = -1;
    private int m_LengthX;
    private int m_LengthZ;
    private readonly HashSet<List<DynamicSceneObject>> m_HashsetDSOList = new(ReferenceEqualityComparer.Instance);
    private Vector3 m_AxisBaseOffset;
    private readonly List<XLoadingRequest> m_ListLoadingRequest = new();
    private LoadingState m_LoadingState = LoadingState.Unloaded;
    private Action? m_AutoRefresh;
    private string[]? m_ArrayAssetsNamePriority;

    // The blocks shown now, as a rectangle of indices: membership of the old and new squares is arithmetic, so a
    // move compares rectangles instead of building sets.
    private BlockRange m_InsideRange = BlockRange.Empty;

    // False until a refresh has built the shown square for the current grid (and after anything that invalidates
    // it), so the next refresh rebuilds it whatever block it lands in.
    private bool m_bInsideValid;

    // Counts initialisations, so that a configuration text of an earlier, reset run that still arrives is ignored.
    private int m_Generation;

    private DynamicSceneObject[] m_ArrayPlaceholder = [];

    /// <summary>Block edge length in world units. Refused while the scene is built (<see cref="LoadingState.Loaded"/>) and when not positive.</summary>
    public int EachBlockRange
    {
        get => m_EachBlockRange;
        set
        {
            if (m_EachBlockRange == value)
            {
                return;
            }

            if (m_LoadingState == LoadingState.Loaded)
            {
                QLog.E("DynamicSceneManager is running.", SceneObject);
                return;
            }

            if (value <= 0)
            {
                QLog.E("Set failed! EachBlockRange must be greater than 0: " + value + ".", SceneObject);
                return;
            }

            m_EachBlockRange = value;
        }
    }

    /// <summary>
    /// Blocks within this many blocks of the focus block, in X and in Z, are shown; 0 shows the focus block alone and
    /// a negative value none. A change takes effect at the next <see cref="Refresh"/>.
    /// </summary>
    public int InsideOffset
    {
        get => m_InsideOffset;
        set
        {
            if (m_InsideOffset == value)
            {
                return;
            }

            m_InsideOffset = value;
            m_bInsideValid = false;
        }
    }

    /// <summary>Called once per frame while the scene is built, typically to refresh around a camera's focus.</summary>
    public Action? AutoRefresh
    {
        get => m_AutoRefresh;
        set => m_AutoRefresh = value;
    }

    /// <summary>Asset name prefixes of high priority, kept for the level-of-detail manager; the order of loading does not consult them.</summary>
    public string[]? ArrayAssetsNamePriority
    {
        get => m_ArrayAssetsNamePriority;
        set => m_ArrayAssetsNamePriority = value;
    }

    /// <summary>The manager's state: <see cref="LoadingState.Loaded"/> once every configuration is built.</summary>
    public LoadingState State => m_LoadingState;

    /// <summary>True while the scene is not built, or while any shown placeholder still waits for its template.</summary>
    public bool bIsLoading
    {
        get
        {
            if (m_LoadingState != LoadingState.Loaded)
            {
                return true;
            }

            foreach (var list in m_HashsetDSOList)
            {
                foreach (var dso in list)
                {
                    if (dso.State == LoadingState.Loading)
                    {
                        return true;
                    }
                }
            }

            return false;
        }
    }

    /// <summary>World position of the grid's corner block (y is 0).</summary>
    public Vector3 AxisBaseOffset => m_AxisBaseOffset;

    /// <summary>Grid size in blocks along X; 0 without a grid.</summary>
    public int LengthX => m_LengthX;

    /// <summary>Grid size in blocks along Z; 0 without a grid.</summary>
    public int LengthZ => m_LengthZ;

    /// <summary>Every placeholder of the built scene, in creation order; empty while not built.</summary>
    public IReadOnlyList<DynamicSceneObject> Placeholders => m_ArrayPlaceholder;

    /// <summary>The placeholders sorted into block (<paramref name="x"/>, <paramref name="z"/>); empty outside the grid.</summary>
    public IReadOnlyList<DynamicSceneObject> GetBlock(int x, int z) =>
        m_BlockDynamicSceneObject is { } grid && x >= 0 && x < m_LengthX && z >= 0 && z < m_LengthZ ? grid[x, z] : [];

    /// <summary>Whether block (<paramref name="x"/>, <paramref name="z"/>) is in the shown square.</summary>
    public bool IsBlockInside(int x, int z) => m_InsideRange.Contains(x, z);

    /// <summary>
    /// Loads the named configurations (those parsed by an earlier run are reused without loading) and builds the scene.
    /// <paramref name="OnLoaded"/> receives every placeholder once the scene is built, possibly within this call;
    /// <paramref name="OnLoadFailed"/> receives the error text of a configuration that could not be read, after which
    /// the manager stays loading until <see cref="Reset"/>. Refused, with an error logged, unless the manager is unloaded.
    /// </summary>
    public void Initialize(string[]? arrayConfigName, Action<DynamicSceneObject[]>? OnLoaded, Action<string>? OnLoadFailed)
    {
        if (m_LoadingState != LoadingState.Unloaded)
        {
            QLog.E("Can not initialize DynamicSceneManager again while it's loading.", SceneObject);
            return;
        }

        if (arrayConfigName is null)
        {
            OnLoadFailed?.Invoke("arrayConfigName == null");
            return;
        }

        m_LoadingState = LoadingState.Loading;
        var generation = ++m_Generation;
        var names = (string[])arrayConfigName.Clone();
        var awaited = names.Length;

        void Arrived()
        {
            awaited--;
            if (awaited == 0)
            {
                Build(names, OnLoaded);
            }
        }

        foreach (var name in names)
        {
            if (name is not null && m_DictSceneConfig.ContainsKey(name))
            {
                Arrived();
                continue;
            }

            RequestConfig(name ?? string.Empty, generation, text =>
            {
                if (ParseConfig(name ?? string.Empty, text, OnLoadFailed))
                {
                    Arrived();
                }
            });
        }

        if (names.Length == 0)
        {
            Build(names, OnLoaded);
        }
    }

    /// <summary>Shows the blocks around a world position (Y is not used); only while the scene is built.</summary>
    public void Refresh(Vector3 position)
    {
        if (m_LoadingState != LoadingState.Loaded)
        {
            return;
        }

        var x = SceneBlockMath.FocusBlockOf(position.X - m_AxisBaseOffset.X, m_EachBlockRange);
        var z = SceneBlockMath.FocusBlockOf(position.Z - m_AxisBaseOffset.Z, m_EachBlockRange);
        if (m_bInsideValid && x == m_LastX && z == m_LastZ)
        {
            return;
        }

        var grid = m_BlockDynamicSceneObject;
        var oldRange = m_InsideRange;
        var newRange = SceneBlockMath.InsideRange(x, z, m_InsideOffset, m_LengthX, m_LengthZ);
        if (grid is not null)
        {
            // Leaving blocks first, so that a model whose block leaves and another enters never coexist longer than needed.
            for (var i = oldRange.MinX; i <= oldRange.MaxX; i++)
            {
                for (var j = oldRange.MinZ; j <= oldRange.MaxZ; j++)
                {
                    if (newRange.Contains(i, j))
                    {
                        continue;
                    }

                    var list = grid[i, j];
                    m_HashsetDSOList.Remove(list);
                    SetListVisible(list, false);
                }
            }

            for (var i = newRange.MinX; i <= newRange.MaxX; i++)
            {
                for (var j = newRange.MinZ; j <= newRange.MaxZ; j++)
                {
                    if (oldRange.Contains(i, j))
                    {
                        continue;
                    }

                    var list = grid[i, j];
                    m_HashsetDSOList.Add(list);
                    SetListVisible(list, true);
                }
            }
        }

        m_LastX = x;
        m_LastZ = z;
        m_InsideRange = grid is null ? BlockRange.Empty : newRange;
        m_bInsideValid = true;
    }

    /// <summary>Refreshes around <see cref="cameraTrans"/>, taking the main camera's transform when none is set.</summary>
    public void DefaultRefreshInsideRange()
    {
        if (cameraTrans is null || cameraTrans.IsDestroyed)
        {
            var main = Camera.Main;
            if (main is null)
            {
                QLog.E("Main camera is null!", SceneObject);
                return;
            }

            cameraTrans = main.Transform;
        }

        if (cameraTrans is null)
        {
            QLog.E("Camera has not been assigned!", SceneObject);
            return;
        }

        Refresh(cameraTrans.Position);
    }

    /// <summary>
    /// Unloads every model, destroys the built objects and cancels pending configuration loads, leaving the manager
    /// unloaded. With <paramref name="bClearConfig"/> false the parsed configurations stay, so the next
    /// <see cref="Initialize"/> with the same names builds at once. Does nothing while unloaded.
    /// </summary>
    public void Reset(bool bClearConfig)
    {
        if (m_LoadingState == LoadingState.Unloaded)
        {
            return;
        }

        m_Generation++;
        foreach (var request in m_ListLoadingRequest)
        {
            CancelRequest(request);
        }

        m_ListLoadingRequest.Clear();

        if (m_BlockDynamicSceneObject is { } grid)
        {
            foreach (var list in grid)
            {
                foreach (var dso in list)
                {
                    if (dso)
                    {
                        dso.Dispose();
                    }
                }

                list.Clear();
            }
        }

        // Placeholders the grid ignored were never shown, but they are named and may hold callbacks.
        foreach (var dso in m_ArrayPlaceholder)
        {
            if (dso)
            {
                dso.Dispose();
            }
        }

        m_BlockDynamicSceneObject = null;
        m_LengthX = 0;
        m_LengthZ = 0;
        m_ArrayPlaceholder = [];
        m_HashsetDSOList.Clear();
        m_InsideRange = BlockRange.Empty;

        foreach (var root in m_DictRootObj.Values)
        {
            // At once, so that the template holds of the models are released before the unused bundles are let go.
            DestroyImmediate(root);
        }

        m_DictRootObj.Clear();
        if (bClearConfig)
        {
            m_DictSceneConfig.Clear();
        }

        m_LastX = int.MinValue;
        m_LastZ = int.MinValue;
        m_bInsideValid = false;
        ReleaseUnusedBundles();
        m_LoadingState = LoadingState.Unloaded;
    }

    /// <summary>The root object built for a configuration, or null (with an error logged).</summary>
    public SceneObject? GetRootObject(string configName)
    {
        if (configName is not null && m_DictRootObj.TryGetValue(configName, out var root) && root)
        {
            return root;
        }

        QLog.E("Root object is not found! " + configName, SceneObject);
        return null;
    }

    /// <summary>Sets <see cref="DynamicSceneObject.Visible"/> of every placeholder of every block, whatever the shown square.</summary>
    public void SetAllVisible(bool bShow)
    {
        if (m_BlockDynamicSceneObject is not { } grid)
        {
            return;
        }

        foreach (var list in grid)
        {
            SetListVisible(list, bShow);
        }
    }

    protected override void Update()
    {
        if (m_LoadingState == LoadingState.Loaded)
        {
            m_AutoRefresh?.Invoke();
        }
    }

    protected override void OnDestroy() => Reset(false);

    // ---- Building ----

    private bool ParseConfig(string name, string? text, Action<string>? OnLoadFailed)
    {
        var config = RecordJson.FromJson<SceneConfig>(text);
        if (config is null)
        {
            var error = "Serialized failed! " + name;
            if (OnLoadFailed is not null)
            {
                OnLoadFailed(error);
            }
            else
            {
                QLog.E(error, SceneObject);
            }

            return false;
        }

        m_DictSceneConfig[name] = config;
        return true;
    }

    private void Build(string[] names, Action<DynamicSceneObject[]>? OnLoaded)
    {
        var placeholders = new List<DynamicSceneObject>();
        SceneNodeBuilder.Build(names, m_DictSceneConfig, m_DictRootObj, placeholders);
        m_ArrayPlaceholder = placeholders.ToArray();
        BuildGrid(m_ArrayPlaceholder);
        m_LastX = int.MinValue;
        m_LastZ = int.MinValue;
        m_bInsideValid = false;
        m_LoadingState = LoadingState.Loaded;
        OnLoaded?.Invoke(m_ArrayPlaceholder);
    }

    private void BuildGrid(DynamicSceneObject[] placeholders)
    {
        var grid = SceneBlockGrid.Build(placeholders, m_EachBlockRange, SceneObject);
        m_BlockDynamicSceneObject = grid.Blocks;
        m_AxisBaseOffset = grid.AxisBaseOffset;
        m_LengthX = grid.LengthX;
        m_LengthZ = grid.LengthZ;
    }

    private static void SetListVisible(List<DynamicSceneObject> list, bool visible)
    {
        foreach (var dso in list)
        {
            if (dso && dso.Visible != visible)
            {
                dso.Visible = visible;
            }
        }
    }

    // ---- Loading through the resource manager ----

    private void RequestConfig(string name, int generation, Action<string> onText)
    {
        var resources = XResourceManager.Instance;
        if (resources.IsNull("Can not load scene config " + name + "."))
        {
            // Like a text that cannot be loaded: the manager stays loading until it is reset.
            return;
        }

        XLoadingRequest? request = null;
        request = resources!.LoadJsonAsync(
            name,
            text =>
            {
                m_ListLoadingRequest.Remove(request!);
                if (generation == m_Generation)
                {
                    onText(text);
                }
            },
            () => m_ListLoadingRequest.Remove(request!));
        m_ListLoadingRequest.Add(request);
    }

    private static void CancelRequest(XLoadingRequest request) => XResourceManager.Instance?.CancelLoadingRequest(request);

    private static void ReleaseUnusedBundles()
    {
        // With loads still pending (cancelled ones end in a later frame) the release would be refused with an error;
        // the loader's delayed unloading lets those bundles go instead.
        var resources = XResourceManager.Instance;
        if (resources is not null && !resources.IsLoading)
        {
            resources.DisposeImmediate();
        }
    }
}
