/*
 * Arranges children in a grid of equal cells and reports the grid's size to parent groups. The two
 * input steps turn a column or row count into a size through Extent, and both set steps go through
 * Place, which works out the whole grid but writes one axis per call. In the Flexible case the
 * column count comes from the rectangle's current width, so the vertical steps must follow the
 * horizontal ones, as Layout's rebuild does. Children's own preferred sizes play no part.
 */
using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.UI;

/// <summary>Which corner the first cell of a grid sits in.</summary>
public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

/// <summary>What fixes a grid's shape.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in equal cells, filled row by row from the first child.</summary>
public sealed class GridLayout : LayoutGroup
{
    [Serialization.Serialized]
    private Vector2 m_CellSize = new(100f, 100f);

    [Serialization.Serialized]
    private Vector2 m_Spacing;

    [Serialization.Serialized]
    private GridCorner m_StartCorner;

    [Serialization.Serialized]
    private GridConstraint m_Constraint;

    [Serialization.Serialized]
    private int m_ConstraintCount = 2;

    public Vector2 CellSize
    {
        get => m_CellSize;
        set
        {
            m_CellSize = value;
            MarkDirty();
        }
    }

    public Vector2 Spacing
    {
        get => m_Spacing;
        set
        {
            m_Spacing = value;
            MarkDirty();
        }
    }

    public GridCorner StartCorner
    {
        get => m_StartCorner;
        set
        {
            m_StartCorner = value;
            MarkDirty();
        }
    }

    public GridConstraint Constraint
    {
        get => m_Constraint;
        set
        {
            m_Constraint = value;
            MarkDirty();
        }
    }

    /// <summary>Columns or rows for the fixed constraints; at least 1.</summary>
    public int ConstraintCount
    {
        get => m_ConstraintCount;
        set
        {
            // Zero would otherwise reach the divisions by this count in the sizing and placing
            // steps.
            m_ConstraintCount = Math.Max(1, value);
            MarkDirty();
        }
    }

    public override void CalculateInputHorizontal()
    {
        var count = Children.Count;
        int minColumns;
        int preferredColumns;
        switch (m_Constraint)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = m_ConstraintCount;
                break;
            case GridConstraint.FixedRowCount:
                // Rounds up so a partial column counts: 7 children in 3 rows need 3 columns.
                // Subtracting 0.001 keeps a quotient that lands a hair above a whole number from
                // adding an extra column.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)m_ConstraintCount - 0.001f);
                break;
            default:
                // A flexible grid can shrink to one column but prefers a roughly square shape: 7
                // children ask for 3 columns. With no children the preferred count is 0, yet
                // SetLayoutInputForAxis raises the preferred width to the one-column minimum.
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }

        SetLayoutInputForAxis(Extent(0, minColumns), Extent(0, preferredColumns), -1f, 0);
    }

    public override void CalculateInputVertical()
    {
        // The flexible case reads the width set by the horizontal step. A fixed row count reserves
        // height for all its rows, even when there are too few children to fill them.
        var rows = m_Constraint switch
        {
            GridConstraint.FixedColumnCount => (int)MathF.Ceiling(Children.Count / (float)m_ConstraintCount - 0.001f),
            GridConstraint.FixedRowCount => m_ConstraintCount,
            _ => (int)MathF.Ceiling(Children.Count / (float)Math.Max(1, ColumnsThatFit()) - 0.001f),
        };
        var extent = Extent(1, rows);
        SetLayoutInputForAxis(extent, extent, -1f, 1);
    }

    public override void SetLayoutHorizontal() => Place(0);

    public override void SetLayoutVertical() => Place(1);

    private float Extent(int axis, int cells)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // Zero cells must return the padding alone, or the gap term would subtract one spacing.
        // Three cells of 100 with spacing 10 and total padding 20 give 340.
        return cells <= 0 ? padding : padding + (m_CellSize[axis] * cells) + (m_Spacing[axis] * (cells - 1));
    }

    private int ColumnsThatFit()
    {
        // A row of n cells has n - 1 gaps, so adding one spacing to the width lets it be divided
        // by cell plus spacing. An inner width of 320 with cells of 100 and spacing 10 gives 330 /
        // 110, so 3 columns; the tolerance protects that exact fit from rounding down.
        var width = Rectangle.Size.x - Padding.Horizontal + m_Spacing.x + 0.001f;
        return Math.Max(1, (int)MathF.Floor(width / (m_CellSize.x + m_Spacing.x)));
    }

    private void Place(int axis)
    {
        var children = Children;
        var count = children.Count;
        if (count == 0)
        {
            return;
        }

        int columns;
        int rows;
        switch (m_Constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = m_ConstraintCount;
                rows = (int)MathF.Ceiling(count / (float)columns - 0.001f);
                break;
            case GridConstraint.FixedRowCount:
                rows = m_ConstraintCount;
                columns = (int)MathF.Ceiling(count / (float)rows - 0.001f);
                break;
            default:
                columns = ColumnsThatFit();
                rows = (int)MathF.Ceiling(count / (float)columns - 0.001f);
                break;
        }

        // Only occupied columns and rows count towards the aligned block. Two children in a
        // five-column grid are aligned as a block two cells wide, and 4 children under a fixed
        // count of 3 rows make 2 columns and fill just 2 rows.
        var usedColumns = Math.Min(columns, count);
        var usedRows = Math.Min(rows, (int)MathF.Ceiling(count / (float)columns - 0.001f));
        var used = new Vector2(
            (usedColumns * m_CellSize.x) + ((usedColumns - 1) * m_Spacing.x),
            (usedRows * m_CellSize.y) + ((usedRows - 1) * m_Spacing.y));
        // GetStartOffset adds the left or top padding and the share of spare space that
        // ChildAlignment asks for.
        var start = new Vector2(GetStartOffset(0, used.x), GetStartOffset(1, used.y));
        var flipX = m_StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        var flipY = m_StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (var i = 0; i < count; i++)
        {
            // Filling runs along rows under each constraint, including a fixed row count: with 3
            // columns, index 4 lands in column 1 of row 1.
            var column = i % columns;
            var row = i / columns;
            if (flipX)
            {
                // Mirrors within the used block, so with 3 used columns, column 0 becomes 2 and a
                // partly filled last row sits against the right side.
                column = usedColumns - 1 - column;
            }

            if (flipY)
            {
                row = usedRows - 1 - row;
            }

            var cell = axis == 0 ? column : row;
            SetChildAlongAxis(children[i], axis, start[axis] + ((m_CellSize[axis] + m_Spacing[axis]) * cell), m_CellSize[axis]);
        }
    }
}
