using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;

namespace Skyrope.Game.characters;

/// <summary>
/// Lands the blows of a <see cref="CustomAiEnemy"/>'s attack: started when an attack begins (bound to the enemy's
/// attack event), it switches on the melee manager's hit boxes at the moment the swing reaches forward, and again
/// at every swing of the looping attack, for as long as the enemy stays in its attack state.
/// </summary>
public sealed class CustomAiMeleeStrike : Component
{
    public CustomAiEnemy? ai;
    public MeleeManager? melee;
    /// <summary>The melee manager's attack that strikes.</summary>
    public int attackId = 1;
    /// <summary>Seconds from the start of the attack to the first blow.</summary>
    public float firstStrikeDelay = 0.5f;
    /// <summary>Seconds between blows (one swing of the attack animation).</summary>
    public float strikeInterval = 0.95f;

    [NonSerialized] private bool _striking;
    [NonSerialized] private double _next;

    public bool IsStriking => _striking;

    public void StartStrikes()
    {
        _striking = true;
        _next = Engine.Time.Now + firstStrikeDelay;
    }

    public void StopStrikes() => _striking = false;

    protected override void OnFrame()
    {
        if (!_striking) return;
        var enemy = ai;
        if (enemy == null || !enemy.Enabled || !enemy.NPCAiControlState || !ReferenceEquals(enemy.currentState, enemy.attackState))
        {
            _striking = false;
            return;
        }
        if (Engine.Time.Now < _next) return;
        _next += MathF.Max(0.1f, strikeInterval);
        if (melee != null) melee.OnMeleeHit(attackId);
    }
}
