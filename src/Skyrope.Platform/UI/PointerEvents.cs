using System.Numerics;

namespace Skyrope.Platform.UI;

/// <summary>A pointer (the mouse, a finger, or a simulated one) as a UI element sees it.</summary>
public readonly record struct PointerInfo
{
    /// <summary><see cref="UiPointer.MouseId"/> for the mouse, the touch id for a finger.</summary>
    public int PointerId { get; init; }
    public bool IsTouch { get; init; }
    /// <summary>Position on screen in pixels.</summary>
    public Vector2 Position { get; init; }
    /// <summary>Movement since the previous event of this pointer, in pixels.</summary>
    public Vector2 Delta { get; init; }
    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; init; }
    /// <summary>The topmost element under the pointer, if any.</summary>
    public UiRect? Hit { get; init; }
}

/// <summary>Told when a pointer comes over the element (or one of its children) and when it leaves.</summary>
public interface IPointerHoverReceiver
{
    void OnPointerEntered(PointerInfo pointer);
    void OnPointerLeft(PointerInfo pointer);
}

/// <summary>Told when a press starts on the element and when that press ends (wherever the pointer is then).</summary>
public interface IPointerPressReceiver
{
    void OnPointerPressed(PointerInfo pointer);
    void OnPointerReleased(PointerInfo pointer);
}

/// <summary>Told when a press that started on the element also ends on it.</summary>
public interface IPointerClickReceiver
{
    void OnPointerClicked(PointerInfo pointer);
}

/// <summary>Follows a press as it moves: started at the press, then every movement, then ended at the release.</summary>
public interface IPointerDragReceiver
{
    void OnDragStarted(PointerInfo pointer);
    void OnDragged(PointerInfo pointer);
    void OnDragEnded(PointerInfo pointer);
}
