using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.UI;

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
