/*
 * Keeps input in layers: staged values written by the scripting calls, the current frame, and for
 * keys and buttons the frame before. Poll carries staged values into the current frame, so a
 * script stages, polls and then reads. Held state (keys, buttons, axes, touches, cursor position)
 * stays staged from poll to poll, while cursor motion, scroll and typed characters are used up by
 * one. Press and release edges come from comparing the current frame with the previous one, so
 * they last until the next poll.
 */
using System.Numerics;

namespace Skyrope.Platform.Input;

/// <summary>
/// An input device driven by code, for tests and headless scenarios. Calls stage a change that the next
/// <see cref="Poll"/> (the start of the next frame) makes visible: <c>PressKey</c> holds a key down until
/// <c>ReleaseKey</c>; <c>TapKey</c> holds it for exactly one frame. Mouse moves and scrolls add up until the next poll.
/// </summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    /// <summary>
    /// The slot arrays are indexed by the integer value of the enum member, so a member's value
    /// must stay below the limit for its kind.
    /// </summary>
    private const int KeySlots = 512;
    private const int MouseSlots = 8;
    private const int PadSlots = 18;
    private const int AxisSlots = 6;
    private const int MaxTouches = 10;
    private const int MaxTyped = 64;

    // staged (what the script asked for) and the state of the current and previous frames
    private readonly bool[] _keysStaged = new bool[KeySlots], _keys = new bool[KeySlots], _keysPrev = new bool[KeySlots];
    /// <summary>
    /// Marks staged keys that Step must let go again once one poll has shown them.
    /// </summary>
    private readonly bool[] _keysTap = new bool[KeySlots];
    private readonly bool[] _mouseStaged = new bool[MouseSlots], _mouse = new bool[MouseSlots], _mousePrev = new bool[MouseSlots];
    private readonly bool[] _mouseTap = new bool[MouseSlots];
    private readonly bool[] _padStaged = new bool[PadSlots], _pad = new bool[PadSlots], _padPrev = new bool[PadSlots];
    private readonly bool[] _padTap = new bool[PadSlots];
    private readonly float[] _axesStaged = new float[AxisSlots], _axes = new float[AxisSlots];

    private Vector2 _mouseStagedPos, _mousePos, _mouseDeltaStaged, _mouseDelta, _scrollStaged, _scroll;

    /// <summary>
    /// Live touches are packed at the front in the order they began; entries at or past the count
    /// are leftovers and must not be read.
    /// </summary>
    private readonly TouchPoint[] _touchesStaged = new TouchPoint[MaxTouches], _touches = new TouchPoint[MaxTouches];
    private int _touchStagedCount, _touchCount;

    private readonly int[] _typedStaged = new int[MaxTyped], _typed = new int[MaxTyped];
    private int _typedStagedCount, _typedCount;

    private bool _padConnectedStaged, _padConnected;

    /// <summary>
    /// Call once per frame: a second poll before reading replaces the edges, motion and text that
    /// the first one delivered.
    /// </summary>
    public void Poll()
    {
        Step(_keysStaged, _keys, _keysPrev, _keysTap);
        Step(_mouseStaged, _mouse, _mousePrev, _mouseTap);
        Step(_padStaged, _pad, _padPrev, _padTap);
        Array.Copy(_axesStaged, _axes, AxisSlots);
        _padConnected = _padConnectedStaged;

        _mousePos = _mouseStagedPos;
        _mouseDelta = _mouseDeltaStaged;
        _mouseDeltaStaged = Vector2.Zero;
        _scroll = _scrollStaged;
        _scrollStaged = Vector2.Zero;

        // The staged touches are kept, since a finger stays down until EndTouch; the text below is
        // emptied because each character is delivered once.
        Array.Copy(_touchesStaged, _touches, _touchStagedCount);
        _touchCount = _touchStagedCount;

        Array.Copy(_typedStaged, _typed, _typedStagedCount);
        _typedCount = _typedStagedCount;
        _typedStagedCount = 0;
    }

    /// <summary>
    /// Advances one set of buttons by a frame. A tap on an idle key gives current = true, previous
    /// = false on the first poll (pressed), then current = false, previous = true on the second
    /// (released).
    /// </summary>
    private static void Step(bool[] staged, bool[] current, bool[] previous, bool[] tap)
    {
        // Must come before the next copy, which overwrites the current frame; in the other order
        // previous would equal current and no edge would show.
        Array.Copy(current, previous, current.Length);
        Array.Copy(staged, current, current.Length);
        for (int i = 0; i < tap.Length; i++)
        {
            if (!tap[i]) continue;
            // the tap was just made visible: let go at the following poll
            tap[i] = false;
            staged[i] = false;
        }
    }

    // ---- scripting ------------------------------------------------------------------------------

    public void PressKey(Key key) => _keysStaged[Slot(key)] = true;
    /// <summary>
    /// Dropping the tap mark matters when a press follows before the poll: a leftover mark would
    /// end that new hold after one frame. A tap released before the poll is never seen at all.
    /// </summary>
    public void ReleaseKey(Key key) { _keysStaged[Slot(key)] = false; _keysTap[Slot(key)] = false; }
    /// <summary>Down for the next frame only.</summary>
    public void TapKey(Key key) { _keysStaged[Slot(key)] = true; _keysTap[Slot(key)] = true; }

    public void PressMouseButton(MouseButton button = MouseButton.Left) => _mouseStaged[(int)button] = true;
    public void ReleaseMouseButton(MouseButton button = MouseButton.Left) { _mouseStaged[(int)button] = false; _mouseTap[(int)button] = false; }
    public void TapMouseButton(MouseButton button = MouseButton.Left) { _mouseStaged[(int)button] = true; _mouseTap[(int)button] = true; }

    /// <summary>Puts the cursor at a point; the jump counts as mouse movement.</summary>
    public void SetMousePosition(Vector2 position)
    {
        // The distance is taken before the staged position is overwritten, and is measured from
        // the last staged point rather than the last polled one, so several jumps in a frame add
        // up.
        _mouseDeltaStaged += position - _mouseStagedPos;
        _mouseStagedPos = position;
    }

    /// <summary>Puts the cursor at a point without any motion, as capturing the cursor in a window does.</summary>
    public void WarpMouse(Vector2 position) => _mouseStagedPos = position;

    /// <summary>
    /// From a polled cursor at (0, 0), SetMousePosition to (10, 5) and then MoveMouse by (2, 0)
    /// give position (12, 5) and delta (12, 5) at the next poll.
    /// </summary>
    public void MoveMouse(Vector2 delta)
    {
        _mouseDeltaStaged += delta;
        _mouseStagedPos += delta;
    }

    public void Scroll(Vector2 delta) => _scrollStaged += delta;
    public void Scroll(float vertical) => _scrollStaged += new Vector2(0, vertical);

    public bool GamepadConnected
    {
        // Reads back the staged value, so it can differ from IsGamepadConnected until the next
        // poll.
        get => _padConnectedStaged;
        set => _padConnectedStaged = value;
    }

    /// <summary>
    /// Using a button or axis also plugs the pad in, because the reading side reports nothing held
    /// and axes at 0 while it is disconnected.
    /// </summary>
    public void PressButton(GamepadButton button) { _padConnectedStaged = true; _padStaged[(int)button] = true; }
    public void ReleaseButton(GamepadButton button) { _padStaged[(int)button] = false; _padTap[(int)button] = false; }
    public void TapButton(GamepadButton button) { _padConnectedStaged = true; _padStaged[(int)button] = true; _padTap[(int)button] = true; }

    /// <summary>Sets an axis in the device's convention: sticks +Y up, triggers 0..1.</summary>
    public void SetAxis(GamepadAxis axis, float value)
    {
        _padConnectedStaged = true;
        _axesStaged[(int)axis] = value;
    }

    public void SetStick(GamepadStick stick, Vector2 value)
    {
        SetAxis(stick == GamepadStick.Left ? GamepadAxis.LeftX : GamepadAxis.RightX, value.X);
        SetAxis(stick == GamepadStick.Left ? GamepadAxis.LeftY : GamepadAxis.RightY, value.Y);
    }

    /// <summary>A finger touches (or moves to) a point.</summary>
    public void Touch(int id, Vector2 position)
    {
        // A known id is updated in place, so a moving finger keeps its index and takes no second
        // slot.
        for (int i = 0; i < _touchStagedCount; i++)
        {
            if (_touchesStaged[i].Id != id) continue;
            _touchesStaged[i] = new TouchPoint(id, position);
            return;
        }
        if (_touchStagedCount == MaxTouches) throw new InvalidOperationException($"at most {MaxTouches} touches");
        _touchesStaged[_touchStagedCount++] = new TouchPoint(id, position);
    }

    /// <summary>The finger leaves the screen.</summary>
    public void EndTouch(int id)
    {
        for (int i = 0; i < _touchStagedCount; i++)
        {
            if (_touchesStaged[i].Id != id) continue;
            // Closes the gap so the live touches stay packed and in order: with ids 4, 7, 9,
            // ending 7 copies one entry and leaves 4, 9. Later fingers therefore change index;
            // follow a finger by its Id. An unknown id changes nothing.
            Array.Copy(_touchesStaged, i + 1, _touchesStaged, i, _touchStagedCount - i - 1);
            _touchStagedCount--;
            return;
        }
    }

    /// <summary>Types text (as code points) during the next frame.</summary>
    public void Type(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            // A surrogate pair becomes one code point and the ++i skips its second half, so a
            // letter followed by an emoji is three chars but two entries. An unpaired surrogate
            // goes through as its own value.
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            TypeCharacter(cp);
        }
    }

    public void TypeCharacter(int codepoint)
    {
        // Characters past the limit in one frame are dropped silently, whereas an extra touch
        // throws.
        if (_typedStagedCount < MaxTyped) _typedStaged[_typedStagedCount++] = codepoint;
    }

    /// <summary>Lets go of every key, button, stick and finger.</summary>
    public void ReleaseAll()
    {
        // Clears staged state only, so the current frame still shows things held until the next
        // poll, which then reports the releases. Pending text, motion, scroll and the pad's
        // connection are kept.
        Array.Clear(_keysStaged); Array.Clear(_keysTap);
        Array.Clear(_mouseStaged); Array.Clear(_mouseTap);
        Array.Clear(_padStaged); Array.Clear(_padTap);
        Array.Clear(_axesStaged);
        _touchStagedCount = 0;
    }

    private static int Slot(Key key)
    {
        int k = (int)key;
        // The unsigned cast turns negative values into huge ones, so one comparison checks both
        // ends. Scripting an invalid key throws, while the key queries answer false for it.
        if ((uint)k >= KeySlots) throw new ArgumentOutOfRangeException(nameof(key));
        return k;
    }

    // ---- reading ------------------------------------------------------------------------------------

    public bool IsKeyDown(Key key) => (uint)key < KeySlots && _keys[(int)key];
    public bool WasKeyPressed(Key key) => (uint)key < KeySlots && _keys[(int)key] && !_keysPrev[(int)key];
    public bool WasKeyReleased(Key key) => (uint)key < KeySlots && !_keys[(int)key] && _keysPrev[(int)key];

    public Vector2 MousePosition => _mousePos;
    public Vector2 MouseDelta => _mouseDelta;
    public Vector2 ScrollDelta => _scroll;
    public bool IsMouseButtonDown(MouseButton button) => (uint)button < MouseSlots && _mouse[(int)button];
    public bool WasMouseButtonPressed(MouseButton button) => (uint)button < MouseSlots && _mouse[(int)button] && !_mousePrev[(int)button];
    public bool WasMouseButtonReleased(MouseButton button) => (uint)button < MouseSlots && !_mouse[(int)button] && _mousePrev[(int)button];

    public bool IsGamepadConnected => _padConnected;
    public float GetGamepadAxis(GamepadAxis axis) => _padConnected && (uint)axis < AxisSlots ? _axes[(int)axis] : 0f;
    public bool IsGamepadButtonDown(GamepadButton button) => _padConnected && (uint)button < PadSlots && _pad[(int)button];
    public bool WasGamepadButtonPressed(GamepadButton button) => _padConnected && (uint)button < PadSlots && _pad[(int)button] && !_padPrev[(int)button];
    /// <summary>
    /// Does not depend on the connection, so a button let go in the same poll that disconnects the
    /// pad still reports its release.
    /// </summary>
    public bool WasGamepadButtonReleased(GamepadButton button) => (uint)button < PadSlots && !_pad[(int)button] && _padPrev[(int)button];

    public int TouchCount => _touchCount;
    /// <summary>
    /// Checked against the live count, not the array length, which keeps leftover entries from
    /// earlier frames out of reach.
    /// </summary>
    public TouchPoint GetTouch(int index) => (uint)index < (uint)_touchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public int TypedCharacterCount => _typedCount;
    public int GetTypedCharacter(int index) => (uint)index < (uint)_typedCount ? _typed[index] : throw new ArgumentOutOfRangeException(nameof(index));
}
