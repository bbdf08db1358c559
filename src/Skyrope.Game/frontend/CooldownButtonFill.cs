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
    [NonSerialized] private long _nextSearch;

    /// <summary>The player's cooldown shown (null when the player has none for the action).</summary>
    public ActionCooldown? Cooldown => _cooldown;

    protected override void OnFrame()
    {
        // the session's player, or in a test ground without a session the object tagged as the player
        var player = GameManager.Existing?.currentPlayer;
        if (player == null)
        {
            if (EngineObject.IsAlive(_player)) player = _player;
            else if (Engine.Time.FrameCount >= _nextSearch)
            {
                _nextSearch = Engine.Time.FrameCount + 30;
                player = Engine.FindWithTag("Player");
            }
        }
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
        // a new cooldown, or one still running when the button shows again (a hidden button's fill stops)
        bool started = cd.Uses != _seen;
        _seen = cd.Uses;
        if (cd.IsCooling && (started || !fill.fillState))
        {
            fill.fillSpeed = 1f / MathF.Max(0.01f, cd.seconds);
            fill.StartFill();
        }
        // the cooldown is the rule; the ring only shows how far it has got
        if (cd.IsCooling) { if (fill.fillImage != null) fill.fillImage.FillAmount = MathF.Min(cd.Progress, 0.999f); }
        else if (fill.fillState) fill.ForcefullyComplete();
    }
}
