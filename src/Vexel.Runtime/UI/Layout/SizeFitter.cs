/*
 * Resizes its own rect to the minimum or preferred size that LayoutUtility reads from the same
 * node. Changing a mode or enabling the component queues it through LayoutRefresh, and the work
 * happens later in SetLayout, one axis at a time.
 */
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>Sizes its own rect to the minimum or preferred size of what is on it (a layout group, a text).</summary>
public sealed class SizeFitter : Behaviour, ILayoutController
{
    [SavedField] private FitMode _horizontalFit;
    [SavedField] private FitMode _verticalFit;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            _horizontalFit = value;
            LayoutRefresh.MarkLayoutDirty((RectTransform)Transform);
        }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            _verticalFit = value;
            LayoutRefresh.MarkLayoutDirty((RectTransform)Transform);
        }
    }

    /// <summary>
    /// LayoutRefresh sets this when it queues the fitter and skips the fitter while it is true.
    /// </summary>
    bool ILayoutController.LayoutQueued { get; set; }

    int ILayoutController.LayoutDepth => LayoutRefresh.DepthOf(Transform);

    bool ILayoutController.CanRunLayout => !IsDestroyed && IsActiveAndEnabled;

    void ILayoutController.SetLayout()
    {
        var rect = (RectTransform)Transform;
        // The width is fitted first because a height may depend on it, as in a flexible grid.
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
        // The axis number is cast straight to RectAxis, so the two numberings must agree.
        rect.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }

    protected internal override void OnAttached() => SceneObject.AddComponent<RectTransform>();

    protected override void OnEnable() => LayoutRefresh.MarkLayoutDirty((RectTransform)Transform);
}
