using Skyrope.Game.session;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.UI;

namespace Skyrope.Game.frontend;

/// <summary>
/// The hero's health on the HUD: the bar eases to the current fraction, a pale trail behind it shows the damage
/// just taken, and the bar turns to the warning colour when health runs low. It reads the current player's
/// <see cref="HealthController"/>, or without one the values last given to <see cref="SetHealth"/>.
/// </summary>
public sealed class HeroHealthBar : Component
{
    public UiImage? fill;
    public UiImage? trail;
    public Color healthyColor = Color.FromHex("#3ee07a");
    public Color lowColor = Color.FromHex("#ff3b4e");
    /// <summary>At or below this fraction the bar shows the warning colour.</summary>
    public float lowFraction = 0.3f;
    /// <summary>How fast the bar and the trail catch up, in fractions per second.</summary>
    public float catchUp = 2.5f;

    [NonSerialized] private float _target = 1f, _shown = 1f, _trail = 1f;
    [NonSerialized] private SceneObject? _player;
    [NonSerialized] private HealthController? _source;

    /// <summary>The fraction of health the bar is heading for.</summary>
    public float Fraction => _target;

    public void SetHealth(float current, float max) => _target = max > 0f ? Math.Clamp(current / max, 0f, 1f) : 0f;

    protected override void OnFrame()
    {
        var player = GameManager.Existing?.currentPlayer;
        if (!ReferenceEquals(player, _player))
        {
            _player = player;
            _source = player != null ? player.GetComponent<HealthController>() : null;
        }
        if (_source != null) SetHealth(_source.CurrentHealth, _source.MaxHealth);

        float step = catchUp * Engine.Time.UnscaledDelta;
        _shown = _target > _shown ? MathF.Min(_target, _shown + step) : MathF.Max(_target, _shown - step * 2f);
        // the trail waits until the bar has dropped, then follows it down
        _trail = _trail < _shown ? _shown : MathF.Max(_shown, _trail - step * 0.6f);
        if (fill != null)
        {
            fill.FillAmount = _shown;
            fill.Color = _shown <= lowFraction ? lowColor : healthyColor;
        }
        if (trail != null) trail.FillAmount = _trail;
    }
}
