using System.Numerics;
using Skyrope.Bench;
using Skyrope.Platform.Input;
using Skyrope.Platform.VehicleKit;
using Xunit;

namespace Skyrope.Game.Tests.vehicles;

/// <summary>The player's sedan on the game's own bindings: keyboard, gamepad and on-screen pedals feed the same inputs.</summary>
public sealed class CarDrivingInputTests : IDisposable
{
    private readonly CarProvingGround _ground = new();
    private readonly ScriptedInputDevice _device;
    private readonly CarController _car;

    public CarDrivingInputTests()
    {
        _ground.Ground();
        _car = _ground.Car("CarSedan", new Vector3(0, 0.05f, 0), Quaternion.Identity, scripted: false);
        _device = InputSystem.For(_ground.Engine).Scripted;
        _ground.Run(0.5f);
    }

    public void Dispose() => _ground.Dispose();

    [Fact]
    public void The_pads_triggers_and_stick_are_throttle_brake_and_steering()
    {
        _device.SetAxis(GamepadAxis.RightTrigger, 0.6f);
        _device.SetStick(GamepadStick.Left, new Vector2(-0.5f, 0f));
        _ground.Run(0.1f);
        Assert.Equal(0.6f, _car.throttleInput, 3);
        Assert.Equal(-0.5f, _car.steerInput, 3);
        _device.SetAxis(GamepadAxis.RightTrigger, 0f);
        _device.SetAxis(GamepadAxis.LeftTrigger, 0.8f);
        _device.PressButton(GamepadButton.A);
        _ground.Run(0.1f);
        Assert.Equal(0f, _car.throttleInput);
        Assert.Equal(0.8f, _car.brakeInput, 3);
        Assert.Equal(1f, _car.handbrakeInput);
    }

    [Fact]
    public void The_arrow_keys_drive_as_W_A_S_D_do()
    {
        _device.PressKey(Key.Up);
        _device.PressKey(Key.Right);
        _ground.Run(2f);
        Assert.Equal(1f, _car.throttleInput);
        Assert.Equal(1f, _car.steerInput);
        Assert.True(_car.speed > 10f);
        Assert.True(_car.Transform.Forward.X > 0.05f, "it turned right");
    }

    [Fact]
    public void Directions_held_by_on_screen_controls_add_up_to_throttle_and_steering()
    {
        var move = InputSystem.For(_ground.Engine).Actions[CarController.DrivingActions.Move];
        var gas = new object(); // what the gas pedal and the left arrow hold while pressed
        var left = new object();
        move.SetVirtualAxis(gas, new Vector2(0, 1));
        move.SetVirtualAxis(left, new Vector2(-1, 0));
        _ground.Run(2f);
        Assert.True(_car.speed > 10f);
        Assert.True(_car.Transform.Forward.X < -0.05f, "it turned left");
    }
}
