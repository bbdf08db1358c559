using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Input;

public enum InputActionKind
{
    /// <summary>Down or up: keys, buttons, triggers, on-screen buttons.</summary>
    Button,
    /// <summary>A direction: movement keys, sticks, mouse motion, the on-screen joystick and touch pad.</summary>
    Axis2D,
}

/// <summary>
/// A named thing the player can do, driven by any of its bindings and by on-screen controls. Its state is worked out
/// once per frame, at the start of the frame, so every reader in that frame sees the same answer.
/// </summary>
public sealed class InputAction
{
    private readonly List<InputBinding> _bindings = new();
    private readonly List<object> _holders = new();
    private readonly List<object> _axisSources = new();
    private readonly List<Vector2> _axisValues = new();
    private Vector2 _deltas;
    private bool _latched;
    private bool _waitForRelease;

    public string Name { get; }
    public InputActionKind Kind { get; }
    /// <summary>Keep the combined direction inside the unit circle (movement); off for look deltas.</summary>
    public bool ClampToUnit { get; set; }
    /// <summary>A direction action counts as down when its length reaches this.</summary>
    public float PressThreshold { get; set; } = 0.5f;
    /// <summary>A disabled action reads as idle (released, zero).</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>
    /// Held off (a cooldown): the action reads as up whatever its keys, buttons and on-screen buttons do, and a
    /// press still held when the hold-off ends must be let go before it counts again.
    /// </summary>
    public bool Suppressed { get; set; }

    public bool IsDown { get; private set; }
    /// <summary>Went down this frame.</summary>
    public bool WasPressed { get; private set; }
    /// <summary>Went up this frame.</summary>
    public bool WasReleased { get; private set; }
    /// <summary>The direction (Axis2D), or (strength, 0) for a button (1 when down, a trigger's pull).</summary>
    public Vector2 Value { get; private set; }
    /// <summary>Multiplies a direction action's value (look sensitivity; a negative Y inverts it).</summary>
    public Vector2 ValueScale { get; set; } = Vector2.One;

    public InputAction(string name, InputActionKind kind)
    {
        Name = name;
        Kind = kind;
    }

    public IReadOnlyList<InputBinding> Bindings => _bindings;

    public void AddBinding(InputBinding binding)
    {
        if (!_bindings.Contains(binding)) _bindings.Add(binding);
    }

    public bool RemoveBinding(InputBinding binding) => _bindings.Remove(binding);
    public void ClearBindings() => _bindings.Clear();

    /// <summary>Replaces one binding with another, keeping its place; false when the old one is not bound.</summary>
    public bool Rebind(InputBinding from, InputBinding to)
    {
        int i = _bindings.IndexOf(from);
        if (i < 0) return false;
        if (_bindings.Contains(to)) _bindings.RemoveAt(i);
        else _bindings[i] = to;
        return true;
    }

    // ---- on-screen controls --------------------------------------------------------------------------

    /// <summary>
    /// Holds the action down on behalf of a control until <see cref="ReleaseVirtual"/>. A press and release between
    /// two frames still shows as one frame down with <see cref="WasPressed"/>.
    /// </summary>
    public void PressVirtual(object source)
    {
        if (IndexOf(_holders, source) >= 0) return;
        _holders.Add(source);
        _latched = true;
    }

    public void ReleaseVirtual(object source)
    {
        int i = IndexOf(_holders, source);
        if (i >= 0) _holders.RemoveAt(i);
    }

    public bool IsHeldBy(object source) => IndexOf(_holders, source) >= 0;

    /// <summary>A control's lasting contribution to a direction (the on-screen joystick).</summary>
    public void SetVirtualAxis(object source, Vector2 value)
    {
        int i = IndexOf(_axisSources, source);
        if (i >= 0) { _axisValues[i] = value; return; }
        _axisSources.Add(source);
        _axisValues.Add(value);
    }

    public void ClearVirtualAxis(object source)
    {
        int i = IndexOf(_axisSources, source);
        if (i < 0) return;
        _axisSources.RemoveAt(i);
        _axisValues.RemoveAt(i);
    }

    /// <summary>A one-frame contribution that adds up until the next update (touch-pad drags).</summary>
    public void AddVirtualDelta(Vector2 delta) => _deltas += delta;

    private static int IndexOf(List<object> list, object source)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], source)) return i;
        return -1;
    }

    private static bool Gone(object o) => o is EngineObject eo && eo.IsDestroyed;

    // ---- the frame's state ---------------------------------------------------------------------------

    internal void Update(IInputDevice device, int blockedMouseButtons, bool mouseMotionBlocked, float dt, float stickDeadZone = 0f)
    {
        for (int i = _holders.Count - 1; i >= 0; i--)
            if (Gone(_holders[i])) _holders.RemoveAt(i);
        for (int i = _axisSources.Count - 1; i >= 0; i--)
            if (Gone(_axisSources[i])) { _axisSources.RemoveAt(i); _axisValues.RemoveAt(i); }

        bool wasDown = IsDown;
        bool down = false, tapped = false;
        var value = Vector2.Zero;

        if (Enabled)
        {
            for (int i = 0; i < _bindings.Count; i++)
            {
                _bindings[i].Read(device, blockedMouseButtons, mouseMotionBlocked, dt, stickDeadZone, out var d, out var p, out var v);
                down |= d;
                tapped |= p;
                if (Kind == InputActionKind.Axis2D) value += v;
                else if (v.X > value.X) value = v;
            }
            if (_holders.Count > 0 || _latched)
            {
                down = true;
                if (Kind == InputActionKind.Button) value = new Vector2(1, 0);
            }
            for (int i = 0; i < _axisValues.Count; i++) value += _axisValues[i];
            value += _deltas;

            if (Kind == InputActionKind.Axis2D)
            {
                value *= ValueScale;
                if (ClampToUnit && value.LengthSquared() > 1f) value = Vector2.Normalize(value);
                down |= value.Length() >= PressThreshold;
            }
        }

        _latched = false;
        _deltas = Vector2.Zero;

        if (Suppressed) _waitForRelease = down;
        else if (_waitForRelease && !down) _waitForRelease = false;
        if (Suppressed || _waitForRelease)
        {
            down = tapped = false;
            value = Vector2.Zero;
        }

        IsDown = down;
        Value = value;
        WasPressed = (down && !wasDown) || (tapped && !wasDown);
        WasReleased = !down && wasDown;
    }

    public override string ToString() => $"{Name} ({Kind})";
}
