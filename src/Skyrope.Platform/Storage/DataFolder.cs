namespace Skyrope.Platform.Storage;

/// <summary>Where the game keeps its per-user data (the settings database and the analytics log).</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "SKYROPE_DATA_DIR";

    private const string AppFolderName = "skyrope";

    /// <summary>
    /// The data folder, as a full path: the explicit override (the --data-dir option) if given, else
    /// <see cref="EnvironmentVariable"/>, else $XDG_DATA_HOME/skyrope, else ~/.local/share/skyrope. On Windows and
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
