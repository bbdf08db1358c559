using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Rendering;

/// <summary>
/// A full-screen image filter on a camera's object. While any enabled filter sits on a camera, that camera draws
/// into an off-screen picture that is then shown through the filters.
/// </summary>
public abstract class ScreenFilter : Component
{
    /// <summary>Whether the filter changes the picture in its current settings (a filter that would not is skipped).</summary>
    public abstract bool HasEffect { get; }
}

/// <summary>Saturation, brightness and contrast, and a fade of the whole picture toward a colour.</summary>
public sealed class ColorAdjustFilter : ScreenFilter
{
    /// <summary>0 shows the picture, 1 shows only <see cref="FadeColor"/>.</summary>
    public float FadeAmount;
    public Color FadeColor = Color.Black;
    /// <summary>1 leaves colours as they are, 0 is grey.</summary>
    public float Saturation = 1f;
    public float Brightness = 1f;
    public float Contrast = 1f;

    public override bool HasEffect => FadeAmount > 0f || Saturation != 1f || Brightness != 1f || Contrast != 1f;
}

/// <summary>Shows the picture in shades of grey.</summary>
public sealed class BlackAndWhiteFilter : ScreenFilter
{
    /// <summary>0 leaves the colours, 1 is fully grey.</summary>
    public float Amount = 1f;
    public override bool HasEffect => Amount > 0f;
}

/// <summary>A green light-amplifier look: brightened, grainy, darker at the edges.</summary>
public sealed class NightVisionFilter : ScreenFilter
{
    public Color Tint = new(0.3f, 0.95f, 0.35f);
    /// <summary>Strength of the moving grain.</summary>
    public float Noise = 0.12f;
    /// <summary>How dark the corners get, 0..1.</summary>
    public float Vignette = 0.7f;
    public override bool HasEffect => true;
}

/// <summary>Blurs the picture along rays from a centre point: speed and impact.</summary>
public sealed class RadialBlurFilter : ScreenFilter
{
    /// <summary>0 is sharp; 0.1 is a strong blur.</summary>
    public float Strength = 0.05f;
    /// <summary>The point the blur streaks toward, in 0..1 of the view (0.5, 0.5 is the middle; y up).</summary>
    public Vector2 Center = new(0.5f, 0.5f);
    public override bool HasEffect => Strength > 0f;
}
