namespace Skyrope.Platform.Core;

/// <summary>
/// The name of the program the platform runs in. It names the per-user data folder and the environment variables
/// that point the data and content folders elsewhere (NAME_DATA_DIR, NAME_CONTENT), so the host sets it before it
/// resolves either folder.
/// </summary>
public static class HostApp
{
    private static volatile string _name = "app";

    /// <summary>A short lower-case name: letters, digits, '-' and '_'.</summary>
    public static string Name
    {
        get => _name;
        set
        {
            if (string.IsNullOrEmpty(value) || !value.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '_'))
                throw new ArgumentException($"'{value}' is not a program name (lower-case letters, digits, '-' and '_')", nameof(value));
            _name = value;
        }
    }

    /// <summary>The name as environment variables spell it: upper case, '-' as '_'.</summary>
    public static string EnvironmentPrefix => _name.ToUpperInvariant().Replace('-', '_');
}
