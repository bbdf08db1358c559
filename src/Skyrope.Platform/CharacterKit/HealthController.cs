using System.Numerics;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Audio;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// Health of a character, a vehicle or any breakable thing: a maximum, the current value, a one-way dead flag and
/// the events the game hangs its rules on. Damage arrives as <see cref="DamageRecord"/>s; each one that lands makes
/// the owner react (a flinch, a white flash, a short hit-stop and a push) unless the record says otherwise.
/// Characters build on it (the third-person controller and the AI controls are health controllers).
/// </summary>
public class HealthController : Component, IDamageReceiver
{
    /// <summary>Health when full.</summary>
    public int MaxHealth = 100;
    /// <summary>Start with full health (otherwise <see cref="StartingHealth"/>).</summary>
    public bool FillHealthOnStart = true;
    public float StartingHealth = 100f;
    /// <summary>Damage is received (events fire) but takes no health.</summary>
    public bool IsImmortal;
    /// <summary>Health regained per second, after <see cref="HealthRecoveryDelay"/> seconds without damage.</summary>
    public float HealthRecovery;
    public float HealthRecoveryDelay = 3f;

    /// <summary>Flash the body white when hit.</summary>
    public bool FlashOnHit = true;
    public float FlashDuration = 0.09f;
    /// <summary>Animation trigger set when a hit lands (skipped when the record ignores reactions).</summary>
    public string HitReactionTrigger = "HitReaction";
    /// <summary>
    /// Poise: a blow dealing less than this does not interrupt an attack the character is throwing (it still hurts).
    /// 0: every blow interrupts.
    /// </summary>
    public float AttackPoise;
    /// <summary>Hit-stun: after a flinch, further blows within this many seconds hurt without flinching again.</summary>
    public float FlinchImmunity;
    public AudioClip? HurtSound;
    public AudioClip? DeathSound;

    /// <summary>Every damage record that reaches this controller, after health has been taken (also while immortal).</summary>
    public SceneEvent<DamageRecord> onReceiveDamage = new();
    /// <summary>A record that took health.</summary>
    public SceneEvent<DamageRecord> onDamaged = new();
    /// <summary>Once, when health reaches zero; carries this object.</summary>
    public SceneEvent<SceneObject> onDead = new();
    /// <summary>Current health after every change.</summary>
    public SceneEvent<float> onChangeHealth = new();
    /// <summary>The new maximum after <see cref="ChangeMaxHealth"/>.</summary>
    public SceneEvent<float> onChangeMaxHealth = new();

    [NonSerialized] private float _health = -1f;
    [NonSerialized] private bool _dead;
    [NonSerialized] private bool _healthSet;
    [NonSerialized] private double _lastDamageTime = double.NegativeInfinity;
    [NonSerialized] private readonly HitFlash _flash = new();
    [NonSerialized] private AnimationController? _animator;
    [NonSerialized] private bool _animatorSearched;
    [NonSerialized] private int _hitHash;
    [NonSerialized] private bool _hasHitParameter;
    [NonSerialized] private DamageRecord? _lastDamage;
    [NonSerialized] private double _flinchedAt = double.NegativeInfinity;

    /// <summary>Whether the last blow made the character flinch (poise and hit-stun can absorb one).</summary>
    public bool LastBlowFlinched { get; private set; }

    /// <summary>Health now (0 once dead).</summary>
    public float CurrentHealth
    {
        get
        {
            EnsureHealth();
            return _health;
        }
    }

    /// <summary>Set once, never cleared (a character brought back uses <see cref="Revive"/>).</summary>
    public bool IsDead => _dead;

    /// <summary>The last record that landed, or null.</summary>
    public DamageRecord? LastDamage => _lastDamage;

    /// <summary>Game seconds since the last record that took health.</summary>
    public float TimeSinceDamage => (float)(Engine.Time.Now - _lastDamageTime);

    /// <summary>The animation controller on this object (or below it), found once.</summary>
    public AnimationController? Animator
    {
        get
        {
            if (_animatorSearched && _animator != null) return _animator;
            _animatorSearched = true;
            _animator = GetComponent<AnimationController>() ?? GetComponentInChildren<AnimationController>(true);
            if (_animator != null && _animator.IsReady)
            {
                _hitHash = AnimationController.StringToHash(HitReactionTrigger);
                _hasHitParameter = HitReactionTrigger.Length > 0 && _animator.HasParameter(_hitHash);
            }
            return _animator;
        }
    }

    private void EnsureHealth()
    {
        if (_healthSet) return;
        _healthSet = true;
        _health = FillHealthOnStart ? MaxHealth : Math.Clamp(StartingHealth, 0f, MaxHealth);
    }

    protected internal override void OnCreated() => EnsureHealth();

    protected internal override void OnFrame()
    {
        _flash.Update(Engine.Time.RealNow);
        if (HealthRecovery > 0f && !_dead && _health < MaxHealth && TimeSinceDamage >= HealthRecoveryDelay)
            SetHealth(MathF.Min(MaxHealth, _health + HealthRecovery * Engine.Time.Delta));
    }

    protected internal override void OnDisabled() => _flash.Stop();

    // ---- damage -------------------------------------------------------------------------------------------

    /// <summary>
    /// Takes a damage record: health goes down by its value (not while immortal), the receive-damage events fire,
    /// the body reacts, and reaching zero kills. A dead controller ignores damage.
    /// </summary>
    public virtual void TakeDamage(DamageRecord damage)
    {
        if (damage == null || _dead) return;
        EnsureHealth();
        damage.Receiver = Transform;
        _lastDamage = damage;
        bool took = !IsImmortal && damage.Value > 0;
        if (took)
        {
            _lastDamageTime = Engine.Time.Now;
            SetHealth(MathF.Max(0f, _health - damage.Value));
        }
        onReceiveDamage.Invoke(damage);
        if (took) onDamaged.Invoke(damage);
        if (_health <= 0f && !IsImmortal)
        {
            Die(damage);
            return;
        }
        LastBlowFlinched = true;
        if (!damage.IgnoreReactions) React(damage);
        if (damage.ActiveRagdoll) OnActiveRagdollHit(damage);
        // a blow the character's poise took pushes it only a little
        else if (damage.Force != Vector3.Zero) ApplyKnockback(LastBlowFlinched ? damage.Force : damage.Force * 0.3f);
    }

    /// <summary>Kills at once (ignores immortality).</summary>
    public void Kill()
    {
        if (_dead) return;
        EnsureHealth();
        SetHealth(0f);
        Die(_lastDamage ?? new DamageRecord(0) { IgnoreReactions = true });
    }

    /// <summary>The reaction to a blow that did not kill: flinch, flash, hit-stop, sound (the push comes on its own).</summary>
    protected virtual void React(DamageRecord damage)
    {
        var anim = Animator;
        LastBlowFlinched = Flinches(damage);
        if (LastBlowFlinched)
        {
            _flinchedAt = Engine.Time.Now;
            if (anim != null && _hasHitParameter && anim.Enabled) anim.SetTrigger(_hitHash);
        }
        if (FlashOnHit) _flash.Start(Object, Engine.Time.RealNow, FlashDuration);
        if (damage.HitStop > 0f) HitStop.For(Engine).Freeze(anim, damage.HitStop);
        KitAudio.PlayAt(this, HurtSound);
    }

    /// <summary>Whether a blow interrupts the character: not within the hit-stun of the last flinch, nor a light one during its own attack.</summary>
    protected virtual bool Flinches(DamageRecord damage)
    {
        if (FlinchImmunity > 0f && Engine.Time.Now - _flinchedAt < FlinchImmunity) return false;
        if (AttackPoise > 0f && damage.Value < AttackPoise && GetComponent<MeleeManager>() is { IsAttacking: true }) return false;
        return true;
    }

    /// <summary>Pushes the body by a change of velocity; characters override it to let the push play out.</summary>
    public virtual void ApplyKnockback(Vector3 velocityChange)
    {
        var rb = GetComponent<RigidBody>();
        if (rb != null && !rb.IsKinematic) rb.AddForce(velocityChange, ForceMode.VelocityChange);
    }

    /// <summary>A surviving hit asked for the ragdoll.</summary>
    protected virtual void OnActiveRagdollHit(DamageRecord damage)
    {
        var ragdoll = GetComponent<Ragdoll>();
        if (ragdoll != null) ragdoll.ActivateRagdoll(damage);
        else if (damage.Force != Vector3.Zero) ApplyKnockback(damage.Force);
    }

    /// <summary>Runs once when health reaches zero: the dead flag, the event, the ragdoll if there is one.</summary>
    protected virtual void Die(DamageRecord damage)
    {
        if (_dead) return;
        _dead = true;
        _flash.Stop();
        KitAudio.PlayAt(this, DeathSound);
        var ragdoll = GetComponent<Ragdoll>();
        if (ragdoll != null && ragdoll.RagdollOnDeath) ragdoll.ActivateRagdoll(damage);
        else if (damage.Force != Vector3.Zero) ApplyKnockback(damage.Force);
        onDead.Invoke(Object);
    }

    // ---- health -------------------------------------------------------------------------------------------

    private void SetHealth(float value)
    {
        if (value == _health) return;
        _health = value;
        onChangeHealth.Invoke(value);
    }

    /// <summary>Sets the current health (clamped to 0..maximum). Zero does not kill: only damage does.</summary>
    public virtual void ChangeHealth(int value)
    {
        if (_dead) return;
        EnsureHealth();
        SetHealth(Math.Clamp(value, 0, MaxHealth));
    }

    /// <summary>Adds (or with a negative value removes) health, clamped to 0..maximum.</summary>
    public virtual void AddHealth(int value)
    {
        if (_dead) return;
        EnsureHealth();
        SetHealth(Math.Clamp(_health + value, 0f, MaxHealth));
    }

    /// <summary>A new maximum; the current health stays, clamped to it.</summary>
    public virtual void ChangeMaxHealth(int value)
    {
        EnsureHealth();
        MaxHealth = Math.Max(1, value);
        if (_health > MaxHealth) SetHealth(MaxHealth);
        onChangeMaxHealth.Invoke(MaxHealth);
    }

    /// <summary>Back to full health (not for the dead).</summary>
    public virtual void ResetHealth()
    {
        if (_dead) return;
        EnsureHealth();
        SetHealth(MaxHealth);
    }

    /// <summary>Brings a dead controller back with full health (a restart without reloading).</summary>
    public virtual void Revive()
    {
        _dead = false;
        EnsureHealth();
        SetHealth(MaxHealth);
    }
}
