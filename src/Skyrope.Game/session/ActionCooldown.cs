using Skyrope.Platform.Core;
using Skyrope.Platform.Input;

namespace Skyrope.Game.session;

/// <summary>
/// The hero's cooldown on one input action (the strong attack, the zip, the laser). <see cref="Use"/> starts it;
/// until it has run its <see cref="seconds"/> of game time the action is held off at the input, so its key, its
/// gamepad button and its on-screen button all do nothing alike, whichever of them the player uses. The HUD's
/// button shows it as a filling ring (<c>CooldownButtonFill</c>).
/// </summary>
public sealed class ActionCooldown : Component
{
    /// <summary>The input action held off while cooling down.</summary>
    public string actionName = "";
    /// <summary>Seconds of game time from a use until the action works again.</summary>
    public float seconds = 1f;

    [NonSerialized] private InputAction? _action;
    [NonSerialized] private bool _resolved;
    [NonSerialized] private double _readyAt = double.NegativeInfinity;

    /// <summary>The action is held off now.</summary>
    public bool IsCooling => Engine.Time.Now < _readyAt;

    /// <summary>Game seconds left (0 when ready).</summary>
    public float Remaining => IsCooling ? (float)(_readyAt - Engine.Time.Now) : 0f;

    /// <summary>How far the running cooldown has got, 0 at the use to 1 when ready (1 while ready).</summary>
    public float Progress => IsCooling && seconds > 0f ? Math.Clamp(1f - Remaining / seconds, 0f, 1f) : 1f;

    /// <summary>How many cooldowns have started (a display notices a new one by the count changing).</summary>
    public int Uses { get; private set; }

    /// <summary>
    /// The action was used: the cooldown starts now (again, from full, if it was running). A use that lasts (the
    /// laser's beam) calls this when it ends.
    /// </summary>
    public void Use()
    {
        _readyAt = Engine.Time.Now + MathF.Max(0f, seconds);
        Uses++;
        Hold(IsCooling);
    }

    /// <summary>Ends the cooldown at once (a restart, a scripted moment).</summary>
    public void ResetCooldown()
    {
        _readyAt = double.NegativeInfinity;
        Hold(false);
    }

    protected override void OnFrame() => Hold(IsCooling);

    protected override void OnDisabled()
    {
        // the actions outlive the hero and the scene: never leave one held off
        Hold(false);
    }

    private void Hold(bool on)
    {
        if (!_resolved)
        {
            _resolved = true;
            InputSystem.For(Engine).Actions.TryGet(actionName, out _action!);
        }
        if (_action != null) _action.Suppressed = on;
    }
}
