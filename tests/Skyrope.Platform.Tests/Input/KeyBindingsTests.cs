using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.Storage;
using Xunit;

namespace Skyrope.Platform.Tests.Input;

public sealed class KeyBindingsTests : IDisposable
{
    private readonly SettingsStore _previous = StoredSettings.Current;
    private readonly SettingsStore _store = SettingsStore.OpenInMemory();

    public KeyBindingsTests() => StoredSettings.Current = _store;

    public void Dispose()
    {
        StoredSettings.Current = _previous;
        _store.Dispose();
    }

    private static InputActions Table() => new(new InputActionSet()
        .Axis2D("Move", true, InputBinding.FromKeys(Key.W, Key.S, Key.A, Key.D), InputBinding.FromStick(GamepadStick.Left))
        .Button("Jump", InputBinding.FromKey(Key.Space), InputBinding.FromPad(GamepadButton.A))
        .Button("Fire", InputBinding.FromMouse(MouseButton.Left)));

    [Theory]
    [InlineData("Key.E", true)]
    [InlineData("Mouse.Right", true)]
    [InlineData("Key.None", false)]
    [InlineData("Key.Banana", false)]
    [InlineData("Key.999", false)]
    [InlineData("Pad.A", false)]
    [InlineData("", false)]
    [InlineData("E", false)]
    public void Stored_bindings_are_read_back_only_when_they_name_a_real_key_or_button(string text, bool readable)
    {
        Assert.Equal(readable, KeyBindings.TryParse(text, out var b));
        if (readable) Assert.Equal(text, KeyBindings.Format(b));
    }

    [Fact]
    public void A_changed_key_replaces_the_keyboard_binding_keeps_the_pad_one_and_comes_back_from_the_store()
    {
        var actions = Table();
        Assert.True(KeyBindings.Set(actions, "Jump", null, InputBinding.FromKey(Key.J)));
        Assert.True(KeyBindings.Set(actions, "Move", "Up", InputBinding.FromKey(Key.Up)));
        Assert.True(KeyBindings.Set(actions, "Fire", null, InputBinding.FromMouse(MouseButton.Middle)));
        Assert.False(KeyBindings.Set(actions, "Move", "Up", InputBinding.FromMouse(MouseButton.Left))); // a direction takes keys only
        Assert.False(KeyBindings.Set(actions, "Nothing", null, InputBinding.FromKey(Key.K)));
        Assert.Equal(new[] { InputBinding.FromKey(Key.J), InputBinding.FromPad(GamepadButton.A) }, actions["Jump"].Bindings);

        _store.SetString("Binding.Move.Left", "Key.Banana"); // a damaged entry is skipped, the rest still load
        var fresh = Table();
        KeyBindings.Load(fresh);
        Assert.True(KeyBindings.TryGet(fresh, "Jump", null, out var jump));
        Assert.Equal(Key.J, jump.Key);
        Assert.True(KeyBindings.TryGet(fresh, "Move", "Up", out var up));
        Assert.Equal(Key.Up, up.Key);
        Assert.True(KeyBindings.TryGet(fresh, "Move", "Left", out var left));
        Assert.Equal(Key.A, left.Key);
        Assert.Equal(MouseButton.Middle, fresh["Fire"].Bindings[0].MouseButton);
        Assert.Contains(fresh["Move"].Bindings, b => b.Source == BindingSource.Stick);
    }

    [Fact]
    public void The_changed_key_drives_the_action_and_the_old_one_no_longer_does()
    {
        using var engine = new Engine();
        var input = InputSystem.For(engine);
        input.Actions.Use(new InputActionSet().Button("Jump", InputBinding.FromKey(Key.Space)));
        KeyBindings.Set(input.Actions, "Jump", null, InputBinding.FromKey(Key.J));
        input.Scripted.TapKey(Key.Space);
        engine.Frame(1 / 60f);
        Assert.False(input.Actions.WasPressed("Jump"));
        input.Scripted.TapKey(Key.J);
        engine.Frame(1 / 60f);
        Assert.True(input.Actions.WasPressed("Jump"));
    }

    [Fact]
    public void A_held_off_action_ignores_its_key_pad_and_on_screen_presses_and_a_key_held_through_must_be_let_go()
    {
        using var engine = new Engine();
        var input = InputSystem.For(engine);
        input.Actions.Use(new InputActionSet().Button("Zip", InputBinding.FromKey(Key.Q), InputBinding.FromPad(GamepadButton.LeftBumper)));
        Assert.True(input.Actions.TryGet("Zip", out var zip));
        var button = new object();
        zip.Suppressed = true;
        input.Scripted.TapKey(Key.Q);
        engine.Frame(1 / 60f);
        Assert.False(zip.WasPressed);
        zip.PressVirtual(button);
        zip.ReleaseVirtual(button);
        engine.Frame(1 / 60f);
        Assert.False(zip.WasPressed);
        input.Scripted.TapButton(GamepadButton.LeftBumper);
        engine.Frame(1 / 60f);
        Assert.False(zip.WasPressed);

        // held across the end of the hold-off: no press until it is let go and pressed again
        input.Scripted.PressKey(Key.Q);
        engine.Frame(1 / 60f);
        zip.Suppressed = false;
        engine.Frame(1 / 60f);
        Assert.False(zip.IsDown || zip.WasPressed);
        input.Scripted.ReleaseKey(Key.Q);
        engine.Frame(1 / 60f);
        input.Scripted.TapKey(Key.Q);
        engine.Frame(1 / 60f);
        Assert.True(zip.WasPressed);
    }

    [Theory]
    [InlineData(0.1f, 0.2f, 0f)]
    [InlineData(0.2f, 0.2f, 0f)]
    [InlineData(0.6f, 0.2f, 0.5f)]
    [InlineData(1f, 0.2f, 1f)]
    [InlineData(0.5f, 0f, 0.5f)]
    public void The_dead_zone_cuts_small_stick_moves_and_still_reaches_full_tilt(float tilt, float deadZone, float want) =>
        Assert.Equal(want, InputBinding.DeadZone(new Vector2(tilt, 0), deadZone).X, 3);

    [Fact]
    public void Look_scaling_and_the_dead_zone_apply_to_the_actions_values()
    {
        using var engine = new Engine();
        var input = InputSystem.For(engine);
        input.Actions.Use(new InputActionSet().Axis2D("Look", false, InputBinding.FromStick(GamepadStick.Right)));
        input.Actions["Look"].ValueScale = new Vector2(2f, -2f);
        input.Actions.StickDeadZone = 0.2f;
        input.Scripted.SetStick(GamepadStick.Right, new Vector2(0.1f, 0.1f));
        engine.Frame(1 / 60f);
        Assert.Equal(Vector2.Zero, input.Actions.Axis2D("Look"));
        input.Scripted.SetStick(GamepadStick.Right, new Vector2(0f, 0.6f));
        engine.Frame(1 / 60f);
        Assert.Equal(-1f, input.Actions.Axis2D("Look").Y, 3);
    }
}
