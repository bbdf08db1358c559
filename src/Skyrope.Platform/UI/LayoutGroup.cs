using System.Numerics;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.UI;

/// <summary>
/// Places the child rectangles of its element. Each layout pass calls, in order, <see cref="MeasureHorizontal"/>
/// (which collects the active children into <see cref="ChildRects"/>), <see cref="MeasureVertical"/>,
/// <see cref="ArrangeHorizontal"/> and <see cref="ArrangeVertical"/>; subclasses override the ones they need and
/// place children with <see cref="PlaceChildAlongAxis"/> or <see cref="PlaceChild"/>. Positions are canvas units
/// from the top-left corner of this element's rectangle.
/// </summary>
public abstract class LayoutGroup : UiBehaviour
{
    public UiPadding Padding;
    public UiAlignment ChildAlignment = UiAlignment.UpperLeft;

    [NonSerialized] private readonly List<UiRect> _children = new();

    /// <summary>The active, laid-out children in sibling order, as collected by the latest pass.</summary>
    public List<UiRect> ChildRects => _children;

    /// <summary>This element's size in canvas units.</summary>
    public Vector2 RectSize => Rect.RectSize;

    /// <summary>The room inside the padding.</summary>
    public Vector2 InnerSize => new(MathF.Max(0f, RectSize.X - Padding.Horizontal), MathF.Max(0f, RectSize.Y - Padding.Vertical));

    internal void RunLayout()
    {
        try
        {
            MeasureHorizontal();
            MeasureVertical();
            ArrangeHorizontal();
            ArrangeVertical();
        }
        catch (Exception e)
        {
            Log.Error($"{Object.Path} ({GetType().Name}) failed in layout: {e}");
        }
    }

    public virtual void MeasureHorizontal() => CollectChildren();
    public virtual void MeasureVertical() { }
    public virtual void ArrangeHorizontal() { }
    public virtual void ArrangeVertical() { }

    /// <summary>Fills <see cref="ChildRects"/> with the active children that take part in layout.</summary>
    protected void CollectChildren()
    {
        _children.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var o = t.GetChild(i).Object;
            if (!o.ActiveInHierarchy) continue;
            var r = o.GetComponent<UiRect>();
            if (r == null || r.IgnoreLayout) continue;
            _children.Add(r);
        }
    }

    /// <summary>Puts a child at <paramref name="position"/> (from this rectangle's top or left edge) with that size along one axis (0 = x, 1 = y).</summary>
    protected static void PlaceChildAlongAxis(UiRect child, int axis, float position, float size)
    {
        if (axis == 0)
        {
            child.AnchorMin.X = child.AnchorMax.X = 0f;
            child.Size.X = size;
            child.AnchoredPosition.X = position + size * child.Pivot.X;
        }
        else
        {
            child.AnchorMin.Y = child.AnchorMax.Y = 0f;
            child.Size.Y = size;
            child.AnchoredPosition.Y = position + size * child.Pivot.Y;
        }
    }

    protected static void PlaceChild(UiRect child, float x, float y, float width, float height)
    {
        PlaceChildAlongAxis(child, 0, x, width);
        PlaceChildAlongAxis(child, 1, y, height);
    }

    /// <summary>Where content of a size starts along an axis, by <see cref="ChildAlignment"/> inside the padding.</summary>
    protected float StartOffset(int axis, float contentSize)
    {
        float room = axis == 0 ? InnerSize.X : InnerSize.Y;
        float lead = axis == 0 ? Padding.Left : Padding.Top;
        return lead + (room - contentSize) * ChildAlignment.Fraction(axis);
    }
}

/// <summary>A row or a column of children with even spacing.</summary>
public abstract class LinearLayout : LayoutGroup
{
    public float Spacing;
    /// <summary>Children take the full thickness across the layout (height of a row, width of a column).</summary>
    public bool StretchChildren;
    /// <summary>Children share the room along the layout equally instead of keeping their own sizes.</summary>
    public bool ExpandChildren;

    protected abstract int MainAxis { get; }

    public override void ArrangeHorizontal() => Arrange(0);
    public override void ArrangeVertical() => Arrange(1);

    private void Arrange(int axis)
    {
        var kids = ChildRects;
        int n = kids.Count;
        if (n == 0) return;
        float inner = axis == 0 ? InnerSize.X : InnerSize.Y;
        if (axis == MainAxis)
        {
            float each = (inner - Spacing * (n - 1)) / n;
            float total = 0f;
            for (int i = 0; i < n; i++) total += ExpandChildren ? each : Along(kids[i], axis);
            total += Spacing * (n - 1);
            float pos = ExpandChildren ? (axis == 0 ? Padding.Left : Padding.Top) : StartOffset(axis, total);
            for (int i = 0; i < n; i++)
            {
                float size = ExpandChildren ? MathF.Max(0f, each) : Along(kids[i], axis);
                PlaceChildAlongAxis(kids[i], axis, pos, size);
                pos += size + Spacing;
            }
        }
        else
        {
            for (int i = 0; i < n; i++)
            {
                float size = StretchChildren ? inner : Along(kids[i], axis);
                PlaceChildAlongAxis(kids[i], axis, StartOffset(axis, size), size);
            }
        }
    }

    private static float Along(UiRect r, int axis) => MathF.Max(0f, axis == 0 ? r.Size.X : r.Size.Y);
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayout : LinearLayout
{
    protected override int MainAxis => 0;
}

/// <summary>Children one below the other, top to bottom.</summary>
public sealed class VerticalLayout : LinearLayout
{
    protected override int MainAxis => 1;
}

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
