using System.Globalization;
using Microsoft.Data.Sqlite;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Storage;

namespace Skyrope.Platform.Services;

/// <summary>One recorded analytics event.</summary>
public readonly record struct AnalyticsEvent(DateTime AtUtc, string Name);

/// <summary>
/// A small local analytics service: each named event is written with its time to its own table in the saved
/// game's database and to the debug log. Nothing leaves the machine.
/// </summary>
public sealed class Analytics
{
    private readonly SettingsStore _store;
    private bool _ready;

    public Analytics(SettingsStore store) => _store = store;

    /// <summary>The service over the current saved game.</summary>
    public static Analytics Current
    {
        get
        {
            var store = StoredSettings.Current;
            if (_current == null || !ReferenceEquals(_current._store, store)) _current = new Analytics(store);
            return _current;
        }
    }

    private static Analytics? _current;

    /// <summary>Records an event by name.</summary>
    public static void Send(string name) => Current.Record(name);

    public void Record(string name)
    {
        Log.Debug("analytics: " + name);
        try
        {
            lock (_store)
            {
                Ensure();
                using var cmd = _store.Connection.CreateCommand();
                cmd.CommandText = "INSERT INTO analytics_events(at, name) VALUES ($at, $name)";
                cmd.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
                cmd.Parameters.AddWithValue("$name", name);
                cmd.ExecuteNonQuery();
            }
        }
        catch (SqliteException e)
        {
            Log.Warn($"analytics: could not record '{name}': {e.Message}");
        }
    }

    /// <summary>
    /// The last <paramref name="count"/> events, oldest first. A table of another shape fails with a
    /// <see cref="SqliteException"/>, a row whose time or name is not what this service writes with an
    /// <see cref="InvalidDataException"/> naming the row.
    /// </summary>
    public IReadOnlyList<AnalyticsEvent> Last(int count)
    {
        var result = new List<AnalyticsEvent>();
        lock (_store)
        {
            Ensure();
            using var cmd = _store.Connection.CreateCommand();
            cmd.CommandText = "SELECT at, name FROM analytics_events ORDER BY id DESC LIMIT $n";
            cmd.Parameters.AddWithValue("$n", Math.Max(0, count));
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var at = r.IsDBNull(0) ? null : r.GetValue(0) as string;
                var name = r.IsDBNull(1) ? null : r.GetValue(1) as string;
                if (at == null || name == null ||
                    !DateTime.TryParse(at, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when))
                {
                    throw new InvalidDataException(
                        $"event {result.Count + 1} from the newest holds '{r.GetValue(0)}' as its time and '{r.GetValue(1)}' as its name");
                }

                result.Add(new AnalyticsEvent(when, name));
            }
        }
        result.Reverse();
        return result;
    }

    private void Ensure()
    {
        if (_ready) return;
        using var cmd = _store.Connection.CreateCommand();
        cmd.CommandText = "CREATE TABLE IF NOT EXISTS analytics_events(id INTEGER PRIMARY KEY AUTOINCREMENT, at TEXT NOT NULL, name TEXT NOT NULL)";
        cmd.ExecuteNonQuery();
        _ready = true;
    }
}
