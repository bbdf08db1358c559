using System.Numerics;
using Skyrope.Game.characters;
using Skyrope.Game.platform;
using Skyrope.Game.session;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.UI;
using Xunit;

namespace Skyrope.Game.Tests.characters;

public sealed class LeaderWithMachineGunTests : GameFixture
{
    private LeaderWithMachineGun Leader(int barrels, out UiSlider slider)
    {
        var o = new SceneObject("Leader") { Tag = "Enemy", Layer = GameLayers.Enemy };
        var holder = new SceneObject("Barrels", o.Transform);
        for (int i = 0; i < barrels; i++) new SceneObject("Barrel" + i, holder.Transform).Transform.LocalPosition = new Vector3(i * 0.1f, 1.4f, 0.5f);
        slider = new SceneObject("Bar", o.Transform).AddComponent<UiSlider>();
        slider.MaxValue = 1f;
        var leader = o.AddComponent<LeaderWithMachineGun>();
        leader.bulletSpawnPoints = holder.Transform;
        leader.bullet = new SceneObject("BulletTemplate");
        leader.bullet.SetActive(false);
        leader.flameAtSpawnPoint = new SceneObject("FlameTemplate");
        leader.flameAtSpawnPoint.SetActive(false);
        leader.leaderHealthData = new LeaderHealth { health = 100, maxHealth = 100, healthSlider = slider };
        Engine.Run(1);
        return leader;
    }

    [Fact]
    public void Volleys_use_the_barrels_there_are_and_make_the_flames_once()
    {
        var leader = Leader(3, out _);
        leader.OnPressingGunTrigger();
        Assert.Equal(3, leader.countFlameParticles);
        leader.OnPressingGunTrigger();
        Assert.Equal(3, leader.totalFlameParticles.Count);
        Assert.NotNull(leader.bulletOverride);
        Assert.NotSame(leader.bullet, leader.bulletOverride);
        Assert.Equal(2, leader.Volleys);

        // a gun with fewer barrels than bullets per volley fires from the barrels it has
        var small = Leader(2, out _);
        small.numOfBulletsPerFire = 3;
        small.OnPressingGunTrigger();
        small.ActiveFlameParticles();
        Assert.Equal(2, small.countFlameParticles);
        Assert.Equal(1, small.Volleys);
    }

    [Fact]
    public void Five_blows_kill_once_and_later_blows_only_lower_the_bar()
    {
        var leader = Leader(3, out var slider);
        int deaths = 0;
        leader.onDead.AddListener(() => deaths++);
        leader.GunTriggerState = true;
        var blow = new DamageRecord(14) { Kind = "melee" };
        for (int i = 0; i < 5; i++) leader.TakeDamage(blow.Copy());
        Assert.True(leader.isDead);
        Assert.Equal(0, leader.leaderHealthData.health);
        Assert.False(leader.GunTriggerState); // killed mid-volley: the trigger is released
        Assert.True(slider.Object.ActiveSelf);
        leader.TakeDamage(blow.Copy());
        Assert.Equal(-20, leader.leaderHealthData.health);
        Assert.Equal(1, deaths);

        // the bar hides two seconds after the last hit
        Engine.RunSeconds(2.1f);
        Assert.False(slider.Object.ActiveSelf);
    }

    [Fact]
    public void An_immortal_leader_keeps_its_health_and_shows_no_bar()
    {
        var leader = Leader(3, out var slider);
        slider.Object.SetActive(false);
        leader.isImmortal = true;
        leader.DecreaseLeaderHealth(50);
        Assert.Equal(100, leader.leaderHealthData.health);
        Assert.Equal(1f, slider.Value);
        Assert.False(slider.Object.ActiveSelf);
    }
}

public sealed class LaserTests : GameFixture
{
    private (LaserBeam beam, Transform emit) Beam(Vector3 at)
    {
        var emit = new SceneObject("Emit").Transform;
        emit.Position = at;
        var o = new SceneObject("Beam");
        o.AddComponent<LineRenderer>();
        var beam = o.AddComponent<LaserBeam>();
        beam.laserEmitPoint = emit;
        beam.MaxLength = 30f;
        beam.HitEffect = new SceneObject("Burn", o.Transform);
        return (beam, emit);
    }

    private static SceneObject Target(string name, Vector3 at)
    {
        var o = new SceneObject(name) { Tag = "Enemy", Layer = GameLayers.Enemy };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        return o;
    }

    [Fact]
    public void A_beam_burns_a_leader_by_one_and_a_hit_box_by_its_damage_every_physics_step()
    {
        var (beam, _) = Beam(new Vector3(0, 1, 0));
        var leaderObject = Target("Leader", new Vector3(0, 1, 10));
        var leader = leaderObject.AddComponent<LeaderWithMachineGun>();
        leader.leaderHealthData = new LeaderHealth { health = 500, maxHealth = 500 };
        Engine.Run(1, 0.02f);
        int before = leader.leaderHealthData.health;
        Engine.Run(50, 0.02f);
        Assert.Equal(before - 50, leader.leaderHealthData.health);
        Assert.True(beam.OnTarget);
        Assert.Equal(9.5f, beam.EndPoint.Z, 2);

        leaderObject.SetActive(false);
        var npc = Target("Npc", new Vector3(0, 1, 12));
        var hitBox = npc.AddComponent<CustomNPC_HitBox>();
        hitBox.damage = 2;
        var status = npc.AddComponent<CheckEnemyStatusOrHealth>();
        status.npcHealthBarData.health = status.npcHealthBarData.maxHealth = 1000;
        Engine.Run(1, 0.02f);
        int npcBefore = status.npcHealthBarData.health;
        Engine.Run(10, 0.02f);
        Assert.Equal(npcBefore - 20, status.npcHealthBarData.health);
    }

    [Fact]
    public void A_beam_at_the_sky_ends_at_its_reach_and_a_laser_at_the_sky_keeps_the_heros_rotation()
    {
        var (beam, emit) = Beam(new Vector3(0, 1, 0));
        emit.Rotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        Engine.Run(2, 0.02f);
        Assert.False(beam.OnTarget);
        Assert.Equal(31f, beam.EndPoint.Y, 3);

        var hero = new SceneObject("Hero") { Tag = "Player", Layer = GameLayers.Player };
        GameManager.instance.currentPlayer = hero;
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        hero.Transform.Rotation = turned;
        var cam = new SceneObject("Cam").Transform;
        cam.Rotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var laser = hero.AddComponent<LaserAttack>();
        laser.laserSpawnPoints = new[] { beam.Transform };
        Engine.Run(1);
        laser.mainCam = cam;
        beam.Object.SetActive(false);
        laser.Attack();
        Assert.True(beam.Object.ActiveSelf);
        Assert.Equal(turned, hero.Transform.Rotation);
    }
}
