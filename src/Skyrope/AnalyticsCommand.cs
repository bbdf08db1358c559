/*
 * Prints the tail of the analytics log kept in a settings store. Run parses the options, opens the
 * store in the chosen data folder and asks Analytics for the last events. Events go to standard
 * output, while warnings and errors go to standard error, so the output can be piped.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Skyrope.Platform.Services;
using Skyrope.Platform.Storage;

namespace Skyrope;

/// <summary>
/// <c>analytics [N] [--data-dir DIR]</c>: prints the last N (20 by default) analytics events of the saved game,
/// oldest first, one per line with its time.
/// </summary>
public static class AnalyticsCommand
{
    public const int DefaultCount = 20;

    public static int Run(string[] args)
    {
        var o = CommandLineOptions.Parse("analytics", args, new[] { "--data-dir" }, Array.Empty<string>(), positional: 1);
        int count = DefaultCount;
        // NumberStyles.None accepts digits alone, so "-5", "+5" and "1,000" fail to parse, and "0"
        // parses but fails the second test. With no argument the default count stands.
        if (o.Positional.Count == 1 &&
            (!int.TryParse(o.Positional[0], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count <= 0))
        {
            Console.Error.WriteLine($"analytics: '{o.Positional[0]}' is not a number of events (usage: analytics [N] [--data-dir DIR])");
            return CommandLine.ExitUsage;
        }

        using var store = SettingsStore.Open(DataFolder.Resolve(CommandLine.DataFolderOption(o)));
        if (store.Warning != null) Console.Error.WriteLine(store.Warning);
        IReadOnlyList<AnalyticsEvent> events;
        // Only database and data-format failures become a one-line message; other exceptions pass
        // through to the caller.
        try { events = new Analytics(store).Last(count); }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            Console.Error.WriteLine($"analytics: the recorded events in '{store.FilePath ?? "memory"}' cannot be read: {e.Message.ReplaceLineEndings(" ")}");
            return CommandLine.ExitUsage;
        }
        if (events.Count == 0)
        {
            Console.WriteLine("No analytics events recorded yet.");
            return 0;
        }
        foreach (var e in events)
            Console.WriteLine($"{e.AtUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}  {e.Name}");
        return 0;
    }
}
