// Kept whole: opening, closing, hiding and layering all work on the one panel registry and the UI root it
// comes from; split by operation they would share that registry openly.
using Vexel.Runtime.Assets;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.UI;
using Vexel3D.Resources;

namespace Vexel3D;

/// <summary>
/// The manager of all panels (ID 1000). It comes into being at its first use from the UI root packaged with the
/// application ("UIRoot": a canvas with its scaler and pointer ray caster, eight layer nodes and the "UICamera"),
/// survives every scene change, loads each panel's template by the panel's name, binds the panel class of that name
/// to it, places it on the node of its layer and keeps it by name until it is closed. It is not created by the
/// framework registry. A panel name is in at most one of the two registries, loading or made, except while the
/// callbacks of its finished load run.
/// Main thread only; loads complete in later frames and their callbacks run on the main thread.
/// </summary>
public sealed class UIManager : QMgrBehaviour
{
    public const string UI_ROOT_NAME = "UIRoot";
    public const string UI_CAMERA_NAME = "UICamera";

    private readonly Dictionary<string, IPanel> m_DictUI = new(StringComparer.Ordinal);
    private readonly Dictionary<string, XLoadingRequest> m_DictLoadingRequest = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IPanel> m_DictLuaUI = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> mFullname4UIBehaviourName = new(StringComparer.Ordinal);
    private readonly Stack<UIPanelInfo> mUIStack = new();

    private Transform? mBgTrans;
    private Transform? mAnimationUnderTrans;
    private Transform? mCommonTrans;
    private Transform? mAnimationOnTrans;
    private Transform? mPopUITrans;
    private Transform? mConstTrans;
    private Transform? mToastTrans;
    private Transform? mForwardTrans;
    private Camera? mUICamera;
    private Canvas? mCanvas;
    private CanvasScaler? mCanvasScaler;
    private GraphicHitTester? mGraphicRaycaster;
    private string[]? m_ArrayMatchers;

    public override int ManagerId => (int)QMgrID.UI;

    /// <summary>
    /// The UI manager of the calling thread's world: the one known, else one found in the scene, else a new one made
    /// from the packaged "UIRoot" template. Null (with the error "Load UIRoot form resources failed!") when that
    /// template cannot be loaded.
    /// </summary>
    public static UIManager? Instance
    {
        get
        {
            if (WorldSingleton.Get<UIManager>() is { } current && ReferenceEquals(current.SceneObject.Scene, Vexel.Runtime.Loop.World.Current?.PersistentScene))
            {
                return current;
            }

            var existing = FindObjectOfType<UIManager>(includeInactive: true);
            if (IsAlive(existing))
            {
                MarkPersistent(existing!.Transform.Root.SceneObject);
                existing.BindRoot();
                WorldSingleton.Assign(existing);
                return existing;
            }

            var created = CreateFromResources();
            if (created is not null)
            {
                WorldSingleton.Assign(created);
            }

            return created;
        }
    }

    /// <summary>
    /// The UI manager when one exists, found as <see cref="Instance"/> finds it; unlike <see cref="Instance"/> it never
    /// makes one from the packaged root. For callers that only act on panels already there.
    /// </summary>
    public static UIManager? Existing =>
        IsAlive(FindObjectOfType<UIManager>(includeInactive: true)) ? Instance : null;

    /// <summary>The UI canvas of the root.</summary>
    public Canvas? RootCanvas => mCanvas;

    /// <summary>The camera of the UI, on the root's child "UICamera".</summary>
    public Camera? UICamera => mUICamera;

    /// <summary>The resolution scaler of the root canvas.</summary>
    public CanvasScaler? CanvasScaler => mCanvasScaler;

    /// <summary>The pointer ray caster of the root canvas.</summary>
    public GraphicHitTester? GraphicRaycaster => mGraphicRaycaster;

    /// <summary>Component matchers applied to every new panel; absent unless set.</summary>
    public string[]? ArrayMatchers
    {
        get => m_ArrayMatchers;
        set => m_ArrayMatchers = value;
    }

    /// <summary>The panels that exist (open or hidden), by name.</summary>
    public IReadOnlyDictionary<string, IPanel> Panels => m_DictUI;

    /// <summary>The names of panels whose template is loading.</summary>
    public IReadOnlyCollection<string> LoadingPanels => m_DictLoadingRequest.Keys;

    /// <summary>How many panels are pushed for a later <see cref="Back"/>.</summary>
    public int StackCount => mUIStack.Count;

    /// <summary>The node of a layer, or null for <see cref="UILevel.Guide"/> and values outside the table.</summary>
    public Transform? GetLayerNode(UILevel level) => level switch
    {
        UILevel.Bg => mBgTrans,
        UILevel.AnimationUnderPage => mAnimationUnderTrans,
        UILevel.Common => mCommonTrans,
        UILevel.AnimationOnPage => mAnimationOnTrans,
        UILevel.PopUI => mPopUITrans,
        UILevel.Const => mConstTrans,
        UILevel.Toast => mToastTrans,
        UILevel.Forward => mForwardTrans,
        _ => null,
    };

    private static UIManager? CreateFromResources()
    {
        // The root names the UI manager as a component; the module's behaviours must be known to templates first.
        TemplateTypeRegistry.RegisterAssembly(typeof(UIManager).Assembly);
        var template = PackagedResources.Load<ObjectTemplate>(UI_ROOT_NAME);
        var root = template?.Instantiate();
        if (root is null)
        {
            Log.Error("Load UIRoot form resources failed!");
            return null;
        }

        var manager = root.GetComponent<UIManager>() ?? root.AddComponent<UIManager>();
        root.Name = UI_ROOT_NAME;
        MarkPersistent(root);
        manager.BindRoot();
        return manager;
    }

    private void BindRoot()
    {
        var root = Transform;
        mBgTrans = FindLayer(root, "Bg");
        mAnimationUnderTrans = FindLayer(root, "AnimationUnder");
        mCommonTrans = FindLayer(root, "Common");
        mAnimationOnTrans = FindLayer(root, "AnimationOn");
        mPopUITrans = FindLayer(root, "PopUI");
        mConstTrans = FindLayer(root, "Const");
        mToastTrans = FindLayer(root, "Toast");
        mForwardTrans = FindLayer(root, "Forward");
        mUICamera = root.Find(UI_CAMERA_NAME)?.SceneObject.GetComponent<Camera>();
        mCanvas = GetComponent<Canvas>();
        mCanvasScaler = GetComponent<CanvasScaler>();
        mGraphicRaycaster = GetComponent<GraphicHitTester>();
    }

    private Transform? FindLayer(Transform root, string name)
    {
        var node = root.Find(name);
        if (node is null)
        {
            Log.Error("UI layer node is missing! " + name, this);
        }

        return node;
    }

    // ---- Resolution ----

    /// <summary>Sets the reference resolution of the canvas scaler.</summary>
    public void SetResolution(int width, int height)
    {
        if (mCanvasScaler.IsNull("SetResolution failed!"))
        {
            return;
        }

        mCanvasScaler!.ReferenceResolution = new System.Numerics.Vector2(width, height);
    }

    /// <summary>Sets the scaler's match: 0 follows the width, 1 the height.</summary>
    public void SetMatchOnWidthOrHeight(float heightPercent)
    {
        if (mCanvasScaler.IsNull("SetMatchOnWidthOrHeight failed!"))
        {
            return;
        }

        mCanvasScaler!.MatchWidthOrHeight = heightPercent;
    }

    // ---- Opening and creating ----

    /// <summary>
    /// Opens a panel: an existing one is opened again with the new data (it keeps its layer and is not initialised
    /// again); otherwise it is created on <paramref name="canvasLevel"/> and then opened. <paramref name="onPanelLoaded"/>
    /// runs after the opening; <paramref name="onPanelLoadFailed"/> when the panel cannot be made.
    /// </summary>
    public void OpenUI(string uiBehaviourName, IUIData? uiData = null, UILevel canvasLevel = UILevel.Common, Action<IPanel>? onPanelLoaded = null, Action? onPanelLoadFailed = null) =>
        OpenCore(uiBehaviourName, uiData, canvasLevel, onPanelLoaded, onPanelLoadFailed, lua: false);

    private void OpenCore(string name, IUIData? uiData, UILevel level, Action<IPanel>? onPanelLoaded, Action? onPanelLoadFailed, bool lua)
    {
        if (name is not null && m_DictUI.TryGetValue(name, out var panel))
        {
            panel.Open(uiData);
            onPanelLoaded?.Invoke(panel);
            return;
        }

        CreateCore(name!, uiData, created => OpenCreated(created, uiData, onPanelLoaded), onPanelLoadFailed, level, lua);
    }

    /// <summary>
    /// Makes a panel without opening it. An existing panel is moved to <paramref name="level"/> and initialised
    /// again. While the panel's template is loading a second call is refused ("UI panel is loading! ") and neither
    /// of its callbacks runs.
    /// </summary>
    public void CreateUI(string uiBehaviourName, IUIData? uiData = null, Action<IPanel>? onPanelLoaded = null, Action? onPanelLoadFailed = null, UILevel level = UILevel.Common) =>
        CreateCore(uiBehaviourName, uiData, onPanelLoaded, onPanelLoadFailed, level, lua: false);

    private void CreateCore(string name, IUIData? uiData, Action<IPanel>? onPanelLoaded, Action? onPanelLoadFailed, UILevel level, bool lua)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("UI panel name is null or empty!", this);
            onPanelLoadFailed?.Invoke();
            return;
        }

        if (GetPanel(name) is { } existing)
        {
            SetPanelLevel(existing, level);
            existing.Init(uiData);
            onPanelLoaded?.Invoke(existing);
            return;
        }

        if (m_DictLoadingRequest.ContainsKey(name))
        {
            Log.Error("UI panel is loading! " + name, this);
            return;
        }

        var request = UIPanel.Load(name, obj => OnTemplateLoaded(name, obj, uiData, onPanelLoaded, onPanelLoadFailed, level, lua), () => OnTemplateLoadFailed(name, onPanelLoadFailed));
        if (request is null)
        {
            return;
        }

        if (request.State == XLoadingRequestState.Dirty)
        {
            // Dropped by the resource manager before it started (no network, assets being released): no callback
            // will come, so the panel has failed now.
            onPanelLoadFailed?.Invoke();
            return;
        }

        m_DictLoadingRequest[name] = request;
    }

    private void OnTemplateLoaded(string name, SceneObject obj, IUIData? uiData, Action<IPanel>? onPanelLoaded, Action? onPanelLoadFailed, UILevel level, bool lua)
    {
        var panel = lua ? TakePresetPanel(name, obj) : XCommonUtilityExtends.BindComponentAutomatically(obj, name);
        if (panel is null)
        {
            m_DictLoadingRequest.Remove(name);

            // Nothing will ever own the instantiated template; it goes rather than stay in the scene for good.
            Destroy(obj);
            onPanelLoadFailed?.Invoke();
            return;
        }

        if (panel is Component component)
        {
            XCommonUtility.ApplyMatcherAttribute(component.SceneObject, component.GetType(), m_ArrayMatchers);
        }

        SetPanelLevel(panel, level);
        panel.PanelNode.SceneObject.Name = name;
        panel.PanelInfo = new UIPanelInfo { Level = level, PanelName = name };
        m_DictUI[name] = panel;
        try
        {
            panel.Init(uiData);
            onPanelLoaded?.Invoke(panel);
        }
        finally
        {
            m_DictLoadingRequest.Remove(name);
        }
    }

    private void OnTemplateLoadFailed(string name, Action? onPanelLoadFailed)
    {
        m_DictLoadingRequest.Remove(name);
        onPanelLoadFailed?.Invoke();
    }

    private static void OpenCreated(IPanel panel, IUIData? uiData, Action<IPanel>? onPanelLoaded)
    {
        panel.Open(uiData);
        onPanelLoaded?.Invoke(panel);
    }

    /// <summary>Moves the panel's node under the node of its layer, taking the layer's frame; <see cref="UILevel.Guide"/> leaves it where it is.</summary>
    private void SetPanelLevel(IPanel panel, UILevel level)
    {
        var node = GetLayerNode(level);
        if (node is null)
        {
            return;
        }

        panel.PanelNode.SetParent(node, worldPositionStays: false);
    }

    // ---- Show, hide, close ----

    /// <summary>Activates an existing panel and runs its show hook; nothing for an unknown name.</summary>
    public void ShowUI(string uiBehaviourName)
    {
        GetPanel(uiBehaviourName)?.Show();
    }

    /// <summary>Runs an existing panel's hide hook and deactivates it; nothing for an unknown name.</summary>
    public void HideUI(string uiBehaviourName)
    {
        GetPanel(uiBehaviourName)?.Hide();
    }

    /// <summary>Closes and destroys an existing panel, or cancels the load of one whose template is still loading.</summary>
    public void CloseUI(string uiBehaviourName)
    {
        if (uiBehaviourName is null)
        {
            return;
        }

        if (m_DictUI.Remove(uiBehaviourName, out var panel))
        {
            panel.Close(true);
        }
        else if (m_DictLoadingRequest.Remove(uiBehaviourName, out var request))
        {
            XResourceManager.Instance?.CancelLoadingRequest(request);
        }

        m_DictLuaUI.Remove(uiBehaviourName);
    }

    /// <summary>
    /// Cancels every pending panel load and destroys every panel without running its close hooks. The stack of
    /// pushed panels is kept.
    /// </summary>
    public void CloseAllUI()
    {
        var resources = XResourceManager.Instance;
        foreach (var request in m_DictLoadingRequest.Values)
        {
            resources?.CancelLoadingRequest(request);
        }

        m_DictLoadingRequest.Clear();
        foreach (var panel in m_DictUI.Values)
        {
            if (panel is Component component && IsAlive(component))
            {
                Destroy(component.SceneObject);
            }
            else if (panel is not Component && panel.PanelNode is { } node && IsAlive(node))
            {
                Destroy(node.SceneObject);
            }
        }

        m_DictUI.Clear();
        m_DictLuaUI.Clear();
    }

    /// <summary>The existing panel of the name as a <see cref="UIPanel"/>, or null.</summary>
    public UIPanel? GetUI(string uiBehaviourName) => GetPanel(uiBehaviourName) as UIPanel;

    /// <summary>The existing panel of the name, whatever implements it, or null.</summary>
    public IPanel? GetPanel(string uiBehaviourName) =>
        uiBehaviourName is not null && m_DictUI.TryGetValue(uiBehaviourName, out var panel) ? panel : null;

    // ---- Stack ----

    /// <summary>Keeps the panel's name, layer and data for a later <see cref="Back"/>, then closes it.</summary>
    public void Push(IPanel? view)
    {
        if (view is null)
        {
            return;
        }

        if (view.PanelInfo is null)
        {
            Log.Error("Push failed! The panel has no panel info.", this);
            return;
        }

        mUIStack.Push(view.PanelInfo);
        var name = view.PanelNode.SceneObject.Name;
        view.Close(true);
        m_DictUI.Remove(name);
    }

    /// <summary>Closes the current panel and reopens the one pushed last, with the data and layer it had then.</summary>
    public void Back(string currentPanelName)
    {
        if (!mUIStack.TryPop(out var info))
        {
            // Reopening nothing would leave the user without a panel; the current one stays.
            Log.Error("Back failed! No panel has been pushed.", this);
            return;
        }

        CloseUI(currentPanelName);
        OpenUI(info.PanelName, info.UIData, info.Level);
    }

    // ---- Forms keyed by panel class ----

    public void OpenUI<T>(IUIData? uiData = null, UILevel canvasLevel = UILevel.Common, Action<IPanel>? onPanelLoaded = null, Action? onPanelLoadFailed = null)
        where T : UIPanel => OpenUI(NameOf(typeof(T)), uiData, canvasLevel, onPanelLoaded, onPanelLoadFailed);

    public void ShowUI<T>()
        where T : UIPanel => ShowUI(NameOf(typeof(T)));

    public void HideUI<T>()
        where T : UIPanel => HideUI(NameOf(typeof(T)));

    public void CloseUI<T>()
        where T : UIPanel => CloseUI(NameOf(typeof(T)));

    public T? GetUI<T>()
        where T : UIPanel => GetUI(NameOf(typeof(T))) as T;

    public void Push<T>()
        where T : UIPanel => Push(GetUI<T>());

    /// <summary>A panel class's bare name (after the last "." of its full name), cached.</summary>
    private string NameOf(Type type)
    {
        var fullName = type.FullName ?? type.Name;
        if (!mFullname4UIBehaviourName.TryGetValue(fullName, out var name))
        {
            var dot = fullName.LastIndexOf('.');
            name = dot < 0 ? fullName : fullName[(dot + 1)..];
            mFullname4UIBehaviourName.Add(fullName, name);
        }

        return name;
    }

    // ---- Panels implemented outside the module ----

    /// <summary>Records a panel instance for <see cref="OpenLuaUI"/>; false (with an error) when the name is taken.</summary>
    public bool PresetLuaUI(string name, IPanel panelInstance)
    {
        if (string.IsNullOrEmpty(name) || panelInstance is null)
        {
            Log.Error("Preset lua panel failed! The name or the panel is null.", this);
            return false;
        }

        if (m_DictLuaUI.ContainsKey(name))
        {
            Log.Error("Lua panel is exits! " + name, this);
            return false;
        }

        m_DictLuaUI.Add(name, panelInstance);
        return true;
    }

    /// <summary><see cref="OpenUI"/> for a panel preset with <see cref="PresetLuaUI"/>.</summary>
    public void OpenLuaUI(string uiBehaviourName, IUIData? uiData = null, UILevel canvasLevel = UILevel.Common, Action<IPanel>? onPanelLoaded = null, Action? onPanelLoadFailed = null) =>
        OpenCore(uiBehaviourName, uiData, canvasLevel, onPanelLoaded, onPanelLoadFailed, lua: true);

    /// <summary><see cref="CreateUI"/> for a panel preset with <see cref="PresetLuaUI"/>: the template is put under the preset panel's node.</summary>
    public void CreateLuaUI(string uiBehaviourName, IUIData? uiData = null, Action<IPanel>? onPanelLoaded = null, Action? onPanelLoadFailed = null, UILevel level = UILevel.Common) =>
        CreateCore(uiBehaviourName, uiData, onPanelLoaded, onPanelLoadFailed, level, lua: true);

    private IPanel? TakePresetPanel(string name, SceneObject obj)
    {
        if (!m_DictLuaUI.TryGetValue(name, out var preset))
        {
            Log.Error("Need to preset lua panel first! " + name, this);
            return null;
        }

        obj.Transform.SetParent(preset.PanelNode, worldPositionStays: true);
        return preset;
    }

    protected override void OnBeforeDestroy()
    {
        WorldSingleton.Release(this);
    }
}
