using System.Numerics;

namespace Skyrope.Platform.Input;

/// <summary>The names of the game's standard actions.</summary>
public static class ActionNames
{
    public const string Move = "Move";
    public const string Look = "Look";
    public const string Jump = "Jump";
    public const string Sprint = "Sprint";
    public const string Crouch = "Crouch";
    public const string Attack = "Attack";
    public const string StrongAttack = "StrongAttack";
    public const string Aim = "Aim";
    public const string Fire = "Fire";
    public const string Reload = "Reload";
    public const string Swing = "Swing";
    public const string Zip = "Zip";
    public const string Laser = "Laser";
    public const string EffectWeapon = "EffectWeapon";
    public const string Unarmed = "Unarmed";
    public const string Sword = "Sword";
    public const string Rifle = "Rifle";
    public const string Interact = "Interact";
    public const string Pause = "Pause";
    public const string Strafe = "Strafe";
}

/// <summary>
/// The table of named actions with their bindings. Starts with the game's standard actions bound for keyboard and
/// mouse and for a gamepad; bindings can be changed in code at any time. Unknown names throw, so a misspelt
/// action shows up at once instead of never firing.
/// </summary>
public sealed class InputActions
{
    /// <summary>Look speed of the right stick at full tilt, in the same units as mouse pixels per second.</summary>
    public const float StickLookRate = 900f;

    private readonly Dictionary<string, InputAction> _byName = new(StringComparer.Ordinal);
    private readonly List<InputAction> _all = new();

    public InputActions() => ResetToDefaults();

    public IReadOnlyList<InputAction> All => _all;

    /// <summary>Adds an action, or returns the existing one of that name and kind.</summary>
    public InputAction Define(string name, InputActionKind kind)
    {
        if (_byName.TryGetValue(name, out var a))
        {
            if (a.Kind != kind) throw new ArgumentException($"input action '{name}' already exists as {a.Kind}");
            return a;
        }
        a = new InputAction(name, kind);
        _byName[name] = a;
        _all.Add(a);
        return a;
    }

    public InputAction this[string name] => Get(name);

    public InputAction Get(string name) =>
        _byName.TryGetValue(name, out var a) ? a : throw new KeyNotFoundException($"no input action named '{name}'");

    public bool TryGet(string name, out InputAction action) => _byName.TryGetValue(name, out action!);

    public bool IsDown(string name) => Get(name).IsDown;
    public bool WasPressed(string name) => Get(name).WasPressed;
    public bool WasReleased(string name) => Get(name).WasReleased;
    public Vector2 Axis2D(string name) => Get(name).Value;
    /// <summary>A button's strength (0..1), or the horizontal part of a direction.</summary>
    public float Axis(string name) => Get(name).Value.X;

    public void Bind(string name, InputBinding binding) => Get(name).AddBinding(binding);
    public bool Unbind(string name, InputBinding binding) => Get(name).RemoveBinding(binding);
    public bool Rebind(string name, InputBinding from, InputBinding to) => Get(name).Rebind(from, to);
    public void ClearBindings(string name) => Get(name).ClearBindings();

    /// <summary>Puts every standard action back on its default bindings (actions added later keep theirs).</summary>
    public void ResetToDefaults()
    {
        var move = Define(ActionNames.Move, InputActionKind.Axis2D);
        move.ClampToUnit = true;
        Defaults(move, InputBinding.FromKeys(Key.W, Key.S, Key.A, Key.D), InputBinding.FromStick(GamepadStick.Left));
        Defaults(Define(ActionNames.Look, InputActionKind.Axis2D),
            InputBinding.FromMouseMotion(), InputBinding.FromStickRate(GamepadStick.Right, StickLookRate));

        Button(ActionNames.Jump, Key.Space, GamepadButton.A);
        // the left bumper is the zip, so sprint takes the stick press on the pad
        Button(ActionNames.Sprint, Key.LeftShift, GamepadButton.LeftStick);
        Get(ActionNames.Sprint).AddBinding(InputBinding.FromKey(Key.RightShift));
        Button(ActionNames.Crouch, Key.C, GamepadButton.B);
        Defaults(Define(ActionNames.Attack, InputActionKind.Button), InputBinding.FromMouse(MouseButton.Left), InputBinding.FromPad(GamepadButton.X));
        Button(ActionNames.StrongAttack, Key.F, GamepadButton.Y);
        Defaults(Define(ActionNames.Aim, InputActionKind.Button), InputBinding.FromMouse(MouseButton.Right), InputBinding.FromPadAxis(GamepadAxis.LeftTrigger));
        Defaults(Define(ActionNames.Fire, InputActionKind.Button), InputBinding.FromMouse(MouseButton.Left), InputBinding.FromPadAxis(GamepadAxis.RightTrigger));
        Button(ActionNames.Reload, Key.R, GamepadButton.None);
        Button(ActionNames.Swing, Key.E, GamepadButton.RightBumper);
        Button(ActionNames.Zip, Key.Q, GamepadButton.LeftBumper);
        Button(ActionNames.Laser, Key.D1, GamepadButton.None);
        Button(ActionNames.EffectWeapon, Key.D2, GamepadButton.None);
        Button(ActionNames.Unarmed, Key.D3, GamepadButton.None);
        Button(ActionNames.Sword, Key.D4, GamepadButton.None);
        Button(ActionNames.Rifle, Key.D5, GamepadButton.None);
        Button(ActionNames.Interact, Key.G, GamepadButton.Y);
        Button(ActionNames.Pause, Key.Escape, GamepadButton.Start);
        Button(ActionNames.Strafe, Key.Tab, GamepadButton.None);
    }

    private void Button(string name, Key key, GamepadButton pad)
    {
        var a = Define(name, InputActionKind.Button);
        a.ClearBindings();
        a.AddBinding(InputBinding.FromKey(key));
        if (pad != GamepadButton.None) a.AddBinding(InputBinding.FromPad(pad));
    }

    private static void Defaults(InputAction a, params InputBinding[] bindings)
    {
        a.ClearBindings();
        foreach (var b in bindings) a.AddBinding(b);
    }

    internal void Update(IInputDevice device, int blockedMouseButtons, bool mouseMotionBlocked, float dt)
    {
        for (int i = 0; i < _all.Count; i++) _all[i].Update(device, blockedMouseButtons, mouseMotionBlocked, dt);
    }
}
