/*
 * Arranges a node's children in a grid of equal cells and reports the size that grid needs. Width
 * and Height turn the child count and the constraint into columns and rows for the size
 * properties, while SetLayout works out the counts again from the current rect and places the
 * children. Under the Flexible constraint the height depends on the rect's current width, so the
 * width has to be settled before the height is read. Setters go through Set, which marks the
 * layout dirty when a value changes.
 */
using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>Children in cells of one size, filled from a start corner along a start axis, with an optional fixed column or row count.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [SavedField] private Vector2 _cellSize = new(100, 100);
    [SavedField] private Vector2 _spacing;
    [SavedField] private GridCorner _startCorner;
    [SavedField] private GridAxis _startAxis;
    [SavedField] private GridConstraint _constraint;
    [SavedField] private int _constraintCount = 2;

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
        // The count divides the number of children in Width, Height and SetLayout, so zero must
        // not get in.
        set => Set(ref _constraintCount, Math.Max(1, value));
    }

    public override float MinWidth => Width(minimum: true);

    public override float PreferredWidth => Width(minimum: false);

    /// <summary>
    /// Negative means no opinion, so LayoutUtility skips it and the grid asks for no share of
    /// surplus space.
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
            // Rounds up so that a part-filled column counts: 7 children in 2 rows give 3.5, hence
            // 4 columns. Taking off 0.001 keeps a quotient a hair above a whole number from adding
            // a column.
            columns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        }
        else
        {
            // The preferred shape is near a square: 10 children have a root of 3.16, hence 4
            // columns.
            columns = minimum ? 1 : (int)MathF.Ceiling(MathF.Sqrt(n));
        }

        columns = Math.Max(columns, n > 0 ? 1 : 0);
        // Each column brings one spacing and the last is taken back: 3 columns of 100 with spacing
        // 10 make 330 - 10 = 320, plus padding.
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
            // A row has one gap fewer than it has cells, so one spacing is added before dividing:
            // width 320 gives 330 / 110 = 3 cells. The 0.001 keeps rounding from losing a cell
            // that just fits.
            var perRow = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            rows = (int)MathF.Ceiling(n / (float)perRow);
        }

        return Padding.Vertical + ((_cellSize.Y + _spacing.Y) * rows) - (rows > 0 ? _spacing.Y : 0);
    }

    public override void SetLayout()
    {
        var children = RectChildren;
        var n = children.Count;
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
            // A step of zero or less can never fill the width, so the count is left unbounded
            // instead of dividing by it; the clamps below bring it down to the child count.
            countX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            countY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }

        // LowerLeft (2) gives 0 here and 1 for cornerY: the remainder flags the right side, the
        // quotient the lower side.
        var cornerX = (int)_startCorner % 2;
        var cornerY = (int)_startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (_startAxis == GridAxis.Horizontal)
        {
            perMainAxis = countX;
            // Only occupied cells count towards the block that gets aligned: 3 children under 5
            // fixed columns span 3.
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
                // Mirrors the column within the occupied block, so with 3 columns the first child
                // lands in column 2.
                x = actualX - 1 - x;
            }

            if (cornerY == 1)
            {
                y = actualY - 1 - y;
            }

            SetChildAlongAxis(children[i], 0, start.X + ((_cellSize.X + _spacing.X) * x), _cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + ((_cellSize.Y + _spacing.Y) * y), _cellSize.Y);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetDirty();
    }
}
