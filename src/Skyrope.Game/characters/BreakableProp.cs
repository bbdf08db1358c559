using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;

namespace Skyrope.Game.characters;

/// <summary>
/// A street prop that gives way: blows, bullets, blasts and the laser wear its <see cref="health"/> down and at 0 it
/// breaks once — its <see cref="CustomExplosion"/> goes off and, for an explosive prop, its blast (a kit grenade that
/// never arms by itself) hurts and throws what stands around it. Hits after the break, even in the same physics
/// step, change nothing.
/// </summary>
public sealed class BreakableProp : Component, IDamageReceiver
{
    public int health = 30;
    public CustomExplosion? explosion;
    /// <summary>The blast of an explosive prop (absent: the prop only breaks).</summary>
    public Grenade? blast;
    public SceneEvent onBreak = new();

    [NonSerialized] private bool _broken;

    public bool IsBroken => _broken;

    public void TakeDamage(DamageRecord record)
    {
        if (record == null || _broken || record.Value <= 0) return;
        health -= record.Value;
        if (health <= 0) Break();
    }

    public void Break()
    {
        if (_broken) return;
        _broken = true;
        health = 0;
        (explosion ?? GetComponent<CustomExplosion>())?.StartExplosion();
        blast.Live()?.Explode();
        onBreak.Invoke();
    }
}
