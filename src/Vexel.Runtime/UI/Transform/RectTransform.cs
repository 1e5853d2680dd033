using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>
/// A transform for UI: a rectangle placed relative to its parent's rectangle. The anchors (fractions of the
/// parent's rectangle, minimum and maximum corner) say which part of the parent the rectangle follows; the
/// pivot (a fraction of the own rectangle) is the point that sits at the anchored position and about which the
/// node turns and scales; the size delta is what the rectangle adds to the span between its anchors.
/// <para>
/// The rectangle and the local position are derived values. Setting any input only marks the rect dirty (and
/// queues it for the frame's layout pass); reading <see cref="Rect"/> or the world corners resolves a dirty
/// rect at once, parents first, so code sees current values right after setting them. The local X and Y of the
/// node follow from the anchored position each time the rect is resolved; the local Z is kept.
/// </para>
/// </summary>
public class RectTransform : Transform
{
    [SavedField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SavedField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SavedField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SavedField] private Vector2 _anchoredPosition;
    [SavedField] private Vector2 _sizeDelta = new(100f, 100f);

    private UiRect _rect;
    private bool _dirty = true;
    private bool _queued;
    private bool _resolving;
    private bool _adopting;
    private Vector2 _applied;
    private Canvas? _canvasCache;
    private int _canvasCacheVersion = -1;

    /// <summary>Set by a root canvas whose rectangle follows the screen.</summary>
    internal Canvas? DrivingCanvas { get; set; }

    /// <summary>The parent as a rect transform, when it is one.</summary>
    public RectTransform? ParentRect => Parent as RectTransform;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetInput(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetInput(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => SetInput(ref _pivot, value);
    }

    /// <summary>Position of the pivot relative to the anchor reference point (the anchors blended by the pivot).</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => SetInput(ref _anchoredPosition, value);
    }

    /// <summary>Size of the rectangle minus the span between its anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => SetInput(ref _sizeDelta, value);
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - (_sizeDelta * _pivot);
        set
        {
            var offset = value - OffsetMin;
            SizeDelta = _sizeDelta - offset;
            AnchoredPosition = _anchoredPosition + (offset * (Vector2.One - _pivot));
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            var offset = value - OffsetMax;
            SizeDelta = _sizeDelta + offset;
            AnchoredPosition = _anchoredPosition + (offset * _pivot);
        }
    }

    /// <summary>The rectangle in the node's own space: the pivot is the origin.</summary>
    public UiRect Rect
    {
        get
        {
            EnsureResolved();
            return _rect;
        }
    }

    /// <summary>Whether the rect waits to be resolved.</summary>
    public bool IsDirty => _dirty;

    /// <summary>The canvas at the top of this node's UI tree, or null outside any canvas.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (_canvasCacheVersion == UiSystem.HierarchyVersion)
            {
                return _canvasCache is { IsDestroyed: false } ? _canvasCache : null;
            }

            Canvas? found = null;
            for (Transform? node = this; node is not null; node = node.Parent)
            {
                if (node.SceneObject.GetComponent<Canvas>() is { } canvas)
                {
                    found = canvas;
                }
            }

            _canvasCache = found;
            _canvasCacheVersion = UiSystem.HierarchyVersion;
            return found;
        }
    }

    /// <summary>Corners in the node's own space: lower left, upper left, upper right, lower right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Corners in world space (screen pixels for a screen-space canvas): lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>Sets the size along an axis, keeping the anchors (the size delta absorbs the parent's span).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentSize();
        var i = (int)axis;
        var delta = _sizeDelta;
        var span = Axis(parentSize, i) * (Axis(_anchorMax, i) - Axis(_anchorMin, i));
        delta = With(delta, i, size - span);
        SizeDelta = delta;
    }

    /// <summary>
    /// Anchors the rect to one edge of its parent, at an inset from that edge and with a size along that axis.
    /// Layout groups place their children this way.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var anchor = end ? 1f : 0f;
        AnchorMin = With(_anchorMin, axis, anchor);
        AnchorMax = With(_anchorMax, axis, anchor);
        SizeDelta = With(_sizeDelta, axis, size);
        var pivot = Axis(_pivot, axis);
        var position = end ? -inset - (size * (1f - pivot)) : inset + (size * pivot);
        AnchoredPosition = With(_anchoredPosition, axis, position);
    }

    /// <summary>Resolves this rect now (and any dirty ancestor first).</summary>
    public void ForceUpdateRectTransforms() => EnsureResolved();

    // ---- Resolution ----

    internal void EnsureResolved()
    {
        if (!_dirty || _resolving)
        {
            return;
        }

        _resolving = true;
        try
        {
            Resolve();
        }
        finally
        {
            _resolving = false;
        }
    }

    private void Resolve()
    {
        var old = _rect;
        if (DrivingCanvas is { } canvas && canvas.DrivesRootRect)
        {
            var screen = canvas.ScreenSizeForLayout;
            var scale = canvas.ScaleFactor;
            var size = scale > 0 ? screen / scale : screen;
            _anchorMin = Vector2.Zero;
            _anchorMax = Vector2.Zero;
            _pivot = new Vector2(0.5f, 0.5f);
            _anchoredPosition = Vector2.Zero;
            _sizeDelta = size;
            _rect = new UiRect(-size * 0.5f, size);
            _dirty = false;
            LocalRotation = Quaternion.Identity;
            LocalScale = new Vector3(scale, scale, scale);
            _applied = screen * 0.5f;
            LocalPosition = new Vector3(screen * 0.5f, 0);
        }
        else
        {
            Vector2 parentMin, parentSize;
            if (ParentRect is { } parent)
            {
                var pr = parent.Rect;
                parentMin = pr.Min;
                parentSize = pr.Size;
            }
            else
            {
                parentMin = Vector2.Zero;
                parentSize = Vector2.Zero;
            }

            var size = (parentSize * (_anchorMax - _anchorMin)) + _sizeDelta;
            _rect = new UiRect(-size * _pivot, size);
            var reference = parentMin + (parentSize * Vector2.Lerp(_anchorMin, _anchorMax, _pivot));
            _dirty = false;
            var local = reference + _anchoredPosition;
            var z = LocalPosition.Z;
            _applied = local;
            LocalPosition = new Vector3(local, z);
        }

        if (old != _rect)
        {
            OnRectChanged(old.Size != _rect.Size);
        }
    }

    private void OnRectChanged(bool sizeChanged)
    {
        var children = ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
            {
                child.MarkDirty();
            }
        }

        Canvas?.MarkDrawDirty();
        var components = SceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IRectChangeListener listener && !components[i].IsDestroyed)
            {
                listener.OnRectChanged(sizeChanged);
            }
        }

        if (sizeChanged)
        {
            LayoutRefresh.MarkParentLayoutDirty(this);
        }
    }

    internal void MarkDirty()
    {
        UiSystem.ChangeVersion++;
        if (_dirty)
        {
            return;
        }

        _dirty = true;
        if (!_queued)
        {
            _queued = true;
            UiSystem.ForWorld(SceneObject.World).EnqueueRect(this);
        }
    }

    /// <summary>Called by the layout pass when it takes the rect off its queue.</summary>
    internal void Dequeued() => _queued = false;

    private void SetInput(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        MarkDirty();
    }

    private Vector2 ParentSize() => ParentRect is { } parent ? parent.Rect.Size : Vector2.Zero;

    internal static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    // ---- Hooks ----

    /// <summary>Attached and already the object's transform (not while it is still replacing the plain one).</summary>
    private bool IsInstalled => IsAttached && ReferenceEquals(SceneObject.Transform, this);

    protected override void OnPlacementChanged()
    {
        if (!IsInstalled)
        {
            return;
        }

        if (!_resolving && !_adopting && DrivingCanvas is not { DrivesRootRect: true })
        {
            var local = LocalPosition;
            if (local.X != _applied.X || local.Y != _applied.Y)
            {
                AdoptLocalPosition(new Vector2(local.X, local.Y));
            }
        }

        Canvas?.MarkDrawDirty();
    }

    /// <summary>
    /// Someone placed the node through its plain transform (a world position, a re-parent keeping the world
    /// placement): the anchored position takes the new place, so the next layout keeps it there.
    /// </summary>
    private void AdoptLocalPosition(Vector2 local)
    {
        _adopting = true;
        try
        {
            Vector2 reference = Vector2.Zero;
            if (ParentRect is { } parent)
            {
                var pr = parent.Rect;
                reference = pr.Min + (pr.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot));
            }

            _anchoredPosition = local - reference;
            _applied = local;
        }
        finally
        {
            _adopting = false;
        }
    }

    protected override void OnParentChanged()
    {
        if (!IsInstalled)
        {
            return;
        }

        UiSystem.HierarchyVersion++;
        MarkDirty();
        Canvas?.MarkDrawDirty();
    }

    protected override void OnChildrenChanged()
    {
        if (!IsInstalled)
        {
            return;
        }

        UiSystem.HierarchyVersion++;
        Canvas?.MarkDrawDirty();
        LayoutRefresh.MarkLayoutDirty(this);
    }

    protected internal override void OnActiveInHierarchyChanged()
    {
        if (!IsInstalled)
        {
            return;
        }

        Canvas?.MarkDrawDirty();
        LayoutRefresh.MarkParentLayoutDirty(this);
        if (SceneObject.ActiveInHierarchy)
        {
            LayoutRefresh.MarkLayoutDirty(this);
        }
    }

    protected internal override void OnAttached()
    {
        UiSystem.HierarchyVersion++;
        _dirty = false;
        MarkDirty();
    }

    protected internal override void TakeOver(Transform old)
    {
        _adopting = true;
        try
        {
            base.TakeOver(old);
        }
        finally
        {
            _adopting = false;
        }

        // A plain transform's position becomes the anchored position (relative to the anchor point).
        var local = LocalPosition;
        _anchoredPosition = new Vector2(local.X, local.Y);
        _applied = _anchoredPosition;
        UiSystem.HierarchyVersion++;
    }

    protected internal override void OnCloned(Component original, CloneContext context)
    {
        // The copied anchored position is the truth; the copied local position must not be adopted over it.
        var anchored = _anchoredPosition;
        _adopting = true;
        try
        {
            base.OnCloned(original, context);
        }
        finally
        {
            _adopting = false;
        }

        _anchoredPosition = anchored;
        var local = LocalPosition;
        _applied = new Vector2(local.X, local.Y);
        _dirty = false;
        MarkDirty();
    }
}
