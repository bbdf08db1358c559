namespace Skyrope.Platform.UI;

/// <summary>Space kept free inside a layout's rectangle, in canvas units.</summary>
[Serializable]
public struct UiPadding
{
    public float Left, Right, Top, Bottom;

    public UiPadding(float all) { Left = Right = Top = Bottom = all; }
    public UiPadding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}
