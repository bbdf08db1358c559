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

    [Fact]
    public void Car_copies_come_in_several_paints()
    {
        var paints = new HashSet<Color>();
        for (int i = 0; i < 24; i++) paints.Add(_content.Instantiate("CarSedan").GetComponent<VehiclePaint>()!.Paint);
        Assert.True(paints.Count >= 3, $"24 sedans came in {paints.Count} paints");
    }
}
