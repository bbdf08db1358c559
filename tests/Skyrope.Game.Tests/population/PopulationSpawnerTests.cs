using System.Numerics;
using Skyrope.Game.characters;
using Skyrope.Game.population;
using Skyrope.Game.session;
using Skyrope.Platform.Audio;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Xunit;

namespace Skyrope.Game.Tests.population;

public sealed class PopulationSpawnerTests : GameFixture
{
    private readonly RopeGameDataManager _asset;
    private readonly SceneObject _templates;
    private readonly SceneObject _player;

    public PopulationSpawnerTests()
    {
        _asset = Engine.Assets.Register("RopeGameData", new RopeGameDataManager());
        _templates = new SceneObject("Templates");
        _templates.SetActive(false);
        _player = new SceneObject("Player") { Tag = "Player" };
    }

    private MissionsDataSpawner Spawner(long memory = 4096, Action<MissionsDataSpawner>? set = null)
    {
        var o = new SceneObject("MissionsDataSpawner");
        o.SetActive(false);
        var s = o.AddComponent<MissionsDataSpawner>();
        s.rG_DataManager = _asset;
        s.deviceMemoryMegabytes = memory;
        s.currentPlayer = _player.Transform;
        set?.Invoke(s);
        o.SetActive(true);
        return s;
    }

    private SceneObject CivilianTemplate(string name)
    {
        var t = new SceneObject(name, _templates.Transform);
        t.AddComponent<Basic_CharacterControl>();
        _asset.ropeGameData.civiliansTemplates.Add(t);
        return t;
    }

    private static Transform Group(string name, params Vector3[] points)
    {
        var g = new SceneObject(name).Transform;
        for (int i = 0; i < points.Length; i++)
        {
            var wp = new SceneObject("WP" + i, g);
            wp.Transform.Position = points[i];
            wp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        }
        return g;
    }

    private static Vector3[] Line(int n, float x = 0f) => Enumerable.Range(0, n).Select(i => new Vector3(x, 0, i * 2f)).ToArray();

    [Theory]
    [InlineData(2048, 0)]
    [InlineData(2049, 3)]
    public void Only_a_device_with_more_than_2048_MB_gets_civilians_but_every_device_gets_the_ambience(long memory, int civilians)
    {
        CivilianTemplate("C0");
        _asset.soundsDataRef.backGroundAmbience = new[] { new AudioClip("city", 8000, 1, new float[8000]) };
        var g = Group("G", Line(3));
        var s = Spawner(memory, x => x.civiliansWp_ParentObjs.Add(g));
        Engine.Run(3);
        Assert.Equal(civilians, g.Object.GetComponentsInChildren<Basic_CharacterControl>().Count);
        Assert.Equal(civilians > 0, s.cityDataIsLoaded);
        Assert.Contains(SceneObject.FindAllWithTag("BgSound"), o => o.GetComponent<AudioSource>()?.IsPlaying == true);
    }

    [Fact]
    public void Civilians_stand_on_their_waypoints_one_group_per_frame_using_the_templates_in_turn()
    {
        foreach (var n in new[] { "C0", "C1", "C2" }) CivilianTemplate(n);
        var g1 = Group("G1", Line(7));
        var g2 = Group("G2", Line(2, 10));
        var s = Spawner(set: x => x.civiliansWp_ParentObjs.AddRange(new[] { g1, g2 }));
        Engine.Run(1);
        Assert.Empty(g2.Object.GetComponentsInChildren<Basic_CharacterControl>());
        Engine.Run(2);

        var names = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            var wp = g1.GetChild(i);
            var civ = Assert.Single(wp.Children).Object;
            names.Add(civ.Name);
            Assert.Equal(wp.Position, civ.Transform.Position);
            Assert.Equal(Quaternion.Identity, civ.Transform.Rotation);
            Assert.Same(g1, civ.GetComponent<Basic_CharacterControl>()!.waypointParentObj);
        }
        Assert.Equal("C0,C1,C2,C0,C1,C2,C0", string.Join(",", names));
        Assert.Equal(new[] { "C1", "C2" }, g2.Children.Select(w => w.GetChild(0).Object.Name));
        Assert.Null(SceneObject.Find("Civilians"));   // the empty container goes
        Assert.Equal(9, s.SpawnedCivilians);
    }

    [Fact]
    public void Groups_switch_on_within_reach_of_the_player_and_off_beyond_it_except_the_last_one_found()
    {
        var near = Group("Near", new Vector3(0, 0, 0), new Vector3(50, 0, 0));   // measured at its second waypoint: exactly 50 away
        var far = Group("Far", new Vector3(0, 0, 0), new Vector3(51, 0, 0));
        var one = Group("One", new Vector3(500, 0, 0));
        var none = Group("None");   // no waypoints: measured where the group itself stands
        none.Position = new Vector3(-400, 0, 0);
        var s = Spawner(set: x =>
        {
            x.civiliansWp_ParentObjs.AddRange(new[] { near, far, one, none });
            x.civiliansDistance = 50f;
        });
        Engine.Run(10);
        Assert.True(near.Object.ActiveSelf);
        Assert.False(far.Object.ActiveSelf);
        Assert.False(one.Object.ActiveSelf);
        Assert.False(none.Object.ActiveSelf);
        Assert.Equal(0, s.activeCiviliansWpIndex1);

        // the player walks off where no group is: the last one found in range stays on
        _player.Transform.Position = new Vector3(3000, 0, 3000);
        Engine.Run(20);
        Assert.True(near.Object.ActiveSelf);
        // until another comes in range
        _player.Transform.Position = new Vector3(500, 0, 0);
        Engine.Run(20);
        Assert.True(one.Object.ActiveSelf);
        Assert.False(near.Object.ActiveSelf);
        Assert.Equal((2, 2), (s.activeCiviliansWpIndex1, s.activeCiviliansWpIndex2));
    }

    [Theory]
    [InlineData(10, 1f / 60f, 1)]
    [InlineData(65, 1f / 60f, 2)]
    [InlineData(65, 1f / 30f, 3)]
    [InlineData(200, 1f / 60f, 5)]
    public void A_round_of_the_groups_never_takes_longer_than_three_quarters_of_a_second(int groups, float frame, int perFrame)
    {
        Assert.Equal(perFrame, MissionsDataSpawner.GroupsThisFrame(groups, frame));
        Assert.True(Math.Ceiling(groups / (double)perFrame) * frame <= MissionsDataSpawner.GroupRoundSeconds + 1e-6 || perFrame == 1);
    }

    [Fact]
    public void A_route_with_more_cars_than_a_frame_takes_is_filled_over_several_frames_and_completely()
    {
        var car = new SceneObject("Car", _templates.Transform);
        car.AddComponent<MySimpleWpSystem>();
        _asset.ropeGameData.vehiclesTemplates.Add(car);
        int cars = MissionsDataSpawner.TrafficCarsPerFrame * 2 + 3;
        var route = Group("Route", Line(cars));
        for (int k = 0; k < cars; k++)
            route.GetChild(k).Object.AddComponent<SpawnNpcType>().spawnNPC = NPC_Category.trafficVehicle;
        var s = Spawner(set: x => x.trafficWp_ParentObjs.Add(route));
        int Made() => Enumerable.Range(0, cars).Count(k => route.GetChild(k).ChildCount > 0);

        var seen = new List<int>();
        for (int f = 0; f < 6 && !s.TrafficIsLoaded; f++)
        {
            Engine.Run(1);
            seen.Add(Made());
        }
        Assert.True(s.TrafficIsLoaded);
        Assert.Equal(cars, Made());
        // never more than a frame's share at once
        for (int i = 0; i < seen.Count; i++)
            Assert.InRange(seen[i] - (i > 0 ? seen[i - 1] : 0), 0, MissionsDataSpawner.TrafficCarsPerFrame);
    }

    [Fact]
    public void Path_following_traffic_starts_on_the_marked_waypoints_heading_for_the_next_one()
    {
        var car = new SceneObject("Car", _templates.Transform);
        car.AddComponent<MySimpleWpSystem>();
        _asset.ropeGameData.vehiclesTemplates.Add(car);
        var route = Group("Route", Line(6));
        foreach (int k in new[] { 1, 4, 5 })
            route.GetChild(k).Object.AddComponent<SpawnNpcType>().spawnNPC = NPC_Category.trafficVehicle;
        var s = Spawner(set: x => x.trafficWp_ParentObjs.Add(route));
        Engine.Run(2);

        var at = new Dictionary<int, MySimpleWpSystem>();
        for (int k = 0; k < 6; k++)
            if (route.GetChild(k).ChildCount > 0) at[k] = route.GetChild(k).GetChild(0).Object.GetComponent<MySimpleWpSystem>()!;
        Assert.Equal(new[] { 1, 4, 5 }, at.Keys.Order());
        Assert.Equal(route.GetChild(4).Rotation, at[4].Transform.Rotation);
        Assert.Same(route.Object, at[4].waypointsParentObj);
        Assert.True(s.allVehiclesAreSpawned);
        Assert.True(at[4].Object.ActiveSelf);
        // by now each has taken its route and the index the spawner gave it
        Assert.Equal(5, at[4].currentWayPoint);
        Assert.Equal(2, at[1].currentWayPoint);
    }

    [Fact]
    public void An_empty_traffic_template_list_spawns_no_traffic_and_the_car_sweep_keeps_its_thresholds()
    {
        var route = Group("Route", Line(4));
        route.GetChild(1).Object.AddComponent<SpawnNpcType>().spawnNPC = NPC_Category.trafficVehicle;
        var cars = new (float d, bool on)[] { (99f, true), (99f, false), (100.5f, true), (97.9f, false), (50f, true) }.Select(c =>
        {
            var o = new SceneObject("Car" + c.d);
            o.Transform.Position = new Vector3(c.d, 0, 0);
            o.SetActive(c.on);
            return o;
        }).ToArray();
        var s = Spawner(set: x =>
        {
            x.trafficWp_ParentObjs.Add(route);
            x.allSpawnedVehicles.AddRange(cars.Select(c => c.Transform));
        });
        SceneObject.Destroy(cars[4]);   // a destroyed car is skipped
        Engine.Run(12);
        Assert.Equal(0, route.GetChild(1).ChildCount);
        Assert.Equal(new[] { true, false, false, true }, cars.Take(4).Select(c => c.ActiveSelf));
    }

    [Fact]
    public void The_switches_hide_and_show_all_civilians_and_traffic()
    {
        var civilians = new SceneObject("CivilianWaypoints");
        var traffic = new SceneObject("TrafficRoutes");
        var s = Spawner(set: x => { x.civiliansObj = civilians; x.trafficSystemObj = traffic; });
        s.D_ActiveAllCiviliansAndTraffic();
        Assert.False(civilians.ActiveSelf || traffic.ActiveSelf);
        s.ActiveAllTraffic();
        Assert.True(traffic.ActiveSelf);
        Assert.False(civilians.ActiveSelf);
        s.ActiveAllCiviliansAndTraffic();
        Assert.True(civilians.ActiveSelf && traffic.ActiveSelf);
    }

    [Fact]
    public void A_shot_sends_the_civilians_within_earshot_running_and_leaves_the_others_walking()
    {
        var s = Spawner();
        Engine.Run(1);
        Basic_CharacterControl Walker(float x)
        {
            var o = new SceneObject("Civilian" + x) { Layer = 10 };
            o.Transform.Position = new Vector3(x, 0, 0);
            o.AddComponent<CapsuleCollider>().Center = new Vector3(0, 0.9f, 0);
            o.AddComponent<Platform.Animation.AnimationController>().ControllerName = "civilian";
            var c = o.AddComponent<Basic_CharacterControl>();
            c.character = o;
            c.waypointParentObj = Group("Loop" + x, new Vector3(x, 0, 10), new Vector3(x, 0, -10));
            return c;
        }
        var near = Walker(20f);
        var far = Walker(KitNoise.GunshotRange + 5f);
        Engine.Run(2);
        KitNoise.For(Engine).Report(Vector3.Zero, KitNoise.GunshotRange, NoiseKind.Gunshot);
        Assert.True(near.IsPanicking);
        Assert.False(far.IsPanicking);
        SceneObject.Destroy(s.Object);
        Engine.Run(1);
        Assert.Equal(0, KitNoise.For(Engine).ListenerCount);
    }
}
