using System.Numerics;
using Skyrope.Game.characters;
using Skyrope.Game.platform;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;
using Skyrope.Platform.Navigation;
using Skyrope.Platform.Physics;
using Xunit;

namespace Skyrope.Game.Tests.characters;

public sealed class CustomAiEnemyTests : GameFixture
{
    private static readonly LayerMask PlayerLayer = LayerMask.Of(GameLayers.Player);
    private static readonly LayerMask CivilianLayer = LayerMask.Of(GameLayers.Civilian);

    public CustomAiEnemyTests()
    {
        GameLayers.Define();
        NavigationData.Bake(new NavBakeInput { Min = new Vector2(-40, -40), Max = new Vector2(40, 40) }).Install(Engine);
    }

    private static SceneObject Body(string name, string tag, int layer, Vector3 position)
    {
        var o = new SceneObject(name) { Tag = tag, Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<CapsuleCollider>();
        c.Center = new Vector3(0, 1, 0);
        c.Radius = 0.3f;
        c.Height = 1.8f;
        return o;
    }

    private CustomAiEnemy Enemy(LayerMask targets, float speed = 0.5f, NPCAiBehaviour type = NPCAiBehaviour.HumanoidEnemy, bool withAnimator = true)
    {
        var o = new SceneObject("Infected") { Layer = GameLayers.Enemy };
        CustomAiEnemy ai;
        using (Engine.SuspendSteps())
        {
            AnimationController? anim = null;
            if (withAnimator)
            {
                anim = o.AddComponent<AnimationController>();
                anim.ControllerName = "infected";
            }
            ai = o.AddComponent<CustomAiEnemy>();
            ai.animatorController = anim;
            ai.targetLayer = targets;
            ai.speed = speed;
            ai.NPCAiCharacterType = type;
            ai.enemyAgent = o.AddComponent<NavAgent>();
        }
        return ai;
    }

    private static ICustomNPCAiControl StateNamed(CustomAiEnemy ai, string name) => name switch
    {
        "idle" => ai.idleState,
        "follow" => ai.followOrChaseState,
        "attack" => ai.attackState,
        _ => throw new ArgumentException(name),
    };

    private static string NameOf(CustomAiEnemy ai, ICustomNPCAiControl s) =>
        ReferenceEquals(s, ai.idleState) ? "idle" : ReferenceEquals(s, ai.followOrChaseState) ? "follow" :
        ReferenceEquals(s, ai.attackState) ? "attack" : s.GetType().Name;

    [Theory]
    // from    civ    target  loop   layers      seen player  to
    [InlineData("idle", 0.5f, 5f, true, "civilian", false, "attack")]
    [InlineData("idle", 0.5f, 5f, true, "player", false, "idle")]
    [InlineData("idle", 1000f, 0.5f, true, "player", false, "attack")]
    [InlineData("idle", 1000f, 0.5f, true, "both", false, "idle")]
    [InlineData("idle", 1000f, 1f, true, "player", false, "follow")]
    [InlineData("idle", 1000f, 5f, false, "player", false, "idle")]
    [InlineData("follow", 1000f, 0.8f, true, "player", true, "idle")]
    [InlineData("follow", 1000f, 1f, true, "player", true, "idle")]
    [InlineData("follow", 1000f, 3f, true, "player", true, "follow")]
    [InlineData("follow", 1000f, 0.5f, true, "player", false, "idle")]
    [InlineData("follow", 1000f, 3f, true, "player", false, "follow")]
    [InlineData("attack", 0.5f, 5f, true, "civilian", false, "attack")]
    [InlineData("attack", 0.5f, 5f, true, "player", false, "follow")]
    [InlineData("attack", 1000f, 0.5f, true, "player", true, "attack")]
    [InlineData("attack", 1000f, 0.5f, true, "civilian", true, "idle")]
    [InlineData("attack", 1000f, 3f, true, "player", true, "follow")]
    [InlineData("attack", 1000f, 1f, true, "player", true, "idle")]
    public void TheDecisionTable(string from, float civilian, float target, bool loopOn, string layers, bool seesPlayer, string to)
    {
        var ai = Enemy(layers switch { "civilian" => CivilianLayer, "player" => PlayerLayer, _ => PlayerLayer.With(GameLayers.Civilian) });
        ai.NPCAiControlState = loopOn;
        ai.distanceFromCivilian = civilian;
        ai.distanceFromTarget = target;
        ai.currentTarget = seesPlayer ? Body("Player", "Player", GameLayers.Player, new Vector3(0, 0, target)) : null;
        var state = StateNamed(ai, from);
        ai.currentState = state;

        Assert.Equal(to, NameOf(ai, state.DoState(ai)));
        if (from == "idle" && !loopOn) Assert.False(ai.isFollowingTarget);
    }

    [Fact]
    public void An_attack_starts_its_animation_once_and_again_after_the_target_stepped_away()
    {
        var ai = Enemy(PlayerLayer);
        var player = Body("Player", "Player", GameLayers.Player, new Vector3(0, 0, 0.8f));
        int attacks = 0;
        ai.eventsOnStates.OnUpdateEventOnAttack.AddListener(() => attacks++);
        var anim = ai.animatorController!;

        Engine.Run(5);
        Assert.Same(ai.attackState, ai.currentState);
        Assert.Equal(0, ai.AnimState);
        Assert.True(anim.GetBool("Attack"));
        Assert.Equal(1, attacks);

        player.Transform.Position = new Vector3(0, 0, 1.2f);
        Engine.Run(2);
        Assert.Same(ai.followOrChaseState, ai.currentState);
        Assert.Equal(1, ai.AnimState);
        ai.Transform.Position = Vector3.Zero;
        player.Transform.Position = new Vector3(0, 0, 0.8f);
        Engine.Run(3);
        Assert.Equal(2, attacks);
    }

    [Theory]
    [InlineData(NPCAiBehaviour.HumanoidEnemy, true)]
    [InlineData(NPCAiBehaviour.Civilian, false)]
    public void Only_a_humanoid_enemy_hunts(NPCAiBehaviour type, bool moves)
    {
        Body("Player", "Player", GameLayers.Player, new Vector3(0, 0, 8));
        var ai = Enemy(PlayerLayer, speed: 2f, type: type);
        Engine.RunSeconds(2f);
        float travelled = ai.Transform.Position.Length();
        if (moves) Assert.True(travelled > 2f, $"moved {travelled}");
        else Assert.Equal(0f, travelled);
        Assert.Equal(moves ? ai.followOrChaseState : ai.idleState, ai.currentState);
    }

    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(1.2f, 7)]
    [InlineData(1.3f, 2)]
    public void The_chase_shows_walk_or_run_by_speed(float speed, int animState)
    {
        var ai = Enemy(PlayerLayer, speed);
        Engine.Run(1);
        ai.animatorController!.SetInteger("AnimState", 7);
        ai.currentTarget = Body("Player", "Player", GameLayers.Player, new Vector3(0, 0, 5));
        ai.distanceFromTarget = 5f;
        ai.followOrChaseState.DoState(ai);
        Assert.Equal(animState, ai.AnimState);
    }

    [Fact]
    public void A_dead_civilian_is_forgotten_and_the_enemy_turns_back_to_the_player()
    {
        var civilian = Body("Civilian", "civilian", GameLayers.Civilian, new Vector3(0, 0, 4));
        var player = Body("Player", "Player", GameLayers.Player, new Vector3(8, 0, 0));
        // no animation controller: its events would start sound routines of their own
        var ai = Enemy(PlayerLayer.With(GameLayers.Civilian), withAnimator: false);
        Engine.Run(3);
        Assert.InRange(ai.distanceFromCivilian, 3f, 4.5f);
        Assert.Same(ai.followOrChaseState.civilianTarget, civilian.Transform);
        int routines = Engine.Routines.Count;
        Engine.Run(60);
        Assert.Equal(routines, Engine.Routines.Count); // one watch per civilian, not one per detection

        civilian.GetComponent<CapsuleCollider>()!.Enabled = false;
        Engine.RunSeconds(ai.loseAwarenessTime + 0.1f);
        Assert.Equal(CustomAiEnemy.NoTarget, ai.distanceFromCivilian);
        Assert.True(Vector3.Distance(ai.enemyAgent!.Destination, player.Transform.Position) < 0.5f);
    }

    [Fact]
    public void With_nothing_in_range_the_enemy_idles_and_its_agent_stops()
    {
        var player = Body("Player", "Player", GameLayers.Player, new Vector3(0, 0, 6));
        var ai = Enemy(PlayerLayer, speed: 2f);
        Engine.Run(10);
        Assert.False(ai.enemyAgent!.IsStopped);
        player.Transform.Position = new Vector3(0, 0, 35);
        Engine.Run(30);
        var at = ai.Transform.Position;
        Engine.Run(30);
        Assert.Equal(5, ai.AnimState);
        Assert.True(ai.enemyAgent.IsStopped);
        Assert.Equal(at, ai.Transform.Position);
    }

    [Fact]
    public void Dying_stops_the_loop_and_shows_the_death_pose()
    {
        Body("Player", "Player", GameLayers.Player, new Vector3(0, 0, 6));
        var ai = Enemy(PlayerLayer);
        Engine.Run(3);
        ai.PlayDieAnim();
        var at = ai.Transform.Position;
        Engine.RunSeconds(1f);
        Assert.False(ai.NPCAiControlState || ai.Enabled || ai.enemyAgent!.Enabled);
        Assert.True(ai.animatorController!.GetBool("isDied"));
        Assert.Equal(at, ai.Transform.Position);
        Assert.Equal("Dead", ai.animatorController.GetCurrentStateInfo(0).Name);
    }
}
