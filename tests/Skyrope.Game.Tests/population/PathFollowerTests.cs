using System.Numerics;
using Skyrope.Game.characters;
using Skyrope.Game.population;
using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Xunit;

namespace Skyrope.Game.Tests.population;

public sealed class PathFollowerTests : GameFixture
{
    private static SceneObject Route(params Vector3[] points)
    {
        var parent = new SceneObject("Route");
        for (int i = 0; i < points.Length; i++)
            new SceneObject("WP" + i, parent.Transform).Transform.Position = points[i];
        return parent;
    }

    private static readonly Vector3[] Square = { new(0, 0, 10), new(10, 0, 10), new(10, 0, 0), new(0, 0, 0) };

    private static MySimpleWpSystem Follower(SceneObject? route, Action<MySimpleWpSystem>? set = null)
    {
        var o = new SceneObject("Car");
        var f = o.AddComponent<MySimpleWpSystem>();
        f.waypointsParentObj = route;
        f.speed = 60f;       // 10 m/s
        f.turnSpeed = 4f;
        f.accuracy = 2f;
        set?.Invoke(f);
        return f;
    }

    [Fact]
    public void The_route_is_taken_one_waypoint_per_frame_and_then_driven_in_a_loop()
    {
        var f = Follower(Route(Square));
        Engine.Run(2);
        Assert.False(f.isMoving);
        Assert.Equal(2, f.waypoints.Count);
        Engine.Run(3);
        Assert.True(f.isMoving);
        Assert.True(f.loopedWaypoints);
        Assert.Equal((4, 4), (f.count, f.wayPointsAndEvents_.Count));

        // two laps of the square: the follower wraps to the first waypoint and keeps going
        var reached = new HashSet<int>();
        int wraps = 0, last = f.currentWayPoint;
        for (int i = 0; i < 60 * 20; i++)
        {
            Engine.Run(1);
            if (f.currentWayPoint < last) wraps++;
            last = f.currentWayPoint;
            reached.Add(last);
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, reached.Order());
        Assert.True(wraps >= 2, $"wrapped {wraps} times");
        Assert.True(f.isMoving);
    }

    [Fact]
    public void Stopping_at_the_destination_ends_moving_and_the_tyres()
    {
        var f = Follower(Route(Square), x => { x.stopAtDestinPoint = true; x.hasTires = true; });
        Engine.RunSeconds(20f);
        Assert.False(f.isMoving);
        Assert.False(f.hasTires);
        Assert.Equal(0, f.currentWayPoint);
        var at = f.Transform.Position;
        Engine.RunSeconds(1f);
        Assert.Equal(at, f.Transform.Position);
    }

    [Fact]
    public void A_reset_route_vanishes_at_its_end_and_comes_back_at_the_start_a_second_later()
    {
        var f = Follower(Route(Square), x => x.resetToInitialPosition = true);
        Assert.False(f.loopedWaypoints);
        bool vanished = false;
        for (int i = 0; i < 60 * 20 && !vanished; i++)
        {
            Engine.Run(1);
            vanished = !f.Object.ActiveSelf;
        }
        Assert.True(vanished);
        Assert.False(f.resetToInitialPosition);
        Engine.RunSeconds(0.9f);
        Assert.False(f.Object.ActiveSelf);
        Engine.RunSeconds(0.2f);
        Assert.True(f.Object.ActiveSelf);
        Assert.True(f.resetToInitialPosition);
        Assert.True(Vector3.Distance(Square[0], f.Transform.Position) < 1.5f); // back at the start, a few steps on
    }

    [Fact]
    public void Reaching_a_waypoint_fires_the_event_of_the_one_now_approached()
    {
        var f = Follower(Route(Square), x => x.callMyMethod = true);
        Engine.Run(5);
        var fired = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            int k = i;
            f.wayPointsAndEvents_[i].myEvent_.AddListener(() => fired.Add(k));
        }
        f.currentWayPoint = 3;
        f.Transform.Position = Square[3] + new Vector3(0, 0, 1.5f);
        Engine.Run(2);
        Assert.Equal(new[] { 0 }, fired);
        f.Transform.Position = Square[0] + new Vector3(0, 0, -1.5f);
        Engine.Run(2);
        Assert.Equal(new[] { 0, 1 }, fired);
    }

    [Theory]
    [InlineData(2.0f, false)]
    [InlineData(1.9f, true)]
    public void A_waypoint_counts_as_reached_only_inside_the_accuracy(float away, bool reached)
    {
        var f = Follower(Route(new Vector3(0, 0, 50), new Vector3(0, 0, 100)), x => x.speed = 0f);
        Engine.Run(3);
        f.Transform.Position = new Vector3(0, 0, 50 - away);
        Engine.Time.StepLength = 0.02f;
        f.VehicleMove();
        Assert.Equal(reached ? 1 : 0, f.currentWayPoint);
    }

    [Theory]
    [InlineData(20f, -1f)]   // waypoint to the left: steer left
    [InlineData(-20f, 1f)]   // to the right: steer right
    [InlineData(10f, 0f)]    // within 15 degrees: straight
    public void The_front_tyres_steer_toward_a_waypoint_more_than_fifteen_degrees_off(float degreesLeft, float sign)
    {
        var f = Follower(null, x => x.hasTires = true);
        var tyre = new SceneObject("Tyre", f.Transform).Transform;
        f.frontTyre2 = tyre;
        var dir = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -degreesLeft * MathUtil.Deg2Rad));
        f.waypoints.Add(new SceneObject("Target").Transform);
        f.waypoints[0].Position = dir * 20f;
        f.count = 1;
        Engine.Time.StepLength = 0.02f;
        for (int i = 0; i < 10; i++) f.TurnTires();
        Assert.Equal(sign * 50f * 0.2f, f.SteeringAngle, 3);
    }

    [Fact]
    public void Routes_too_short_to_drive_do_not_crash_a_follower_and_leave_it_standing_or_at_its_one_point()
    {
        var none = Follower(new SceneObject("Empty"));
        var one = Follower(Route(new Vector3(0, 0, 20)));
        Engine.RunSeconds(6f);
        Assert.Equal(Vector3.Zero, none.Transform.Position);
        Assert.False(none.isMoving);
        Assert.False(one.isMoving);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 20), one.Transform.Position) < 2.5f);
    }

    [Fact]
    public void A_standing_blocker_halts_the_vehicle_which_creeps_one_step_every_seven_seconds_and_drives_on_when_it_leaves()
    {
        var f = Follower(Route(new Vector3(0, 0, 200), new Vector3(0, 0, 400)), x => x.speed = 6f);
        var sensor = new SceneObject("Sensor", f.Transform);
        sensor.Transform.LocalPosition = new Vector3(0, 1, 3);
        var box = sensor.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 2, 3);
        sensor.AddComponent<RigidBody>().IsKinematic = true;
        var stop = sensor.AddComponent<VehicleMovingDesision>();
        stop.vehicleWithCustomWpSystem = f;
        int stops = 0;
        stop.events.onStopVehicle.AddListener(() => stops++);
        Engine.Run(5);
        Assert.True(f.isMoving);

        var player = new SceneObject("Player") { Tag = "Player" };
        player.Transform.Position = new Vector3(0, 1, 3.5f);
        player.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        Engine.RunSeconds(0.5f);
        Assert.False(f.isMoving);
        Assert.True(stop.is_Stoped);
        var held = f.Transform.Position;
        Engine.RunSeconds(6f);
        Assert.Equal(held, f.Transform.Position);
        Engine.RunSeconds(1.2f);
        Assert.True(f.Transform.Position.Z > held.Z);
        Assert.False(f.isMoving);
        Assert.True(stops >= 2);

        player.SetActive(false);
        Engine.RunSeconds(0.5f);
        Assert.True(f.isMoving);
        Assert.False(stop.is_Stoped);
    }

    [Fact]
    public void A_spawned_helicopter_gets_its_route_and_flies_it_instead_of_turning_to_the_player()
    {
        var asset = Engine.Assets.Register("RopeGameData", new RopeGameDataManager());
        var templates = new SceneObject("Templates");
        templates.SetActive(false);
        var heli = new SceneObject("Heli", templates.Transform);
        heli.AddComponent<MySimpleWpSystem>().speed = 60f;
        heli.AddComponent<NpcHelicopterGunner>();
        asset.ropeGameData.npcHelicoptersTemplate.Add(heli);
        var spawner = new SceneObject("Spawner").AddComponent<MissionsDataSpawner>();
        spawner.rG_DataManager = asset;
        spawner.deviceMemoryMegabytes = 0;
        var route = Route(new Vector3(0, 30, 60), new Vector3(60, 30, 60), new Vector3(60, 30, 0));
        var from = new SceneObject("HeliSpawn").Transform;
        from.Position = new Vector3(0, 30, 0);

        spawner.SpawnOnWpsNPCHelicopter(from, route.Transform, true);
        Engine.RunSeconds(6f);
        var flying = spawner.npcHelicopters!.Transform.GetChild(0).Object;
        var follower = flying.GetComponent<MySimpleWpSystem>()!;
        Assert.Same(route, follower.waypointsParentObj);
        Assert.True(flying.GetComponent<NpcHelicopterGunner>()!.flyingRoute);
        Assert.True(follower.isMoving);
        Assert.True(follower.currentWayPoint >= 1);
        Assert.Single(GameManager.instance.npcHelicopters);
    }
}
