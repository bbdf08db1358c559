using Skyrope.Platform.Input;
using Skyrope.Platform.VehicleKit;

namespace Skyrope.Game.platform;

/// <summary>
/// The game's input: the character kit's actions and the game's own (the rope, the laser, the pause menu), bound
/// for keyboard and mouse and for a gamepad. A car driven by the player also reads the move direction (W A S D,
/// the left stick, the on-screen wheel and pedals) and the driving actions (arrow keys, the triggers, the
/// handbrake on Space or A).
/// </summary>
public static class GameActions
{
    public const string Swing = "Swing";
    public const string Zip = "Zip";
    public const string Laser = "Laser";
    public const string Pause = "Pause";
    public const string Map = "Map";
    /// <summary>Gets into the car whose door is in front of the hero, or out of the one the hero sits in.</summary>
    public const string Vehicle = "Vehicle";
    /// <summary>Cycles the view from a car: seat, outside, orbit.</summary>
    public const string VehicleView = "VehicleView";
    /// <summary>Moves the orbiting view of a car in (+y) or out: the mouse wheel, or the d-pad's up and down held.</summary>
    public const string VehicleZoom = "VehicleZoom";

    /// <summary>Look speed of the right stick at full tilt, in the same units as mouse pixels per second.</summary>
    public const float StickLookRate = 900f;

    /// <summary>Every action of the game on its default bindings.</summary>
    public static InputActionSet Set { get; } = Build();

    private static InputActionSet Build()
    {
        var set = new InputActionSet()
            .Axis2D(ActionNames.Move, true, InputBinding.FromKeys(Key.W, Key.S, Key.A, Key.D), InputBinding.FromStick(GamepadStick.Left))
            .Axis2D(ActionNames.Look, false, InputBinding.FromMouseMotion(), InputBinding.FromStickRate(GamepadStick.Right, StickLookRate))
            .Button(ActionNames.Jump, KeyAndPad(Key.Space, GamepadButton.A))
            // the left bumper is the zip, so sprint takes the stick press on the pad
            .Button(ActionNames.Sprint, InputBinding.FromKey(Key.LeftShift), InputBinding.FromPad(GamepadButton.LeftStick), InputBinding.FromKey(Key.RightShift))
            .Button(ActionNames.Crouch, KeyAndPad(Key.C, GamepadButton.B))
            .Button(ActionNames.Attack, InputBinding.FromMouse(MouseButton.Left), InputBinding.FromPad(GamepadButton.X))
            .Button(ActionNames.StrongAttack, KeyAndPad(Key.F, GamepadButton.Y))
            .Button(ActionNames.Aim, InputBinding.FromMouse(MouseButton.Right), InputBinding.FromPadAxis(GamepadAxis.LeftTrigger))
            .Button(ActionNames.Fire, InputBinding.FromMouse(MouseButton.Left), InputBinding.FromPadAxis(GamepadAxis.RightTrigger))
            .Button(ActionNames.Reload, KeyAndPad(Key.R))
            .Button(Swing, KeyAndPad(Key.E, GamepadButton.RightBumper))
            .Button(Zip, KeyAndPad(Key.Q, GamepadButton.LeftBumper))
            .Button(Laser, KeyAndPad(Key.D1))
            .Button(ActionNames.EffectWeapon, KeyAndPad(Key.D2))
            .Button(ActionNames.Unarmed, KeyAndPad(Key.D3))
            .Button(ActionNames.Sword, KeyAndPad(Key.D4))
            .Button(ActionNames.Rifle, KeyAndPad(Key.D5))
            .Button(ActionNames.Interact, KeyAndPad(Key.G, GamepadButton.Y))
            .Button(Pause, KeyAndPad(Key.Escape, GamepadButton.Start))
            .Button(ActionNames.Strafe, KeyAndPad(Key.Tab))
            .Button(CarController.DrivingActions.Throttle, InputBinding.FromKey(Key.Up), InputBinding.FromPadAxis(GamepadAxis.RightTrigger, 0.05f))
            .Button(CarController.DrivingActions.Brake, InputBinding.FromKey(Key.Down), InputBinding.FromPadAxis(GamepadAxis.LeftTrigger, 0.05f))
            .Button(CarController.DrivingActions.Handbrake, KeyAndPad(Key.Space, GamepadButton.A))
            .Axis2D(CarController.DrivingActions.Steer, true, InputBinding.FromKeys(Key.None, Key.None, Key.Left, Key.Right))
            .Button(Map, KeyAndPad(Key.M, GamepadButton.Back))
            .Button(Vehicle, KeyAndPad(Key.T, GamepadButton.RightStick))
            .Button(VehicleView, KeyAndPad(Key.V, GamepadButton.DpadRight))
            .Axis2D(VehicleZoom, false, InputBinding.FromMouseWheel(0.1f), InputBinding.FromPadButtons(GamepadButton.DpadUp, GamepadButton.DpadDown, 0.4f));
        return set;
    }

    /// <summary>A key, and a pad button unless it is <see cref="GamepadButton.None"/>.</summary>
    private static InputBinding[] KeyAndPad(Key key, GamepadButton pad = GamepadButton.None) =>
        pad == GamepadButton.None ? new[] { InputBinding.FromKey(key) } : new[] { InputBinding.FromKey(key), InputBinding.FromPad(pad) };
}
