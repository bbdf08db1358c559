/*
 * Sets AI characters against a hero at the origin and checks how they sense, fight, take turns,
 * miss and switch behaviour. The constructor lays the floor and creates the hero, Enemy and Gunman
 * place opponents, and each test then lets simulated time pass before it reads their state. Most
 * positions lie along the Z axis, so the distance to the hero can be read straight from the
 * coordinates.
 */
using System.Numerics;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Xunit;
using Skyrope.Platform.Tests.CharacterKit;

namespace Skyrope.Game.Tests.platform;

public sealed class AiTests : KitFixture
{
    private readonly ThirdPersonController _hero;
    private int _heroHits;

    public AiTests()
    {
        Floor();
        _hero = Hero(Vector3.Zero);
        // An immortal hero outlasts the long fights, so _heroHits can go on counting through the
        // damage event.
        _hero.IsImmortal = true;
        _hero.onReceiveDamage.AddListener(_ => _heroHits++);
    }

    /// <summary>
    /// Yaw 0 looks along +Z, so the default of 180 turns a character placed at positive Z towards
    /// the hero at the origin. Pass 0 to make it look away from him.
    /// </summary>
    private T Enemy<T>(Vector3 at, float facingYaw = 180f) where T : AiControl, new()
    {
        // The animator is picked by exact type: AiShooterControl gets the shooter's controller,
        // and any other type the melee one.
        var e = Character<T>(typeof(T).Name, at, EnemyLayer, body: true, animator: typeof(T) == typeof(AiShooterControl) ? "enemy_shooter" : "enemy_melee");
        e.Transform.Rotation = MathUtil.FromEulerDegrees(0, facingYaw, 0);
        e.Object.Tag = "Enemy";
        e.DetectionLayer = LayerMask.Of(HeroLayer);
        e.ObstacleLayer = LayerMask.Of(0);
        // Without wandering, an enemy that has no target keeps the distance the test gave it.
        e.WanderRadius = 0f;
        e.Object.AddComponent<MeleeManager>().TargetLayers = LayerMask.Of(HeroLayer);
        return e;
    }

    /// <summary>A kit gunman with a rifle that does 1 damage a shot.</summary>
    private AiShooterControl Gunman(Vector3 at, float facingYaw = 180f)
    {
        var ai = Enemy<AiShooterControl>(at, facingYaw);
        var shooter = ai.Object.AddComponent<ShooterManager>();
        var gun = new SceneObject("Gun", ai.Transform);
        gun.Transform.LocalPosition = new Vector3(0.2f, 1.4f, 0.3f);
        var w = gun.AddComponent<ShooterWeapon>();
        w.Damage = new DamageRecord(1);
        shooter.SetWeapon(w);
        return ai;
    }

    /// <summary>
    /// The last two rows place the enemy at the same 11 m and differ only in the limit, which shows
    /// that the property decides and not a fixed range.
    /// </summary>
    [Theory]
    [InlineData(9f, 10f, true)]
    [InlineData(11f, 10f, false)]
    [InlineData(11f, 12f, true)]
    public void A_target_is_detected_within_the_maximum_detection_distance(float distance, float maxDistance, bool detected)
    {
        var ai = Enemy<AiMeleeControl>(new Vector3(0, 0, distance));
        ai.MaxDetectionDistance = maxDistance;
        Seconds(0.3f);
        Assert.Equal(detected, ai.CurrentTarget != null);
        if (detected) Assert.Same(_hero, ai.CurrentTarget);
    }

    [Fact]
    public void The_detection_distance_is_writable_while_running()
    {
        var ai = Enemy<AiMeleeControl>(new Vector3(0, 0, 11));
        // At 11 m the hero is outside a limit of 5 and inside one of 12, so only the property
        // change can explain the detection.
        ai.MaxDetectionDistance = 5f;
        Seconds(0.5f);
        Assert.Null(ai.CurrentTarget);
        ai.MaxDetectionDistance = 12f;
        Seconds(0.3f);
        Assert.NotNull(ai.CurrentTarget);
    }

    [Fact]
    public void Only_tagged_targets_in_view_are_detected()
    {
        var facingAway = Enemy<AiMeleeControl>(new Vector3(0, 0, 8), facingYaw: 0f);
        // This enemy gets a hero of its own 8 m in front of it at x = 20, with the wall halfway
        // between them at z = 4. What keeps its target null is the blocked line of sight, not the
        // distance.
        var walled = Enemy<AiMeleeControl>(new Vector3(20, 0, 8));
        Box("Wall", new Vector3(20, 1.5f, 4), new Vector3(4, 3, 0.4f));
        var picky = Enemy<AiMeleeControl>(new Vector3(-20, 0, 8));
        picky.DetectionTags = new List<string> { "Civilian" };
        var other = Hero(new Vector3(20, 0, 0));
        other.Object.Tag = "Player";
        Seconds(0.5f);
        Assert.Null(facingAway.CurrentTarget);
        Assert.Null(walled.CurrentTarget);
        Assert.Null(picky.CurrentTarget);

        // close by, a target is sensed whatever the view
        _hero.Body!.Position = new Vector3(0, 0, 6);
        // The hero now stands 2 m behind the enemy at z = 8, which still looks along +Z.
        Seconds(0.5f);
        Assert.NotNull(facingAway.CurrentTarget);
    }

    [Fact]
    public void A_detection_reference_point_lets_the_character_know_where_its_target_is()
    {
        // At 40 m, with a limit of 10 and its back turned, this character can't find the hero by
        // itself. The reference point alone has to supply the target.
        var ai = Enemy<AiShooterControl>(new Vector3(0, 0, 40), facingYaw: 0f);
        ai.Object.AddComponent<ShooterManager>();
        ai.MaxDetectionDistance = 10f;
        Seconds(0.3f);
        Assert.Null(ai.CurrentTarget);
        ai.DetectionReferencePoint = _hero.Transform;
        Seconds(0.3f);
        Assert.Same(_hero, ai.CurrentTarget);
    }

    [Fact]
    public void Melee_enemies_take_turns_and_the_others_circle()
    {
        var a = Enemy<AiMeleeControl>(new Vector3(-2, 0, 6));
        var b = Enemy<AiMeleeControl>(new Vector3(2, 0, 6));
        int most = 0, aTurns = 0, bTurns = 0, waitingFrames = 0;
        float waitingDistance = 0f;
        Seconds(2f); // they see the hero and run in
        // 12 seconds are stepped one frame at a time, 720 in all, because who holds the turn has
        // to be sampled on every frame.
        for (int i = 0; i < 60 * 12; i++)
        {
            engine.Run(1);
            int holders = MeleeAttackTurns.For(engine).Count(_hero);
            most = Math.Max(most, holders);
            if (a.HasAttackTurn) aTurns++;
            if (b.HasAttackTurn) bTurns++;
            // With exactly one holder the other enemy must be the one waiting; frames without a
            // holder say nothing about the distance it keeps.
            if (holders == 1)
            {
                var waiting = a.HasAttackTurn ? b : a;
                waitingDistance += waiting.TargetDistance;
                waitingFrames++;
            }
        }
        // This also guards the division below: a maximum of 1 means that at least one frame had a
        // single holder, so waitingFrames is not zero.
        Assert.Equal(1, most);
        Assert.True(aTurns > 0 && bTurns > 0, $"both had a turn ({aTurns}, {bTurns})");
        Assert.True(waitingDistance / waitingFrames > 2.4f, $"the one waiting keeps back ({waitingDistance / waitingFrames:0.00} m on average)");
        Assert.True(_heroHits > 3, "and they hit");
    }

    [Fact]
    public void A_gunman_keeps_its_distance_and_misses_now_and_then()
    {
        // It starts 3 m away, and the check further down needs it to end up at its minimum
        // shooting distance, give or take 0.3 m.
        var ai = Gunman(new Vector3(0, 0, 3));
        Seconds(6f);
        var gap = ai.Transform.Position - _hero.Transform.Position;
        Assert.True(Flat(gap) >= ai.MinShootDistance - 0.3f, $"backed off to {Flat(gap):0.0}");
        Seconds(20f);
        Assert.True(ai.ShotsFired > 20, $"it shot {ai.ShotsFired} times");
        // The cast avoids integer division, which would turn 10 misses in 25 shots into 0 instead
        // of 0.4.
        float missed = ai.ShotsMissedOnPurpose / (float)ai.ShotsFired;
        Assert.InRange(missed, 0.25f, 0.75f);
        Assert.True(_heroHits > 5, "some shots landed");
    }

    [Theory]
    [InlineData(6f, false)]  // in front of the hero: aimed as usual
    [InlineData(-6f, true)]  // behind him: mostly wide
    public void A_gunman_the_target_cannot_see_mostly_misses(float z, bool unseen)
    {
        // The gunman faces the hero from either side: yaw 180 from z = 6 and yaw 0 from z = -6.
        var ai = Gunman(new Vector3(0, 0, z), facingYaw: z > 0 ? 180f : 0f);
        ai.FieldOfView = 360f;
        // If the hero could turn round, the gunman behind him would come into his view and the
        // unseen case would be lost.
        _hero.LockRotation = true;
        Seconds(20f);
        Assert.Equal(unseen, ai.IsUnseenBy(_hero));
        Assert.True(ai.ShotsFired > 20, $"it shot {ai.ShotsFired} times");
        float missed = ai.ShotsMissedOnPurpose / (float)ai.ShotsFired;
        if (unseen) Assert.True(missed > 0.7f, $"missed {missed:P0} from out of sight");
        else Assert.InRange(missed, 0.25f, 0.7f);
    }

    [Fact]
    public void A_new_behaviour_graph_takes_over_from_its_initial_state()
    {
        var ai = Enemy<AiMeleeControl>(new Vector3(0, 0, 30), facingYaw: 0f);
        var brain = ai.Object.AddComponent<AiBehaviourController>();
        Seconds(0.3f);
        Assert.Equal("Patrol", brain.CurrentStateName);
        // Both distance checks below measure from this point: more than 5 m away after hunting,
        // within 1.5 m after returning.
        var home = ai.HomePosition;

        brain.ChangeBehaviour(BehaviourGraph.BuiltIn(BehaviourGraph.Hunter));
        // At 30 m and looking away the enemy has no target of its own, so the reference point
        // gives the hunter one.
        ai.DetectionReferencePoint = _hero.Transform;
        Seconds(3f);
        Assert.Equal("Fight", brain.CurrentStateName);
        Assert.True(Vector3.Distance(ai.Transform.Position, home) > 5f, "it hunts the target down");

        brain.ChangeBehaviour(BehaviourGraph.BuiltIn(BehaviourGraph.Guard));
        // Clearing the reference point and moving the hero far off takes the target away. Only
        // then can the guard give up the fight, and the 16 seconds leave time for the walk home.
        ai.DetectionReferencePoint = null;
        _hero.Body!.Position = new Vector3(0, 0, -60);
        Seconds(16f);
        Assert.Equal("Guard", brain.CurrentStateName);
        Assert.True(Vector3.Distance(ai.Transform.Position, home) < 1.5f, "and goes back home to guard");
    }

    [Fact]
    public void A_hit_makes_the_attacker_the_target()
    {
        var ai = Enemy<AiMeleeControl>(new Vector3(0, 0, 30), facingYaw: 0f);
        Seconds(0.3f);
        Assert.Null(ai.CurrentTarget);
        // No frame runs between the hit and the checks, so TakeDamage itself has to set the target
        // and the stagger.
        ai.TakeDamage(new DamageRecord(5) { Sender = _hero.Transform });
        Assert.Same(_hero, ai.CurrentTarget);
        Assert.True(ai.IsStaggered);
    }
}
