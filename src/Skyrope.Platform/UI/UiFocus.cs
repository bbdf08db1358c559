/*
 * Keeps the one focused control of an engine and turns a frame's key and pad presses into typing,
 * focus moves and submits. AddSelectable and RemoveSelectable maintain the pool that
 * FirstNavigable and NextInDirection search by screen position. HandleKeys gives a focused input
 * field the whole frame; otherwise it handles a direction first, then submit or back. Every change
 * of focus goes through Focus, which tells the old control before the new one.
 */
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Input;

namespace Skyrope.Platform.UI;

/// <summary>
/// The keyboard focus: which control has it, typing and backspace into a focused input field, moving the focus
/// between controls with the arrows or the pad's d-pad, and submitting or letting go of it.
/// </summary>
internal sealed class UiFocus
{
    private readonly Engine _engine;
    private readonly List<UiSelectable> _selectables = new();
    private UiSelectable? _focused;
    private double _backspaceHeldSince, _backspaceLastRepeat;

    public UiFocus(Engine engine) => _engine = engine;

    /// <summary>The control with the keyboard focus, or null.</summary>
    public UiSelectable? Focused => _focused != null ? _focused : null;

    public void AddSelectable(UiSelectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
    }

    public void RemoveSelectable(UiSelectable s)
    {
        _selectables.Remove(s);
        if (ReferenceEquals(_focused, s)) Focus(null);
    }

    /// <summary>Gives the keyboard focus to a control (null clears it); an input field being left ends its edit.</summary>
    public void Focus(UiSelectable? selectable)
    {
        // A control that takes no input or belongs to another engine counts as null, so asking for
        // it clears the present focus instead of leaving it alone.
        if (selectable != null && (!selectable.IsInteractable || selectable.Engine != _engine)) selectable = null;
        var old = _focused;
        if (ReferenceEquals(old, selectable)) return;
        // Set before the callbacks, so a handler that reads Focused sees the new state, and one
        // that asks for the same control again returns at the check above.
        _focused = selectable;
        if (old != null)
        {
            try { old.OnFocusChanged(false); }
            catch (Exception e) { Log.Error($"{old} failed losing focus: {e}"); }
        }
        // The old control's handler may have moved the focus elsewhere; the new one is then not
        // told of a focus it no longer has.
        if (selectable != null && ReferenceEquals(_focused, selectable))
        {
            try { selectable.OnFocusChanged(true); }
            catch (Exception e) { Log.Error($"{selectable} failed taking focus: {e}"); }
        }
    }

    /// <summary>This frame's typing, arrows, d-pad, submit and back for the focused control.</summary>
    public void HandleKeys(IInputDevice dev)
    {
        // A control can stop being interactable while it stays registered, so this is checked
        // again before any key reaches it.
        if (_focused != null && !_focused.IsInteractable) Focus(null);

        if (_focused is UiInputField field)
        {
            for (int i = 0; i < dev.TypedCharacterCount; i++) field.TypeCharacter(dev.GetTypedCharacter(i));
            // Real time drives the backspace repeat. A press at 10.00 deletes at once; while held,
            // the next deletion comes in the first frame after 10.45, then one whenever more than
            // 0.04 s has passed since the last, at most one a frame.
            double now = _engine.Time.RealNow;
            if (dev.WasKeyPressed(Key.Backspace))
            {
                field.Backspace();
                _backspaceHeldSince = _backspaceLastRepeat = now;
            }
            else if (dev.IsKeyDown(Key.Backspace) && now - _backspaceHeldSince > 0.45 && now - _backspaceLastRepeat > 0.04)
            {
                field.Backspace();
                _backspaceLastRepeat = now;
            }
            if (dev.WasKeyPressed(Key.Enter) || dev.WasKeyPressed(Key.KeypadEnter)) field.Submit();
            else if (dev.WasKeyPressed(Key.Escape)) field.EndEdit();
            // Arrows and pad buttons neither move nor drop the focus while a field is being
            // edited.
            return;
        }

        // One direction a frame, vertical before horizontal; y grows downward, so up is -1.
        var dir = Vector2.Zero;
        if (dev.WasKeyPressed(Key.Up) || dev.WasGamepadButtonPressed(GamepadButton.DpadUp)) dir = new Vector2(0, -1);
        else if (dev.WasKeyPressed(Key.Down) || dev.WasGamepadButtonPressed(GamepadButton.DpadDown)) dir = new Vector2(0, 1);
        else if (dev.WasKeyPressed(Key.Left) || dev.WasGamepadButtonPressed(GamepadButton.DpadLeft)) dir = new Vector2(-1, 0);
        else if (dev.WasKeyPressed(Key.Right) || dev.WasGamepadButtonPressed(GamepadButton.DpadRight)) dir = new Vector2(1, 0);
        if (dir != Vector2.Zero)
        {
            // Without a focus, the press only picks a starting control. Otherwise the control may
            // use the direction itself by returning true from OnNavigate, and with no neighbour
            // that way the focus stays put.
            if (_focused == null) Focus(FirstNavigable());
            else if (!_focused.OnNavigate(dir)) Focus(NextInDirection(_focused, dir) ?? _focused);
        }
        if (_focused != null)
        {
            if (dev.WasKeyPressed(Key.Enter) || dev.WasKeyPressed(Key.KeypadEnter) || dev.WasGamepadButtonPressed(GamepadButton.A))
            {
                try { _focused.OnSubmit(); }
                catch (Exception e) { Log.Error($"{_focused} failed on submit: {e}"); }
            }
            else if (dev.WasGamepadButtonPressed(GamepadButton.B)) Focus(null);
        }
    }

    private bool Navigable(UiSelectable s) =>
        s.IsInteractable && s.Rect.IsLaidOut && s.Rect.canvas is { AllowsNavigation: true };

    private UiSelectable? FirstNavigable()
    {
        UiSelectable? best = null;
        foreach (var s in _selectables)
        {
            if (!Navigable(s)) continue;
            var c = s.Rect.ScreenRect.Center;
            if (best == null) { best = s; continue; }
            var b = best.Rect.ScreenRect.Center;
            // Centres within 1 unit in height count as one row, where the leftmost wins: (50,
            // 100.6) beats (300, 100).
            if (c.Y < b.Y - 1f || (MathF.Abs(c.Y - b.Y) <= 1f && c.X < b.X)) best = s;
        }
        return best;
    }

    private UiSelectable? NextInDirection(UiSelectable from, Vector2 dir)
    {
        var origin = from.Rect.ScreenRect.Center;
        UiSelectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in _selectables)
        {
            if (ReferenceEquals(s, from) || !Navigable(s)) continue;
            var v = s.Rect.ScreenRect.Center - origin;
            float along = Vector2.Dot(v, dir);
            // Drops controls behind the origin or level with it.
            if (along <= 0.5f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            // Sideways distance counts double, favouring aligned controls. Going right, one 100
            // straight ahead scores 100 and beats one 60 ahead and 30 aside, which scores 120. On
            // a tie the earlier registered control stays.
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}
