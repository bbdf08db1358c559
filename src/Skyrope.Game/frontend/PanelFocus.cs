using Skyrope.Game.platform;
using Skyrope.Platform.Core;
using Skyrope.Platform.UI;

namespace Skyrope.Game.frontend;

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
        // a panel still fading in takes no input yet, so its button gets the focus once it can be pressed
        if (defaultButton != null && !defaultButton.IsInteractable && defaultButton.IsActiveAndEnabled) return;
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
