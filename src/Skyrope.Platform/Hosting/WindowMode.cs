using Raylib_cs;

namespace Skyrope.Platform.Hosting;

/// <summary>Switches the open window between a window and the full screen (borderless, at the desktop's size).</summary>
public static class WindowMode
{
    public static bool IsFullScreen => Ready() && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Does nothing without a window.</summary>
    public static void SetFullScreen(bool on)
    {
        if (!Ready() || IsFullScreen == on) return;
        Raylib.ToggleBorderlessWindowed();
    }

    private static bool Ready()
    {
        try { return Raylib.IsWindowReady(); }
        catch (DllNotFoundException) { return false; }
    }
}
