using System.Numerics;

namespace Skyrope.Platform.UI;

/// <summary>
/// A grid whose cells stretch to fill its rectangle (on the axes marked by <see cref="fitX"/> and <see cref="fitY"/>),
/// with the rows and columns worked out from the number of children by <see cref="fitType"/>. A fixed count of
/// zero rows or columns is taken as one, so an unset grid still lays its children out.
/// </summary>
public sealed class CustomGridLayout : LayoutGroup
{
    public FitType fitType;
    public int rows;
    public int columns;
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public bool fitX = true;
    public bool fitY = true;

    public override void MeasureHorizontal()
    {
        rows = Math.Clamp(rows, 0, 1000);
        columns = Math.Clamp(columns, 0, 1000);
        base.MeasureHorizontal();
        int children = ChildRects.Count;
        (columns, rows) = Cells(fitType, children, columns, rows);
        int c = Math.Max(1, columns), r = Math.Max(1, rows);
        var size = RectSize;
        float w = fitX ? size.X / c - 2f * spacing.X / c - Padding.Left / c - Padding.Right / c : cellSize.X;
        float h = fitY ? size.Y / r - 2f * spacing.Y / r - Padding.Top / r - Padding.Bottom / r : cellSize.Y;
        cellSize = new Vector2(MathF.Max(0f, w), MathF.Max(0f, h));
        for (int i = 0; i < children; i++)
        {
            int col = i % c, row = i / c;
            PlaceChild(ChildRects[i], (cellSize.X + spacing.X) * col + Padding.Left, (cellSize.Y + spacing.Y) * row + Padding.Top, cellSize.X, cellSize.Y);
        }
    }

    /// <summary>The columns and rows a grid of this kind gives that many children.</summary>
    public static (int columns, int rows) Cells(FitType fit, int children, int columns, int rows)
    {
        if (fit is FitType.Uniform or FitType.Width or FitType.Height)
            rows = columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(children)));
        if (fit is FitType.Width or FitType.FixedColumns) rows = Ceil(children, Math.Max(1, columns));
        if (fit is FitType.Height or FitType.FixedRows) columns = Ceil(children, Math.Max(1, rows));
        return (columns, rows);
    }

    private static int Ceil(int a, int b) => (a + b - 1) / b;
}
