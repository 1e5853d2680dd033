using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>
/// Places the active children of its node (those not ignoring layout) inside the node's rectangle less the
/// padding, aligned by the child alignment (one of the nine anchors). It reports its own minimum, preferred
/// and flexible sizes from its children, so groups nest and size fitters can fit a group.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController, IRectChangeListener
{
    [SavedField] private RectOffset _padding = new();
    [SavedField] private TextAlign _childAlignment = TextAlign.UpperLeft;
    private readonly List<RectTransform> _children = new();

    public RectOffset Padding
    {
        get => _padding;
        set
        {
            _padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    public TextAlign ChildAlignment
    {
        get => _childAlignment;
        set
        {
            if (_childAlignment == value)
            {
                return;
            }

            _childAlignment = value;
            SetDirty();
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The children the group places, in sibling order.</summary>
    protected List<RectTransform> RectChildren
    {
        get
        {
            _children.Clear();
            var list = Transform.ChildList;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is RectTransform child && !child.IsDestroyed && !LayoutUtility.IsIgnored(child))
                {
                    _children.Add(child);
                }
            }

            return _children;
        }
    }

    /// <summary>Has the group rerun in the next layout pass (after a setting changed).</summary>
    public void SetDirty()
    {
        if (IsAttached)
        {
            LayoutRefresh.MarkLayoutDirty(RectTransform);
        }
    }

    public abstract void SetLayout();

    public abstract float MinWidth { get; }

    public abstract float PreferredWidth { get; }

    public abstract float FlexibleWidth { get; }

    public abstract float MinHeight { get; }

    public abstract float PreferredHeight { get; }

    public abstract float FlexibleHeight { get; }

    public int LayoutPriority => 0;

    bool ILayoutController.LayoutQueued { get; set; }

    int ILayoutController.LayoutDepth => LayoutRefresh.DepthOf(Transform);

    bool ILayoutController.CanRunLayout => !IsDestroyed && IsActiveAndEnabled;

    void ILayoutController.SetLayout() => SetLayout();

    void IRectChangeListener.OnRectChanged(bool sizeChanged)
    {
        if (sizeChanged)
        {
            SetDirty();
        }
    }

    /// <summary>Where the children's block starts along an axis, given the space it needs without padding.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var available = RectTransform.Axis(RectTransform.Rect.Size, axis);
        var surplus = available - required;
        var alignment = AlignmentOnAxis(axis);
        return (axis == 0 ? _padding.Left : _padding.Top) + (surplus * alignment);
    }

    /// <summary>0 for left/top, 0.5 for centre, 1 for right/bottom.</summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Places a child at a distance from the left (axis 0) or top (axis 1) edge, with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, position, size);

    /// <summary>Places a child at a distance from the left or top edge, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, position, RectTransform.Axis(child.Rect.Size, axis));

    protected internal override void OnAttached() => SceneObject.AddComponent<RectTransform>();

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        if (IsAttached)
        {
            LayoutRefresh.MarkLayoutDirty(RectTransform);
        }
    }
}
