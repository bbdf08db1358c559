using Skyrope.Platform.Core;
using Skyrope.Platform.UI;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// Shows a health controller on screen: a fill image, a slider and/or a text. Without a controller set it shows the
/// one of the object tagged <see cref="FollowTag"/> (the player).
/// </summary>
public sealed class HealthBarDisplay : Component
{
    public HealthController? Health;
    public string FollowTag = "Player";
    public UiImage? Fill;
    public UiSlider? Slider;
    public UiText? Text;
    /// <summary>How fast the bar catches up, in fractions per second.</summary>
    public float CatchUp = 3f;

    [NonSerialized] private float _shown = 1f;
    [NonSerialized] private int _lastText = -1;

    public float Fraction => _shown;

    protected internal override void OnFrame()
    {
        var h = Health;
        if (h == null && FollowTag.Length > 0)
        {
            var o = Engine.FindWithTag(FollowTag);
            if (o != null) Health = h = o.GetComponent<HealthController>();
        }
        if (h == null) return;
        float target = h.MaxHealth > 0 ? Math.Clamp(h.CurrentHealth / h.MaxHealth, 0f, 1f) : 0f;
        _shown = MathUtil.MoveTowards(_shown, target, CatchUp * Engine.Time.UnscaledDelta);
        if (Fill != null) Fill.FillAmount = _shown;
        if (Slider != null) Slider.SetValueWithoutNotify(Slider.MinValue + (Slider.MaxValue - Slider.MinValue) * _shown);
        int value = (int)MathF.Ceiling(h.CurrentHealth);
        if (Text != null && value != _lastText)
        {
            _lastText = value;
            Text.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
