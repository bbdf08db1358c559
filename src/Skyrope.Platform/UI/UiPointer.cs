using Skyrope.Platform.Core;

namespace Skyrope.Platform.UI;

/// <summary>What the pointer is over, for world input that must not react to clicks meant for the UI.</summary>
public static class UiPointer
{
    public const int MouseId = -1;

    private static UiSystem? System => Engine.Current?.GetService<UiSystem>();

    /// <summary>The mouse or a finger is over an element that catches the pointer.</summary>
    public static bool IsOverUi => System?.IsAnyPointerOverUi ?? false;

    /// <summary>A given pointer (<see cref="MouseId"/> or a touch id) is over the UI.</summary>
    public static bool IsPointerOverUi(int pointerId) => System?.IsPointerOverUi(pointerId) ?? false;

    /// <summary>The topmost element under the mouse at the start of this frame.</summary>
    public static UiRect? HoveredByMouse => System?.MouseHit;
}
