/*
 * Covers how a character takes damage, dies and falls as a ragdoll. The constructor builds a hero
 * with a body on a floor and subscribes to its damage and death events, so the tests can compare
 * health with what listeners heard. Time passes only through Settle and Seconds; whatever is
 * asserted straight after TakeDamage must therefore have happened within that call.
 */
using System.Numerics;
using Skyrope.Platform.Animation;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Xunit;
using Skyrope.Platform.Tests.CharacterKit;

namespace Skyrope.Game.Tests.platform;

public sealed class HealthTests : KitFixture
{
    private readonly ThirdPersonController _hero;
    private readonly List<DamageRecord> _received = new();
    private int _deaths;

    public HealthTests()
    {
        Floor();
        _hero = Hero(Vector3.Zero, body: true, animator: "hero");
        _hero.onReceiveDamage.AddListener(d => _received.Add(d));
        _hero.onDead.AddListener(_ => _deaths++);
        Settle();
    }

    [Fact]
    public void A_damage_record_applied_to_any_part_reaches_the_health_controller_with_its_sender()
    {
        var attacker = new SceneObject("Attacker");
        // The damage is applied to the left hand's bone, not to the hero's own object, so it has
        // to find its way to the controller that owns the body.
        var hand = _hero.Animator!.Body!.GetBone(HumanBone.LeftHand)!.Object;
        var record = new DamageRecord(30) { Sender = attacker.Transform, IgnoreReactions = true };
        Assert.True(hand.ApplyDamage(record));
        Assert.Equal(70f, _hero.CurrentHealth);
        var got = Assert.Single(_received);
        Assert.Same(record, got);
        Assert.Same(attacker.Transform, got.Sender);
        Assert.Same(_hero.Transform, got.Receiver);
        // An object with no health controller reports false, so callers can tell that nothing took
        // the damage.
        Assert.False(new SceneObject("Nothing").ApplyDamage(new DamageRecord(5)));
    }

    [Fact]
    public void Death_comes_once_and_the_dead_take_no_more_damage()
    {
        _hero.TakeDamage(new DamageRecord(60));
        // Health goes from 100 to 40 and then to 0, not to -20. The third blow and Kill come after
        // death and must raise neither event again.
        _hero.TakeDamage(new DamageRecord(60));
        Assert.True(_hero.IsDead);
        Assert.Equal(0f, _hero.CurrentHealth);
        _hero.TakeDamage(new DamageRecord(60));
        _hero.Kill();
        Assert.Equal(1, _deaths);
        Assert.Equal(2, _received.Count);
        Seconds(0.3f);
        // Either sign will do, because a ragdoll that takes over the body switches the animator
        // off. The next line likewise accepts a hero without a ragdoll.
        Assert.True(_hero.Animator!.GetBool("IsDead") || !_hero.Animator.Enabled, "the animations show it");
        Assert.True(_hero.GetComponent<Ragdoll>() == null || _hero.GetComponent<Ragdoll>()!.IsActive);
    }

    [Fact]
    public void An_immortal_character_hears_the_damage_but_keeps_its_health()
    {
        // Immortality blocks the loss of health, not the event: 500 damage is heard once and
        // health stays at 100.
        _hero.IsImmortal = true;
        _hero.TakeDamage(new DamageRecord(500));
        Assert.False(_hero.IsDead);
        Assert.Equal(100f, _hero.CurrentHealth);
        Assert.Single(_received);
        _hero.IsImmortal = false;
        _hero.TakeDamage(new DamageRecord(500));
        Assert.True(_hero.IsDead);
    }

    [Fact]
    public void Changing_the_maximum_clamps_the_current_health_and_is_announced()
    {
        float announced = -1;
        _hero.onChangeMaxHealth.AddListener(v => announced = v);
        _hero.ChangeMaxHealth(40);
        Assert.Equal(40f, announced);
        Assert.Equal(40f, _hero.CurrentHealth);
        // Raising the maximum does not heal: health was cut to 40 and stays there until
        // ResetHealth fills it to 80.
        _hero.ChangeMaxHealth(80);
        Assert.Equal(40f, _hero.CurrentHealth);
        _hero.ResetHealth();
        Assert.Equal(80f, _hero.CurrentHealth);
    }

    [Fact]
    public void An_active_ragdoll_hit_lays_a_survivor_down_and_it_gets_up_again()
    {
        var ragdoll = _hero.Object.AddComponent<Ragdoll>();
        ragdoll.GetUpDelay = 0.5f;
        int notices = 0;
        ragdoll.onActiveRagdoll.AddListener(() => notices++);
        // Ten damage leaves the hero alive at 90, so it is the ActiveRagdoll flag that lays it
        // down, not death.
        _hero.TakeDamage(new DamageRecord(10) { ActiveRagdoll = true, Force = new Vector3(0, 2, 4) });
        Assert.True(ragdoll.IsRagdolled());
        Assert.Equal(1, notices);
        Assert.False(_hero.Animator!.Enabled, "the animations stay off while the ragdoll holds the body");
        Assert.True(_hero.Body!.IsKinematic);
        var hips = ragdoll.PartBody(HumanBone.Hips)!;
        Seconds(0.3f);
        Assert.True(hips.Position.Z > 0.3f, "pushed by the blow");

        Seconds(5f);
        Assert.False(ragdoll.IsRagdolled(), "got up");
        Assert.True(_hero.Animator.Enabled);
        Assert.False(_hero.Body.IsKinematic);
        Assert.True(_hero.Capsule!.Enabled);
        // The hero must stand up where the hips came to rest, within half a metre along Z, not
        // where it was hit.
        Assert.InRange(_hero.Transform.Position.Z, hips.Position.Z - 0.5f, hips.Position.Z + 0.5f);
        Assert.Equal(1, notices);
    }

    [Fact]
    public void A_ragdoll_taken_by_death_stays_down()
    {
        var ragdoll = _hero.Object.AddComponent<Ragdoll>();
        ragdoll.GetUpDelay = 0.2f;
        _hero.TakeDamage(new DamageRecord(200) { Force = new Vector3(0, 0, -3) });
        Assert.True(ragdoll.IsActive);
        // Four seconds is twenty times the get-up delay, so a ragdoll that ignored death would
        // have risen by now.
        Seconds(4f);
        Assert.True(ragdoll.IsActive);
        Assert.Equal(1, _deaths);
    }
}
