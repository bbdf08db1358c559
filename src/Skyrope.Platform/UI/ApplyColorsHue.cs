using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.UI;

/// <summary>
/// Tints an image through the colours of the rainbow, one channel at a time: from yellow through red, magenta,
/// blue, cyan and green back to yellow, <see cref="transitionSpeed"/> per frame. Optionally see-through.
/// </summary>
public sealed class ApplyColorsHue : Component
{
    public UiImage? image_;
    public Color newColor;
    public bool isTransparent;
    public bool setTransparancy;
    public bool isGreen;
    public bool isRed;
    public bool isBlue;
    public float rValue;
    public float gValue;
    public float bValue;
    public float transparancy = 1f;
    public float transitionSpeed;

    protected internal override void OnFirstActive()
    {
        image_ ??= GetComponent<UiImage>();
        rValue = gValue = 1f;
        bValue = 0f;
        isGreen = true;
        isRed = isBlue = false;
        transitionSpeed = 0.01f;
        setTransparancy = true;
    }

    protected internal override void OnAfterFrame()
    {
        if (image_ != null)
        {
            image_.Color = new Color(rValue, gValue, bValue, transparancy);
            newColor = image_.Color;
        }
        if (isTransparent)
        {
            if (setTransparancy)
            {
                transparancy = 0.3f;
                setTransparancy = false;
            }
        }
        else
        {
            transparancy = 1f;
            setTransparancy = true;
        }
        if (isGreen)
        {
            if (Step(ref gValue, bValue == 0f ? -1 : +1)) { isGreen = false; isBlue = true; }
        }
        else if (isBlue)
        {
            if (Step(ref bValue, rValue == 1f ? +1 : -1)) { isBlue = false; isRed = true; }
        }
        else if (isRed)
        {
            if (Step(ref rValue, bValue == 1f ? -1 : +1)) { isRed = false; isGreen = true; }
        }
        else isGreen = true;
        transparancy = Math.Clamp(transparancy, 0f, 1f);
    }

    /// <summary>Moves a channel one step; true (with the channel clamped to its end) when it got there.</summary>
    private bool Step(ref float channel, int direction)
    {
        channel += direction * transitionSpeed;
        if (direction < 0 && channel <= 0f) { channel = 0f; return true; }
        if (direction > 0 && channel >= 1f) { channel = 1f; return true; }
        return false;
    }
}
