using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.UI;

public enum ImageFill
{
    /// <summary>The whole image is drawn.</summary>
    None,
    /// <summary>A part of the width is drawn, from the left (or the right).</summary>
    Horizontal,
    /// <summary>A part of the height is drawn, from the bottom (or the top).</summary>
    Vertical,
    /// <summary>A pie slice around the centre, like a clock hand sweeping.</summary>
    Radial,
}

/// <summary>Where a fill starts: an edge for linear fills, the direction of the first radius for radial ones.</summary>
public enum FillOrigin
{
    /// <summary>Left for horizontal, bottom for vertical, top (twelve o'clock) for radial.</summary>
    Default,
    Left,
    Right,
    Bottom,
    Top,
}

/// <summary>
/// A sprite or a plain colour filling its rectangle, with optional rounded corners and outline (plain colour),
/// a fill fraction (health bars, progress, cooldowns) and aspect keeping for sprites.
/// </summary>
public sealed class UiImage : UiGraphic
{
    public Texture? Sprite;
    public bool PreserveAspect;
    /// <summary>Corner radius in canvas units (plain-colour images).</summary>
    public float CornerRadius;
    /// <summary>Outline thickness in canvas units, drawn inside the rectangle (0 = none).</summary>
    public float OutlineWidth;
    public Color OutlineColor = Color.Black;

    public ImageFill FillMethod = ImageFill.None;
    public FillOrigin FillOrigin = FillOrigin.Default;
    /// <summary>Radial fills sweep clockwise on screen.</summary>
    public bool Clockwise = true;

    private float _fillAmount = 1f;

    /// <summary>The filled fraction, 0..1 (only used when <see cref="FillMethod"/> is set).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The rectangle the image is drawn in on screen: the element's, shrunk to the sprite's shape when keeping aspect.</summary>
    public Rect DrawRect
    {
        get
        {
            var r = Rect.ScreenRect;
            if (!PreserveAspect || Sprite == null || Sprite.Width <= 0 || Sprite.Height <= 0 || r.Width <= 0 || r.Height <= 0) return r;
            float aspect = Sprite.Width / (float)Sprite.Height;
            if (r.Width / r.Height > aspect)
            {
                float w = r.Height * aspect;
                return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
            }
            float h = r.Width / aspect;
            return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
        }
    }
}
