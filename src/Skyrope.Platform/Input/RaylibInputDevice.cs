using System.Numerics;
using Raylib_cs;

namespace Skyrope.Platform.Input;

/// <summary>
/// Keyboard, mouse, the first gamepad and touch read from the Raylib window. Raylib refreshes its input state
/// when a frame ends, so every query between two polls answers for the same frame.
/// </summary>
public sealed class RaylibInputDevice : IInputDevice
{
    private const int Pad = 0;
    private const int MaxTouches = 10;
    private const int MaxTyped = 64;
    private readonly TouchPoint[] _touches = new TouchPoint[MaxTouches];
    private readonly int[] _typed = new int[MaxTyped];
    private int _touchCount, _typedCount;
    private bool _pad;
    private Vector2 _mouse, _mouseDelta, _scroll;

    /// <summary>Gamepad stick readings below this length count as centred.</summary>
    public float StickDeadZone { get; set; } = 0.12f;

    public void Poll()
    {
        _mouse = Raylib.GetMousePosition();
        _mouseDelta = Raylib.GetMouseDelta();
        _scroll = Raylib.GetMouseWheelMoveV();
        _pad = Raylib.IsGamepadAvailable(Pad);

        _touchCount = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (int i = 0; i < _touchCount; i++)
            _touches[i] = new TouchPoint(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i));

        _typedCount = 0;
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (_typedCount < MaxTyped) _typed[_typedCount++] = cp;
    }

    public bool IsKeyDown(Key key) => key != Key.None && Raylib.IsKeyDown((KeyboardKey)key);
    public bool WasKeyPressed(Key key) => key != Key.None && Raylib.IsKeyPressed((KeyboardKey)key);
    public bool WasKeyReleased(Key key) => key != Key.None && Raylib.IsKeyReleased((KeyboardKey)key);

    public Vector2 MousePosition => _mouse;
    public Vector2 MouseDelta => _mouseDelta;
    public Vector2 ScrollDelta => _scroll;
    public bool IsMouseButtonDown(MouseButton button) => Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)button);
    public bool WasMouseButtonPressed(MouseButton button) => Raylib.IsMouseButtonPressed((Raylib_cs.MouseButton)button);
    public bool WasMouseButtonReleased(MouseButton button) => Raylib.IsMouseButtonReleased((Raylib_cs.MouseButton)button);

    public bool IsGamepadConnected => _pad;

    public float GetGamepadAxis(GamepadAxis axis)
    {
        if (!_pad) return 0f;
        float v = Raylib.GetGamepadAxisMovement(Pad, (Raylib_cs.GamepadAxis)axis);
        switch (axis)
        {
            case GamepadAxis.LeftTrigger:
            case GamepadAxis.RightTrigger:
                return Math.Clamp((v + 1f) * 0.5f, 0f, 1f); // the pad reports -1 released .. 1 pulled
            case GamepadAxis.LeftY:
            case GamepadAxis.RightY:
                v = -v; // the pad reports +Y toward the player
                break;
        }
        return MathF.Abs(v) < StickDeadZone ? 0f : Math.Clamp(v, -1f, 1f);
    }

    public bool IsGamepadButtonDown(GamepadButton button) =>
        _pad && button != GamepadButton.None && Raylib.IsGamepadButtonDown(Pad, (Raylib_cs.GamepadButton)button);

    public bool WasGamepadButtonPressed(GamepadButton button) =>
        _pad && button != GamepadButton.None && Raylib.IsGamepadButtonPressed(Pad, (Raylib_cs.GamepadButton)button);

    public bool WasGamepadButtonReleased(GamepadButton button) =>
        _pad && button != GamepadButton.None && Raylib.IsGamepadButtonReleased(Pad, (Raylib_cs.GamepadButton)button);

    public int TouchCount => _touchCount;
    public TouchPoint GetTouch(int index) => (uint)index < (uint)_touchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public int TypedCharacterCount => _typedCount;
    public int GetTypedCharacter(int index) => (uint)index < (uint)_typedCount ? _typed[index] : throw new ArgumentOutOfRangeException(nameof(index));
}
