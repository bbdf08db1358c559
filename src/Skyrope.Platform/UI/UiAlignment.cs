namespace Skyrope.Platform.UI;

/// <summary>Where content sits inside a rectangle.</summary>
public enum UiAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

internal static class UiAlignmentExtensions
{
    /// <summary>0, 0.5 or 1 along the axis (0 = x, 1 = y).</summary>
    public static float Fraction(this UiAlignment a, int axis)
    {
        int i = (int)a;
        int k = axis == 0 ? i % 3 : i / 3;
        return k * 0.5f;
    }
}
