using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.VehicleKit;

namespace Skyrope.Game.characters;

/// <summary>
/// Where the game's own weapons hurt an NPC: the laser, scripted blows and the character kit's melee hit boxes all
/// end in <see cref="ApplyDamage"/>. A car that runs the NPC over faster than <see cref="RunOverSpeed"/> km/h
/// kills it outright.
/// </summary>
public sealed class CustomNPC_HitBox : Component, IDamageReceiver, ICollisionHandler
{
    /// <summary>Speed in km/h above which a car hitting the NPC kills it.</summary>
    public const float RunOverSpeed = 5f;

    /// <summary>The damage of the last hit, and of the next one that names none.</summary>
    public int damage = 50;
    /// <summary>A machine-gun leader whose own health takes the damage instead.</summary>
    public ILeaderHealth? leaderRootScript;
    public CheckEnemyStatusOrHealth? checkEnemyStatusOrHealth;

    protected override void OnFirstActive()
    {
        if (checkEnemyStatusOrHealth == null) checkEnemyStatusOrHealth = GetComponent<CheckEnemyStatusOrHealth>();
    }

    private CheckEnemyStatusOrHealth? Status =>
        checkEnemyStatusOrHealth != null ? checkEnemyStatusOrHealth : checkEnemyStatusOrHealth = GetComponent<CheckEnemyStatusOrHealth>();

    /// <summary>Hurts the NPC by <paramref name="damage"/>, or by the stored damage when it is 0.</summary>
    public void ApplyDamage(int damage)
    {
        if (damage == 0) damage = this.damage;
        this.damage = damage;
        if (leaderRootScript != null && (leaderRootScript is not EngineObject eo || EngineObject.IsAlive(eo)))
        {
            leaderRootScript.DecreaseLeaderHealth(damage);
            return;
        }
        var status = Status;
        if (status != null) status.DecreaseCustomNPCHealth(damage);
    }

    /// <summary>A blow of the character kit (the hero's fists, kicks and blades) lands here as a damage record.</summary>
    public void TakeDamage(DamageRecord record)
    {
        if (record == null || record.Value <= 0) return;
        ApplyDamage(record.Value);
    }

    public void OnCollisionEnter(Collision collision)
    {
        var other = collision.Object;
        if (!other.CompareTag("Vehicle")) return;
        var car = other.GetComponent<CarController>();
        if (car == null || !(car.speed > RunOverSpeed)) return;
        var status = Status;
        if (status != null) damage = status.npcHealthBarData.maxHealth;
        ApplyDamage(0);
    }
}
