using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.UI;

/// <summary>Something drawn in a UI rectangle: an image or a text.</summary>
public abstract class UiGraphic : UiBehaviour
{
    public Color Color = Color.White;
    /// <summary>The element catches the pointer (it blocks what is below, including the world).</summary>
    public bool RaycastTarget = true;

    /// <summary>A run-time tint multiplied in (buttons use it for their hover and press looks).</summary>
    [NonSerialized] public Color Tint = Color.White;

    [NonSerialized] internal float drawAlpha = 1f;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = Math.Clamp(value, 0f, 1f) };
    }

    /// <summary>The colour actually drawn: colour × tint, alpha times the groups above.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * Tint;
            return c with { A = c.A * drawAlpha };
        }
    }
}
