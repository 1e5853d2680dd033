using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>
/// Turns the pointer into UI events each frame: it ray casts the canvases under the pointer (screen-space
/// canvases over world-space ones, higher sorting order first), then sends enter and exit as the pointer moves
/// between objects, down, up and click for presses, initialise-potential-drag, begin drag, drag (with the
/// pixel delta) and end drag once the pointer moved beyond the drag threshold, scroll for the wheel, and
/// select, deselect and update-selected for the selected object.
/// </summary>
public sealed class EventSystem : Behaviour, Input.IPointerOverUiQuery
{
    [SavedField] private int _pixelDragThreshold = 10;
    private readonly List<RaycastResult> _hits = new();
    private readonly List<RaycastResult> _overUiHits = new();
    private readonly List<RaycastResult> _cachedHits = new();
    private bool _cacheValid;
    private Vector2 _cachePosition;
    private int _cacheVersion;
    private Matrix4x4 _cacheCamera;
    private readonly List<Canvas> _canvases = new();
    private readonly List<SceneObject> _enterScratch = new();

    // The object the last press went to: the press is forgotten at its release, but a double-click counts
    // presses on the same object within the click interval.
    private SceneObject? _lastPressed;
    private PointerEventData? _pointer;
    private UiEventData? _baseData;
    private SceneObject? _selected;
    private bool _selectionGuard;
    private long _overUiFrame = -1;
    private Vector2 _overUiPosition;
    private bool _overUi;
    private Vector2 _lastPosition;
    private bool _hasLastPosition;

    /// <summary>The event system of the current world that was enabled last.</summary>
    public static EventSystem? Current => Loop.World.Current?.Services.Get<EventSystem>();

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public int PixelDragThreshold
    {
        get => _pixelDragThreshold;
        set => _pixelDragThreshold = Math.Max(0, value);
    }

    /// <summary>The pointer to read; null uses <see cref="UiSystem.PointerSource"/>.</summary>
    public IUiPointerSource? PointerSource { get; set; }

    public SceneObject? CurrentSelectedObject => EngineObject.IsAlive(_selected) ? _selected : null;

    /// <summary>The pointer's event data (position, press, drag and hover state).</summary>
    public PointerEventData Pointer => _pointer ??= new PointerEventData(this);

    /// <summary>The pointer and keyboard read this frame (null when none is set).</summary>
    public IUiPointerSource? InputSource => Source;

    private IUiPointerSource? Source => PointerSource ?? UiSystem.ForWorld(SceneObject.World).PointerSource;

    /// <summary>Whether the pointer is over a UI graphic that takes ray casts now.</summary>
    public bool IsPointerOverUi()
    {
        var source = Source;
        if (source is null)
        {
            return false;
        }

        var frame = SceneObject.World.Time.FrameCount;
        var position = source.PointerPosition;
        if (frame != _overUiFrame || position != _overUiPosition)
        {
            _overUiFrame = frame;
            _overUiPosition = position;
            _overUi = IsPointerOverUi(position);
        }

        return _overUi;
    }

    /// <summary>Whether a screen point (pixels, origin lower left) is over a UI graphic that takes ray casts.</summary>
    public bool IsPointerOverUi(Vector2 screenPosition)
    {
        RaycastAll(screenPosition, _overUiHits);
        var over = _overUiHits.Count > 0;
        _overUiHits.Clear();
        return over;
    }

    /// <summary>Whether the pointer of the current world's event system is over UI (false without one).</summary>
    public static bool IsPointerOverUiNow() => Current is { IsDestroyed: false } current && current.IsPointerOverUi();

    /// <summary>Every hit at a screen point, top-most first across canvases.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        results.Clear();
        var ui = UiSystem.ForWorld(SceneObject.World);

        // A still pointer over an unchanged UI (and, for world-space panels, an unmoved camera) hits the same.
        var camera = ui.EventCamera;
        var cameraPose = camera is null ? default : camera.Transform.LocalToWorldMatrix;
        var cacheable = true;
        // Indexed rather than foreach: the list is seen through an interface, whose enumerator would be allocated every frame.
        var canvases = ui.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];

            // A panel seen through a camera of its own may move under a still pointer without the UI changing.
            if (canvas.RenderMode == RenderMode.WorldSpace && canvas.WorldCamera is { } own && !ReferenceEquals(own, camera))
            {
                cacheable = false;
            }
        }

        if (cacheable && _cacheValid && screenPosition == _cachePosition && _cacheVersion == UiSystem.ChangeVersion && cameraPose == _cacheCamera)
        {
            results.AddRange(_cachedHits);
            return;
        }

        RaycastAllUncached(ui, screenPosition, results);
        _cachedHits.Clear();
        _cachedHits.AddRange(results);
        _cachePosition = screenPosition;
        _cacheVersion = UiSystem.ChangeVersion;
        _cacheCamera = cameraPose;
        _cacheValid = true;
    }

    private void RaycastAllUncached(UiSystem ui, Vector2 screenPosition, List<RaycastResult> results)
    {
        ui.SortedRootCanvases(_canvases);
        var worldStart = -1;
        foreach (var canvas in _canvases)
        {
            if (canvas.RenderMode == RenderMode.WorldSpace && worldStart < 0)
            {
                worldStart = results.Count;
            }

            var raycaster = canvas.GetComponent<GraphicHitTester>();
            if (raycaster is { IsActiveAndEnabled: true })
            {
                raycaster.Raycast(screenPosition, results);
            }
        }

        if (worldStart >= 0)
        {
            // World-space panels: nearer first. An insertion sort is stable, so one panel's hits keep their order.
            for (var i = worldStart + 1; i < results.Count; i++)
            {
                var hit = results[i];
                var j = i - 1;
                while (j >= worldStart && results[j].Distance > hit.Distance)
                {
                    results[j + 1] = results[j];
                    j--;
                }

                results[j + 1] = hit;
            }
        }

        _canvases.Clear();
    }

    /// <summary>Makes an object the selected one: the old one hears deselect, the new one select.</summary>
    public void SetSelectedObject(SceneObject? selected)
    {
        if (_selectionGuard)
        {
            return;
        }

        if (ReferenceEquals(selected, CurrentSelectedObject))
        {
            return;
        }

        _selectionGuard = true;
        try
        {
            var data = BaseData();
            UiEventDispatch.Execute(CurrentSelectedObject, data, UiEventDispatch.Deselect);
            _selected = selected;
            UiEventDispatch.Execute(selected, data, UiEventDispatch.Select);
        }
        finally
        {
            _selectionGuard = false;
        }
    }

    bool Input.IPointerOverUiQuery.IsPointerOverUi(Vector2 screenPosition, int pointerId) => IsPointerOverUi(screenPosition);

    protected override void Awake() => SceneObject.World.Services.Set(this);

    protected override void OnEnable()
    {
        SceneObject.World.Services.Set(this);
        if (ReferenceEquals(Loop.World.Current, SceneObject.World))
        {
            // Input's touch filter and the wheel zoom ask through this seam whether the pointer is over UI.
            Input.UiHitTest.Register(this);
        }
    }

    protected override void OnDisable()
    {
        var services = SceneObject.World.Services;
        if (ReferenceEquals(services.Get<EventSystem>(), this))
        {
            services.Remove<EventSystem>();
        }

        if (ReferenceEquals(Loop.World.Current, SceneObject.World))
        {
            Input.UiHitTest.Unregister(this);
        }
    }

    protected override void Update() => Process();

    /// <summary>Reads the pointer and sends this frame's events (the frame's update does it; tests may call it).</summary>
    public void Process()
    {
        var source = Source;
        if (source is not null)
        {
            ProcessPointer(source);
        }

        if (CurrentSelectedObject is { } selected)
        {
            UiEventDispatch.Execute(selected, BaseData(), UiEventDispatch.UpdateSelected);
        }
    }

    private UiEventData BaseData()
    {
        var data = _baseData ??= new UiEventData(this);
        data.Reset();
        return data;
    }

    private void ProcessPointer(IUiPointerSource source)
    {
        var data = Pointer;
        data.Reset();
        var position = source.PointerPosition;
        data.Delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        _lastPosition = position;
        _hasLastPosition = true;
        data.Position = position;
        data.ScrollDelta = source.ScrollDelta;

        RaycastAll(position, _hits);
        var hit = _hits.Count > 0 ? _hits[0] : default;
        data.PointerCurrentRaycast = hit;
        var target = hit.SceneObject;

        if (source.PrimaryDown)
        {
            Press(data, target, hit);
        }

        if (!source.PrimaryDown && !source.PrimaryUp)
        {
            HandleEnterExit(data, target);
        }

        if (source.PrimaryHeld || source.PrimaryUp)
        {
            ProcessDrag(data);
        }

        if (source.PrimaryUp)
        {
            if (source.PrimaryCancelled)
            {
                data.EligibleForClick = false;
            }

            Release(data, target);
        }

        if (data.ScrollDelta != Vector2.Zero)
        {
            UiEventDispatch.ExecuteHierarchy(target, data, UiEventDispatch.Scroll);
        }

        _hits.Clear();
    }

    private void Press(PointerEventData data, SceneObject? target, RaycastResult hit)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        data.PressEventCamera = hit.Module?.EventCamera;
        HandleEnterExit(data, target);

        // A press elsewhere than on the selected object's selection handler deselects it.
        var selectHandler = UiEventDispatch.GetEventHandler<ISelectHandler>(target);
        if (!ReferenceEquals(selectHandler, CurrentSelectedObject))
        {
            SetSelectedObject(null);
        }

        var pressed = UiEventDispatch.ExecuteHierarchy(target, data, UiEventDispatch.PointerDown)
            ?? UiEventDispatch.GetEventHandler<IPointerClickHandler>(target);
        var now = SceneObject.World.Time.RealtimeSinceStartup;
        if (pressed is not null && ReferenceEquals(pressed, _lastPressed) && now - data.ClickTime < 0.3)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }

        data.ClickTime = (float)now;
        data.PointerPress = pressed;
        _lastPressed = pressed;
        data.RawPointerPress = target;
        data.PointerDrag = UiEventDispatch.GetEventHandler<IDragHandler>(target);
        if (data.PointerDrag is not null)
        {
            UiEventDispatch.Execute(data.PointerDrag, data, UiEventDispatch.InitializePotentialDrag);
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null)
        {
            return;
        }

        if (!EngineObject.IsAlive(data.PointerDrag))
        {
            data.PointerDrag = null;
            data.Dragging = false;
            return;
        }

        if (!data.Dragging)
        {
            var moved = (data.PressPosition - data.Position).Length();
            if (!data.UseDragThreshold || moved >= _pixelDragThreshold)
            {
                UiEventDispatch.Execute(data.PointerDrag, data, UiEventDispatch.BeginDrag);
                data.Dragging = true;
            }
        }

        if (data.Dragging)
        {
            // Dragging something other than what was pressed cancels the press: no click follows.
            if (data.PointerPress is not null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                UiEventDispatch.Execute(data.PointerPress, data, UiEventDispatch.PointerUp);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }

            if (data.IsPointerMoving)
            {
                UiEventDispatch.Execute(data.PointerDrag, data, UiEventDispatch.Drag);
            }
        }
    }

    private void Release(PointerEventData data, SceneObject? target)
    {
        if (data.PointerPress is not null)
        {
            UiEventDispatch.Execute(data.PointerPress, data, UiEventDispatch.PointerUp);
        }

        var clickHandler = UiEventDispatch.GetEventHandler<IPointerClickHandler>(target);
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
        {
            UiEventDispatch.Execute(data.PointerPress, data, UiEventDispatch.PointerClick);
        }

        if (data.PointerDrag is not null && data.Dragging)
        {
            UiEventDispatch.Execute(data.PointerDrag, data, UiEventDispatch.EndDrag);
        }

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.Dragging = false;
        data.PointerDrag = null;
        HandleEnterExit(data, target);
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it came over, up to their common ancestor.</summary>
    private void HandleEnterExit(PointerEventData data, SceneObject? target)
    {
        if (!EngineObject.IsAlive(target))
        {
            target = null;
        }

        if (ReferenceEquals(data.PointerEnter, target) && (target is null || data.Hovered.Count > 0))
        {
            return;
        }

        // The nearest ancestor shared by the old and new object stays hovered.
        Transform? common = null;
        if (target is not null && EngineObject.IsAlive(data.PointerEnter))
        {
            for (Transform? t = data.PointerEnter!.Transform; t is not null && common is null; t = t.Parent)
            {
                if (target.Transform.IsChildOf(t))
                {
                    common = t;
                }
            }
        }

        for (var i = 0; i < data.Hovered.Count; i++)
        {
            var obj = data.Hovered[i];
            if (common is not null && EngineObject.IsAlive(obj) && common.IsChildOf(obj.Transform))
            {
                continue;
            }

            UiEventDispatch.Execute(obj, data, UiEventDispatch.PointerExit);
        }

        // Only the shared ancestors stay hovered (a loop, not a lambda: a closure would cost every frame).
        var hovered = data.Hovered;
        for (var i = hovered.Count - 1; i >= 0; i--)
        {
            var obj = hovered[i];
            if (!(common is not null && EngineObject.IsAlive(obj) && common.IsChildOf(obj.Transform)))
            {
                hovered.RemoveAt(i);
            }
        }
        data.PointerEnter = target;
        data.EnterEventCamera = data.PointerCurrentRaycast.Module?.EventCamera;
        if (target is null)
        {
            return;
        }

        _enterScratch.Clear();
        for (Transform? t = target.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            _enterScratch.Add(t.SceneObject);
        }

        foreach (var obj in _enterScratch)
        {
            UiEventDispatch.Execute(obj, data, UiEventDispatch.PointerEnter);
        }

        data.Hovered.InsertRange(0, _enterScratch);
        _enterScratch.Clear();
    }
}
