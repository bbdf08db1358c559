using System.Numerics;

namespace Skyrope.Platform.Input;

public enum BindingSource
{
    Key,
    MouseButton,
    GamepadButton,
    /// <summary>A gamepad axis (usually a trigger) that counts as pressed beyond a threshold.</summary>
    GamepadAxis,
    /// <summary>Four keys making a direction (up, down, left, right).</summary>
    Keys2D,
    /// <summary>A stick's position, or its position times a rate per second for look input.</summary>
    Stick,
    /// <summary>Mouse movement this frame (+Y up).</summary>
    MouseMotion,
    /// <summary>The mouse wheel's turn this frame (+Y away from the user).</summary>
    MouseWheel,
    /// <summary>Two gamepad buttons making an up/down value (+Y for the first), at a rate per second while held.</summary>
    GamepadButtons2D,
}

/// <summary>One way to drive an input action. Make them with the <c>From…</c> factories; equal bindings compare equal.</summary>
[Serializable]
public readonly record struct InputBinding
{
    public BindingSource Source { get; init; }
    public Key Key { get; init; }
    public MouseButton MouseButton { get; init; }
    public GamepadButton GamepadButton { get; init; }
    /// <summary>The second (downward) button of a two-button pad binding.</summary>
    public GamepadButton GamepadButtonDown { get; init; }
    public GamepadAxis GamepadAxis { get; init; }
    public GamepadStick Stick { get; init; }
    public Key Up { get; init; }
    public Key Down { get; init; }
    public Key Left { get; init; }
    public Key Right { get; init; }
    /// <summary>Multiplies the value (stick, mouse motion); for a stick read as a rate it is units per second at full tilt.</summary>
    public float Scale { get; init; }
    /// <summary>An axis bound as a button counts as down from this value.</summary>
    public float Threshold { get; init; }
    /// <summary>Stick value multiplied by the frame's real length (look input), instead of the plain position.</summary>
    public bool PerSecond { get; init; }

    public static InputBinding FromKey(Key key) => new() { Source = BindingSource.Key, Key = key, Scale = 1f };
    public static InputBinding FromMouse(MouseButton button) => new() { Source = BindingSource.MouseButton, MouseButton = button, Scale = 1f };
    public static InputBinding FromPad(GamepadButton button) => new() { Source = BindingSource.GamepadButton, GamepadButton = button, Scale = 1f };
    public static InputBinding FromPadAxis(GamepadAxis axis, float threshold = 0.5f) =>
        new() { Source = BindingSource.GamepadAxis, GamepadAxis = axis, Threshold = threshold, Scale = 1f };
    public static InputBinding FromKeys(Key up, Key down, Key left, Key right) =>
        new() { Source = BindingSource.Keys2D, Up = up, Down = down, Left = left, Right = right, Scale = 1f };
    public static InputBinding FromStick(GamepadStick stick) => new() { Source = BindingSource.Stick, Stick = stick, Scale = 1f };
    public static InputBinding FromStickRate(GamepadStick stick, float unitsPerSecond) =>
        new() { Source = BindingSource.Stick, Stick = stick, Scale = unitsPerSecond, PerSecond = true };
    public static InputBinding FromMouseMotion(float scale = 1f) => new() { Source = BindingSource.MouseMotion, Scale = scale };
    public static InputBinding FromMouseWheel(float scale = 1f) => new() { Source = BindingSource.MouseWheel, Scale = scale };
    /// <summary>Up and down pad buttons as a vertical value of <paramref name="unitsPerSecond"/> a second while one is held.</summary>
    public static InputBinding FromPadButtons(GamepadButton up, GamepadButton down, float unitsPerSecond) =>
        new() { Source = BindingSource.GamepadButtons2D, GamepadButton = up, GamepadButtonDown = down, Scale = unitsPerSecond, PerSecond = true };

    /// <summary>Whether the binding comes from the gamepad (as opposed to keyboard and mouse).</summary>
    public bool IsGamepad => Source is BindingSource.GamepadButton or BindingSource.GamepadAxis or BindingSource.Stick or BindingSource.GamepadButtons2D;

    internal void Read(IInputDevice d, int blockedMouseButtons, bool mouseMotionBlocked, float dt, float stickDeadZone,
        out bool down, out bool pressed, out Vector2 value)
    {
        down = pressed = false;
        value = Vector2.Zero;
        switch (Source)
        {
            case BindingSource.Key:
                down = d.IsKeyDown(Key);
                pressed = d.WasKeyPressed(Key);
                break;
            case BindingSource.MouseButton:
                if ((blockedMouseButtons & (1 << (int)MouseButton)) != 0) break;
                down = d.IsMouseButtonDown(MouseButton);
                pressed = d.WasMouseButtonPressed(MouseButton);
                break;
            case BindingSource.GamepadButton:
                down = d.IsGamepadButtonDown(GamepadButton);
                pressed = d.WasGamepadButtonPressed(GamepadButton);
                break;
            case BindingSource.GamepadAxis:
                float a = d.GetGamepadAxis(GamepadAxis);
                down = a >= Threshold;
                if (down) value = new Vector2(a, 0);
                return;
            case BindingSource.Keys2D:
                float x = (d.IsKeyDown(Right) ? 1f : 0f) - (d.IsKeyDown(Left) ? 1f : 0f);
                float y = (d.IsKeyDown(Up) ? 1f : 0f) - (d.IsKeyDown(Down) ? 1f : 0f);
                value = new Vector2(x, y);
                if (value.LengthSquared() > 1f) value = Vector2.Normalize(value);
                return;
            case BindingSource.Stick:
                var s = Stick == GamepadStick.Left
                    ? new Vector2(d.GetGamepadAxis(GamepadAxis.LeftX), d.GetGamepadAxis(GamepadAxis.LeftY))
                    : new Vector2(d.GetGamepadAxis(GamepadAxis.RightX), d.GetGamepadAxis(GamepadAxis.RightY));
                value = DeadZone(s, stickDeadZone) * (PerSecond ? Scale * dt : Scale);
                return;
            case BindingSource.MouseMotion:
                if (mouseMotionBlocked) return;
                var m = d.MouseDelta;
                value = new Vector2(m.X, -m.Y) * Scale;
                return;
            case BindingSource.MouseWheel:
                value = d.ScrollDelta * Scale;
                return;
            case BindingSource.GamepadButtons2D:
                float v = (d.IsGamepadButtonDown(GamepadButton) ? 1f : 0f) - (d.IsGamepadButtonDown(GamepadButtonDown) ? 1f : 0f);
                value = new Vector2(0f, v * Scale * dt);
                return;
        }
        if (down) value = new Vector2(1, 0);
    }

    /// <summary>A stick's position with the dead zone cut away: zero inside it, rising from zero at its edge to full tilt.</summary>
    public static Vector2 DeadZone(Vector2 stick, float deadZone)
    {
        if (deadZone <= 0f) return stick;
        float len = stick.Length();
        if (len <= deadZone) return Vector2.Zero;
        float scaled = MathF.Min(1f, (len - deadZone) / MathF.Max(1e-4f, 1f - deadZone));
        return stick * (scaled / len);
    }

    public override string ToString() => Source switch
    {
        BindingSource.Key => $"key {Key}",
        BindingSource.MouseButton => $"mouse {MouseButton}",
        BindingSource.GamepadButton => $"pad {GamepadButton}",
        BindingSource.GamepadAxis => $"pad axis {GamepadAxis} ≥ {Threshold}",
        BindingSource.Keys2D => $"keys {Up}/{Down}/{Left}/{Right}",
        BindingSource.Stick => PerSecond ? $"pad {Stick} stick × {Scale}/s" : $"pad {Stick} stick",
        BindingSource.MouseWheel => $"mouse wheel × {Scale}",
        BindingSource.GamepadButtons2D => $"pad {GamepadButton}/{GamepadButtonDown} × {Scale}/s",
        _ => $"mouse motion × {Scale}",
    };
}
