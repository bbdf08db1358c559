using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.UI;

public enum SelectionState
{
    Normal,
    Hovered,
    Pressed,
    Disabled,
}

/// <summary>
/// Base of the controls the player operates (buttons, sliders, toggles, input fields): interactable flag, pointer
/// enter and exit events, a tint and scale that ease toward the hover, press and disabled looks, and keyboard focus.
/// The looks run on real time, so they keep working while the game is paused.
/// </summary>
public abstract class UiSelectable : UiBehaviour, IPointerHoverReceiver, IPointerPressReceiver
{
    public bool Interactable = true;
    /// <summary>The graphic that takes the tint; the graphic on the same object when not set.</summary>
    public UiGraphic? TargetGraphic;
    public Color NormalTint = Color.White;
    public Color HoverTint = new(0.9f, 0.9f, 0.9f);
    public Color PressedTint = new(0.72f, 0.72f, 0.72f);
    public Color DisabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);
    public Color FocusedTint = new(0.93f, 0.93f, 1f);
    public float HoverScale = 1.03f;
    public float PressedScale = 0.94f;
    /// <summary>Seconds to ease from one look to the next (0 = at once).</summary>
    public float TransitionTime = 0.08f;

    public SceneEvent onPointerEnter = new();
    public SceneEvent onPointerExit = new();

    [NonSerialized] private int _hovers, _presses;
    [NonSerialized] private Color _tint = Color.White;
    [NonSerialized] private float _scale = 1f;
    [NonSerialized] private bool _looksStarted;

    public bool IsHovered => _hovers > 0;
    public bool IsPressed => _presses > 0;
    public bool IsFocused => ReferenceEquals(Engine.GetService<UiSystem>()?.Focused, this);

    /// <summary>Interactable, active and enabled, and not inside a locked group.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && Rect.interactable;

    public SelectionState State =>
        !IsInteractable ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsHovered ? SelectionState.Hovered
        : SelectionState.Normal;

    /// <summary>Pressing it gives it the keyboard focus (input fields, sliders).</summary>
    protected internal virtual bool TakesFocusOnPress => false;

    protected internal override void OnEnabled()
    {
        if (TargetGraphic == null) TargetGraphic = GetComponent<UiGraphic>();
        Ui.AddSelectable(this);
    }

    protected internal override void OnDisabled()
    {
        _hovers = _presses = 0;
        ResetLooks();
        Engine.GetService<UiSystem>()?.RemoveSelectable(this);
    }

    private void ResetLooks()
    {
        _tint = Color.White;
        _scale = 1f;
        _looksStarted = false;
        if (TargetGraphic != null) TargetGraphic.Tint = Color.White;
        var r = GetComponent<UiRect>();
        if (r != null) r.DisplayScale = 1f;
    }

    void IPointerHoverReceiver.OnPointerEntered(PointerInfo pointer)
    {
        if (++_hovers == 1) onPointerEnter.Invoke();
        PointerEntered(pointer);
    }

    void IPointerHoverReceiver.OnPointerLeft(PointerInfo pointer)
    {
        if (_hovers == 0) return;
        if (--_hovers == 0) onPointerExit.Invoke();
        PointerLeft(pointer);
    }

    void IPointerPressReceiver.OnPointerPressed(PointerInfo pointer)
    {
        _presses++;
        PointerPressed(pointer);
    }

    void IPointerPressReceiver.OnPointerReleased(PointerInfo pointer)
    {
        if (_presses == 0) return;
        _presses--;
        PointerReleased(pointer);
    }

    protected virtual void PointerEntered(PointerInfo pointer) { }
    protected virtual void PointerLeft(PointerInfo pointer) { }
    protected virtual void PointerPressed(PointerInfo pointer) { }
    protected virtual void PointerReleased(PointerInfo pointer) { }

    /// <summary>The submit key (Enter, the pad's A) while focused.</summary>
    protected internal virtual void OnSubmit() { }

    /// <summary>A direction key while focused; return true to keep it (a slider moving) instead of moving the focus.</summary>
    protected internal virtual bool OnNavigate(Vector2 direction) => false;

    protected internal virtual void OnFocusChanged(bool focused) { }

    /// <summary>Eases the tint and scale toward the current state's look.</summary>
    protected internal override void OnLayout()
    {
        if (TargetGraphic == null) TargetGraphic = GetComponent<UiGraphic>();
        var state = State;
        Color tint = state switch
        {
            SelectionState.Disabled => DisabledTint,
            SelectionState.Pressed => PressedTint,
            SelectionState.Hovered => HoverTint,
            _ => IsFocused ? FocusedTint : NormalTint,
        };
        float scale = state switch
        {
            SelectionState.Pressed => PressedScale,
            SelectionState.Hovered => HoverScale,
            _ => 1f,
        };
        float k = TransitionTime <= 0f || !_looksStarted ? 1f : Math.Clamp(Engine.Time.UnscaledDelta / TransitionTime, 0f, 1f);
        _looksStarted = true;
        _tint = Color.Lerp(_tint, tint, k);
        _scale += (scale - _scale) * k;
        if (TargetGraphic != null) TargetGraphic.Tint = _tint;
        Rect.DisplayScale = _scale;
    }
}
