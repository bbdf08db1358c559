using Skyrope.Platform.Core;

namespace Skyrope.Platform.Storage;

/// <summary>Where the program keeps its per-user data (the settings database and the analytics log).</summary>
public static class DataFolder
{
    /// <summary>The variable that names the data folder: NAME_DATA_DIR for the program's <see cref="HostApp.Name"/>.</summary>
    public static string EnvironmentVariable => HostApp.EnvironmentPrefix + "_DATA_DIR";

    private static string AppFolderName => HostApp.Name;

    /// <summary>
    /// The data folder, as a full path: the explicit override (the --data-dir option) if given, else
    /// <see cref="EnvironmentVariable"/>, else $XDG_DATA_HOME/NAME, else ~/.local/share/NAME (NAME is
    /// <see cref="HostApp.Name"/>). On Windows and
    /// macOS the last two are replaced by the user's application-data folder. The folder is not created here.
    /// </summary>
    public static string Resolve(string? overrideDirectory)
    {
        if (!string.IsNullOrWhiteSpace(overrideDirectory))
        {
            return Path.GetFullPath(overrideDirectory);
        }

        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }

        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            var appData = Environment.GetFolderPath(
                Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            return Path.Combine(string.IsNullOrEmpty(appData) ? AppContext.BaseDirectory : appData, AppFolderName);
        }

        // The base-directory convention ignores relative values.
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(dataHome) && Path.IsPathRooted(dataHome))
        {
            return Path.Combine(dataHome, AppFolderName);
        }

        var home = Environment.GetFolderPath(
            Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(home)
            ? Path.Combine(AppContext.BaseDirectory, AppFolderName)
            : Path.Combine(home, ".local", "share", AppFolderName);
    }
}
