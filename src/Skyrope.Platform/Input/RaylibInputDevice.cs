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
    private const int KeySlots = 512;
    // A key pressed and let go between two polls (a quick tap at a low frame rate) leaves no trace in Raylib's key
    // state, only in its queue of pressed keys: such a key counts as pressed and held for one frame, and as
    // released in the next.
    private readonly bool[] _tapped = new bool[KeySlots];
    private readonly bool[] _tapReleased = new bool[KeySlots];
    private readonly List<int> _tappedKeys = new(8);
    private readonly List<int> _releasedKeys = new(8);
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

        foreach (int k in _releasedKeys) _tapReleased[k] = false;
        _releasedKeys.Clear();
        foreach (int k in _tappedKeys)
        {
            _tapped[k] = false;
            if (!Raylib.IsKeyDown((KeyboardKey)k))
            {
                _tapReleased[k] = true;
                _releasedKeys.Add(k);
            }
        }
        _tappedKeys.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if ((uint)k >= KeySlots || _tapped[k] || Raylib.IsKeyPressed((KeyboardKey)k)) continue;
            _tapped[k] = true;
            _tappedKeys.Add(k);
        }

        _typedCount = 0;
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (_typedCount < MaxTyped) _typed[_typedCount++] = cp;
    }

    public bool IsKeyDown(Key key) => key != Key.None && (Raylib.IsKeyDown((KeyboardKey)key) || Tapped(key));
    public bool WasKeyPressed(Key key) => key != Key.None && (Raylib.IsKeyPressed((KeyboardKey)key) || Tapped(key));
    public bool WasKeyReleased(Key key) => key != Key.None && (Raylib.IsKeyReleased((KeyboardKey)key) || ((uint)key < KeySlots && _tapReleased[(int)key]));

    private bool Tapped(Key key) => (uint)key < KeySlots && _tapped[(int)key];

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
