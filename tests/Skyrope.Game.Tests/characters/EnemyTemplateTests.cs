using System.Numerics;
using Skyrope.Game.characters;
using Skyrope.Game.missions;
using Skyrope.Game.platform;
using Skyrope.Game.population;
using Skyrope.Game.session;
using Skyrope.Platform.Animation;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Skyrope.Platform.Navigation;
using Skyrope.Platform.Physics;
using Xunit;

namespace Skyrope.Game.Tests.characters;

/// <summary>Every enemy template of the game, spawned next to the hero on open ground.</summary>
public sealed class EnemyTemplateTests : GameFixture
{
    private readonly ContentLibrary _content;
    private readonly SceneObject _hero;

    public EnemyTemplateTests()
    {
        GameLayers.Define();
        _content = ContentLibrary.Mount(Engine, ContentDirectory.Find()!);
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(120, 1, 120);
        NavigationData.Bake(new NavBakeInput { Min = new Vector2(-60, -60), Max = new Vector2(60, 60) }).Install(Engine);
        _hero = _content.Instantiate("Hero", Vector3.Zero, Quaternion.Identity);
        GameManager.instance.currentPlayer = _hero;
        Engine.Run(2);
    }

    public static IEnumerable<object[]> Enemies() => new[]
    {
        new object[] { "EnemyMelee01", NPC_Category.meleeEnemy, NPC_ID.meleeEnemy01 },
        new object[] { "EnemyMelee02", NPC_Category.meleeEnemy, NPC_ID.meleeEnemy02 },
        new object[] { "EnemyShooter01", NPC_Category.shooterEnemy, NPC_ID.shooterEnemy01 },
        new object[] { "EnemyShooter02", NPC_Category.shooterEnemy, NPC_ID.shooterEnemy02 },
        new object[] { "EnemyShooter03", NPC_Category.shooterEnemy, NPC_ID.shooterEnemy03 },
        new object[] { "EnemySpecialForce01", NPC_Category.specialForce, NPC_ID.specialEnemy01 },
        new object[] { "EnemyInfected01", NPC_Category.viralInfacted, NPC_ID.viralInfacted01 },
        new object[] { "EnemyInfected02", NPC_Category.viralInfacted, NPC_ID.viralInfacted02 },
        new object[] { "EnemyInfected03", NPC_Category.viralInfacted, NPC_ID.viralInfacted03 },
        new object[] { "EnemyHelicopter01", NPC_Category.NpcHelicopter, NPC_ID.NpcHelicopter01 },
    };

    private static void Register(GameManager gm, NPC_Category category, SceneObject container)
    {
        switch (category)
        {
            case NPC_Category.meleeEnemy: gm.UpDateTotalMeleeEnemies(container); break;
            case NPC_Category.shooterEnemy: gm.UpDateTotalShooterEnemies(container); break;
            case NPC_Category.specialForce: gm.UpDateTotalSpecialForceEnemies(container); break;
            case NPC_Category.viralInfacted: gm.UpDateTotalInfactedNPCs(container); break;
            case NPC_Category.NpcHelicopter: gm.UpDateTotal_HelicoptersNPCs(container); break;
        }
    }

    [Theory]
    [MemberData(nameof(Enemies))]
    public void An_enemy_fights_the_hero_shows_its_bar_dies_once_leaves_the_mission_and_is_removed(string template, NPC_Category category, NPC_ID id)
    {
        var handler = new SceneObject("Handler").AddComponent<MissionsHandler>();
        GameManager.instance.currentPlayer = _hero;
        handler.StartMission();
        var container = new SceneObject("Enemies");
        bool heli = category == NPC_Category.NpcHelicopter;
        var at = heli ? new Vector3(0, 14, 22) : new Vector3(0, 0, 5);
        var enemy = _content.Instantiate(template, at, MathUtil.LookRotation(-at with { Y = 0 }), container.Transform);
        var gm = GameManager.instance;
        Register(gm, category, container);
        var status = enemy.GetComponent<CheckEnemyStatusOrHealth>()!;
        Assert.Equal(category, status.npcCategoryName);
        Assert.Equal(id, status.npcID);
        var heroHealth = _hero.GetComponent<HealthController>()!;

        // it fights: the hero loses health
        for (int i = 0; i < 12 * 60 && heroHealth.CurrentHealth >= heroHealth.MaxHealth; i++) Engine.Run(1);
        Assert.True(heroHealth.CurrentHealth < heroHealth.MaxHealth, $"{template} never hurt the hero");

        // the hero's blows: the bar shows, the count falls, death comes once
        int deaths = 0;
        status.NPC_StatesEvents.onDead.AddListener(() => deaths++);
        int max = status.npcHealthBarData.maxHealth;
        Assert.True(max > 0);
        var bar = status.npcHealthBarData.healthSlider!;
        enemy.ApplyDamage(new DamageRecord(10) { Sender = _hero.Transform, IgnoreReactions = true });
        Assert.True(bar.Object.ActiveSelf, "the health bar shows when hit");
        Assert.Equal(max - 10, status.npcHealthBarData.health);
        for (int i = 0; i < 100 && !status.isDead; i++)
        {
            enemy.ApplyDamage(new DamageRecord(25) { Sender = _hero.Transform });
            Engine.Run(3);
        }
        Assert.True(status.isDead);
        enemy.ApplyDamage(new DamageRecord(25) { Sender = _hero.Transform });
        Engine.Run(10);
        Assert.Equal(1, deaths);
        Assert.Equal(0, status.npcHealthBarData.health);

        // a death pose or a ragdoll
        var ragdoll = enemy.GetComponent<Ragdoll>();
        var anim = enemy.GetComponent<AnimationController>();
        if (ragdoll != null) Assert.True(ragdoll.IsActive, "the kit's ragdoll takes the body");
        else if (anim != null) Assert.Equal("Dead", anim.GetCurrentStateInfo(0).Name);
        else
        {
            Assert.True(enemy.GetComponent<HeliScript>()!.explosionParticle!.ActiveSelf);
            Assert.False(enemy.GetComponent<RigidBody>()!.IsKinematic, "the wreck falls");
        }

        Assert.True(gm.MeleeEnemiesDeadStatus() && gm.ShooterEnemiesDeadStatus() && gm.SpecialEnemiesDeadStatus() &&
                    gm.InfactedNPCsDeadStatus() && gm.NPCsHelicoptersDeadStatus());
        Engine.RunSeconds(status.TimeToDestroy - 0.5f);
        Assert.True(enemy != null, "still there while its body is shown");
        Engine.RunSeconds(0.5f);
        Assert.True(enemy == null, "removed after its delay");
        Assert.False(handler.onMissionState); // the success sequence ran
    }

    [Fact]
    public void The_game_data_lists_hold_templates_of_their_family()
    {
        var data = ((RopeGameDataManager)Engine.Assets.Get("RopeGameData")!).ropeGameData;
        void Family(List<SceneObject> list, NPC_Category category)
        {
            Assert.NotEmpty(list);
            Assert.All(list, t => Assert.Equal(category, t.GetComponent<CheckEnemyStatusOrHealth>()!.npcCategoryName));
        }
        Family(data.meleeEnemiesTemplates, NPC_Category.meleeEnemy);
        Family(data.shooterEnemiesTemplates, NPC_Category.shooterEnemy);
        Family(data.specialForceEnemies, NPC_Category.specialForce);
        Family(data.viralInfacted, NPC_Category.viralInfacted);
        Family(data.npcHelicoptersTemplate, NPC_Category.NpcHelicopter);
        var ids = data.allTypeEnemies.Select(t => t.GetComponent<CheckEnemyStatusOrHealth>()!.npcID).ToList();
        Assert.Equal(Enum.GetValues<NPC_ID>().OrderBy(v => v), ids.OrderBy(v => v));
    }
}
