using System.Numerics;
using Skyrope.Game.characters;
using Skyrope.Game.missions;
using Skyrope.Game.population;
using Skyrope.Game.session;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Game.Tests.missions;

/// <summary>
/// The story missions' own operations on a small scene: a handler carrying the spawner, two missions, a player and a
/// camera with night vision.
/// </summary>
public sealed class StoryFightMissionScriptsTests : GameFixture
{
    private readonly MissionsHandler _handler;
    private readonly MissionsDataSpawner _spawner;
    private readonly GameData _data;
    private readonly SceneObject _player;
    private readonly SceneObject _templates;

    public StoryFightMissionScriptsTests()
    {
        var asset = Engine.Assets.Register("RopeGameData", new RopeGameDataManager());
        _data = asset.ropeGameData;
        _player = new SceneObject("Player") { Tag = "Player" };
        _templates = new SceneObject("Templates");
        _templates.SetActive(false);
        var go = new SceneObject("MissionsHandler");
        using (Engine.SuspendSteps())
        {
            _handler = go.AddComponent<MissionsHandler>();
            _spawner = go.AddComponent<MissionsDataSpawner>();
            _spawner.rG_DataManager = asset;
            _handler.dataManager = asset;
            _handler.dataSpawner = _spawner;
            _handler.currentActivePlayer = _player.Transform;
        }
        Engine.Run(1);
    }

    private T Script<T>(int id, string name) where T : MissionScriptGeneric, new()
    {
        var s = new SceneObject(name).AddComponent<T>();
        s.missionID = id;
        s.missionName = name;
        return s;
    }

    private static Transform Point(string name, Vector3 at, float yaw = 0)
    {
        var t = new SceneObject(name).Transform;
        t.SetPositionAndRotation(at, Quaternion.CreateFromYawPitchRoll(yaw * MathUtil.Deg2Rad, 0, 0));
        return t;
    }

    private static Transform Waypoints(string name, int count, float x)
    {
        var parent = new SceneObject(name).Transform;
        for (int i = 0; i < count; i++) new SceneObject("Wp" + i, parent).Transform.Position = new Vector3(x, 0, i * 3);
        return parent;
    }

    private SceneObject Thug(string name)
    {
        var t = new SceneObject(name, _templates.Transform);
        t.AddComponent<AiMeleeControl>().MaxDetectionDistance = 14f;
        var status = t.AddComponent<CheckEnemyStatusOrHealth>();
        status.npcCategoryName = NPC_Category.meleeEnemy;
        return t;
    }

    private static float Sight(SceneObject enemy) => enemy.GetComponent<AiMeleeControl>()!.MaxDetectionDistance;

    [Fact]
    public void Kick_melee_spawns_fast_from_now_on_and_shortens_the_sight_of_the_thugs_registered_when_3_seconds_end()
    {
        _data.meleeEnemiesTemplates.Add(Thug("Thug"));
        var kick = Script<MissionKickMelee>(0, "Kick");
        _handler.missions = new[] { new Missions { missionScript = kick, enemieType = NPCType.meleeEnemies } };
        Engine.Run(1);

        kick.StartRoutine(_spawner.SpawnOnWpsMeleeEnemies(Waypoints("Early", 2, 0)));
        Engine.RunSeconds(1.1f);
        var early = GameManager.instance.meleeEnemies.ToList();
        Assert.Equal(2, early.Count);

        kick.SetMeleeEnemiesVision();
        // the new delay holds at once: a batch started a second later is out and registered 0.1 s after its start
        Assert.Equal(0.1f, _spawner.enemiesSpawnDelay);
        Engine.RunSeconds(1f);
        kick.StartRoutine(_spawner.SpawnOnWpsMeleeEnemies(Waypoints("During", 1, 10)));
        Engine.RunSeconds(0.15f);
        Assert.Equal(3, GameManager.instance.meleeEnemies.Count);
        Engine.RunSeconds(1.7f);
        Assert.All(GameManager.instance.meleeEnemies, e => Assert.Equal(14f, Sight(e)));

        Engine.RunSeconds(0.2f);
        var atEnd = GameManager.instance.meleeEnemies.ToList();
        Assert.Equal(3, atEnd.Count);
        Assert.All(atEnd, e => Assert.Equal(5f, Sight(e)));

        // thugs that come later see as far as ever, and still come out after the short delay
        kick.StartRoutine(_spawner.SpawnOnWpsMeleeEnemies(Waypoints("Late", 2, 20)));
        Engine.RunSeconds(0.15f);
        var late = GameManager.instance.meleeEnemies.Except(atEnd).ToList();
        Assert.Equal(2, late.Count);
        Engine.RunSeconds(5f);
        Assert.All(late, e => Assert.Equal(14f, Sight(e)));
        Assert.All(atEnd, e => Assert.Equal(5f, Sight(e)));
    }

    [Fact]
    public void Sword_fight_puts_the_hero_on_its_own_trigger_whatever_mission_is_current()
    {
        GameManager.instance.currentPlayer = _player;
        var other = Script<MissionScriptGeneric>(0, "Other");
        var sword = Script<SwordFight>(1, "Sword");
        _handler.missions = new[]
        {
            new Missions { missionScript = other, missionTriggerArea = Point("OtherTrigger", new Vector3(-50, 0, 0)) },
            new Missions { missionScript = sword, missionTriggerArea = Point("SwordTrigger", new Vector3(12, 1, 30), 90) },
        };
        Engine.Run(1);
        _handler.missionID = 0;

        sword.SetPlayerPositionInfrontOfAssistant();

        var trigger = _handler.missions[1].missionTriggerArea!;
        Assert.Equal(trigger.Position, _player.Transform.Position);
        Assert.True(Quaternion.Dot(trigger.Rotation, _player.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void Street_fight_hands_its_own_path_to_the_action_camera()
    {
        var cam = new SceneObject("ActionCam").AddComponent<Skyrope.Game.frontend.ActionCam>();
        var street = Script<StreetFight>(0, "Street");
        var path = Waypoints("CamPath", 3, 0);
        street.actionCamScript = cam;
        street.actionCamWaypointObjParent = path;
        street.AssignPathToActionCam();
        Assert.Same(path, cam.camPathObj);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Night_vision_goes_off_when_the_last_infected_of_a_pandemic_falls_and_stays_on_for_other_missions(bool pandemic)
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var filter = cam.AddComponent<NightVisionFilter>();
        MissionScriptGeneric script = pandemic ? Script<Pandemic>(0, "Outbreak") : Script<MissionScriptGeneric>(0, "Brawl");
        _handler.missions = new[] { new Missions { missionScript = script, enemieType = NPCType.viral_infacted } };
        Engine.Run(1);
        _handler.StartMission();
        script.ActiveNightVision();
        Assert.True(filter.Enabled);

        var infected = new SceneObject("InfactedEnemies");
        var a = new SceneObject("A", infected.Transform);
        var b = new SceneObject("B", infected.Transform);
        GameManager.instance.UpDateTotalInfactedNPCs(infected);
        GameManager.instance.RemoveEnemyFromList(a, NPC_Category.viralInfacted);
        Assert.True(filter.Enabled);
        GameManager.instance.RemoveEnemyFromList(b, NPC_Category.viralInfacted);

        Assert.Equal(!pandemic, filter.Enabled);
    }

    [Fact]
    public void Farm_house_robbery_sends_its_wave_out_of_the_mission_spawner_one_by_one()
    {
        _data.meleeEnemiesTemplates.Add(Thug("Robber"));
        var farm = Script<RobberyFarmHouse>(0, "Farm");
        var door = Point("Door", new Vector3(7, 0, -3));
        _handler.missions = new[] { new Missions { missionScript = farm, enemieType = NPCType.meleeEnemies, enemiesSpawner = door, EnemiesPerWaveUsingSpawner = 3 } };
        Engine.Run(1);
        _handler.StartMission();

        farm.SpawnEnemies();
        Engine.RunSeconds(3.1f);
        var wave = SceneObject.Find("SpawnEnemiesContainer");
        Assert.NotNull(wave);
        Assert.Equal(2, wave!.Transform.ChildCount);
        Assert.Empty(GameManager.instance.meleeEnemies);
        Engine.RunSeconds(2f);
        Assert.Equal(3, GameManager.instance.meleeEnemies.Count);
        Assert.All(GameManager.instance.meleeEnemies, e => Assert.Equal(door.Position, e.Transform.Position));
    }
}

public sealed class QuarantineBeaconTests : GameFixture
{
    [Fact]
    public void Every_building_gets_one_beacon_that_shines_only_while_its_mission_runs()
    {
        var handler = new SceneObject("MissionsHandler").AddComponent<MissionsHandler>();
        var script = new SceneObject("Outbreak").AddComponent<Pandemic>();
        script.missionID = 0;
        handler.missions = new[] { new Missions { missionScript = script } };
        var buildings = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var b = new SceneObject("Building" + i) { Tag = "building" };
            b.Transform.Position = new System.Numerics.Vector3(i * 40, 20, 0);
            new SceneObject("Roof", b.Transform) { Tag = "building" };
            buildings.Add(b);
        }
        var quarantine = new SceneObject("Quarantine");
        quarantine.SetActive(false);
        var beacon = new SceneObject("Beacon", quarantine.Transform);
        beacon.AddComponent<QuarantineBeacon>().missionID = 0;
        var clone = quarantine.AddComponent<CloneObjectAndSetAsChild>();
        clone.objectForCloning = beacon;
        Engine.Run(1);

        handler.StartMission();
        quarantine.SetActive(true);
        Engine.Run(3);

        foreach (var b in buildings)
        {
            Assert.True(b.ActiveSelf);
            var copies = b.Transform.Children.Where(c => c.Object.GetComponent<QuarantineBeacon>() != null).ToList();
            var copy = Assert.Single(copies);
            var beams = copy.Children.Where(c => c.Object.Name == "Beam").ToList();
            Assert.Single(beams);
            Assert.True(beams[0].Object.ActiveInHierarchy);
        }
        handler.onMissionState = false;
        Engine.Run(2);
        foreach (var b in buildings)
            Assert.False(b.Transform.Children.Single(c => c.Object.GetComponent<QuarantineBeacon>() != null).Find("Beam")!.Object.ActiveSelf);
    }
}
