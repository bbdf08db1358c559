using System.Numerics;

namespace Skyrope.Platform.UI;

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>
/// Children in cells of one size, row by row from the top-left. Every step is virtual so a subclass can size the
/// cells itself (to fit the rectangle, say) and reuse the placing.
/// </summary>
public class GridLayout : LayoutGroup
{
    public Vector2 CellSize = new(100f, 100f);
    public Vector2 Spacing;
    public GridConstraint Constraint = GridConstraint.Flexible;
    public int ConstraintCount = 2;

    /// <summary>Columns and rows of the latest pass.</summary>
    public int ColumnCount { get; protected set; }
    public int RowCount { get; protected set; }

    public override void MeasureHorizontal()
    {
        base.MeasureHorizontal();
        (ColumnCount, RowCount) = CountCells(ChildRects.Count);
    }

    /// <summary>Columns and rows for a number of children.</summary>
    protected virtual (int columns, int rows) CountCells(int children)
    {
        if (children == 0) return (0, 0);
        int count = Math.Max(1, ConstraintCount);
        int columns;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = count;
                break;
            case GridConstraint.FixedRowCount:
                columns = (children + count - 1) / count;
                break;
            default:
                float step = CellSize.X + Spacing.X;
                columns = step <= 0f ? children : (int)MathF.Floor((InnerSize.X + Spacing.X) / step + 1e-4f);
                break;
        }
        columns = Math.Clamp(columns, 1, children);
        return (columns, (children + columns - 1) / columns);
    }

    public override void ArrangeHorizontal()
    {
        int cols = Math.Max(1, ColumnCount);
        float block = cols * CellSize.X + (cols - 1) * Spacing.X;
        float x0 = StartOffset(0, block);
        for (int i = 0; i < ChildRects.Count; i++)
            PlaceChildAlongAxis(ChildRects[i], 0, x0 + (i % cols) * (CellSize.X + Spacing.X), CellSize.X);
    }

    public override void ArrangeVertical()
    {
        int cols = Math.Max(1, ColumnCount);
        int rows = Math.Max(1, RowCount);
        float block = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        float y0 = StartOffset(1, block);
        for (int i = 0; i < ChildRects.Count; i++)
            PlaceChildAlongAxis(ChildRects[i], 1, y0 + (i / cols) * (CellSize.Y + Spacing.Y), CellSize.Y);
    }
}
