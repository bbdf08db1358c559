using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;

namespace Skyrope.Platform.UI;

/// <summary>
/// A drag area for looking around: finger movement over it, in screen pixels times <see cref="Sensitivity"/>
/// (+Y up), feeds its action (Look by default) for the frame it happens in.
/// </summary>
public sealed class TouchPad : UiBehaviour, IPointerPressReceiver, IPointerDragReceiver
{
    public string ActionName = ActionNames.Look;
    public float Sensitivity = 1f;
    public bool Interactable = true;

    [NonSerialized] private Vector2 _delta;
    [NonSerialized] private long _deltaFrame = -1;
    [NonSerialized] private int _pointer = int.MinValue;
    [NonSerialized] private ActionLink _link;

    /// <summary>This frame's movement (zero in a frame without any).</summary>
    public Vector2 Delta => _deltaFrame == Engine.Time.FrameCount ? _delta : Vector2.Zero;
    public bool IsTouched => _pointer != int.MinValue;

    void IPointerPressReceiver.OnPointerPressed(PointerInfo pointer)
    {
        if (Interactable && !IsTouched) _pointer = pointer.PointerId;
    }

    void IPointerPressReceiver.OnPointerReleased(PointerInfo pointer)
    {
        if (pointer.PointerId == _pointer) _pointer = int.MinValue;
    }

    void IPointerDragReceiver.OnDragStarted(PointerInfo pointer) { }

    void IPointerDragReceiver.OnDragged(PointerInfo pointer)
    {
        if (pointer.PointerId != _pointer || !Interactable) return;
        var d = new Vector2(pointer.Delta.X, -pointer.Delta.Y) * Sensitivity;
        long frame = Engine.Time.FrameCount;
        if (_deltaFrame != frame) { _delta = Vector2.Zero; _deltaFrame = frame; }
        _delta += d;
        _link.Resolve(Engine, ActionName, this)?.AddVirtualDelta(d);
    }

    void IPointerDragReceiver.OnDragEnded(PointerInfo pointer) { }

    protected internal override void OnDisabled() => _pointer = int.MinValue;
}
