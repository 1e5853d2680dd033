using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>
/// The framework object: a persistent scene object "XFramework" with the two nodes "RootManager" and
/// "RootView", under which every manager and view is created, and the registries of managers (by manager ID)
/// and views (by view ID). It relays the engine's frame callbacks to the hooks of <see cref="Framework"/>.
/// Main thread only.
/// </summary>
public sealed class XFramework : Framework
{
    public const string OBJECT_NAME = "XFramework";
    public const string ROOT_MANAGER_NAME = "RootManager";
    public const string ROOT_VIEW_NAME = "RootView";

    // View IDs are unique for the life of the framework object; a new framework object counts from 0 again.
    private int m_NextViewId;

    private Transform? m_RootManager;
    private Transform? m_RootView;
    private readonly Dictionary<int, QMgrBehaviour> m_DictManager = new();
    private readonly Dictionary<int, QViewBehaviour> m_DictView = new();

    /// <summary>The framework of the current world, found or created (with its object) on first use.</summary>
    public static new XFramework Instance
    {
        get
        {
            if (WorldSingleton.Get<XFramework>() is { } framework)
            {
                return framework;
            }

            var existing = FindObjectOfType<XFramework>(includeInactive: true);
            if (!WorldSingleton.IsCurrent(existing))
            {
                var host = new SceneObject(OBJECT_NAME);
                MarkPersistent(host);
                existing = host.AddComponent<XFramework>();
            }

            WorldSingleton.Assign(existing!);
            return existing!;
        }
    }

    /// <summary>Parent of all managers.</summary>
    public Transform RootManager => m_RootManager!;

    /// <summary>Parent of all views.</summary>
    public Transform RootView => m_RootView!;

    /// <summary>The registered managers by manager ID.</summary>
    public IReadOnlyDictionary<int, QMgrBehaviour> Managers => m_DictManager;

    /// <summary>The registered views by view ID.</summary>
    public IReadOnlyDictionary<int, QViewBehaviour> Views => m_DictView;

    protected override void OnAwake()
    {
        base.OnAwake();
        WorldSingleton.Claim(this);

        _ = QMsgCenter.Instance;
        m_RootManager = new SceneObject(ROOT_MANAGER_NAME).Transform;
        m_RootManager.SetParent(Transform, worldPositionStays: false);
        m_RootView = new SceneObject(ROOT_VIEW_NAME).Transform;
        m_RootView.SetParent(Transform, worldPositionStays: false);
    }

    public override void OnSingletonInit()
    {
    }

    // ---- Managers ----

    public T? CreateManager<T>()
        where T : QMgrBehaviour => CreateManager(typeof(T)) as T;

    /// <summary>
    /// Attaches a new manager to "RootManager" (its creation hook, and so its event registration, runs at
    /// once) and registers it. A type that is no manager, or an ID already taken, is logged and gives null.
    /// </summary>
    public QMgrBehaviour? CreateManager(Type type)
    {
        if (type is null || !typeof(QMgrBehaviour).IsAssignableFrom(type))
        {
            Log.Error("Created manager is not a QMgrBehaviour! " + type?.Name, this);
            return null;
        }

        if (RootManager.SceneObject.AddComponent(type) is not QMgrBehaviour manager)
        {
            return null;
        }

        if (!RegisterManager(manager))
        {
            DestroyImmediate(manager);
            return null;
        }

        return manager;
    }

    /// <summary>Adds a manager under its ID; false (with an error) when the ID is taken.</summary>
    public bool RegisterManager(QMgrBehaviour manager)
    {
        if (!manager)
        {
            Log.Error("Register manager failed! The manager is null.", this);
            return false;
        }

        if (m_DictManager.ContainsKey(manager.ManagerId))
        {
            Log.Error($"Manager {manager.ManagerId} has been registered!", this);
            return false;
        }

        m_DictManager.Add(manager.ManagerId, manager);
        return true;
    }

    /// <summary>The registered manager of the ID, or null with an error.</summary>
    public QMgrBehaviour? GetManager(int id)
    {
        if (m_DictManager.TryGetValue(id, out var manager))
        {
            return manager;
        }

        Log.Error("Manager has not been registered to XFramework! " + id, this);
        return null;
    }

    /// <summary>Removes and destroys a registered manager.</summary>
    public bool DisposeManager(int id)
    {
        if (!m_DictManager.Remove(id, out var manager))
        {
            Log.Error($"Manager {id} has not been registered!", this);
            return false;
        }

        DestroyImmediate(manager);
        return true;
    }

    /// <summary>Forgets a manager without destroying it.</summary>
    public bool UnRegisterManager(int id)
    {
        m_DictManager.Remove(id);
        return true;
    }

    // ---- Views ----

    public T? CreateView<T>()
        where T : QViewBehaviour => CreateView(typeof(T)) as T;

    /// <summary>Attaches a new view to "RootView" and registers it under the next view ID.</summary>
    public QViewBehaviour? CreateView(Type type)
    {
        if (type is null || !typeof(QViewBehaviour).IsAssignableFrom(type))
        {
            Log.Error("Created view is not a QViewBehaviour! " + type?.Name, this);
            return null;
        }

        if (RootView.SceneObject.AddComponent(type) is not QViewBehaviour view)
        {
            return null;
        }

        if (!RegisterView(view))
        {
            DestroyImmediate(view);
            return null;
        }

        return view;
    }

    /// <summary>
    /// Gives the view the next ID (the counter moves on every attempt) and registers it; false (with an
    /// error) when its ID is taken.
    /// </summary>
    public bool RegisterView(QViewBehaviour view)
    {
        if (!view)
        {
            Log.Error("Register view failed! The view is null.", this);
            return false;
        }

        var id = m_NextViewId++;
        view.SetId(id);
        if (m_DictView.ContainsKey(view.Id))
        {
            Log.Error($"View {view.Id} has been registered!", this);
            return false;
        }

        m_DictView.Add(view.Id, view);
        return true;
    }

    /// <summary>The registered view of the ID, or null with an error.</summary>
    public QViewBehaviour? GetView(int id)
    {
        if (m_DictView.TryGetValue(id, out var view))
        {
            return view;
        }

        Log.Error("View has not been registered to XFramework! " + id, this);
        return null;
    }

    /// <summary>Removes and destroys a registered view.</summary>
    public bool DisposeView(int id)
    {
        if (!m_DictView.Remove(id, out var view))
        {
            Log.Error($"View {id} has not been registered!", this);
            return false;
        }

        DestroyImmediate(view);
        return true;
    }

    /// <summary>Forgets a view without destroying it; whether an entry was removed.</summary>
    public bool UnRegisterView(int id) => m_DictView.Remove(id);

    /// <summary>Destroys every registered manager and view and empties both registries.</summary>
    public override void Dispose()
    {
        var managers = m_DictManager.Values.ToArray();
        var views = m_DictView.Values.ToArray();
        m_DictManager.Clear();
        m_DictView.Clear();
        foreach (var manager in managers)
        {
            DestroyImmediate(manager);
        }

        foreach (var view in views)
        {
            DestroyImmediate(view);
        }
    }

    // ---- Frame hooks ----

    protected override void Update() => OnUpdateEvent?.Invoke();

    protected override void FixedUpdate() => OnFixedUpdateEvent?.Invoke();

    protected override void LateUpdate() => OnLateUpdateEvent?.Invoke();

    protected override void OnGui() => OnGUIEvent?.Invoke();

    protected override void OnApplicationQuit() => OnApplicationQuitEvent?.Invoke();

    protected override void OnBeforeDestroy()
    {
        OnDestroyEvent?.Invoke();
        base.OnBeforeDestroy();
        WorldSingleton.Release(this);
    }
}
