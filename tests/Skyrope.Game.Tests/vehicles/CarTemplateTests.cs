using System.Numerics;
using Skyrope.Game.platform;
using Skyrope.Game.vehicles;
using Skyrope.Platform.Content;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Game.Tests.vehicles;

/// <summary>Copies of the traffic car templates.</summary>
public sealed class CarTemplateTests : GameFixture
{
    private readonly ContentLibrary _content;

    public CarTemplateTests()
    {
        GameLayers.Define();
        _content = ContentLibrary.Mount(Engine, ContentDirectory.Find()!);
    }

    [Theory]
    [InlineData("CarSedan", CarStyle.Sedan)]
    [InlineData("CarHatchback", CarStyle.Hatchback)]
    [InlineData("CarVan", CarStyle.Van)]
    [InlineData("CarPickup", CarStyle.Pickup)]
    [InlineData("CarTaxi", CarStyle.Taxi)]
    public void A_car_copy_is_a_painted_vehicle_with_wheels_and_doors(string template, CarStyle style)
    {
        var car = _content.Instantiate(template, new Vector3(10, 0, 5), Quaternion.Identity);
        Assert.Equal("Vehicle", car.Tag);
        Assert.Equal(GameLayers.Vehicle, car.Layer);
        var paint = car.GetComponent<VehiclePaint>()!;
        Assert.Equal(style, paint.Style);
        var allowed = paint.Paints.Count > 0 ? paint.Paints : style == CarStyle.Taxi ? new List<Color> { CarModels.TaxiYellow } : CarModels.CarPaints.ToList();
        Assert.Contains(paint.Paint, allowed);
        // the body shown is that style in that paint, not the template's default mesh
        Assert.Same(CarModels.Car(style, paint.Paint), paint.Body!.Mesh);
        Assert.Equal(4, car.Transform.Find("Wheels")!.ChildCount);
        foreach (var door in new[] { "DoorLeft", "DoorRight" })
        {
            var d = car.Transform.Find(door)!.Object;
            Assert.Equal(GameLayers.VehicleDoor, d.Layer);
            Assert.True(d.GetComponent<BoxCollider>()!.IsTrigger);
        }
        // the body box sits over the wheels, the doors on its sides
        var box = car.GetComponent<BoxCollider>()!;
        Assert.InRange(box.Center.Y - box.Size.Y * 0.5f, 0.2f, 0.45f);
        // a physics car on four wheels, parked: it answers no player until a driver takes it
        var controller = car.GetComponent<Platform.VehicleKit.CarController>()!;
        Assert.False(car.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal(4, controller.Wheels.Count);
        Assert.False(controller.canControl);
        Assert.NotNull(controller.Settings);
    }

    [Theory]
    [InlineData("CarSedan")]
    [InlineData("CarHatchback")]
    [InlineData("CarVan")]
    [InlineData("CarPickup")]
    [InlineData("CarTaxi")]
    public void Every_car_can_be_boarded_by_its_doors_with_a_seat_and_a_way_out_behind_each(string template)
    {
        var car = _content.Instantiate(template, new Vector3(10, 0, 5), Quaternion.Identity);
        var assistant = car.GetComponent<kxCarAssistantDrive>()!;
        Assert.True(assistant.IsAvailable);
        Assert.True(assistant.EnterEntryCondition());
        Assert.Equal(2, assistant.entryList.Count);
        Assert.True(assistant.entryList[0].canDrive);
        Assert.False(assistant.entryList[1].canDrive);
        foreach (var (entry, door) in assistant.entryList.Zip(new[] { "DoorLeft", "DoorRight" }))
        {
            Assert.Same(car.Transform.Find(door)!.Object, entry.doorModel);
            Assert.NotNull(entry.exitCheckPoint);
            var seat = Assert.Single(entry.seatList);
            Assert.NotNull(seat.seat);
            Assert.NotNull(seat.cameraPivot);
            Assert.NotEqual(EnterAnimation.None, seat.enterAnimation);
            Assert.NotEqual(ExitAnimation.None, seat.exitAnimation);
            // the rider steps out beside the car, clear of its body
            var local = car.Transform.InverseTransformPoint(entry.exitCheckPoint!.Position);
            Assert.True(MathF.Abs(local.X) > car.GetComponent<BoxCollider>()!.Size.X / 2f + 0.3f);
        }
        Assert.NotNull(assistant.insideModeData);
        Assert.NotNull(assistant.orbitModeData);
        Assert.NotNull(assistant.outsidePivot);
    }

    [Theory]
    [InlineData(1.0f, 0.2f, false, true)]    // at the get-off speed, on the ground
    [InlineData(1.01f, 0.2f, false, false)]  // a little faster: refused
    [InlineData(0f, 0.5f, false, false)]     // in the air: refused
    [InlineData(0f, 0.5f, true, true)]       // unless the car is wrecked
    public void A_rider_may_get_off_only_slowly_and_on_the_ground_or_from_a_wreck(float speed, float groundDistance, bool wrecked, bool allowed)
    {
        var car = _content.Instantiate("CarSedan", new Vector3(10, 0, 5), Quaternion.Identity);
        var assistant = car.GetComponent<kxCarAssistantDrive>()!;
        assistant.speed = speed;
        assistant.surfaceCast.castInfo = new kxCastInfo { isDetected = true, distance = groundDistance };
        if (wrecked) assistant.Kill();
        Assert.Equal(allowed, assistant.ExitEntryCondition());
    }

    [Theory]
    [InlineData(true)]   // weapon damage: the killing blow's event comes before the controller counts as dead
    [InlineData(false)]  // killed outright: no damage event at all
    public void A_wrecked_car_loses_its_controller_and_wheels_however_its_health_ran_out(bool byDamage)
    {
        var car = _content.Instantiate("CarSedan", new Vector3(10, 0, 5), Quaternion.Identity);
        Engine.Run(2);
        var assistant = car.GetComponent<kxCarAssistantDrive>()!;
        var controller = car.GetComponent<Platform.VehicleKit.CarController>()!;
        var wheels = controller.Wheels.ToList();
        if (byDamage)
        {
            assistant.TakeDamage(new Platform.CharacterKit.DamageRecord(150));
            Assert.NotNull(assistant.driveController); // a blow that leaves health does not wreck it
            assistant.TakeDamage(new Platform.CharacterKit.DamageRecord(1000));
        }
        else assistant.Kill();
        Engine.Run(1);
        Assert.True(assistant.IsDead);
        Assert.Null(assistant.driveController);
        Assert.Null(car.GetComponent<Platform.VehicleKit.CarController>());
        Assert.All(wheels, w => Assert.False(w!.Enabled));
        Assert.True(assistant.isDestroySelfTriggered);
    }

    [Fact]
    public void A_rider_whose_door_is_against_a_wall_gets_out_by_the_other_door_and_with_both_blocked_stays_aboard()
    {
        var floor = new Platform.Core.SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var left = new Platform.Core.SceneObject("LeftWall");
        left.Transform.Position = new Vector3(-2.1f, 1.5f, 0);
        left.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 3, 8);
        var car = _content.Instantiate("CarSedan", new Vector3(0, 0.05f, 0), Quaternion.Identity);
        var assistant = car.GetComponent<kxCarAssistantDrive>()!;
        var rider = new Platform.Core.SceneObject("Rider").AddComponent<kxVehicleRiderBasic>();
        rider.Transform.Position = assistant.entryList[0].seatList[0].seat!.Position;
        Engine.Run(2);
        rider.vehicleAssistant = assistant;
        rider.vehicleEntry = assistant.entryList[0];
        rider.seatIndex = 0;
        assistant.speed = 0f;
        assistant.surfaceCast.castInfo = new kxCastInfo { isDetected = true, distance = 0.1f };

        Assert.True(rider.ExitEntryCondition(0.3f, 1.8f));
        Assert.True(rider.exitPosition.X > 1f, $"got out at {rider.exitPosition}, not on the passenger's side");

        var right = new Platform.Core.SceneObject("RightWall");
        right.Transform.Position = new Vector3(2.1f, 1.5f, 0);
        right.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 3, 8);
        Engine.Run(2);
        assistant.speed = 0f;
        assistant.surfaceCast.castInfo = new kxCastInfo { isDetected = true, distance = 0.1f };
        Assert.False(rider.ExitEntryCondition(0.3f, 1.8f));
    }

    [Fact]
    public void Car_copies_come_in_several_paints()
    {
        var paints = new HashSet<Color>();
        for (int i = 0; i < 24; i++) paints.Add(_content.Instantiate("CarSedan").GetComponent<VehiclePaint>()!.Paint);
        Assert.True(paints.Count >= 3, $"24 sedans came in {paints.Count} paints");
    }
    [Theory]
    [InlineData("TrafficSedan")]
    [InlineData("TrafficHatchback")]
    [InlineData("TrafficVan")]
    [InlineData("TrafficPickup")]
    [InlineData("TrafficTaxi")]
    public void A_traffic_car_lets_its_own_driving_go_when_the_hero_opens_its_door_and_takes_it_back_when_he_leaves(string template)
    {
        var car = _content.Instantiate(template, new Vector3(10, 0, 5), Quaternion.Identity);
        var boarding = car.GetComponent<kxCarAssistantDrive>()!;
        var ai = car.GetComponent<Skyrope.Game.traffic.DriveControlAssistant>()!;
        boarding.OnOpenDoor.Invoke();
        Assert.False(ai.isAutoControl);
        boarding.OnFinishAction.Invoke();
        Assert.True(ai.isAutoControl);
        ai.isAutoControl = false;
        boarding.OnInterruptedAction.Invoke();
        Assert.True(ai.isAutoControl);
    }
}
