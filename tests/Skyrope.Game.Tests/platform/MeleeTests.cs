/*
 * Tests which hit boxes strike, when, and for how much damage. The constructor stands a dummy
 * right beside the hero's resting right fist, so a hit depends on whether the box is active and
 * not on the punch animation reaching out. Each test starts an attack with OnMeleeHit, whose
 * number selects the attack, then lets time pass and reads the hit count and the dummy's health.
 */
using System.Numerics;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Xunit;
using Skyrope.Platform.Tests.CharacterKit;

namespace Skyrope.Game.Tests.platform;

public sealed class MeleeTests : KitFixture
{
    private readonly ThirdPersonController _hero;
    private readonly MeleeManager _melee;
    private readonly HealthController _target;
    private int _hits;

    public MeleeTests()
    {
        Floor();
        _hero = Hero(Vector3.Zero, body: true, animator: "hero");
        _melee = _hero.Object.AddComponent<MeleeManager>();
        // No lunge, so an attack does not carry the hero away from the spot where the fist was
        // measured.
        _melee.LungeSpeed = 0f;
        // The fist's position is read next, so the hero must have come to rest first.
        Settle();
        // a dummy whose side touches the right fist
        var fist = _melee.BodyHitBoxes.Single(b => b.Part == HitBoxParts.RightHand).WorldCenter;
        // Direction from hero to fist on the ground plane; height is dropped so the dummy can
        // stand on the floor.
        var away = Vector3.Normalize(new Vector3(fist.X, 0, fist.Z) - new Vector3(_hero.Transform.Position.X, 0, _hero.Transform.Position.Z));
        var dummy = new SceneObject("Dummy") { Layer = EnemyLayer };
        // The capsule's radius is 0.3, so its side is 0.06 from the fist's centre, near enough for
        // the hit box to overlap it. Changing either number can break the contact.
        dummy.Transform.Position = new Vector3(fist.X, 0, fist.Z) + away * 0.36f;
        var cap = dummy.AddComponent<CapsuleCollider>();
        cap.Radius = 0.3f;
        cap.Height = 1.8f;
        cap.Center = new Vector3(0, 0.9f, 0);
        _target = dummy.AddComponent<HealthController>();
        _target.onDamaged.AddListener(_ => _hits++);
    }

    [Fact]
    public void Hit_boxes_strike_only_during_the_attack_and_once_per_attack()
    {
        // The fist already touches the dummy here, so no hits in half a second shows that contact
        // alone does no damage.
        Seconds(0.5f);
        Assert.Equal(0, _hits);
        Assert.All(_melee.BodyHitBoxes, b => Assert.False(b.IsActive));

        _melee.OnMeleeHit(1);
        Assert.True(_melee.BodyHitBoxes.Single(b => b.Part == HitBoxParts.RightHand).IsActive);
        Seconds(0.5f);
        // The box overlaps the dummy for many frames, yet one attack may hit it only once.
        Assert.Equal(1, _hits);
        Assert.Equal(100f - _melee.DefaultDamage.Value, _target.CurrentHealth);
        Assert.All(_melee.BodyHitBoxes, b => Assert.False(b.IsActive));

        _melee.OnMeleeHit(3); // the third punch hits harder
        Seconds(0.3f);
        Assert.Equal(2, _hits);
        // The 2.3 is the total of both blows, 1 for the first and 1.3 for the third punch.
        // Precision 0 compares whole numbers.
        Assert.Equal(100f - _melee.DefaultDamage.Value * 2.3f, _target.CurrentHealth, 0);
    }

    [Fact]
    public void Only_the_attacks_striking_parts_hit()
    {
        _melee.OnMeleeHit(5); // a kick: the feet, not the fist by the dummy
        Seconds(0.4f);
        Assert.Equal(0, _hits);
    }

    [Fact]
    public void Team_mates_are_never_hit()
    {
        _target.Object.Tag = "Player";
        // The dummy stays within reach; only its tag, now on the ignore list, keeps it from being
        // hit.
        _melee.IgnoreTags.Add("Player");
        _melee.OnMeleeHit(1);
        Seconds(0.4f);
        Assert.Equal(0, _hits);
    }

    [Fact]
    public void A_landed_blow_holds_both_animations_for_a_moment()
    {
        var theirs = _target.Object.AddComponent<Skyrope.Platform.Animation.AnimationController>();
        theirs.ControllerName = "enemy_melee";
        Seconds(0.1f);
        _melee.OnMeleeHit(1);
        // The hold must be on 0.05 s after the attack starts and over by 0.25 s; both animators
        // stop and resume.
        Seconds(0.05f);
        Assert.Equal(1, _hits);
        Assert.Equal(0f, _hero.Animator!.Speed);
        Assert.Equal(0f, theirs.Speed);
        Seconds(0.2f);
        Assert.Equal(1f, _hero.Animator.Speed);
        Assert.Equal(1f, theirs.Speed);
    }

    [Fact]
    public void A_held_blade_strikes_with_its_own_boxes_and_damage()
    {
        var handler = new SceneObject("Handler", _hero.Transform);
        var sword = new SceneObject("Sword", handler.Transform);
        var weapon = sword.AddComponent<MeleeWeapon>();
        weapon.Damage = new DamageRecord(40);
        var tip = new SceneObject("Tip", sword.Transform);
        tip.AddComponent<HitBox>().Radius = 0.2f;
        // The tip is placed in world space inside the dummy's capsule, one metre up, so the blade
        // hits without any swing.
        tip.Transform.Position = _target.Transform.Position + new Vector3(0, 1, 0);
        _melee.SetWeapon(weapon);
        _melee.OnMeleeHit(21);
        Seconds(0.3f);
        Assert.Equal(1, _hits);
        // 100 less the weapon's 40, so the weapon's damage replaced the manager's default.
        Assert.Equal(60f, _target.CurrentHealth);
    }
}
