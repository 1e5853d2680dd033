using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.UI;

/// <summary>
/// The root of a tree of UI nodes. A canvas at the top of a tree (a root canvas) gathers the graphics below it
/// for drawing, in sibling order (a later sibling draws over an earlier one), and for pointer ray casts. A
/// screen-space root canvas drives its own rect transform from the screen size and its scaler's factor; a
/// world-space canvas keeps the rectangle it is given and is placed by its transform. Canvases nested inside
/// another canvas draw as part of the outer one.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SavedField] private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    [SavedField] private int _sortingOrder;
    [SavedField] private float _planeDistance = 100f;
    [SavedField] private Camera? _worldCamera;
    private float _scaleFactor = 1f;
    private bool _drawDirty = true;
    private Vector2 _lastScreen;
    private float _lastScale = float.NaN;
    private RenderMode _lastMode = (RenderMode)(-1);

    internal UiCanvasBatch Batch { get; } = new();

    internal int RegistrationOrder { get; set; }

    public RenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            if (_renderMode == value)
            {
                return;
            }

            _renderMode = value;
            RefreshDriving();
            RectTransform.MarkDirty();
            MarkDrawDirty();
        }
    }

    /// <summary>Order among root canvases of the same kind: higher draws later (on top) and is hit first.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            MarkDrawDirty();
        }
    }

    /// <summary>Distance of the canvas plane from the UI camera; kept for templates, placement does not use it.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set => _planeDistance = value;
    }

    /// <summary>The camera for this canvas: the UI camera of a screen-space camera canvas, the event camera of a world-space one.</summary>
    public Camera? WorldCamera
    {
        get => EngineObject.IsAlive(_worldCamera) ? _worldCamera : null;
        set => _worldCamera = value;
    }

    /// <summary>Canvas units to screen pixels; set by the canvas scaler (1 without one, and always for world space).</summary>
    public float ScaleFactor
    {
        get => _renderMode == RenderMode.WorldSpace ? 1f : _scaleFactor;
        set
        {
            var v = value > 0 && float.IsFinite(value) ? value : 1f;
            if (_scaleFactor == v)
            {
                return;
            }

            _scaleFactor = v;
            RectTransform.MarkDirty();
        }
    }

    public RectTransform RectTransform => SceneObject.Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Whether no canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var node = Transform.Parent; node is not null; node = node.Parent)
            {
                if (node.SceneObject.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The outermost canvas of this canvas's tree.</summary>
    public Canvas RootCanvas => RectTransform.Canvas ?? this;

    internal bool DrivesRootRect => _renderMode != RenderMode.WorldSpace && IsRootCanvas;

    internal Vector2 ScreenSizeForLayout => UiSystem.ForWorld(SceneObject.World).ScreenSize;

    internal bool IsDrawDirty => _drawDirty;

    /// <summary>Asks for the canvas's draw list to be rebuilt at the next draw.</summary>
    public void MarkDrawDirty()
    {
        var root = RectTransform.Canvas ?? this;
        root._drawDirty = true;
        UiSystem.ChangeVersion++;
    }

    internal void ClearDrawDirty() => _drawDirty = false;

    /// <summary>Marks the root rect dirty when the screen, the scale or the mode changed since the last layout.</summary>
    internal void RefreshRoot(Vector2 screen)
    {
        if (!IsRootCanvas)
        {
            return;
        }

        GetComponent<CanvasScaler>()?.Apply(this, screen);
        if (screen == _lastScreen && ScaleFactor == _lastScale && _renderMode == _lastMode)
        {
            return;
        }

        _lastScreen = screen;
        _lastScale = ScaleFactor;
        _lastMode = _renderMode;
        RefreshDriving();
        RectTransform.MarkDirty();
        MarkDrawDirty();
    }

    private void RefreshDriving()
    {
        if (SceneObject.Transform is RectTransform rect)
        {
            rect.DrivingCanvas = this;
        }
    }

    protected internal override void OnAttached()
    {
        UiSystem.ChangeVersion++;
        SceneObject.AddComponent<RectTransform>();
        RefreshDriving();
        UiSystem.HierarchyVersion++;
        UiSystem.ForWorld(SceneObject.World).Register(this);
    }

    protected internal override void OnDetached()
    {
        UiSystem.HierarchyVersion++;
        UiSystem.ChangeVersion++;
        if (SceneObject.Transform is RectTransform rect && ReferenceEquals(rect.DrivingCanvas, this))
        {
            rect.DrivingCanvas = null;
        }

        UiSystem.ForWorld(SceneObject.World).Unregister(this);
    }

    protected override void OnEnable() => MarkDrawDirty();

    protected override void OnDisable() => MarkDrawDirty();
}
