using System.Numerics;
using Skyrope.Platform.Input;

namespace Skyrope.Platform.UI;

/// <summary>
/// An on-screen stick. Its axes run -1..1 (x right, y up = forward) and feed its action (Move by default). Dragging
/// a finger moves the knob up to <see cref="MovementRange"/> from its rest position; letting go recentres it.
/// <see cref="SetVirtualAxes(Vector3)"/> sets the axes from a position in the stick's own plane (x right, y up,
/// canvas units from the stick's centre): axes = (position − <see cref="KnobRestPosition"/>) ÷ range, per axis,
/// each clamped to -1..1. With the knob resting at the centre, (0, 90, 0) pushes forward by 90 ÷ range and the zero
/// vector releases the stick.
/// </summary>
public sealed class VirtualJoystick : UiBehaviour, IPointerPressReceiver, IPointerDragReceiver
{
    /// <summary>The knob's rectangle, a child anchored at the stick's centre (the stick sets its anchors).</summary>
    public UiRect? Knob;
    /// <summary>How far the knob travels from rest, in canvas units.</summary>
    public float MovementRange = 100f;
    /// <summary>Where the knob rests, in the stick's plane (x right, y up) from its centre.</summary>
    public Vector2 KnobRestPosition;
    /// <summary>The action the axes feed; empty feeds none.</summary>
    public string ActionName = ActionNames.Move;
    public bool Interactable = true;

    [NonSerialized] private Vector2 _axes;
    [NonSerialized] private int _pointer = int.MinValue;
    [NonSerialized] private ActionLink _link;

    public float Horizontal => _axes.X;
    public float Vertical => _axes.Y;
    public Vector2 Axes => _axes;
    /// <summary>A finger (or the mouse) is holding the stick.</summary>
    public bool IsHeld => _pointer != int.MinValue;

    /// <summary>The knob's position in the stick's plane: rest plus the axes times the range.</summary>
    public Vector2 KnobPosition => KnobRestPosition + _axes * MovementRange;

    public void SetVirtualAxes(Vector3 position) => SetVirtualAxes(new Vector2(position.X, position.Y));

    public void SetVirtualAxes(Vector2 position)
    {
        float range = MovementRange > 1e-5f ? MovementRange : 1e-5f;
        var a = (position - KnobRestPosition) / range;
        if (float.IsNaN(a.X) || float.IsNaN(a.Y)) a = Vector2.Zero;
        SetAxes(new Vector2(Math.Clamp(a.X, -1f, 1f), Math.Clamp(a.Y, -1f, 1f)));
    }

    /// <summary>Axes back to zero and the knob to rest.</summary>
    public void ResetAxes() => SetAxes(Vector2.Zero);

    private void SetAxes(Vector2 axes)
    {
        _axes = axes;
        var action = _link.Resolve(Engine, ActionName, this);
        if (action == null) return;
        if (axes == Vector2.Zero) action.ClearVirtualAxis(this);
        else action.SetVirtualAxis(this, axes);
    }

    /// <summary>A screen point in the stick's plane: canvas units from its centre, +Y up.</summary>
    public Vector2 ScreenToPlane(Vector2 screen)
    {
        var local = Rect.ScreenToLocal(screen) - Rect.RectSize * 0.5f;
        return new Vector2(local.X, -local.Y);
    }

    private void Follow(PointerInfo p)
    {
        var offset = ScreenToPlane(p.Position) - KnobRestPosition;
        float len = offset.Length();
        if (len > MovementRange && len > 0f) offset *= MovementRange / len;
        SetVirtualAxes(KnobRestPosition + offset);
    }

    void IPointerPressReceiver.OnPointerPressed(PointerInfo pointer)
    {
        if (!Interactable || IsHeld) return;
        _pointer = pointer.PointerId;
        Follow(pointer);
    }

    void IPointerPressReceiver.OnPointerReleased(PointerInfo pointer)
    {
        if (pointer.PointerId != _pointer) return;
        _pointer = int.MinValue;
        ResetAxes();
    }

    void IPointerDragReceiver.OnDragStarted(PointerInfo pointer) { }

    void IPointerDragReceiver.OnDragged(PointerInfo pointer)
    {
        if (pointer.PointerId == _pointer && Interactable) Follow(pointer);
    }

    void IPointerDragReceiver.OnDragEnded(PointerInfo pointer) { }

    protected internal override void OnLayout()
    {
        if (Knob == null) return;
        Knob.AnchorMin = Knob.AnchorMax = new Vector2(0.5f, 0.5f);
        var k = KnobPosition;
        Knob.AnchoredPosition = new Vector2(k.X, -k.Y);
    }

    protected internal override void OnDisabled()
    {
        _pointer = int.MinValue;
        ResetAxes();
    }
}
