/*
 * Collects the sizes nodes ask for and queues the controllers that must place rects again. A
 * changed setting reaches LayoutRebuilder.MarkLayoutDirty, which queues the groups and fitters on
 * the node and then climbs through the layout groups above it. The world's UiSystem holds the
 * queue, and its layout pass is what runs them. When a fitter runs, it reads sizes through
 * LayoutUtility, which picks one value from the enabled layout elements on the node.
 */
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>Sizes a node asks of a layout group; a negative value means "no opinion".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Among elements on one node, the highest priority with an opinion wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that places rects during the layout pass (layout groups, size fitters).</summary>
internal interface ILayoutController
{
    /// <summary>
    /// Set when the controller enters the queue and checked to keep it from entering twice. It has
    /// to be cleared once the controller is taken out, or later requests for it are dropped.
    /// </summary>
    bool LayoutQueued { get; set; }

    int LayoutDepth { get; }

    /// <summary>
    /// Queuing checks only for destruction, and a controller can be disabled or destroyed while it
    /// waits, so this tells whether it may still run.
    /// </summary>
    bool CanRunLayout { get; }

    void SetLayout();
}

/// <summary>Overrides the sizes a node reports to layout groups, or takes it out of layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    [SerializeField] private bool _ignoreLayout;
    /// <summary>
    /// Sizes start at -1, so a fresh element overrides nothing until a size is set.
    /// </summary>
    [SerializeField] private float _minWidth = -1;
    [SerializeField] private float _minHeight = -1;
    [SerializeField] private float _preferredWidth = -1;
    [SerializeField] private float _preferredHeight = -1;
    [SerializeField] private float _flexibleWidth = -1;
    [SerializeField] private float _flexibleHeight = -1;
    /// <summary>
    /// One above the priority of Image, so a size set here beats the image's texture size.
    /// </summary>
    [SerializeField] private int _layoutPriority = 1;

    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => Set(ref _ignoreLayout, value);
    }

    public float MinWidth
    {
        get => _minWidth;
        set => Set(ref _minWidth, value);
    }

    public float MinHeight
    {
        get => _minHeight;
        set => Set(ref _minHeight, value);
    }

    public float PreferredWidth
    {
        get => _preferredWidth;
        set => Set(ref _preferredWidth, value);
    }

    public float PreferredHeight
    {
        get => _preferredHeight;
        set => Set(ref _preferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set => Set(ref _flexibleWidth, value);
    }

    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set => Set(ref _flexibleHeight, value);
    }

    public int LayoutPriority
    {
        get => _layoutPriority;
        set => Set(ref _layoutPriority, value);
    }

    /// <summary>
    /// Shared by the setters: an unchanged value queues nothing. Before the component is attached
    /// to a node with a rect, only the value is stored; OnEnable marks the layout later.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        if (IsAttached && Transform is RectTransform rect)
        {
            LayoutRebuilder.MarkLayoutDirty(rect);
        }
    }

    protected internal override void OnAttached() => SceneObject.AddComponent<RectTransform>();

    protected override void OnEnable() => LayoutRebuilder.MarkLayoutDirty((RectTransform)Transform);

    protected override void OnDisable() => LayoutRebuilder.MarkLayoutDirty((RectTransform)Transform);
}

/// <summary>Reads the layout sizes of a node from the layout elements on it.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>
    /// With no opinion on the node the answer is 0, so callers never see the negative marker.
    /// </summary>
    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.MinWidth, 0);

    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.MinHeight, 0);

    /// <summary>The preferred width, never below the minimum width.</summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, static e => e.PreferredWidth, 0));

    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, static e => e.PreferredHeight, 0));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, static e => e.FlexibleWidth, 0);

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, static e => e.FlexibleHeight, 0);

    /// <summary>Whether layout groups skip the node (inactive, or a layout element says to ignore it).</summary>
    public static bool IsIgnored(RectTransform rect)
    {
        // An inactive node is skipped whatever its elements say, while a disabled LayoutElement
        // loses its power to exclude the node.
        if (!rect.SceneObject.ActiveInHierarchy)
        {
            return true;
        }

        var element = rect.SceneObject.GetComponent<LayoutElement>();
        return element is { IsActiveAndEnabled: true, IgnoreLayout: true };
    }

    /// <summary>
    /// Scans the node's components for the value of the highest priority; on a tie the larger value
    /// wins. An Image with a texture 64 wide (priority 0) and a LayoutElement with preferred width
    /// -1 (priority 1) give 64; setting the latter to 100 gives 100, and setting it to 0 gives 0.
    /// </summary>
    private static float Get(RectTransform rect, Func<ILayoutElement, float> selector, float fallback)
    {
        var best = fallback;
        var bestPriority = int.MinValue;
        var components = rect.SceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || components[i].IsDestroyed)
            {
                continue;
            }

            if (components[i] is Behaviour { IsActiveAndEnabled: false })
            {
                continue;
            }

            var value = selector(element);
            // Skipped before the priority is compared, so an element without an opinion cannot
            // hide a lower one that has one.
            if (value < 0)
            {
                continue;
            }

            var priority = element.LayoutPriority;
            if (priority > bestPriority)
            {
                best = value;
                bestPriority = priority;
            }
            else if (priority == bestPriority && value > best)
            {
                best = value;
            }
        }

        return best;
    }
}

/// <summary>Queues layout work for the frame's layout pass.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Marks the layout of a node dirty: the layout groups and size fitters on it rerun, and so do the layout
    /// groups above it whose sizes may depend on it.
    /// </summary>
    public static void MarkLayoutDirty(RectTransform? rect)
    {
        // Null, destroyed and detached rects are ignored, so callers need not check them first.
        if (rect is null || rect.IsDestroyed || !rect.IsAttached)
        {
            return;
        }

        EnqueueControllers(rect);
        MarkParentLayoutDirty(rect);
    }

    /// <summary>Runs the frame's layout pass now, for code that must read final placement before the frame's pass.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        // Marking comes first because the pass works from the queue. RunLayout is called on the
        // world's system without this rect, so it is not limited to this node's controllers.
        MarkLayoutDirty(rect);
        UiSystem.ForWorld(rect.SceneObject.World).RunLayout();
    }

    internal static void MarkParentLayoutDirty(RectTransform rect)
    {
        // Fitters on the node itself depend on its content too. When the call comes from
        // MarkLayoutDirty they are already queued, and Enqueue ignores the repeat.
        EnqueueFitters(rect);
        for (var parent = rect.ParentRect; parent is not null; parent = parent.ParentRect)
        {
            // The climb ends at the first ancestor without a layout group, as a size change is not
            // passed on beyond it. A fitter on that ancestor is still queued before the loop
            // stops.
            if (!EnqueueControllers(parent))
            {
                break;
            }
        }
    }

    /// <summary>
    /// Queues the groups and fitters on one node and answers whether it has a layout group; a
    /// fitter alone answers false. Disabled groups count as well.
    /// </summary>
    private static bool EnqueueControllers(RectTransform rect)
    {
        var any = false;
        var components = rect.SceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup group && !group.IsDestroyed)
            {
                any = true;
                Enqueue(group, rect);
            }
            else if (components[i] is ContentSizeFitter fitter && !fitter.IsDestroyed)
            {
                Enqueue(fitter, rect);
            }
        }

        return any;
    }

    private static void EnqueueFitters(RectTransform rect)
    {
        var components = rect.SceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ContentSizeFitter fitter && !fitter.IsDestroyed)
            {
                Enqueue(fitter, rect);
            }
        }
    }

    private static void Enqueue(ILayoutController controller, RectTransform rect)
    {
        if (controller.LayoutQueued)
        {
            return;
        }

        controller.LayoutQueued = true;
        UiSystem.ForWorld(rect.SceneObject.World).EnqueueLayout(controller);
    }

    /// <summary>
    /// Counts the ancestors: 0 for a root, 2 for a grandchild of a root.
    /// </summary>
    internal static int DepthOf(Transform node)
    {
        var depth = 0;
        for (var t = node.Parent; t is not null; t = t.Parent)
        {
            depth++;
        }

        return depth;
    }
}

public enum FitMode
{
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}

/// <summary>Sizes its own rect to the minimum or preferred size of what is on it (a layout group, a text).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    [SerializeField] private FitMode _horizontalFit;
    [SerializeField] private FitMode _verticalFit;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            _horizontalFit = value;
            LayoutRebuilder.MarkLayoutDirty((RectTransform)Transform);
        }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            _verticalFit = value;
            LayoutRebuilder.MarkLayoutDirty((RectTransform)Transform);
        }
    }

    bool ILayoutController.LayoutQueued { get; set; }

    int ILayoutController.LayoutDepth => LayoutRebuilder.DepthOf(Transform);

    bool ILayoutController.CanRunLayout => !IsDestroyed && IsActiveAndEnabled;

    void ILayoutController.SetLayout()
    {
        var rect = (RectTransform)Transform;
        // Width is fitted before height, so a preferred height that depends on the width is read
        // after the new width is set.
        Fit(rect, 0, _horizontalFit);
        Fit(rect, 1, _verticalFit);
    }

    private static void Fit(RectTransform rect, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        // The cast relies on RectAxis numbering width as 0 and height as 1, the same as the axis
        // argument of LayoutUtility.
        rect.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }

    protected internal override void OnAttached() => SceneObject.AddComponent<RectTransform>();

    /// <summary>
    /// Settings changed while the fitter was disabled take effect here, since the pass is told not
    /// to run a disabled one.
    /// </summary>
    protected override void OnEnable() => LayoutRebuilder.MarkLayoutDirty((RectTransform)Transform);
}
