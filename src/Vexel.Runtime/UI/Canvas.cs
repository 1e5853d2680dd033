using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.UI;

public enum RenderMode
{
    /// <summary>Drawn over the scene; the rectangle follows the screen, one canvas unit per pixel before scaling.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>
    /// Drawn for a UI camera over the scene. It is placed as an overlay canvas is (world units are screen
    /// pixels, Y up), so converting a screen point with or without the camera gives the same answer.
    /// </summary>
    ScreenSpaceCamera = 1,

    /// <summary>A panel standing in the 3D scene, drawn with depth like other objects; its rectangle is its own.</summary>
    WorldSpace = 2,
}

/// <summary>
/// The root of a tree of UI nodes. A canvas at the top of a tree (a root canvas) gathers the graphics below it
/// for drawing, in sibling order (a later sibling draws over an earlier one), and for pointer ray casts. A
/// screen-space root canvas drives its own rect transform from the screen size and its scaler's factor; a
/// world-space canvas keeps the rectangle it is given and is placed by its transform. Canvases nested inside
/// another canvas draw as part of the outer one.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField] private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private int _sortingOrder;
    [SerializeField] private float _planeDistance = 100f;
    [SerializeField] private Camera? _worldCamera;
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

public enum CanvasScaleMode
{
    ConstantPixelSize = 0,
    ScaleWithScreenSize = 1,
}

/// <summary>
/// Sets the scale factor of its root canvas: a constant factor, or one that keeps a reference resolution
/// filling the screen, following the width (match 0), the height (match 1) or a blend in between (taken in
/// log space, so halving the width and doubling the height cancel out at 0.5).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    [SerializeField] private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    [SerializeField] private Vector2 _referenceResolution = new(1920, 1080);
    [SerializeField] private float _matchWidthOrHeight;
    [SerializeField] private float _scaleFactor = 1f;

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set => _scaleMode = value;
    }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value;
    }

    /// <summary>0 follows the width, 1 the height; values outside are limited to 0..1.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => _matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The factor of the constant-pixel-size mode.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value;
    }

    /// <summary>The factor for a screen size under the current settings.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (_scaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return _scaleFactor;
        }

        if (_referenceResolution.X <= 0 || _referenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
        {
            return 1f;
        }

        var logWidth = MathF.Log2(screen.X / _referenceResolution.X);
        var logHeight = MathF.Log2(screen.Y / _referenceResolution.Y);
        var blended = logWidth + ((logHeight - logWidth) * Math.Clamp(_matchWidthOrHeight, 0f, 1f));
        return MathF.Pow(2f, blended);
    }

    internal void Apply(Canvas canvas, Vector2 screen)
    {
        if (!IsActiveAndEnabled && Awoken)
        {
            return;
        }

        canvas.ScaleFactor = ComputeScaleFactor(screen);
    }
}

/// <summary>
/// An opacity group: its alpha multiplies the alpha of every graphic below it; when not interactable, the
/// widgets below ignore input; when it does not block ray casts, the pointer passes through its graphics.
/// Groups nest (alphas multiply, any non-interactable or non-blocking group wins) unless a group ignores its
/// parents.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] private float _alpha = 1f;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private bool _blocksRaycasts = true;
    [SerializeField] private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (_alpha == v)
            {
                return;
            }

            _alpha = v;
            Changed();
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }

            _interactable = value;
            Changed();
        }
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            _blocksRaycasts = value;
            Changed();
        }
    }

    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            _ignoreParentGroups = value;
            Changed();
        }
    }

    /// <summary>Whether widgets below the node may be used, as every enclosing group says.</summary>
    public static bool AllowsInteraction(Transform node)
    {
        for (Transform? t = node; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is { IsActiveAndEnabled: true })
            {
                if (!group._interactable)
                {
                    return false;
                }

                if (group._ignoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }

    private void Changed()
    {
        if (IsAttached && SceneObject.Transform is RectTransform rect)
        {
            rect.Canvas?.MarkDrawDirty();
        }

        UiSystem.InteractionVersion++;
    }

    protected override void OnEnable() => Changed();

    protected override void OnDisable() => Changed();
}

/// <summary>Clips the drawing and the pointer hits of everything below it to its own rectangle.</summary>
public sealed class RectMask2D : Behaviour, IRectChangeListener
{
    /// <summary>The clip rectangle in the space of a canvas node, given the node-to-canvas matrix.</summary>
    internal UiRect ClipIn(Matrix4x4 toCanvas)
    {
        var r = ((RectTransform)Transform).Rect;
        var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), toCanvas);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), toCanvas);
        var c = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), toCanvas);
        var d = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), toCanvas);
        var min = Vector2.Min(Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Min(new Vector2(c.X, c.Y), new Vector2(d.X, d.Y)));
        var max = Vector2.Max(Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Max(new Vector2(c.X, c.Y), new Vector2(d.X, d.Y)));
        return UiRect.FromMinMax(min, max);
    }

    /// <summary>Whether a world point (on the mask's plane) lies inside the mask's rectangle.</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        var rect = (RectTransform)Transform;
        var local = rect.InverseTransformPoint(world);
        return rect.Rect.Contains(new Vector2(local.X, local.Y));
    }

    void IRectChangeListener.OnRectChanged(bool sizeChanged) => Dirty();

    private void Dirty()
    {
        if (IsAttached && SceneObject.Transform is RectTransform rect)
        {
            rect.Canvas?.MarkDrawDirty();
        }
    }

    protected internal override void OnAttached() => SceneObject.AddComponent<RectTransform>();

    protected override void OnEnable() => Dirty();

    protected override void OnDisable() => Dirty();
}
