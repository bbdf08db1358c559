using System.Globalization;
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
        int count = DefaultCount;
        string? dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Length) { dataDir = args[++i]; continue; }
            if (int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) { count = n; continue; }
            Console.Error.WriteLine($"analytics: '{args[i]}' is not a number of events (usage: analytics [N] [--data-dir DIR])");
            return 2;
        }

        using var store = SettingsStore.Open(DataFolder.Resolve(dataDir));
        if (store.Warning != null) Console.Error.WriteLine(store.Warning);
        var events = new Analytics(store).Last(count);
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
