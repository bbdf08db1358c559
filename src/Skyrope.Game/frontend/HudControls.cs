using System.Numerics;
using Skyrope.Game.platform;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.UI;

namespace Skyrope.Game.frontend;

/// <summary>
/// Clicks the button on its object when an input action is pressed (the Pause action works the pause and resume
/// buttons), so keyboard and gamepad reach the same operations as a tap. One press clicks one button: a button
/// that a click has just shown does not take the same press.
/// </summary>
public sealed class ButtonHotkey : Component
{
    public string actionName = GameActions.Pause;

    [NonSerialized] private UiButton? _button;
    [NonSerialized] private long _enabledFrame = -1;

    protected override void OnEnabled() => _enabledFrame = Engine.Time.FrameCount;

    protected override void OnFrame()
    {
        if (string.IsNullOrEmpty(actionName)) return;
        if (!InputSystem.For(Engine).Actions.TryGet(actionName, out var action) || !action.WasPressed) return;
        long frame = Engine.Time.FrameCount;
        var taken = Engine.GetOrCreateService(static _ => new PressesTaken());
        if (frame == _enabledFrame || taken.TakenIn(actionName, frame)) return;
        _button ??= GetComponent<UiButton>();
        if (_button == null || !_button.IsInteractable) return;
        taken.Take(actionName, frame);
        _button.Click();
    }

    /// <summary>The last frame each action clicked a button in, per engine (few actions, so a list beats a map).</summary>
    private sealed class PressesTaken
    {
        private readonly List<(string action, long frame)> _taken = new();

        public bool TakenIn(string action, long frame)
        {
            foreach (var (a, f) in _taken)
                if (f == frame && a == action) return true;
            return false;
        }

        public void Take(string action, long frame)
        {
            for (int i = 0; i < _taken.Count; i++)
            {
                if (_taken[i].action != action) continue;
                _taken[i] = (action, frame);
                return;
            }
            _taken.Add((action, frame));
        }
    }
}

/// <summary>Gives a panel's main button the keyboard and gamepad focus while the panel shows (Enter or the pad's A presses it).</summary>
public sealed class PanelFocus : Component
{
    public UiSelectable? defaultButton;

    [NonSerialized] private bool _pending;

    // the panel's own buttons switch on after the panel itself, so the focus is handed over on its next frame
    protected override void OnEnabled() => _pending = true;

    protected override void OnFrame()
    {
        if (!_pending) return;
        _pending = false;
        if (defaultButton != null) UiSystem.For(Engine).Focus(defaultButton);
    }

    protected override void OnDisabled()
    {
        var ui = Engine.GetService<UiSystem>();
        if (ui == null || defaultButton == null) return;
        if (ReferenceEquals(ui.Focused, defaultButton) || IsBelow(ui.Focused)) ui.Focus(null);
    }

    private bool IsBelow(UiSelectable? s)
    {
        for (var t = s != null ? s.Transform : null; t != null; t = t.Parent)
            if (ReferenceEquals(t, Transform)) return true;
        return false;
    }
}

/// <summary>
/// An on-screen pedal or arrow: while held it pushes a direction action (steering and throttle on the Move
/// action by default) by <see cref="direction"/>; several held together add up.
/// </summary>
public sealed class AxisButton : UiSelectable
{
    public string actionName = ActionNames.Move;
    public Vector2 direction = new(0f, 1f);

    [NonSerialized] private int _pointer = int.MinValue;

    public AxisButton()
    {
        HoverScale = 1f;
        PressedScale = 0.92f;
    }

    public bool IsHeld => _pointer != int.MinValue;

    protected override void PointerPressed(PointerInfo pointer)
    {
        if (!IsInteractable || IsHeld) return;
        _pointer = pointer.PointerId;
        Action()?.SetVirtualAxis(this, direction);
    }

    protected override void PointerReleased(PointerInfo pointer)
    {
        if (pointer.PointerId != _pointer) return;
        Let();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (IsHeld) Let();
    }

    private void Let()
    {
        _pointer = int.MinValue;
        Action()?.ClearVirtualAxis(this);
    }

    private InputAction? Action() =>
        InputSystem.For(Engine).Actions.TryGet(actionName, out var a) ? a : null;
}

/// <summary>Sweeps a radial fill round and round (a loading spinner), in real time so it keeps turning while paused.</summary>
public sealed class LoadingSpinner : Component
{
    public UiImage? image;
    /// <summary>Turns per second.</summary>
    public float turnsPerSecond = 0.8f;

    protected override void OnFrame()
    {
        image ??= GetComponent<UiImage>();
        if (image == null) return;
        float t = (float)(Engine.Time.RealNow * turnsPerSecond % 1.0);
        image.FillMethod = ImageFill.Radial;
        image.FillAmount = t;
    }
}
