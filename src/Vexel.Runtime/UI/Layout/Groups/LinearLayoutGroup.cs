/*
 * Lays children out one after another along a main axis and side by side on the cross axis, with
 * IsVertical deciding which is which. Totals sums the children's sizes along the main axis and
 * takes the largest on the cross axis; the size properties report its results to parents and
 * fitters. SetLayout runs SetChildrenAlongAxis for the width and then the height, which compares
 * the same totals with the rect's real size and hands out the difference. Both rely on ChildSizes,
 * so reported and placed sizes follow the same rules. Nothing is cached between calls.
 */
using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>A row or a column of children, with spacing, size control and expansion flags per axis.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    [SavedField] private float _spacing;
    [SavedField] private bool _childForceExpandWidth = true;
    [SavedField] private bool _childForceExpandHeight = true;
    [SavedField] private bool _childControlWidth = true;
    [SavedField] private bool _childControlHeight = true;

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
    /// Combined with an axis number (0 width, 1 height) to tell the main axis from the cross axis.
    /// </summary>
    protected abstract bool IsVertical { get; }

    public override float MinWidth => Totals(0).Min;

    public override float PreferredWidth => Totals(0).Preferred;

    public override float FlexibleWidth => Totals(0).Flexible;

    public override float MinHeight => Totals(1).Min;

    public override float PreferredHeight => Totals(1).Preferred;

    public override float FlexibleHeight => Totals(1).Flexible;

    public override void SetLayout()
    {
        // Widths go first because a child's height can depend on its width, as with a flexible
        // GridLayoutGroup, whose row count comes from its current width.
        SetChildrenAlongAxis(0);
        SetChildrenAlongAxis(1);
    }

    private void Set<T>(ref T field, T value)
    {
        // An unchanged value queues no layout work.
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetDirty();
    }

    private (float Min, float Preferred, float Flexible) Totals(int axis)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? _childControlWidth : _childControlHeight;
        var expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        // True on the cross axis: a column (true) on axis 0, or a row (false) on axis 1.
        var alongOther = IsVertical ^ (axis == 1);
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        var children = RectChildren;
        foreach (var child in children)
        {
            ChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            if (alongOther)
            {
                // Children overlap in extent here, so the largest one decides. Padding is added
                // before comparing because the running total already contains it.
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
            // The loop adds a spacing after each child, one too many: three children of 50 with
            // spacing 10 and padding 20 reach 200, and this brings them to 190. With no children
            // there is nothing to take back.
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }

        return (totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible);
    }

    private static void ChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            // An uncontrolled child reports its current size as both minimum and preferred, so the
            // group can neither shrink nor stretch it.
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
            // This also applies to uncontrolled children: their cell grows while the child keeps
            // its size and is aligned inside the cell.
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
        // Totals refills the list that RectChildren returns, so it is called before the list is
        // taken, and nothing in the loops below may read RectChildren again.
        var totals = Totals(axis);
        var children = RectChildren;
        if (alongOther)
        {
            var inner = size - padding;
            foreach (var child in children)
            {
                ChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // A flexible child fills the inner space, others stop at their preferred size.
                // With size 200, padding 20, minimum 50 and preferred 80, the result is 180 or 80.
                // The inner MathF.Max keeps the upper bound from dropping below the lower, on
                // which Math.Clamp throws.
                var required = Math.Clamp(inner, min, MathF.Max(min, flexible > 0 ? size : preferred));
                var start = GetStartOffset(axis, required);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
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
                // Nobody takes the surplus, so the whole block is aligned instead. Padding is
                // removed because GetStartOffset adds it again.
                position = GetStartOffset(axis, totals.Preferred - padding);
            }
            else
            {
                // Space per unit of flexible weight: a surplus of 100 over weights 1 and 3 gives
                // 25, so the children gain 25 and 75.
                flexibleMultiplier = surplus / totals.Flexible;
            }
        }

        // How far the group lies between its minimum and preferred size: 150 between 100 and 200
        // gives 0.5, and a child of 40 to 80 gets 60. Below the minimum it stays 0 and the
        // children overflow. Equal totals skip the division by zero.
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

            // Advances by the cell, not by the child's own size, so an uncontrolled child still
            // uses up its whole share.
            position += childSize + _spacing;
        }
    }
}
