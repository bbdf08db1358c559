/*
 * Forwards static calls to the input system of the engine that Engine.Required returns. The device
 * queries go through Device, which goes through System, while Actions takes the named actions from
 * that same system. Nothing is stored here, so every call looks the engine up again.
 */
using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Input;

/// <summary>Input of the running engine, for game code: raw device queries and the named actions.</summary>
public static class Input
{
    public static InputSystem System => InputSystem.For(Engine.Required);
    public static InputActions Actions => System.Actions;
    public static IInputDevice Device => System.Device;

    public static bool IsKeyDown(Key key) => Device.IsKeyDown(key);
    public static bool WasKeyPressed(Key key) => Device.WasKeyPressed(key);
    public static bool WasKeyReleased(Key key) => Device.WasKeyReleased(key);

    public static Vector2 MousePosition => Device.MousePosition;
    /// <summary>
    /// Reading does not use the movement up: it covers the time since the previous poll, so a
    /// second read in the frame gets the same value.
    /// </summary>
    public static Vector2 MouseDelta => Device.MouseDelta;
    public static Vector2 ScrollDelta => Device.ScrollDelta;
    public static bool IsMouseButtonDown(MouseButton button) => Device.IsMouseButtonDown(button);
    public static bool WasMouseButtonPressed(MouseButton button) => Device.WasMouseButtonPressed(button);
    public static bool WasMouseButtonReleased(MouseButton button) => Device.WasMouseButtonReleased(button);

    public static bool IsGamepadConnected => Device.IsGamepadConnected;
    public static float GetGamepadAxis(GamepadAxis axis) => Device.GetGamepadAxis(axis);
    public static bool IsGamepadButtonDown(GamepadButton button) => Device.IsGamepadButtonDown(button);
    /// <summary>
    /// Gamepad button releases and typed characters have no shortcut here; read them through
    /// Device.
    /// </summary>
    public static bool WasGamepadButtonPressed(GamepadButton button) => Device.WasGamepadButtonPressed(button);

    public static int TouchCount => Device.TouchCount;
    public static TouchPoint GetTouch(int index) => Device.GetTouch(index);
}
