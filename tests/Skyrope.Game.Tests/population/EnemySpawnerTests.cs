using System.Numerics;
using Skyrope.Game.characters;
using Skyrope.Game.frontend;
using Skyrope.Game.missions;
using Skyrope.Game.population;
using Skyrope.Game.session;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Physics;
using Xunit;

namespace Skyrope.Game.Tests.population;

public sealed class EnemySpawnerTests : GameFixture
{
    private readonly MissionsDataSpawner _spawner;
    private readonly GameData _data;
    private readonly SceneObject _templates;

    public EnemySpawnerTests()
    {
        var asset = Engine.Assets.Register("RopeGameData", new RopeGameDataManager());
        _data = asset.ropeGameData;
        _spawner = new SceneObject("Spawner").AddComponent<MissionsDataSpawner>();
        _spawner.rG_DataManager = asset;
        // templates wait under a switched-off parent; their copies come out active
        _templates = new SceneObject("Templates");
        _templates.SetActive(false);
    }

    private SceneObject Template(string name, NPC_Category category = NPC_Category.shooterEnemy, NPC_ID id = NPC_ID.shooterEnemy01)
    {
        var t = new SceneObject(name, _templates.Transform);
        var status = t.AddComponent<CheckEnemyStatusOrHealth>();
        status.npcCategoryName = category;
        status.npcID = id;
        return t;
    }

    private static Transform Waypoints(int count, string name = "Waypoints")
    {
        var parent = new SceneObject(name).Transform;
        for (int i = 0; i < count; i++)
        {
            var p = new SceneObject("Wp" + i, parent);
            p.Transform.Position = new Vector3(i * 3, 0, 10);
        }
        return parent;
    }

    private static List<string> Names(SceneObject? container)
    {
        var names = new List<string>();
        if (container == null) return names;
        foreach (var c in container.Transform.Children) names.Add(c.Object.Name);
        return names;
    }

    [Theory]
    [InlineData(3, 5, "T0,T1,T2")]
    [InlineData(5, 2, "T0,T1,T0,T1,T0")]
    public void A_family_batch_cycles_its_templates_after_one_wait_and_registers_with_the_last(int waypoints, int templates, string expected)
    {
        for (int i = 0; i < templates; i++) _data.shooterEnemiesTemplates.Add(Template("T" + i));
        var wps = Waypoints(waypoints);
        _spawner.StartRoutine(_spawner.SpawnOnWpsShooterEnemies(wps));

        Engine.RunSeconds(0.9f);
        Assert.Empty(Names(_spawner.shooterEnemies));
        Assert.Empty(GameManager.instance.shooterEnemies);
        Engine.RunSeconds(0.2f);

        Assert.Equal(expected, string.Join(",", Names(_spawner.shooterEnemies)));
        Assert.Equal("ShooterEnemies", _spawner.shooterEnemies!.Name);
        Assert.Equal(waypoints, GameManager.instance.shooterEnemies.Count);
        var last = _spawner.shooterEnemies.Transform.GetChild(waypoints - 1);
        Assert.Equal(wps.GetChild(waypoints - 1).Position, last.Position);
    }

    [Fact]
    public void A_big_wave_comes_in_a_few_frames_a_share_each_and_registers_once_all_are_in()
    {
        _data.shooterEnemiesTemplates.Add(Template("T0"));
        int waypoints = MissionsDataSpawner.EnemiesPerFrame * 2 + 3;
        var wps = Waypoints(waypoints);
        _spawner.StartRoutine(_spawner.SpawnOnWpsShooterEnemies(wps));
        int frames = 0;
        while (Names(_spawner.shooterEnemies).Count == 0 && frames++ < 200) Engine.Run(1);
        var seen = new List<int>();
        for (int f = 0; f < 4; f++)
        {
            seen.Add(Names(_spawner.shooterEnemies).Count);
            if (seen[^1] < waypoints) Assert.Empty(GameManager.instance.shooterEnemies);
            Engine.Run(1);
        }
        Assert.Equal(new[] { MissionsDataSpawner.EnemiesPerFrame, MissionsDataSpawner.EnemiesPerFrame * 2, waypoints, waypoints }, seen);
        Assert.Equal(waypoints, GameManager.instance.shooterEnemies.Count);
    }

    [Fact]
    public void The_mixed_routine_waits_only_for_waypoints_it_can_fill_and_registers_after_the_last()
    {
        _data.allTypeEnemies.Add(Template("Melee01", NPC_Category.meleeEnemy, NPC_ID.meleeEnemy01));
        _data.allTypeEnemies.Add(Template("Shooter02", NPC_Category.shooterEnemy, NPC_ID.shooterEnemy02));
        _data.allTypeEnemies.Add(Template("Heli01", NPC_Category.NpcHelicopter, NPC_ID.NpcHelicopter01));
        var wps = Waypoints(5);
        void Mark(int i, NPC_Category c, NPC_ID id)
        {
            var m = wps.GetChild(i).Object.AddComponent<SpawnNpcType>();
            m.spawnNPC = c;
            m.spawnNpcID = id;
        }
        Mark(0, NPC_Category.meleeEnemy, NPC_ID.meleeEnemy01);
        // waypoint 1 has no marker
        Mark(2, NPC_Category.specialForce, NPC_ID.specialEnemy01); // no such template
        Mark(3, NPC_Category.shooterEnemy, NPC_ID.shooterEnemy02);
        Mark(4, NPC_Category.NpcHelicopter, NPC_ID.NpcHelicopter01);
        var gm = GameManager.instance;

        using var logs = Log.Capture();
        _spawner.StartRoutine(_spawner.SpawnOnWpsAllTypeEnemies(wps));
        Engine.RunSeconds(1.05f);
        Assert.Equal(new[] { "Melee01" }, Names(_spawner.meleeEnemies));
        Assert.Null(_spawner.shooterEnemies);
        Engine.RunSeconds(1f);
        Assert.Equal(new[] { "Shooter02" }, Names(_spawner.shooterEnemies));
        Assert.Equal("Shooter02", _spawner.instantiatedEnemy!.Name);
        Assert.Empty(gm.meleeEnemies);
        Assert.Empty(gm.shooterEnemies);
        Engine.RunSeconds(1f);

        var heli = _spawner.instantiatedEnemy!;
        Assert.Equal("Heli01", heli.Name);
        Assert.Null(heli.Transform.Parent);
        Assert.Contains(logs.Lines, l => l.Contains("Use  SpawnOnWpsNPCHelicopter() Method to Instantiate Helicopter model"));
        Assert.Single(gm.meleeEnemies);
        Assert.Single(gm.shooterEnemies);
        Assert.Empty(gm.npcHelicopters);
        Assert.Null(_spawner.specialEnemies);
    }

    [Fact]
    public void A_wave_produces_one_shooter_every_two_seconds_after_a_one_second_wait_and_registers_after_the_last()
    {
        for (int i = 0; i < 3; i++) _data.shooterEnemiesTemplates.Add(Template("T" + i));
        _data.shooterEnemiesTemplates[0].AddComponent<AiShooterControl>();
        var handler = new SceneObject("Handler").AddComponent<MissionsHandler>();
        var player = new SceneObject("Player");
        GameManager.instance.currentPlayer = player;
        var point = new SceneObject("SpawnPoint").Transform;
        handler.missions = new[] { new Missions { enemieType = NPCType.shooterEnemies, EnemiesPerWaveUsingSpawner = 4, enemiesSpawner = point } };
        var gm = GameManager.instance;

        double start = Engine.Time.Now;
        _spawner.StartRoutine(_spawner.SpawnEnemiesOnSingleSpawnPoint(point));
        var spawnTimes = new List<double>();
        double registeredAt = -1;
        SceneObject? container = null;
        while (Engine.Time.Now - start < 9)
        {
            Engine.Run(1);
            container ??= SceneObject.Find("SpawnEnemiesContainer");
            if (container != null && container.Transform.ChildCount > spawnTimes.Count) spawnTimes.Add(Engine.Time.Now - start);
            if (registeredAt < 0 && gm.shooterEnemies.Count > 0) registeredAt = Engine.Time.Now - start;
        }

        Assert.Equal(4, spawnTimes.Count);
        double[] expected = { 1, 3, 5, 7 };
        for (int i = 0; i < 4; i++) Assert.InRange(spawnTimes[i], expected[i], expected[i] + 2.0 / 60);
        Assert.Equal(spawnTimes[3], registeredAt, 6);
        Assert.Equal(4, gm.shooterEnemies.Count);
        Assert.Equal("T0,T1,T2,T0", string.Join(",", Names(container)));
        // the shooters look for the player from wherever they stand
        Assert.Same(player.Transform, container!.Transform.GetChild(0).Object.GetComponent<AiShooterControl>()!.DetectionReferencePoint);
        Assert.Same(player.Transform, container.Transform.GetChild(3).Object.GetComponent<AiShooterControl>()!.DetectionReferencePoint);
    }

    [Fact]
    public void Helicopters_come_one_per_frame_and_the_last_call_registers_the_whole_container()
    {
        _data.npcHelicoptersTemplate.Add(Template("HeliA", NPC_Category.NpcHelicopter, NPC_ID.NpcHelicopter01));
        _data.npcHelicoptersTemplate.Add(Template("HeliB", NPC_Category.NpcHelicopter, NPC_ID.NpcHelicopter01));
        var spawn = new SceneObject("HeliSpawn").Transform;
        spawn.Position = new Vector3(5, 40, 5);
        var route = Waypoints(3, "HeliRoute");
        var gm = GameManager.instance;

        _spawner.SpawnOnWpsNPCHelicopter(spawn, route, false);
        Assert.Equal(new[] { "HeliA" }, Names(_spawner.npcHelicopters));
        Assert.Equal("NpcHelicopters", _spawner.npcHelicopters!.Name);
        Engine.Run(1);
        Assert.Equal(new[] { "HeliA", "HeliB" }, Names(_spawner.npcHelicopters));
        Engine.Run(2);
        Assert.Empty(gm.npcHelicopters);

        _spawner.SpawnOnWpsNPCHelicopter(spawn, route, true);
        Engine.Run(3);
        Assert.Equal(4, gm.npcHelicopters.Count);
        Assert.All(gm.npcHelicopters, h => Assert.Equal(spawn.Position, h.Transform.Position));
    }

    [Theory]
    [InlineData(30, true, false, false)]
    [InlineData(20, true, true, false)]
    [InlineData(0, true, true, true)]
    public void Helicopter_damage_stages(int health, bool smoke, bool fire, bool wreck)
    {
        var shake = new SceneObject("Cam").AddComponent<CustomCamShake>();
        shake.cam = shake.Transform;
        Engine.Run(1);
        var heli = new SceneObject("Heli");
        var status = heli.AddComponent<CheckEnemyStatusOrHealth>();
        status.npcHealthBarData.maxHealth = 100;
        Engine.Run(1);
        SceneObject Effect(string name)
        {
            var e = new SceneObject(name, heli.Transform);
            e.SetActive(false);
            return e;
        }
        var script = heli.AddComponent<HeliScript>();
        script.smokeParicle = Effect("Smoke");
        script.fireParticle = Effect("Fire");
        script.explosionParticle = Effect("Explosion");
        script.heliWing = new SceneObject("Wing", heli.Transform);
        script.healthScript = status;

        status.DecreaseCustomNPCHealth(100 - health);
        script.CheckHealthStatus();
        script.CheckHealthStatus();

        Assert.Equal(smoke, script.smokeParicle.ActiveSelf);
        Assert.Equal(fire, script.fireParticle.ActiveSelf);
        Assert.Equal(wreck, script.explosionParticle.ActiveSelf);
        Assert.Equal(wreck ? 1 : 0, heli.GetComponents<RigidBody>().Count);
        Assert.Equal(wreck ? 1 : 0, script.heliWing.GetComponents<RigidBody>().Count);
        if (wreck)
        {
            Assert.Equal(50f, script.heliWing.GetComponent<RigidBody>()!.Mass);
            Assert.Equal(0.5f, shake.shakingMagnitude);
            Assert.Equal(0.5f, shake.shakingDuration);
        }
    }
}
