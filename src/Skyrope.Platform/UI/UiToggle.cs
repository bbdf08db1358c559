/*
 * Clicks, submits and code all change one boolean through Set, which updates the checkmark before
 * it raises the event.
 */
using Skyrope.Platform.Core;

namespace Skyrope.Platform.UI;

/// <summary>An on/off switch: clicking flips <see cref="IsOn"/>; the checkmark graphic shows while on.</summary>
public sealed class UiToggle : UiSelectable, IPointerClickReceiver
{
    public UiGraphic? Checkmark;
    public SceneEvent<bool> onValueChanged = new();

    private bool _isOn;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        // Stopping on an equal value lets a listener write the same value back without raising the
        // event again.
        if (_isOn == value) return;
        _isOn = value;
        if (Checkmark != null) Checkmark.Enabled = value;
        if (notify) onValueChanged.Invoke(value);
    }

    public bool Toggle()
    {
        // Only this path checks interactability; assigning IsOn works on a disabled toggle too.
        if (!IsInteractable) return false;
        IsOn = !IsOn;
        return true;
    }

    /// <summary>Flips the switch as a click on it would.</summary>
    public void Click() => Toggle();

    void IPointerClickReceiver.OnPointerClicked(PointerInfo pointer) => Toggle();
    protected internal override void OnSubmit() => Toggle();

    protected internal override void OnLayout()
    {
        base.OnLayout();
        // Set skips unchanged values, so a checkmark assigned later, or enabled while off, is
        // corrected here.
        if (Checkmark != null && Checkmark.Enabled != _isOn) Checkmark.Enabled = _isOn;
    }
}
