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
