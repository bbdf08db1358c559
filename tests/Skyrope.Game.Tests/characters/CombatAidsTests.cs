using System.Numerics;
using Skyrope.Game.characters;
using Skyrope.Game.frontend;
using Skyrope.Game.platform;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Xunit;

namespace Skyrope.Game.Tests.characters;

public sealed class CombatAidsTests : GameFixture
{
    private static SceneObject Box(string name, Vector3 at, int layer, string tag = "Untagged", bool body = false)
    {
        var o = new SceneObject(name) { Layer = layer, Tag = tag };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = Vector3.One;
        if (body) o.AddComponent<RigidBody>().Mass = 50;
        return o;
    }

    private AutoLockTarget Hero()
    {
        var hero = new SceneObject("Hero") { Layer = GameLayers.Player, Tag = "Player" };
        var body = hero.AddComponent<RigidBody>();
        body.Mass = 70;
        body.UseGravity = false;
        var aim = hero.AddComponent<AutoLockTarget>();
        aim.targetLayer = LayerMask.Of(GameLayers.Enemy);
        aim.hurdleLayer = LayerMask.Of(GameLayers.Obstacle);
        aim.lockTarget = true;
        new SceneObject("SlowMo").AddComponent<SlowMotionController>();
        Engine.Run(1, 0.02f);
        return aim;
    }

    [Fact]
    public void A_great_punch_turns_to_the_enemy_in_range_and_slows_time_but_not_without_one()
    {
        var aim = Hero();
        aim.OnGreatPunchWeakAttack();
        Engine.Run(3, 0.02f);
        Assert.Null(aim.activeTarget);
        Assert.Equal(1f, GameTime.Scale);
        Engine.RunSeconds(1.6f, 0.02f);
        Assert.False(aim.isGreatPunchAttack);

        Box("Thug", new Vector3(2, 0.5f, 0), GameLayers.Enemy, "Enemy");
        aim.OnGreatPunchWeakAttack();
        Engine.Run(3, 0.02f);
        Assert.Equal("Thug", aim.activeTarget?.Object.Name);
        Assert.Equal(1f, aim.Transform.Forward.X, 2);
        Assert.True(GameTime.Scale < 1f);
    }

    [Fact]
    public void Two_obstacles_close_in_front_push_the_hero_back_twice_in_one_frame()
    {
        var aim = Hero();
        Box("WallA", new Vector3(0.5f, 0.5f, 0.3f), GameLayers.Obstacle);
        Box("WallB", new Vector3(-0.5f, 0.5f, 0.3f), GameLayers.Obstacle);
        // the floor under him is in reach of the obstacle check too, and must not push
        var floor = Box("Floor", new Vector3(0, -0.5f, 0), GameLayers.Obstacle);
        floor.GetComponent<BoxCollider>()!.Size = new Vector3(20, 1, 20);
        aim.OnGreatPunchWeakAttack();
        Engine.Run(1, 0.02f);
        Assert.Equal(2, aim.LastHurdlePushes);
    }

    [Fact]
    public void A_finishing_blow_knocks_a_body_away_and_a_collider_without_a_body_changes_nothing()
    {
        var hero = new SceneObject("Hero");
        var combo = hero.AddComponent<CustomComboModifier>();
        var crate = Box("Crate", new Vector3(0, 0.5f, 1), GameLayers.Default, body: true);
        var wall = Box("Wall", new Vector3(3, 0.5f, 1), GameLayers.Default);
        Engine.Run(1, 0.02f);
        combo.AddForceOnHit(wall.GetComponent<Collider>()!);
        Assert.Equal(0, combo.Knocked);
        combo.AddForceOnHit(crate.GetComponent<Collider>()!);
        Engine.Run(2, 0.02f);
        Assert.Equal(1, combo.Knocked);
        Assert.True(crate.GetComponent<RigidBody>()!.Velocity.Z > 1f);

        // a blow outside a finishing blow's moment is an ordinary blow
        var blow = new DamageRecord(10) { Receiver = crate.Transform };
        combo.OnBlowLanded(blow);
        Assert.Equal(1, combo.Knocked);
        combo.CamShakeOnHit();
        combo.OnBlowLanded(blow);
        Assert.Equal(2, combo.Knocked);
    }

    [Fact]
    public void A_great_punchs_impact_knocks_every_body_round_the_hero_away_from_him_once()
    {
        var aim = Hero();
        aim.lockTarget = false;
        var combo = aim.Object.AddComponent<CustomComboModifier>();
        SceneObject Thug(string name, Vector3 at)
        {
            var t = Box(name, at, GameLayers.Enemy, "Enemy", body: true);
            t.GetComponent<RigidBody>()!.UseGravity = false;
            t.AddComponent<HealthController>();
            return t;
        }
        var ahead = Thug("Ahead", new Vector3(0, 0.5f, 2f));
        var behind = Thug("Behind", new Vector3(0, 0.5f, -2.5f));
        var far = Thug("Far", new Vector3(4.5f, 0.5f, 0));
        Engine.Run(1, 0.02f);
        Assert.Equal(2, combo.EnemiesInBurst);

        aim.OnGreatPunchWeakAttack();
        Engine.Run(2, 0.02f);
        // the melee's hit event on the thug ahead comes just before the impact's shake: still one knock for him
        combo.OnBlowLanded(new DamageRecord(30) { Receiver = ahead.Transform });
        combo.CamShakeOnHit();
        Assert.Equal(2, combo.LastBlowKnocked);
        Assert.Equal(2, combo.Knocked);
        // time runs slowly for a moment after an enemy is hit
        Engine.Run(12, 0.02f);
        Assert.True(ahead.GetComponent<RigidBody>()!.Velocity.Z > 1f);
        Assert.True(behind.GetComponent<RigidBody>()!.Velocity.Z < -1f);
        Assert.Equal(0f, far.GetComponent<RigidBody>()!.Velocity.Length(), 3);
    }

    [Fact]
    public void An_explosion_pushes_for_its_duration_once_and_a_prop_hit_twice_breaks_once()
    {
        var barrel = Box("Barrel", new Vector3(0, 0.5f, 0), GameLayers.Default, body: true);
        barrel.GetComponent<RigidBody>()!.UseGravity = false;
        var explosion = barrel.AddComponent<CustomExplosion>();
        explosion.applyForceOnExplosion = true;
        explosion.forceMode = ForceMode.VelocityChange;
        explosion.force = 1f;
        explosion.duration = 0.09f;
        var prop = barrel.AddComponent<BreakableProp>();
        prop.health = 10;
        int breaks = 0;
        prop.onBreak.AddListener(() => breaks++);
        Engine.Run(1, 0.02f);

        prop.TakeDamage(new DamageRecord(10));
        prop.TakeDamage(new DamageRecord(10));
        Assert.Equal(1, breaks);
        Assert.True(explosion.Exploded);
        Engine.Run(10, 0.02f);
        Assert.False(explosion.applyForce_);
        Assert.Equal(0f, explosion.time);
        // pushes at 0.02, 0.04, 0.06 and 0.08 s; the step reaching 0.10 stops and resets
        Assert.Equal(4f, barrel.GetComponent<RigidBody>()!.Velocity.Y, 1);
    }
}
