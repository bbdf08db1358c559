using System.Numerics;

namespace Skyrope.Platform.Input;

/// <summary>
/// A source of raw input: keyboard, mouse, the first gamepad and touch points. <see cref="Poll"/> is called once at
/// the start of every frame; every query afterwards answers for that frame, so all readers agree.
/// Positions are screen pixels with the origin at the top-left corner.
/// </summary>
public interface IInputDevice
{
    /// <summary>Takes this frame's state.</summary>
    void Poll();

    bool IsKeyDown(Key key);
    /// <summary>The key went down since the previous poll.</summary>
    bool WasKeyPressed(Key key);
    /// <summary>The key went up since the previous poll.</summary>
    bool WasKeyReleased(Key key);

    Vector2 MousePosition { get; }
    /// <summary>Mouse movement since the previous poll, in pixels (+Y down, as on screen).</summary>
    Vector2 MouseDelta { get; }
    /// <summary>Wheel movement since the previous poll (+Y away from the user).</summary>
    Vector2 ScrollDelta { get; }
    bool IsMouseButtonDown(MouseButton button);
    bool WasMouseButtonPressed(MouseButton button);
    bool WasMouseButtonReleased(MouseButton button);

    bool IsGamepadConnected { get; }
    float GetGamepadAxis(GamepadAxis axis);
    bool IsGamepadButtonDown(GamepadButton button);
    bool WasGamepadButtonPressed(GamepadButton button);
    bool WasGamepadButtonReleased(GamepadButton button);

    int TouchCount { get; }
    TouchPoint GetTouch(int index);

    /// <summary>Characters typed since the previous poll, as Unicode code points.</summary>
    int TypedCharacterCount { get; }
    int GetTypedCharacter(int index);
}
