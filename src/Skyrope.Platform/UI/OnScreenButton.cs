using Skyrope.Platform.Core;

namespace Skyrope.Platform.UI;

/// <summary>
/// A button that also drives an input action: held down while a finger presses it (WasPressed fires once), and
/// tapped for one frame when clicked from code. Its <see cref="UiButton.onClick"/> still fires on release over it.
/// </summary>
public class OnScreenButton : UiButton
{
    public string ActionName = "";
    public SceneEvent onPressed = new();
    public SceneEvent onReleased = new();

    [NonSerialized] private ActionLink _link;
    [NonSerialized] private bool _held;

    /// <summary>A press is holding the action down.</summary>
    public bool IsHoldingAction => _held;

    protected override void PointerPressed(PointerInfo pointer)
    {
        if (!IsInteractable || _held) return;
        _held = true;
        _link.Resolve(Engine, ActionName, this)?.PressVirtual(this);
        onPressed.Invoke();
    }

    protected override void PointerReleased(PointerInfo pointer)
    {
        if (IsPressed || !_held) return; // another finger still holds it
        Let();
    }

    private void Let()
    {
        _held = false;
        _link.Resolve(Engine, ActionName, this)?.ReleaseVirtual(this);
        onReleased.Invoke();
    }

    protected override void OnClicked(bool byPointer)
    {
        if (byPointer) return;
        if (_held) return;
        var action = _link.Resolve(Engine, ActionName, this);
        if (action == null) return;
        action.PressVirtual(this);
        action.ReleaseVirtual(this);
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        if (_held) Let();
    }
}
