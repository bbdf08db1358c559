using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.UI;

namespace Skyrope.Game.frontend;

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
