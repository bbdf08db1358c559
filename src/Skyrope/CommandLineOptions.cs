using System.Globalization;

namespace Skyrope;

/// <summary>
/// The options of one command, read strictly: every option must be known, every option that takes a value gets
/// one (a following option is not a value), and every value is checked before anything starts. A problem is a
/// <see cref="UsageException"/> with a one-line reason.
/// </summary>
public sealed class CommandLineOptions
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    /// <summary>The words that are not options, in order.</summary>
    public List<string> Positional { get; } = new();

    /// <summary>
    /// Reads <paramref name="args"/> for the command <paramref name="command"/>: <paramref name="valued"/> take a
    /// value, <paramref name="flags"/> stand alone. <paramref name="positional"/> is how many plain words it takes.
    /// </summary>
    public static CommandLineOptions Parse(string command, IReadOnlyList<string> args, string[] valued, string[] flags, int positional = 0)
    {
        var o = new CommandLineOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (IsOption(a))
            {
                if (Array.IndexOf(flags, a) >= 0) { o._flags.Add(a); continue; }
                if (Array.IndexOf(valued, a) < 0)
                    throw new UsageException($"{command}: unknown option '{a}' (see --help)");
                if (i + 1 >= args.Count || IsOption(args[i + 1]) || args[i + 1].Length == 0)
                    throw new UsageException($"{command}: {a} needs a value{(i + 1 < args.Count && args[i + 1].Length > 0 ? $", not the option '{args[i + 1]}'" : "")}");
                o._values[a] = args[++i];
                continue;
            }
            if (o.Positional.Count >= positional)
                throw new UsageException($"{command}: unexpected argument '{a}' (see --help)");
            o.Positional.Add(a);
        }
        return o;
    }

    /// <summary>An option word: "--name" (or "-h"); negative numbers such as "-1" are values.</summary>
    private static bool IsOption(string a) =>
        a.StartsWith("--", StringComparison.Ordinal) || (a.Length > 1 && a[0] == '-' && !char.IsDigit(a[1]) && a[1] != '.');

    public bool Flag(string name) => _flags.Contains(name);

    public string? Text(string name) => _values.TryGetValue(name, out var v) ? v : null;

    /// <summary>A whole number of at least <paramref name="min"/>, or <paramref name="fallback"/> when the option is absent.</summary>
    public int Whole(string name, int fallback, int min, string what)
    {
        var t = Text(name);
        if (t == null) return fallback;
        if (!int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min)
            throw new UsageException($"{name} needs {what}, a whole number of at least {min} (got '{t}')");
        return n;
    }

    /// <summary>A finite number within [<paramref name="min"/>, <paramref name="max"/>], or <paramref name="fallback"/>.</summary>
    public double Number(string name, double fallback, double min, double max, string what)
    {
        var t = Text(name);
        if (t == null) return fallback;
        if (!double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d) || d < min || d > max)
            throw new UsageException($"{name} needs {what}, a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)} (got '{t}')");
        return d;
    }

    /// <summary>A folder that exists or can be made: not a file.</summary>
    public string? Folder(string name, bool mustExist)
    {
        var t = Text(name);
        if (t == null) return null;
        string full;
        try { full = Path.GetFullPath(t); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{name} '{t}' is not a usable path ({e.Message})");
        }
        if (File.Exists(full)) throw new UsageException($"{name} '{t}' is a file, not a folder");
        if (mustExist && !Directory.Exists(full)) throw new UsageException($"{name} '{t}': no such folder");
        return t;
    }

    /// <summary>A file that exists: not a folder.</summary>
    public string? ExistingFile(string name, string what)
    {
        var t = Text(name);
        if (t == null) return null;
        if (Directory.Exists(t)) throw new UsageException($"{name} '{t}' is a folder, not {what}");
        if (!File.Exists(t)) throw new UsageException($"{name} '{t}': no such file");
        return t;
    }
}

/// <summary>A command line the program cannot act on; its message is the one line the user sees.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}
