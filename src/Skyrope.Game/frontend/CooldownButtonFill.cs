using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.UI;

namespace Skyrope.Game.frontend;

/// <summary>
/// Shows the current player's cooldown of an action on a HUD button: when the cooldown starts, the button's fill
/// runs from empty to full over the cooldown's length with the button locked, and unlocks as the action works again.
/// </summary>
public sealed class CooldownButtonFill : Component
{
    public string actionName = "";
    public CustomImageFill? fill;

    [NonSerialized] private SceneObject? _player;
    [NonSerialized] private ActionCooldown? _cooldown;
    [NonSerialized] private int _seen;

    /// <summary>The player's cooldown shown (null when the player has none for the action).</summary>
    public ActionCooldown? Cooldown => _cooldown;

    protected override void OnFrame()
    {
        var player = GameManager.Existing?.currentPlayer;
        if (!ReferenceEquals(player, _player))
        {
            _player = player;
            _cooldown = null;
            if (player != null)
                foreach (var c in player.GetComponentsInChildren<ActionCooldown>(true))
                    if (c.actionName == actionName) { _cooldown = c; break; }
            _seen = _cooldown != null ? _cooldown.Uses : 0;
        }
        var cd = _cooldown;
        if (cd == null || fill == null) return;
        if (cd.Uses != _seen)
        {
            _seen = cd.Uses;
            if (cd.IsCooling)
            {
                fill.fillSpeed = 1f / MathF.Max(0.01f, cd.seconds);
                fill.StartFill();
            }
        }
        // the cooldown is the rule; the ring only shows it
        if (!cd.IsCooling && fill.fillState) fill.ForcefullyComplete();
    }
}
