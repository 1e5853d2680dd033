/*
 * Holds the layout groups that place a node's children in a row, a column or a grid, and the enums
 * that steer the grid. LayoutGroup supplies the shared parts: the filtered child list, padding and
 * alignment, the placing helpers and the marking of dirty layout. Subclasses answer two questions
 * from the same children: how much space they want, through the size properties, and where each
 * child goes, through SetLayout. Setters and size changes only mark the layout dirty; they place
 * nothing themselves. The size properties recompute on each read, so they reflect the children as
 * they are at that moment.
 */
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
    [SerializeField] private RectOffset _padding = new();
    [SerializeField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// One list is reused for all reads of RectChildren, which saves an allocation but means that a
    /// list taken earlier is cleared and refilled by the next read.
    /// </summary>
    private readonly List<RectTransform> _children = new();

    public RectOffset Padding
    {
        get => _padding;
        set
        {
            // Null is replaced by a new RectOffset because the size calculations read the padding
            // without a null check.
            _padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    public TextAnchor ChildAlignment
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
                // Sizes and placement both start from this filter, so a skipped child takes no
                // space and leaves no gap, and its rect is not touched.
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
        // Settings can be assigned before the component is on a node, when there is no rect to
        // mark yet.
        if (IsAttached)
        {
            LayoutRebuilder.MarkLayoutDirty(RectTransform);
        }
    }

    /// <summary>
    /// Implementations place the children within the rect's current size and leave the group's own
    /// rect unchanged.
    /// </summary>
    public abstract void SetLayout();

    /// <summary>
    /// The size properties include the padding, and a negative value tells LayoutUtility that the
    /// group has no opinion.
    /// </summary>
    public abstract float MinWidth { get; }

    public abstract float PreferredWidth { get; }

    public abstract float FlexibleWidth { get; }

    public abstract float MinHeight { get; }

    public abstract float PreferredHeight { get; }

    public abstract float FlexibleHeight { get; }

    /// <summary>
    /// Lower than the default priority 1 of LayoutElement, so an element on the same node can
    /// override what the group computes.
    /// </summary>
    public int LayoutPriority => 0;

    bool ILayoutController.LayoutQueued { get; set; }

    int ILayoutController.LayoutDepth => LayoutRebuilder.DepthOf(Transform);

    /// <summary>
    /// Lets a group that was destroyed or disabled after being queued be passed over.
    /// </summary>
    bool ILayoutController.CanRunLayout => !IsDestroyed && IsActiveAndEnabled;

    void ILayoutController.SetLayout() => SetLayout();

    void IRectChangeListener.OnRectChanged(bool sizeChanged)
    {
        // Children are placed relative to the rect's edges, so a move without a change of size
        // leaves their layout valid.
        if (sizeChanged)
        {
            SetDirty();
        }
    }

    /// <summary>Where the children's block starts along an axis, given the space it needs without padding.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // Width 300, paddings 10 and 20 and a block of 150 give a required 180 and a surplus of
        // 120; centred, the block starts at 10 + 60 = 70. A block that is too large makes the
        // surplus negative, so centring lets it stick out equally at both ends of the padded area.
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

    /// <summary>
    /// The RectTransform property casts the node's transform, so the node must have one of that
    /// type.
    /// </summary>
    protected internal override void OnAttached() => SceneObject.AddComponent<RectTransform>();

    protected override void OnEnable() => SetDirty();

    /// <summary>
    /// LayoutUtility skips a disabled group, so the size its node reports can change and must be
    /// worked out again.
    /// </summary>
    protected override void OnDisable()
    {
        if (IsAttached)
        {
            LayoutRebuilder.MarkLayoutDirty(RectTransform);
        }
    }
}

/// <summary>A row or a column of children, with spacing, size control and expansion flags per axis.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Spacing goes between neighbouring children on the main axis only; the cross axis ignores it.
    /// </summary>
    [SerializeField] private float _spacing;
    [SerializeField] private bool _childForceExpandWidth = true;
    [SerializeField] private bool _childForceExpandHeight = true;
    [SerializeField] private bool _childControlWidth = true;
    [SerializeField] private bool _childControlHeight = true;

    public float Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    /// <summary>Children share the surplus width (as if each had a flexible width of at least 1).</summary>
    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => Set(ref _childForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => Set(ref _childForceExpandHeight, value);
    }

    /// <summary>The group sets the children's widths from their layout sizes; otherwise it keeps their widths and only places them.</summary>
    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set => Set(ref _childControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set => Set(ref _childControlHeight, value);
    }

    /// <summary>
    /// Compared with the axis number to find out whether the children follow one another or lie
    /// side by side on that axis.
    /// </summary>
    protected abstract bool IsVertical { get; }

    /// <summary>
    /// Each of these six properties walks the children again, and with nested groups the walk
    /// continues down through them.
    /// </summary>
    public override float MinWidth => Totals(0).Min;

    public override float PreferredWidth => Totals(0).Preferred;

    public override float FlexibleWidth => Totals(0).Flexible;

    public override float MinHeight => Totals(1).Min;

    public override float PreferredHeight => Totals(1).Preferred;

    public override float FlexibleHeight => Totals(1).Flexible;

    public override void SetLayout()
    {
        // The horizontal pass must come first: a child such as a flexible grid derives its height
        // from its width, which the second pass then reads.
        SetChildrenAlongAxis(0);
        SetChildrenAlongAxis(1);
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        // The field is written before the layout is marked dirty, so whatever reacts to the mark
        // sees the new value.
        field = value;
        SetDirty();
    }

    private (float Min, float Preferred, float Flexible) Totals(int axis)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? _childControlWidth : _childControlHeight;
        var expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        // For a row this is true on axis 1, for a column on axis 0: the axis on which children do
        // not add up.
        var alongOther = IsVertical ^ (axis == 1);
        // Starting from the padding means that an empty group still reports its padding as its
        // size.
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        var children = RectChildren;
        foreach (var child in children)
        {
            ChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            if (alongOther)
            {
                // On the cross axis the largest child decides: heights 30 and 50 with padding 10
                // give 60.
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }

        if (!alongOther && children.Count > 0)
        {
            // Removes the spacing added after the last child. Two children of 40 with spacing 5
            // add up to 90 and end at 85.
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }

        // Preferred must not be less than minimum, because SetChildrenAlongAxis divides by their
        // difference.
        return (totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible);
    }

    private static void ChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            // The child's present size stands for both values, so interpolating between them
            // changes nothing.
            min = RectTransform.Axis(child.Rect.Size, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }

        if (expand)
        {
            // A forced weight of 1 is a floor, not an addition: a child with flexible size 3 keeps
            // 3 and so receives three times the share of a child without one.
            flexible = MathF.Max(flexible, 1);
        }
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var size = RectTransform.Axis(RectTransform.Rect.Size, axis);
        var control = axis == 0 ? _childControlWidth : _childControlHeight;
        var expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        var alignment = AlignmentOnAxis(axis);
        var alongOther = IsVertical ^ (axis == 1);
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // Must come before RectChildren is taken, since Totals clears and refills that same list.
        // Reading RectChildren inside the loops would invalidate the enumeration.
        var totals = Totals(axis);
        var children = RectChildren;
        if (alongOther)
        {
            var inner = size - padding;
            foreach (var child in children)
            {
                ChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // Takes the inner space but no less than the minimum, and no more than the
                // preferred size unless the child is flexible. With inner space 30 and minimum 50
                // the child gets 50 and overflows. The upper bound is raised to the minimum
                // because Math.Clamp throws when the bounds cross.
                var required = Math.Clamp(inner, min, MathF.Max(min, flexible > 0 ? size : preferred));
                var start = GetStartOffset(axis, required);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // A child of 60 in a cell of 180 is moved by 120 times the alignment, so by 60
                    // when centred.
                    var offsetInCell = (required - RectTransform.Axis(child.Rect.Size, axis)) * alignment;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }

            return;
        }

        float position = axis == 0 ? Padding.Left : Padding.Top;
        var flexibleMultiplier = 0f;
        var surplus = size - totals.Preferred;
        if (surplus > 0)
        {
            if (totals.Flexible == 0)
            {
                // Without flexible children the surplus stays empty and the alignment decides on
                // which side. The padding is subtracted first because GetStartOffset includes it
                // itself.
                position = GetStartOffset(axis, totals.Preferred - padding);
            }
            else
            {
                // With size 500, preferred total 380 and a flexible total of 4, each unit of
                // weight is worth 30.
                flexibleMultiplier = surplus / totals.Flexible;
            }
        }

        // Blends each child between minimum and preferred by the same fraction. A size of 250
        // between 200 and 300 gives 0.5, so a child of 20 to 60 gets 40. When there is room to
        // spare the clamp holds it at 1, and the surplus is handed out through flexibleMultiplier.
        var minMaxLerp = totals.Min != totals.Preferred ? Math.Clamp((size - totals.Min) / (totals.Preferred - totals.Min), 0f, 1f) : 0f;
        foreach (var child in children)
        {
            ChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var childSize = min + ((preferred - min) * minMaxLerp) + (flexible * flexibleMultiplier);
            if (control)
            {
                SetChildAlongAxis(child, axis, position, childSize);
            }
            else
            {
                var offsetInCell = (childSize - RectTransform.Axis(child.Rect.Size, axis)) * alignment;
                SetChildAlongAxis(child, axis, position + offsetInCell);
            }

            // The next cell starts after this whole cell, even if an uncontrolled child fills only
            // part of it.
            position += childSize + _spacing;
        }
    }
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// Makes axis 0 the one along which sizes add up.
    /// </summary>
    protected override bool IsVertical => false;
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// Makes axis 1 the one along which sizes add up, counted from the top edge.
    /// </summary>
    protected override bool IsVertical => true;
}

/// <summary>
/// The numbers carry meaning: SetLayout reads the remainder by 2 as the right side and the quotient
/// by 2 as the lower side, so renumbering would move the start corner.
/// </summary>
public enum GridCorner
{
    UpperLeft = 0,
    UpperRight = 1,
    LowerLeft = 2,
    LowerRight = 3,
}

/// <summary>
/// The axis along which neighbouring siblings follow each other before the next line begins.
/// </summary>
public enum GridAxis
{
    Horizontal = 0,
    Vertical = 1,
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible = 0,
    /// <summary>
    /// The rows follow from the child count: 7 children in 3 columns need 3 rows.
    /// </summary>
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

/// <summary>Children in cells of one size, filled from a start corner along a start axis, with an optional fixed column or row count.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [SerializeField] private Vector2 _cellSize = new(100, 100);
    [SerializeField] private Vector2 _spacing;
    [SerializeField] private GridCorner _startCorner;
    [SerializeField] private GridAxis _startAxis;
    [SerializeField] private GridConstraint _constraint;
    [SerializeField] private int _constraintCount = 2;

    public Vector2 CellSize
    {
        get => _cellSize;
        set => Set(ref _cellSize, value);
    }

    public Vector2 Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    public GridCorner StartCorner
    {
        get => _startCorner;
        set => Set(ref _startCorner, value);
    }

    public GridAxis StartAxis
    {
        get => _startAxis;
        set => Set(ref _startAxis, value);
    }

    public GridConstraint Constraint
    {
        get => _constraint;
        set => Set(ref _constraint, value);
    }

    /// <summary>Columns or rows of a fixed constraint; at least 1.</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        // Guards the divisions by the count in the size and placement code.
        set => Set(ref _constraintCount, Math.Max(1, value));
    }

    public override float MinWidth => Width(minimum: true);

    public override float PreferredWidth => Width(minimum: false);

    /// <summary>
    /// The negative value leaves surplus space to siblings, unless a parent forces expansion or a
    /// LayoutElement states a flexible size.
    /// </summary>
    public override float FlexibleWidth => -1;

    public override float MinHeight => Height();

    public override float PreferredHeight => Height();

    public override float FlexibleHeight => -1;

    private float Width(bool minimum)
    {
        var n = RectChildren.Count;
        int columns;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            columns = _constraintCount;
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            // 9 children in 3 rows give 3 - 0.001, which rounds up to 3; without the subtraction a
            // tiny float excess could make it 4. A partly filled column, such as 10 / 3, still
            // counts as a full one.
            columns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        }
        else
        {
            columns = minimum ? 1 : (int)MathF.Ceiling(MathF.Sqrt(n));
        }

        // Ensures at least one column once there is a child. With no children a fixed column count
        // still reserves its columns.
        columns = Math.Max(columns, n > 0 ? 1 : 0);
        // Two columns of 50 with spacing 4 give 108 - 4 = 104 plus padding; with zero columns no
        // spacing was added, so none is removed.
        return Padding.Horizontal + ((_cellSize.X + _spacing.X) * columns) - (columns > 0 ? _spacing.X : 0);
    }

    private float Height()
    {
        var n = RectChildren.Count;
        int rows;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            rows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            rows = _constraintCount;
        }
        else
        {
            var width = RectTransform.Rect.Width;
            // Counts the cells that fit the rect's present width, so a height read before the
            // width is final can be wrong for the final width. Adding one spacing makes up for the
            // last cell having no gap after it: 216 + 4 over a step of 54 + 1 gives 4 cells.
            var perRow = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            rows = (int)MathF.Ceiling(n / (float)perRow);
        }

        return Padding.Vertical + ((_cellSize.Y + _spacing.Y) * rows) - (rows > 0 ? _spacing.Y : 0);
    }

    public override void SetLayout()
    {
        var children = RectChildren;
        var n = children.Count;
        // Returning here also keeps the upper bounds of the clamps below at 1 or more.
        if (n == 0)
        {
            return;
        }

        var size = RectTransform.Rect.Size;
        int countX, countY;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            countX = _constraintCount;
            countY = (int)MathF.Ceiling(n / (float)countX - 0.001f);
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            countY = _constraintCount;
            countX = (int)MathF.Ceiling(n / (float)countY - 0.001f);
        }
        else
        {
            // When cell plus spacing is not positive, any number of cells fits, so the largest
            // integer stands for no limit and the division is avoided. Otherwise at least one cell
            // is used, even if it is wider than the rect.
            countX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            countY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }

        var cornerX = (int)_startCorner % 2;
        var cornerY = (int)_startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (_startAxis == GridAxis.Horizontal)
        {
            perMainAxis = countX;
            // The line length used for indexing stays at countX, while actualX shrinks to the
            // columns in use. Alignment and mirroring need the latter, or 2 children under 4 fixed
            // columns would be centred as if they were 4.
            actualX = Math.Clamp(countX, 1, n);
            actualY = Math.Clamp(countY, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }
        else
        {
            perMainAxis = countY;
            actualY = Math.Clamp(countY, 1, n);
            actualX = Math.Clamp(countX, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }

        var required = new Vector2((actualX * _cellSize.X) + ((actualX - 1) * _spacing.X), (actualY * _cellSize.Y) + ((actualY - 1) * _spacing.Y));
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int x, y;
            if (_startAxis == GridAxis.Horizontal)
            {
                // With 3 cells per line, child 5 gets column 2 and row 1; with the vertical start
                // axis the same numbers give column 1 and row 2.
                x = i % perMainAxis;
                y = i / perMainAxis;
            }
            else
            {
                x = i / perMainAxis;
                y = i % perMainAxis;
            }

            if (cornerX == 1)
            {
                // Counts columns from the right edge of the occupied block: of 4 columns, 0
                // becomes 3 and 3 becomes 0. Rows are turned over in the same way for the lower
                // corners.
                x = actualX - 1 - x;
            }

            if (cornerY == 1)
            {
                y = actualY - 1 - y;
            }

            // Cell size is applied on both axes whatever the child asks for, so its own layout
            // sizes play no part in a grid.
            SetChildAlongAxis(children[i], 0, start.X + ((_cellSize.X + _spacing.X) * x), _cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + ((_cellSize.Y + _spacing.Y) * y), _cellSize.Y);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        // Assigning the same value again marks nothing dirty.
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetDirty();
    }
}
