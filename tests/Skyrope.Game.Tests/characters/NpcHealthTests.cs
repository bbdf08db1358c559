using System.Numerics;
using Skyrope.Game.characters;
using Skyrope.Game.missions;
using Skyrope.Game.session;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Physics;
using Skyrope.Platform.UI;
using Skyrope.Platform.VehicleKit;
using Xunit;

namespace Skyrope.Game.Tests.characters;

/// <summary>Counts how often each status event of an NPC fired, and when.</summary>
internal sealed class StatusLog
{
    public int Dead, StartDamage, TakingDamage, Destroyed;
    public double DestroyedAt = -1;

    public StatusLog(CheckEnemyStatusOrHealth npc)
    {
        var e = npc.NPC_StatesEvents;
        e.onDead.AddListener(() => Dead++);
        e.onStartDamage.AddListener(() => StartDamage++);
        e.onTakingDamage.AddListener(() => TakingDamage++);
        e.onDestroy.AddListener(() => { Destroyed++; DestroyedAt = Engine.Required.Time.Now; });
    }
}

public sealed class NpcHealthTests : GameFixture
{
    private readonly SceneObject _player;

    public NpcHealthTests()
    {
        _player = new SceneObject("Player") { Tag = "Player" };
        GameManager.instance.currentPlayer = _player;
    }

    /// <summary>An NPC with the health component (and a kit health controller when asked), started.</summary>
    private CheckEnemyStatusOrHealth Npc(int maxHealth = 100, HealthController? kitFrom = null, bool withBar = false, Action<SceneObject>? extra = null)
    {
        var o = new SceneObject("Npc");
        CheckEnemyStatusOrHealth npc;
        using (Engine.SuspendSteps())
        {
            extra?.Invoke(o);
            npc = o.AddComponent<CheckEnemyStatusOrHealth>();
            npc.npcHealthBarData.maxHealth = maxHealth;
            if (withBar)
            {
                var bar = new SceneObject("Bar", o.Transform);
                var slider = bar.AddComponent<UiSlider>();
                slider.MaxValue = 1f;
                bar.SetActive(false);
                npc.npcHealthBarData.healthSlider = slider;
            }
        }
        Engine.Run(1);
        return npc;
    }

    [Fact]
    public void Custom_damage_clamps_at_zero_and_fires_death_and_first_damage_once()
    {
        var npc = Npc(maxHealth: 10);
        var log = new StatusLog(npc);
        Assert.Equal(10, npc.npcHealthBarData.health);

        npc.DecreaseCustomNPCHealth(15);
        Assert.Equal(0, npc.npcHealthBarData.health);
        Assert.True(npc.isDead && npc.isDamaged);
        npc.DecreaseCustomNPCHealth(15);

        Assert.Equal(0, npc.npcHealthBarData.health);
        Assert.Equal(1, log.Dead);
        Assert.Equal(1, log.StartDamage);
        Assert.Equal(2, log.TakingDamage);
    }

    [Fact]
    public void Kit_damage_never_leaves_the_count_above_the_kits_health_and_skips_the_taking_damage_event()
    {
        var npc = Npc(extra: o =>
        {
            var h = o.AddComponent<HealthController>();
            h.MaxHealth = 100;
            h.FillHealthOnStart = false;
            h.StartingHealth = 12.7f;
        });
        var log = new StatusLog(npc);
        Assert.Equal(100, npc.npcHealthBarData.maxHealth);
        npc.npcHealthBarData.health = 30;

        npc.DecreaseNPCHealth(new DamageRecord(5));

        Assert.Equal(12, npc.npcHealthBarData.health);
        Assert.Equal(1, log.StartDamage);
        Assert.Equal(0, log.TakingDamage);
        Assert.False(npc.isDead);
    }

    [Fact]
    public void Bar_drops_by_its_share_and_hides_two_seconds_after_the_first_hit_of_a_burst()
    {
        var npc = Npc(maxHealth: 200, withBar: true);
        var slider = npc.npcHealthBarData.healthSlider!;
        _player.Transform.Position = new Vector3(10, 0, 0);
        npc.DecreaseCustomNPCHealth(50);
        Assert.True(slider.Object.ActiveSelf);
        Assert.Equal(0.75f, slider.Value, 4);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), slider.Transform.Forward) < 1e-3f, "the bar turns to the player");

        Engine.RunSeconds(1f);
        npc.DecreaseCustomNPCHealth(50);
        Engine.RunSeconds(1.1f);
        Assert.False(slider.Object.ActiveSelf); // the first hit's hide
        npc.DecreaseCustomNPCHealth(10);
        Assert.True(slider.Object.ActiveSelf);
        Assert.Equal(0.45f, slider.Value, 4);
    }

    [Theory]
    [InlineData(3f, 1.5, 3.0)]
    [InlineData(1f, 0.4, 1.0)]
    public void Destroy_fires_the_event_shortly_before_removing_the_npc(float timeToDestroy, double eventAt, double destroyedAt)
    {
        var npc = Npc();
        npc.TimeToDestroy = timeToDestroy;
        var log = new StatusLog(npc);
        double start = Engine.Time.Now;
        npc.DestroyNPC();
        double? gone = null;
        while (Engine.Time.Now - start < timeToDestroy + 0.5)
        {
            Engine.Run(1);
            if (gone == null && npc.Object == null) gone = Engine.Time.Now - start;
        }
        Assert.Equal(1, log.Destroyed);
        Assert.InRange(log.DestroyedAt - start, eventAt, eventAt + 1.5 / 60);
        Assert.NotNull(gone);
        Assert.InRange(gone!.Value, destroyedAt, destroyedAt + 1.5 / 60);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Death_leaves_the_registry_only_during_a_mission_and_is_destroyed_either_way(bool missionRunning)
    {
        var handler = new SceneObject("Handler").AddComponent<MissionsHandler>();
        handler.onMissionState = missionRunning;
        var npc = Npc(maxHealth: 10);
        npc.npcCategoryName = NPC_Category.meleeEnemy;
        npc.DestroyOnDead = true;
        npc.TimeToDestroy = 1f;
        var gm = GameManager.instance;
        gm.meleeEnemies.Add(npc.Object);
        gm.meleeEnemies.Add(new SceneObject("OtherThug"));

        using var logs = Log.Capture();
        npc.DecreaseCustomNPCHealth(10);
        npc.OnDeadCustomAiNPC();
        npc.OnDeadCustomAiNPC();

        Assert.Equal(missionRunning ? 1 : 2, gm.meleeEnemies.Count);
        Assert.Equal(missionRunning ? 2 : 0, logs.Count("List Should Work"));
        Engine.RunSeconds(1.1f);
        Assert.True(npc.Object == null);
    }

    [Fact]
    public void Kit_death_is_handled_only_once_the_kit_says_dead_and_the_last_removal_checks_the_mission()
    {
        var handler = new SceneObject("Handler").AddComponent<MissionsHandler>();
        HealthController kit = null!;
        var npc = Npc(extra: o => { kit = o.AddComponent<HealthController>(); kit.MaxHealth = 40; });
        npc.npcCategoryName = NPC_Category.shooterEnemy;
        kit.onReceiveDamage.AddListener(npc.DecreaseNPCHealth);
        kit.onDead.AddListener(_ => npc.OnDead());
        handler.StartMission();
        var container = new SceneObject("Shooters");
        npc.Transform.SetParent(container.Transform);
        var gm = GameManager.instance;
        gm.UpDateTotalShooterEnemies(container);

        npc.OnDead(); // alive: nothing
        Assert.Single(gm.shooterEnemies);
        kit.TakeDamage(new DamageRecord(25));
        Assert.Equal(15, npc.npcHealthBarData.health);
        kit.TakeDamage(new DamageRecord(25));

        Assert.True(npc.isDead);
        Assert.Empty(gm.shooterEnemies);
        Engine.RunSeconds(3.1f);
        Assert.False(handler.onMissionState); // the success sequence ran once its wait was over
    }

    [Fact]
    public void Dead_counter_fires_only_for_an_empty_container()
    {
        var group = new SceneObject("Group");
        var counter = group.AddComponent<NPC_DeadCounter>();
        int fired = 0;
        counter.onAllNPCsDead.AddListener(() => fired++);
        var last = new SceneObject("Last", group.Transform);

        counter.CountNPCs();
        Assert.Equal(0, fired);
        SceneObject.Destroy(last, 0.5f);
        counter.CountNPCsWithDelay(0.6f);
        Engine.RunSeconds(0.55f);
        Assert.Equal(0, fired);
        Engine.RunSeconds(0.1f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Hit_box_uses_its_stored_damage_for_zero_and_hands_it_to_a_leader_instead()
    {
        var npc = Npc(maxHealth: 100);
        var box = npc.Object.AddComponent<CustomNPC_HitBox>();
        box.ApplyDamage(0);
        Assert.Equal(50, npc.npcHealthBarData.health);
        box.ApplyDamage(20);
        box.ApplyDamage(0);
        Assert.Equal(10, npc.npcHealthBarData.health);

        var leader = new LeaderProbe();
        box.leaderRootScript = leader;
        box.ApplyDamage(7);
        Assert.Equal(new[] { 7 }, leader.Hits);
        Assert.Equal(10, npc.npcHealthBarData.health);
    }

    private sealed class LeaderProbe : ILeaderHealth
    {
        public readonly List<int> Hits = new();
        public void DecreaseLeaderHealth(int decreaseHp) => Hits.Add(decreaseHp);
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(5.1f, true)]
    public void A_car_faster_than_five_kilometres_an_hour_kills_the_npc_outright(float speed, bool dies)
    {
        PhysicsSettings.Gravity = Vector3.Zero;
        var npc = Npc(maxHealth: 250, extra: o =>
        {
            o.AddComponent<CapsuleCollider>();
            var rb = o.AddComponent<RigidBody>();
            rb.FrozenAxes = FreezeAxes.All;
        });
        npc.Object.AddComponent<CustomNPC_HitBox>();
        var car = new SceneObject("Car") { Tag = "Vehicle" };
        car.Transform.Position = new Vector3(0, 1, -3);
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4f);
        var body = car.AddComponent<RigidBody>();
        body.IsKinematic = true;
        var controller = car.AddComponent<CarController>();
        controller.speed = speed;
        body.Velocity = new Vector3(0, 0, 4f);
        Engine.RunSeconds(1f);

        Assert.Equal(dies, npc.isDead);
        Assert.Equal(dies ? 0 : 250, npc.npcHealthBarData.health);
    }

    [Fact]
    public void A_driven_car_measures_its_own_speed()
    {
        PhysicsSettings.Gravity = Vector3.Zero;
        var car = new SceneObject("Car") { Tag = "Vehicle" };
        car.AddComponent<BoxCollider>();
        var body = car.AddComponent<RigidBody>();
        var controller = car.AddComponent<CarController>();
        body.Velocity = new Vector3(0, 0, 10f);
        Engine.Run(3);
        Assert.Equal(36f, controller.speed, 2);
    }

    [Theory]
    [InlineData(false, false, true)]   // airborne and still limp: counted out
    [InlineData(true, false, false)]   // thrown but on the ground: the kit gets it up again
    [InlineData(false, true, false)]   // got up in time: the animations run again
    public void A_living_npc_still_limp_in_the_air_six_seconds_after_its_ragdoll_is_counted_out(bool grounded, bool gotUp, bool countedOut)
    {
        var handler = new SceneObject("Handler").AddComponent<MissionsHandler>();
        AiMeleeControl ai = null!;
        Platform.Animation.AnimationController anim = null!;
        var npc = Npc(extra: o =>
        {
            ai = o.AddComponent<AiMeleeControl>();
            anim = o.AddComponent<Platform.Animation.AnimationController>();
        });
        npc.npcCategoryName = NPC_Category.meleeEnemy;
        npc.TimeToDestroy = 1f;
        handler.StartMission();
        var gm = GameManager.instance;
        gm.meleeEnemies.Add(npc.Object);
        gm.meleeEnemies.Add(new SceneObject("OtherThug"));

        ai.IsGrounded = grounded;
        anim.Enabled = false;
        npc.CheckRagdolStatus();
        Engine.RunSeconds(5.9f);
        Assert.Equal(2, gm.meleeEnemies.Count);
        if (gotUp) anim.Enabled = true;
        Engine.RunSeconds(0.2f);

        Assert.Equal(countedOut ? 1 : 2, gm.meleeEnemies.Count);
        Engine.RunSeconds(1.1f);
        Assert.Equal(countedOut, npc.Object == null);
    }

    [Fact]
    public void A_behaviour_change_waits_two_seconds_and_leaves_a_patrolling_ai_alone()
    {
        var hunter = BehaviourGraph.BuiltIn(BehaviourGraph.Hunter)!;
        AiBehaviourController? Setup(bool patrols)
        {
            AiBehaviourController controller = null!;
            var npc = Npc(extra: o =>
            {
                var ai = o.AddComponent<AiMeleeControl>();
                controller = o.AddComponent<AiBehaviourController>();
                if (patrols) ai.WaypointArea = new SceneObject("Area").AddComponent<WaypointArea>();
            });
            npc.MakeDecesionForAiBehaviour(hunter);
            return controller;
        }
        var free = Setup(false)!;
        var patrolling = Setup(true)!;
        Engine.RunSeconds(1.9f);
        Assert.NotSame(hunter, free.Graph);
        Engine.RunSeconds(0.2f);
        Assert.Same(hunter, free.Graph);
        Assert.NotSame(hunter, patrolling.Graph);
    }

    [Fact]
    public void The_ragdoll_hand_over_switches_off_the_walker_the_health_record_and_the_animations()
    {
        Basic_CharacterControl walker = null!;
        Platform.Animation.AnimationController anim = null!;
        var npc = Npc(extra: o =>
        {
            walker = o.AddComponent<Basic_CharacterControl>();
            anim = o.AddComponent<Platform.Animation.AnimationController>();
            o.AddComponent<ActiveCustomRagdoll>();
        });
        npc.GetComponent<ActiveCustomRagdoll>()!.ActiveRagdoll();
        Assert.False(walker.Enabled || npc.Enabled || anim.Enabled);
    }
}
