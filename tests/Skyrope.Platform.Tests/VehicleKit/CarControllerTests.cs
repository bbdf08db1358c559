using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.Physics;
using Skyrope.Platform.VehicleKit;
using Xunit;

namespace Skyrope.Platform.Tests.VehicleKit;

/// <summary>A saloon-sized physics car built in code on a flat floor.</summary>
public sealed class CarControllerTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly ScriptedInputDevice _device;

    public CarControllerTests()
    {
        _device = InputSystem.For(_engine).Scripted;
        InputSystem.For(_engine).Actions.Define(CarController.DrivingActions.Move, InputActionKind.Axis2D)
            .AddBinding(InputBinding.FromKeys(Key.W, Key.S, Key.A, Key.D));
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
    }

    public void Dispose() => _engine.Dispose();

    private static CarController Car(bool scripted)
    {
        var o = new SceneObject("Car");
        o.Transform.Position = new Vector3(0, 0.05f, 0);
        o.AddComponent<RigidBody>().Mass = 1300f;
        var box = o.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.9f, 0);
        box.Size = new Vector3(1.8f, 1.2f, 4.6f);
        var car = o.AddComponent<CarController>();
        car.externalController = scripted;
        foreach (var (x, z) in new[] { (-0.8f, 1.4f), (0.8f, 1.4f), (-0.8f, -1.4f), (0.8f, -1.4f) })
        {
            var w = new SceneObject(z > 0 ? "Front" : "Rear", o.Transform);
            w.Transform.LocalPosition = new Vector3(x, 0.34f, z);
            var wheel = w.AddComponent<WheelCollider>();
            wheel.Steer = wheel.Drive = z > 0;
            wheel.Handbrake = z < 0;
            car.Wheels.Add(wheel);
        }
        return car;
    }

    private void Seconds(float s) => _engine.RunSeconds(s);

    [Fact]
    public void The_players_car_drives_on_the_move_keys_and_a_scripted_car_does_not()
    {
        var player = Car(scripted: false);
        var scripted = Car(scripted: true);
        scripted.Transform.Position = new Vector3(10, 0.05f, 0);
        Seconds(1f);
        _device.PressKey(Key.W);
        _device.PressKey(Key.D);
        Seconds(2f);
        Assert.True(player.throttleInput > 0.5f);
        Assert.True(player.steerInput > 0.5f);
        Assert.True(player.speed > 10f, $"the player's car reached {player.speed:0.0} km/h");
        Assert.True(player.Transform.Forward.X > 0.05f, "it turned right");
        Assert.Equal(0f, scripted.throttleInput);
        Assert.True(scripted.speed < 0.5f);
    }

    [Fact]
    public void With_its_controls_off_a_car_ignores_the_throttle_but_its_brakes_still_stop_it()
    {
        var car = Car(scripted: true);
        Seconds(1f);
        car.canControl = false;
        car.throttleInput = 1f;
        Seconds(2f);
        Assert.True(car.speed < 0.5f);
        car.Body!.Velocity = new Vector3(0, 0, 15f);
        car.brakeInput = 1f;
        Seconds(3f);
        Assert.True(car.speed < 0.3f);
        Assert.InRange(car.Transform.Position.Z, 5f, 25f);
        car.ResetInputs();
        Assert.Equal((0f, 0f, 0f, 0f), (car.throttleInput, car.brakeInput, car.handbrakeInput, car.steerInput));
    }

    [Fact]
    public void The_engine_pushes_only_while_running_and_never_past_the_top_speed()
    {
        var car = Car(scripted: true);
        car.maxspeed = 40f;
        Seconds(1f);
        car.StopEngine();
        car.throttleInput = 1f;
        Seconds(2f);
        Assert.False(car.engineRunning);
        Assert.True(car.speed < 0.5f);
        car.StartEngine();
        car.throttleInput = 1f;
        Seconds(15f);
        Assert.InRange(car.speed, 36f, 41.5f);
        Assert.True(car.currentGear >= 1);
    }

    [Fact]
    public void A_car_whose_wheels_are_disabled_sinks_onto_its_body()
    {
        var car = Car(scripted: true);
        Seconds(1f);
        float riding = car.Transform.Position.Y;
        foreach (var w in car.Wheels) w.Enabled = false;
        Seconds(1.5f);
        Assert.All(car.Wheels, w => Assert.False(w.IsGrounded));
        Assert.True(car.Transform.Position.Y < riding - 0.2f, $"rode at {riding:0.00}, now at {car.Transform.Position.Y:0.00}");
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_backs_the_players_car_up_no_faster_than_its_reverse_limit()
    {
        var car = Car(scripted: false);
        Seconds(1f);
        _device.PressKey(Key.S);
        Seconds(12f);
        Assert.Equal(-1, car.currentGear);
        Assert.Equal(-1, car.direction);
        Assert.InRange(car.speed, 20f, car.MaxReverseSpeed + 1.5f);
        _device.ReleaseKey(Key.S);
        _device.PressKey(Key.W);
        Seconds(3f);
        Assert.True(car.currentGear >= 1);
        Assert.Equal(1, car.direction);
    }

    [Fact]
    public void A_car_in_low_detail_drives_stands_and_climbs_a_step_like_one_in_full_detail()
    {
        // side by side, the same inputs: one car's wheels feel the ground every step, the other's every other step
        var full = Car(scripted: true);
        var low = Car(scripted: true);
        low.Transform.Position = new Vector3(10, 0.05f, 0);
        low.LowDetail = true;
        // a 10 cm step across both lanes 30 m ahead, and a long way on at that height
        var step = new SceneObject("Step");
        step.Transform.Position = new Vector3(5, 0.05f, 230);
        step.AddComponent<BoxCollider>().Size = new Vector3(30, 0.1f, 400);
        Seconds(1f);
        float settled = full.Transform.Position.Y;
        Assert.InRange(low.Transform.Position.Y - settled, -0.01f, 0.01f); // settled alike

        foreach (var car in new[] { full, low }) car.throttleInput = 0.6f;
        Seconds(8f);
        Assert.True(full.Transform.Position.Z > 60f && full.Transform.Position.Y > settled + 0.08f, "the full-detail car is up the step");
        Assert.InRange(low.speed - full.speed, -1f, 1f);
        Assert.InRange(low.Transform.Position.Y - full.Transform.Position.Y, -0.02f, 0.02f);
        var gap = low.Transform.Position - full.Transform.Position;
        Assert.InRange(gap.Z, -0.5f, 0.5f);
        Assert.InRange(gap.X, 9.5f, 10.5f);
        Assert.True(low.Body!.ContinuousCollision, "above town speed a low-detail car keeps continuous collision");

        // braked to a standstill, the low-detail car stands as still as the other
        foreach (var car in new[] { full, low }) { car.throttleInput = 0f; car.brakeInput = 1f; }
        Seconds(4f);
        var stood = low.Transform.Position;
        Seconds(3f);
        Assert.True(low.speed < 0.2f && full.speed < 0.2f);
        Assert.True(Vector3.Distance(stood, low.Transform.Position) < 0.01f, $"it crept {Vector3.Distance(stood, low.Transform.Position):0.000} m");
        Assert.InRange(low.Transform.Position.Y - full.Transform.Position.Y, -0.01f, 0.01f);
        Assert.Equal((false, true), (low.Body!.ContinuousCollision, full.Body!.ContinuousCollision));
        low.LowDetail = false;
        Seconds(0.1f);
        Assert.True(low.Body!.ContinuousCollision);
    }
}
