/*
 * Lets a node state its own layout sizes, which LayoutUtility reads together with those of other
 * layout elements on the node. A changed value, and enabling or disabling the component, goes to
 * LayoutRefresh so that the groups above are laid out again.
 */
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>Overrides the sizes a node reports to layout groups, or takes it out of layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    [SavedField] private bool _ignoreLayout;
    /// <summary>
    /// Negative values are skipped when sizes are read, so each size starts without an opinion.
    /// Zero is a real opinion and can override another element.
    /// </summary>
    [SavedField] private float _minWidth = -1;
    [SavedField] private float _minHeight = -1;
    [SavedField] private float _preferredWidth = -1;
    [SavedField] private float _preferredHeight = -1;
    [SavedField] private float _flexibleWidth = -1;
    [SavedField] private float _flexibleHeight = -1;
    /// <summary>
    /// One above the 0 that layout groups report, so by default a size set here beats that of a
    /// group on the same node.
    /// </summary>
    [SavedField] private int _layoutPriority = 1;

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

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        // Before attachment there is no layout to refresh, so the value is just stored.
        if (IsAttached && Transform is RectTransform rect)
        {
            LayoutRefresh.MarkLayoutDirty(rect);
        }
    }

    /// <summary>
    /// The casts in OnEnable and OnDisable need the node's transform to be a RectTransform.
    /// </summary>
    protected internal override void OnAttached() => SceneObject.AddComponent<RectTransform>();

    protected override void OnEnable() => LayoutRefresh.MarkLayoutDirty((RectTransform)Transform);

    /// <summary>
    /// A disabled element no longer counts in LayoutUtility, neither its sizes nor its
    /// IgnoreLayout, so the parent's result may change.
    /// </summary>
    protected override void OnDisable() => LayoutRefresh.MarkLayoutDirty((RectTransform)Transform);
}
