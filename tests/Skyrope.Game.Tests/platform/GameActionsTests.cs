using System.Numerics;
using Skyrope.Game.platform;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Xunit;
using GameInput = Skyrope.Platform.Input.Input;

namespace Skyrope.Game.Tests.platform;

public sealed class GameActionsTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly ScriptedInputDevice _device;
    private readonly InputActions _actions;

    public GameActionsTests()
    {
        _device = InputSystem.For(_engine).Scripted;
        _actions = GameInput.Actions; // what game code reaches as Input.Actions
    }

    public void Dispose() => _engine.Dispose();

    private void Frame() => _engine.Frame(1 / 60f);

    [Theory]
    [InlineData(ActionNames.Jump, Key.Space, GamepadButton.A)]
    [InlineData(ActionNames.Sprint, Key.LeftShift, GamepadButton.LeftStick)]
    [InlineData(ActionNames.Crouch, Key.C, GamepadButton.B)]
    [InlineData(ActionNames.StrongAttack, Key.F, GamepadButton.Y)]
    [InlineData(GameActions.Swing, Key.E, GamepadButton.RightBumper)]
    [InlineData(GameActions.Zip, Key.Q, GamepadButton.LeftBumper)]
    [InlineData(ActionNames.Interact, Key.G, GamepadButton.Y)]
    [InlineData(GameActions.Pause, Key.Escape, GamepadButton.Start)]
    [InlineData(GameActions.Vehicle, Key.T, GamepadButton.RightStick)]
    [InlineData(GameActions.VehicleView, Key.V, GamepadButton.DpadRight)]
    [InlineData(ActionNames.Reload, Key.R, GamepadButton.None)]
    [InlineData(GameActions.Laser, Key.D1, GamepadButton.None)]
    [InlineData(ActionNames.EffectWeapon, Key.D2, GamepadButton.None)]
    [InlineData(ActionNames.Unarmed, Key.D3, GamepadButton.None)]
    [InlineData(ActionNames.Sword, Key.D4, GamepadButton.None)]
    [InlineData(ActionNames.Rifle, Key.D5, GamepadButton.None)]
    [InlineData(ActionNames.Strafe, Key.Tab, GamepadButton.None)]
    [InlineData(Platform.VehicleKit.CarController.DrivingActions.Handbrake, Key.Space, GamepadButton.A)]
    [InlineData(Platform.VehicleKit.CarController.DrivingActions.Throttle, Key.Up, GamepadButton.None)]
    [InlineData(Platform.VehicleKit.CarController.DrivingActions.Brake, Key.Down, GamepadButton.None)]
    public void Button_actions_press_hold_and_release_from_keyboard_and_gamepad(string action, Key key, GamepadButton pad)
    {
        void Check(Action press, Action release)
        {
            press();
            Frame();
            Assert.True(_actions.IsDown(action));
            Assert.True(_actions.WasPressed(action));
            Frame();
            Assert.True(_actions.IsDown(action));
            Assert.False(_actions.WasPressed(action));
            release();
            Frame();
            Assert.False(_actions.IsDown(action));
            Assert.True(_actions.WasReleased(action));
            Frame();
            Assert.False(_actions.WasReleased(action));
        }

        Check(() => _device.PressKey(key), () => _device.ReleaseKey(key));
        if (pad != GamepadButton.None) Check(() => _device.PressButton(pad), () => _device.ReleaseButton(pad));
    }

    [Fact]
    public void Mouse_buttons_and_triggers_drive_the_combat_actions()
    {
        _device.PressMouseButton(MouseButton.Left);
        _device.PressMouseButton(MouseButton.Right);
        Frame();
        Assert.True(_actions.WasPressed(ActionNames.Attack));
        Assert.True(_actions.IsDown(ActionNames.Fire));
        Assert.True(_actions.IsDown(ActionNames.Aim));
        _device.ReleaseAll();

        _device.SetAxis(GamepadAxis.RightTrigger, 0.3f);
        Frame();
        Assert.False(_actions.IsDown(ActionNames.Fire));
        _device.SetAxis(GamepadAxis.RightTrigger, 0.8f);
        _device.SetAxis(GamepadAxis.LeftTrigger, 1f);
        _device.PressButton(GamepadButton.X);
        Frame();
        Assert.True(_actions.WasPressed(ActionNames.Fire));
        Assert.Equal(0.8f, _actions.Axis(ActionNames.Fire), 3);
        Assert.True(_actions.IsDown(ActionNames.Aim));
        Assert.True(_actions.IsDown(ActionNames.Attack));
    }

    [Fact]
    public void The_car_views_zoom_turns_with_the_mouse_wheel_a_step_a_notch_and_runs_on_the_dpad_while_held()
    {
        _device.Scroll(2f);
        Frame();
        Assert.Equal(0.2f, _actions.Axis2D(GameActions.VehicleZoom).Y, 4);
        Frame();
        Assert.Equal(0f, _actions.Axis2D(GameActions.VehicleZoom).Y, 4);

        _device.PressButton(GamepadButton.DpadDown);
        float sum = 0f;
        for (int i = 0; i < 60; i++)
        {
            Frame();
            sum += _actions.Axis2D(GameActions.VehicleZoom).Y;
        }
        // a second held out comes to the pad rate, whatever the frame count
        Assert.Equal(-0.4f, sum, 3);
        _device.PressButton(GamepadButton.DpadUp);
        Frame();
        Assert.Equal(0f, _actions.Axis2D(GameActions.VehicleZoom).Y, 4);
    }

    [Fact]
    public void At_the_wheel_the_pads_triggers_only_drive_and_the_bumpers_aim_and_fire_until_the_driver_leaves()
    {
        var saved = new Dictionary<string, InputBinding>();
        Game.vehicles.kxVehicleRiderShooter.PadGunOnBumpers(_actions, true, saved);
        _device.SetAxis(GamepadAxis.RightTrigger, 1f);
        _device.SetAxis(GamepadAxis.LeftTrigger, 1f);
        Frame();
        Assert.True(_actions.IsDown(Platform.VehicleKit.CarController.DrivingActions.Throttle));
        Assert.False(_actions.IsDown(ActionNames.Fire));
        Assert.False(_actions.IsDown(ActionNames.Aim));
        _device.PressButton(GamepadButton.RightBumper);
        _device.PressButton(GamepadButton.LeftBumper);
        Frame();
        Assert.True(_actions.WasPressed(ActionNames.Fire));
        Assert.True(_actions.IsDown(ActionNames.Aim));

        Game.vehicles.kxVehicleRiderShooter.PadGunOnBumpers(_actions, false, saved);
        _device.ReleaseAll();
        Frame();
        _device.SetAxis(GamepadAxis.RightTrigger, 1f);
        _device.PressButton(GamepadButton.RightBumper);
        Frame();
        Assert.True(_actions.IsDown(ActionNames.Fire));
        Assert.True(_actions.IsDown(GameActions.Swing));
        Assert.DoesNotContain(InputBinding.FromPad(GamepadButton.RightBumper), _actions.Get(ActionNames.Fire).Bindings);
        Assert.Empty(saved);
    }

    [Fact]
    public void Move_comes_from_the_movement_keys_or_the_left_stick_and_stays_in_the_unit_circle()
    {
        _device.PressKey(Key.W);
        _device.PressKey(Key.D);
        Frame();
        var m = _actions.Axis2D(ActionNames.Move);
        Assert.Equal(MathF.Sqrt(0.5f), m.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), m.Y, 4);
        Assert.True(_actions.IsDown(ActionNames.Move));

        _device.ReleaseAll();
        _device.SetStick(GamepadStick.Left, new Vector2(0, -0.4f));
        Frame();
        Assert.Equal(new Vector2(0, -0.4f), _actions.Axis2D(ActionNames.Move));
        Assert.False(_actions.IsDown(ActionNames.Move)); // below the press threshold

        _device.PressKey(Key.S);
        _device.SetStick(GamepadStick.Left, new Vector2(0, -1f));
        Frame();
        Assert.Equal(1f, _actions.Axis2D(ActionNames.Move).Length(), 4);
    }

    [Fact]
    public void Look_comes_from_mouse_motion_with_up_positive_or_the_right_stick_per_second()
    {
        _device.MoveMouse(new Vector2(12, 5));
        Frame();
        Assert.Equal(new Vector2(12, -5), _actions.Axis2D(ActionNames.Look));
        Frame();
        Assert.Equal(Vector2.Zero, _actions.Axis2D(ActionNames.Look));

        _device.SetStick(GamepadStick.Right, new Vector2(1, 0.5f));
        _engine.Frame(0.05f);
        var look = _actions.Axis2D(ActionNames.Look);
        Assert.Equal(GameActions.StickLookRate * 0.05f, look.X, 2);
        Assert.Equal(GameActions.StickLookRate * 0.025f, look.Y, 2);
    }

    [Fact]
    public void Bindings_can_be_changed_in_code_and_unknown_actions_are_refused()
    {
        Assert.True(_actions.Rebind(ActionNames.Jump, InputBinding.FromKey(Key.Space), InputBinding.FromKey(Key.J)));
        _device.PressKey(Key.Space);
        Frame();
        Assert.False(_actions.IsDown(ActionNames.Jump));
        _device.PressKey(Key.J);
        Frame();
        Assert.True(_actions.WasPressed(ActionNames.Jump));
        Assert.True(_actions.IsDown(ActionNames.Jump));

        var dash = _actions.Define("Dash", InputActionKind.Button);
        dash.AddBinding(InputBinding.FromKey(Key.V));
        _device.TapKey(Key.V);
        Frame();
        Assert.True(_actions.WasPressed("Dash"));
        Frame();
        Assert.True(_actions.WasReleased("Dash"));

        _actions.Get(ActionNames.Jump).Enabled = false;
        Frame();
        Assert.False(_actions.IsDown(ActionNames.Jump));

        _actions.ResetToDefaults();
        Assert.Contains(InputBinding.FromKey(Key.Space), _actions.Get(ActionNames.Jump).Bindings);
        Assert.Throws<KeyNotFoundException>(() => _actions.IsDown("Jmup"));
    }

    [Fact]
    public void The_README_controls_table_names_every_key_and_mouse_button_the_game_binds()
    {
        var readme = File.ReadAllText(Path.Combine(Path.GetDirectoryName(ContentDirectory.Find()!)!, "README.md"));
        int start = readme.IndexOf("## Controls", StringComparison.Ordinal);
        int end = readme.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        // the keyboard-and-mouse column of the table, as words
        var words = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var row in readme[start..end].Split('\n'))
        {
            var cells = row.Split('|');
            if (cells.Length < 4) continue;
            foreach (var w in cells[2].Split(new[] { ' ', ',', '/' }, StringSplitOptions.RemoveEmptyEntries)) words.Add(w);
            if (cells[2].Contains("left mouse", StringComparison.Ordinal)) words.Add("left mouse");
            if (cells[2].Contains("right mouse", StringComparison.Ordinal)) words.Add("right mouse");
        }
        static string Name(Key k) => k switch
        {
            >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            Key.LeftShift or Key.RightShift => "Shift",
            _ => k.ToString(),
        };
        var missing = new List<string>();
        foreach (var entry in GameActions.Set.Entries)
            foreach (var b in entry.Defaults)
            {
                var names = b.Source switch
                {
                    BindingSource.Key => new[] { Name(b.Key) },
                    // an axis may leave directions unbound (steering has only left and right)
                    BindingSource.Keys2D => new[] { b.Up, b.Down, b.Left, b.Right }.Where(k => k != Key.None).Select(Name).ToArray(),
                    BindingSource.MouseButton => new[] { b.MouseButton == MouseButton.Left ? "left mouse" : b.MouseButton == MouseButton.Right ? "right mouse" : b.MouseButton.ToString() },
                    _ => Array.Empty<string>(),
                };
                // a direction bound on some keys only leaves the others unbound (Key.None), which is no key to list
                foreach (var n in names)
                    if (n != nameof(Key.None) && !words.Contains(n)) missing.Add($"{entry.Name}: {n}");
            }
        Assert.Empty(missing);
    }
}
