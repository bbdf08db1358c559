namespace Skyrope.Platform.Content;

/// <summary>Finds the game's content folder.</summary>
public static class ContentDirectory
{
    /// <summary>Names the content folder explicitly (tools, installed builds, tests of other content).</summary>
    public const string EnvironmentVariable = "SKYROPE_CONTENT";

    /// <summary>The file that marks a folder named "content" as the game's content.</summary>
    public const string MarkerFile = "content.yaml";

    /// <summary>
    /// The content folder: the one named by SKYROPE_CONTENT, else the first "content" folder holding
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
