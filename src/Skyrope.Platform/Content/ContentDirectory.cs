using Skyrope.Platform.Core;

namespace Skyrope.Platform.Content;

/// <summary>Finds the program's content folder.</summary>
public static class ContentDirectory
{
    /// <summary>
    /// The variable that names the content folder explicitly (tools, installed builds, tests of other content):
    /// NAME_CONTENT for the program's <see cref="HostApp.Name"/>.
    /// </summary>
    public static string EnvironmentVariable => HostApp.EnvironmentPrefix + "_CONTENT";

    /// <summary>The file that marks a folder named "content" as the program's content.</summary>
    public const string MarkerFile = "content.yaml";

    /// <summary>
    /// The content folder: the one named by <see cref="EnvironmentVariable"/>, else the first "content" folder holding
    /// content.yaml found walking up from the program's folder, then from the current directory. Null if none.
    /// </summary>
    public static string? Find()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Path.GetFullPath(fromEnvironment);
        return FindAbove(AppContext.BaseDirectory) ?? FindAbove(Directory.GetCurrentDirectory());
    }

    /// <summary>The first "content" folder with its marker file at or above <paramref name="start"/>, or null.</summary>
    public static string? FindAbove(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, MarkerFile))) return candidate;
        }
        return null;
    }
}
