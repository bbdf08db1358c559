/*
 * Runs the shipped traffic car in stepped physics and checks how it follows waypoints, stops for
 * cars and for the hero, changes hands between AI and player, and gets spawned. The constructor
 * mounts the content, lays a floor and registers the hero as the current player. Most tests then
 * build a loop with Route, put a car on it with Car and let time pass with Seconds before reading
 * the car's state. The world advances while the engine runs, so positions and fields set between
 * two runs take effect together in the next one.
 */
using System.Numerics;
using Skyrope.Game.characters;
using Skyrope.Game.platform;
using Skyrope.Game.population;
using Skyrope.Game.session;
using Skyrope.Game.traffic;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.VehicleKit;
using Xunit;

namespace Skyrope.Game.Tests.traffic;

/// <summary>The shipped traffic car on open ground, driving a straight loop of waypoints along +z.</summary>
public sealed class TrafficCarTests : GameFixture
{
    private readonly ContentLibrary _content;
    private readonly SceneObject _hero;

    public TrafficCarTests()
    {
        GameLayers.Define();
        _content = ContentLibrary.Mount(Engine, ContentDirectory.Find()!);
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 100);
        // The box is 1 high and centred at -0.5, so its top lies at y = 0. Along z it reaches from
        // -100 to 300, well past the loop's far end at 140.
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 400);
        _hero = _content.Instantiate("Hero", new Vector3(30, 0, 0), Quaternion.Identity);
        GameManager.instance.currentPlayer = _hero;
        Engine.Run(2);
    }

    /// <summary>A loop: out along +z at x = 0 and back at x = 12 (waypoints every 20 m).</summary>
    private static SceneObject Route(int along = 8)
    {
        // Child order is driving order, and Car and the tests pick waypoints by child index. With
        // along = 8, indices 0 to 7 run out from z = 0 to 140, 8 starts the way back at (12, 0,
        // 140), and 15 ends it at (12, 0, 0), beside the start.
        var g = new SceneObject("Route");
        int k = 0;
        for (int i = 0; i < along; i++) Point(g, k++, new Vector3(0, 0, i * 20f));
        for (int i = along - 1; i >= 0; i--) Point(g, k++, new Vector3(12, 0, i * 20f));
        return g;
    }

    private static void Point(SceneObject g, int k, Vector3 at) => new SceneObject($"WP{k:00}", g.Transform).Transform.Position = at;

    private DriveControlAssistant Car(SceneObject? route, int waypoint = 0, Vector3? at = null)
    {
        // An explicit position wins. Otherwise the car starts on its waypoint, and a missing route
        // or an index beyond the last child falls back to the world origin instead of failing in
        // GetChild.
        var p = at ?? (route != null && route.Transform.ChildCount > waypoint ? route.Transform.GetChild(waypoint).Position : Vector3.Zero);
        var car = _content.Instantiate("TrafficSedan", p, Quaternion.Identity);
        var a = car.GetComponent<DriveControlAssistant>()!;
        // Route and index are set before another frame runs, so the car's first driven frame
        // already has them.
        a.waypointSystemDrive.waypointsParentObj = route;
        a.waypointSystemDrive.currentWayPoint = waypoint;
        return a;
    }

    /// <summary>
    /// Engine.Run counts frames, and 60 of them are taken as one second: Seconds(6) runs 360. The
    /// cast cuts off any fraction of a frame.
    /// </summary>
    private void Seconds(float s) => Engine.Run((int)(s * 60));

    private void PlaceHero(Vector3 at)
    {
        // The velocity is cleared as well, because a body that kept its speed would drift off the
        // spot in the following frames.
        var body = _hero.GetComponent<RigidBody>()!;
        body.Position = at;
        body.Velocity = Vector3.Zero;
    }

    [Fact]
    public void A_traffic_car_drives_its_loop_at_its_capped_speed_and_starts_again_after_the_last_waypoint()
    {
        var route = Route();
        var a = Car(route, 0);
        var car = a.carController!;
        Seconds(6);
        Assert.True(car.externalController);
        Assert.Equal(a.waypointSystemDrive.autoMovingSpeed, car.maxspeed);
        // The upper bound leaves 1.5 of overshoot above the cap; the lower one proves that the car
        // has really got going.
        Assert.InRange(car.speed, 10f, a.waypointSystemDrive.autoMovingSpeed + 1.5f);
        Assert.True(a.waypointSystemDrive.currentWayPoint >= 1);
        Assert.InRange(a.Transform.Position.X, -1f, 1f);

        // arriving at the last waypoint makes the first the next one
        var w = a.waypointSystemDrive;
        // Waypoint 15 is at (12, 0, 0) and the return lane runs toward falling z, so z + 1.9 puts
        // the car just short of it. FollowWaypoints is called directly with no frame in between,
        // so the step from 15 to 0 comes from this one call.
        w.currentWayPoint = w.count - 1;
        a.rb!.Position = w.waypointsDrive[w.count - 1].waypoint!.Position + new Vector3(0, 0, 1.9f);
        w.FollowWaypoints();
        Assert.Equal(0, w.currentWayPoint);
    }

    [Fact]
    public void A_car_stops_at_the_tail_of_a_standing_car_instead_of_ramming_it_and_drives_on_when_it_has_gone()
    {
        var route = Route();
        var ahead = _content.Instantiate("CarSedan", new Vector3(0, 0, 40), Quaternion.Identity);
        Engine.Run(2);
        var a = Car(route, 0);
        Seconds(14);
        var car = a.carController!;
        Assert.True(car.speed < 1f, $"still at {car.speed:F1} km/h");
        float gap = ahead.Transform.Position.Z - a.Transform.Position.Z;
        Assert.InRange(gap, 4.8f, 9f); // nose to tail: more than the two half-lengths, less than the ray's reach
        // The final gap alone would not rule out a bump on the way, so the damage must still be
        // exactly zero.
        Assert.Equal(0f, car.damage);

        SceneObject.Destroy(ahead);
        Seconds(4);
        Assert.True(car.speed > 8f, $"only {car.speed:F1} km/h after the way cleared");
    }

    [Fact]
    public void A_car_that_stops_for_the_player_right_in_front_holds_its_brake_until_he_moves()
    {
        var route = Route();
        var a = Car(route, 0);
        // the rays look for cars only, so the car stops for him by his distance alone
        a.hurdleDetection.hurdleObjectsLayer = LayerMask.Of(GameLayers.Vehicle);
        a.hurdleDetection.stopingDistance = 12f;
        Seconds(2);
        // He is set down twice, each time measured from where the car is by then, because it may
        // have rolled on during the second in between. Both spots lie inside the stopping distance
        // of 12.
        PlaceHero(a.Transform.Position + new Vector3(0, 0, 5.5f));
        Seconds(1);
        PlaceHero(a.Transform.Position + new Vector3(0, 0, 4.5f));
        Seconds(4);
        var car = a.carController!;
        Assert.True(a.hurdleDetection.StoppedForPlayer);
        Assert.True(car.speed < 0.5f, $"creeping at {car.speed:F2} km/h");
        // A speed near zero could also come from coasting; full brake with no throttle shows that
        // the stop is being held.
        Assert.Equal(1f, car.brakeInput);
        Assert.Equal(0f, car.throttleInput);

        PlaceHero(new Vector3(30, 0, a.Transform.Position.Z));
        Seconds(3);
        Assert.False(a.hurdleDetection.StoppedForPlayer);
        Assert.True(car.speed > 8f);
    }

    [Theory]
    [InlineData(101f, true)]
    [InlineData(100f, false)]
    public void Steering_fully_above_100_kmh_brakes_once_half_a_second_has_passed(float kmh, bool brakes)
    {
        var o = new SceneObject("Car");
        var car = o.AddComponent<CarController>();
        var a = o.AddComponent<DriveControlAssistant>();
        // With automatic control off, the steering written below stands in for a player's input.
        a.isAutoControl = false;
        Engine.Run(1);
        car.steerInput = 1f;
        car.speed = kmh;
        car.brakeInput = 0f;
        Engine.Run(29); // just under half a second of steps
        Assert.Equal(0f, car.brakeInput);
        // 29 + 3 frames make 32, or 0.53 s, so this check falls just after the half second. The
        // case at exactly 100 must stay unbraked, which makes the limit strictly "above".
        Engine.Run(3);
        Assert.Equal(brakes ? 1f : 0f, car.brakeInput);
    }

    /// <summary>
    /// Follows one car through its hand-overs in order: AI to player, player to parked, parked back
    /// to AI. Each stage starts from the state the previous one left.
    /// </summary>
    [Fact]
    public void Handing_the_car_to_the_player_lets_the_ai_go_and_a_parked_car_is_put_back_on_its_route_once_he_is_away()
    {
        var route = Route();
        var a = Car(route, 2);
        Seconds(3);
        var car = a.carController!;
        a.OnPlayerEnterInVehicle();
        Assert.False(a.isAutoControl);
        Assert.False(car.externalController);
        Assert.Null(a.Transform.Parent);
        Assert.False(a.hurdleDetection.hurdleDetectionState);
        Assert.False(a.waypointSystemDrive.followWaypoints);
        Assert.Equal(a.physicsControl.maxSpeed, car.maxspeed);
        // the chosen set-up is written into the car even with the override off
        Assert.False(a.physicsControl.overridePhysicsSettings);
        Assert.Equal(new VehicleConfiguration().maxEngineTorque, car.EngineTorque);
        Assert.Equal((0f, 0f, 0f), (car.throttleInput, car.brakeInput, car.steerInput));

        // he drives it off the road and gets out; the parked car waits, then goes back to its waypoint
        a.rb!.Position = new Vector3(-20, 0.05f, 60);
        a.rb.Velocity = Vector3.Zero;
        a.onPlayerExitFromVehicle();
        // The hero waits 12.5 m from the parked car. After 10 s the car must still be near x =
        // -20, and 6 s later it must be back in its lane, so the return falls between these two
        // checks.
        PlaceHero(new Vector3(-20, 0, 60 + 12.5f));
        Seconds(10);
        Assert.InRange(a.Transform.Position.X, -21f, -19f);
        Seconds(6);
        // back on its lane, on its way from the waypoint it started on
        var spot = route.Transform.GetChild(2).Position;
        Assert.InRange(a.Transform.Position.X, -1f, 1f);
        Assert.InRange(a.Transform.Position.Z, spot.Z, spot.Z + 10f);
        Assert.True(a.hurdleDetection.hurdleDetectionState);
        Assert.True(car.externalController);
        Seconds(3);
        Assert.True(car.speed > 5f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_route_with_fewer_than_two_waypoints_leaves_the_car_standing(int points)
    {
        var g = new SceneObject("Short");
        for (int i = 0; i < points; i++) Point(g, i, new Vector3(0, 0, 10));
        // The position is given explicitly so that both cases start at z = 10; without it the
        // empty route would put the car at the origin.
        var a = Car(g, 0, new Vector3(0, 0, 10));
        Seconds(3);
        Assert.False(a.waypointSystemDrive.waypointsAreAssigned);
        Assert.True(a.carController!.speed < 25f);
        Assert.True(a.Object.ActiveSelf);
    }

    [Fact]
    public void The_five_set_ups_are_made_and_named_after_their_behaviour_one_per_frame()
    {
        var select = new SelectBehaviourType();
        // Slot 3 is filled beforehand with a torque of its own. The run must name it SemiArcade
        // yet keep its 500, so a set-up already present does not lose its values to a default one.
        select.vehicleConfiguration[3] = new VehicleConfiguration { maxEngineTorque = 500 };
        // The iterator is stepped by hand instead of by the engine, so one successful MoveNext
        // stands for one frame.
        var run = select.AssignListInstance();
        int frames = 0;
        while (run.MoveNext()) frames++;
        Assert.Equal(5, frames);
        Assert.Equal(new[] { "Simulator", "Racing", "Drift", "SemiArcade", "Fun" }, select.vehicleConfiguration.Select(c => c!.behaviorName));
        Assert.Equal(500, select.vehicleConfiguration[3]!.maxEngineTorque);
    }

    [Fact]
    public void A_switched_off_car_does_not_come_back_on_a_spot_another_car_stands_on()
    {
        var asset = Engine.Assets.Register("RopeGameData", new RopeGameDataManager());
        asset.ropeGameData.vehiclesTemplates.Add(_content.GetTemplate("TrafficSedan"));
        var route = Route();
        // Waypoint 3 lies at (0, 0, 60). The marker makes it a traffic spawn point, and the van
        // stands on exactly that spot.
        route.Transform.GetChild(3).Object.AddComponent<SpawnNpcType>().spawnNPC = NPC_Category.trafficVehicle;
        var blocker = _content.Instantiate("CarVan", route.Transform.GetChild(3).Position, Quaternion.Identity);
        PlaceHero(new Vector3(20, 0, 60));
        var o = new SceneObject("MissionsDataSpawner");
        // The object stays switched off until the spawner has its data, hero and route, so that it
        // does not start up with empty fields.
        o.SetActive(false);
        var s = o.AddComponent<MissionsDataSpawner>();
        s.rG_DataManager = asset;
        s.deviceMemoryMegabytes = 4096;
        s.currentPlayer = _hero.Transform;
        s.trafficWp_ParentObjs.Add(route.Transform);
        o.SetActive(true);
        Seconds(1);
        // Spawning and showing are separate steps: the car exists and counts as spawned, but stays
        // inactive while the van is there.
        Assert.Equal(1, s.SpawnedTrafficCars);
        var car = s.allSpawnedVehicles[0];
        Assert.False(car.Object.ActiveSelf);

        SceneObject.Destroy(blocker);
        Seconds(1);
        Assert.True(car.Object.ActiveSelf);
        Assert.Equal(1, s.ActiveTrafficCount);

        // the scene-event switches hide and show the traffic with the civilians
        var streets = new SceneObject("TrafficRoutes");
        route.Transform.SetParent(streets.Transform);
        s.trafficSystemObj = streets;
        s.D_ActiveAllCiviliansAndTraffic();
        // Hiding is checked at once, without a frame; showing gets two frames, after which the car
        // must be under AI control again.
        Assert.Equal(0, s.ActiveTrafficCount);
        s.ActiveAllCiviliansAndTraffic();
        Engine.Run(2);
        Assert.Equal(1, s.ActiveTrafficCount);
        Assert.True(car.Object.GetComponent<CarController>()!.externalController);
    }
}
