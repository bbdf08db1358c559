namespace Skyrope.Platform.Input;

/// <summary>
/// Whether the game wants the mouse pointer captured for mouse look. The window host hides and locks the
/// pointer while this is on and frees it when it goes off (menus, pause, panels).
/// </summary>
public static class CursorLock
{
    public static bool Wanted { get; set; }
}
