namespace Skyrope.Platform.Core;

/// <summary>Device-level switches that game code may set; the window host applies what the desktop allows.</summary>
public static class DeviceSettings
{
    /// <summary>Ask the desktop not to blank the screen or sleep while the game runs.</summary>
    public static bool KeepScreenAwake { get; set; }

    /// <summary>Installed memory in megabytes, as far as the runtime can tell.</summary>
    public static long SystemMemoryMegabytes => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
}
