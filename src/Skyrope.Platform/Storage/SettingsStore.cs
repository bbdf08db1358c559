using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Skyrope.Platform.Storage;

/// <summary>
/// The saved game: a persistent key-value store of integers, floats and strings kept in one SQLite file.
/// All keys share one namespace and a key holds one value of one type at a time; reading a key that is
/// absent, or that holds another type, gives the caller's fallback. Every write is committed before the
/// setter returns, and reads always go to the database so writes from another process are seen at once.
/// </summary>
/// <remarks>
/// Instances are safe to call from several threads; calls are serialised on the store. The shared
/// <see cref="Connection"/> is not synchronised: services that add their own tables must use it from one thread
/// or coordinate among themselves.
/// </remarks>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.db";

    private const string TableName = "stored_settings";
    private const int BusyTimeoutSeconds = 5;

    // SQLite primary result codes the store distinguishes.
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

    private enum ValueKind : long
    {
        Int = 1,
        Float = 2,
        String = 3,
    }

    private readonly object gate = new();
    private readonly SqliteConnection connection;
    private readonly SqliteCommand readCommand;
    private readonly SqliteParameter readKey;
    private readonly SqliteCommand writeCommand;
    private readonly SqliteParameter writeKey;
    private readonly SqliteParameter writeKind;
    private readonly SqliteParameter writeValue;
    private readonly SqliteCommand keysCommand;

    // Values whose write failed (disk full, read-only file, I/O error). They stay visible for the rest of the
    // session so the game keeps a consistent state, and are dropped again once a later write of the key succeeds.
    private Dictionary<string, UnsavedValue>? unsaved;
    private bool disposed;

    private SettingsStore(SqliteConnection connection, string? filePath)
    {
        this.connection = connection;
        FilePath = filePath;
        Initialise(connection, isFile: filePath is not null);

        readCommand = connection.CreateCommand();
        readCommand.CommandText = $"SELECT kind, value FROM {TableName} WHERE key = $key";
        readKey = readCommand.Parameters.Add("$key", SqliteType.Text);
        readCommand.Prepare();

        writeCommand = connection.CreateCommand();
        writeCommand.CommandText =
            $"INSERT INTO {TableName} (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        writeKey = writeCommand.Parameters.Add("$key", SqliteType.Text);
        writeKind = writeCommand.Parameters.Add("$kind", SqliteType.Integer);
        // No declared type: the value is bound as INTEGER, REAL or TEXT depending on what is assigned.
        writeValue = writeCommand.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        writeCommand.Prepare();

        keysCommand = connection.CreateCommand();
        keysCommand.CommandText = $"SELECT key FROM {TableName} ORDER BY key";
        keysCommand.Prepare();

        // Switched only once the file has proved to be ours, so a rejected file is moved aside unchanged.
        UseDurableJournal(connection, isFile: filePath is not null);
    }

    /// <summary>Full path of the database file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// A one-line notice for the player or the log when something went wrong: a damaged file was moved aside,
    /// progress cannot be saved, or a write failed. Null while all is well.
    /// </summary>
    public string? Warning { get; private set; }

    /// <summary>The open connection, for other local services that keep their own tables in the same file.</summary>
    public SqliteConnection Connection => connection;

    /// <summary>
    /// Opens (creating if needed) <see cref="FileName"/> inside <paramref name="directory"/>, creating the folder
    /// if missing. A damaged or foreign file is moved aside and a fresh store started; when no file can be used
    /// at all the store lives in memory. Both cases set <see cref="Warning"/>. Never throws for I/O reasons.
    /// </summary>
    public static SettingsStore Open(string directory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);

        string path;
        try
        {
            var fullDirectory = Path.GetFullPath(directory);
            Directory.CreateDirectory(fullDirectory);
            path = Path.Combine(fullDirectory, FileName);
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            return InMemoryFallback(
                $"The settings folder '{directory}' could not be created ({OneLine(e.Message)}); progress will not be saved.");
        }

        var first = TryOpenFile(path, out var store, out var failedConnection);
        if (store is not null)
        {
            return store;
        }

        string damagedPath;
        try
        {
            if (first is SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked })
            {
                // Another process holds the file for longer than the busy timeout. It is not damaged, so leave it be.
                return InMemoryFallback(
                    $"The settings file '{path}' is locked by another program ({OneLine(first.Message)}); progress will not be saved.");
            }

            if (!File.Exists(path) && !Directory.Exists(path))
            {
                return InMemoryFallback(
                    $"The settings file '{path}' could not be created ({OneLine(first!.Message)}); progress will not be saved.");
            }

            // SQLite removes a journal it cannot use when the connection closes, so where open files can be
            // renamed the files are moved while the failed connection still holds them.
            if (OperatingSystem.IsWindows())
            {
                failedConnection!.Dispose();
            }

            damagedPath = MoveAside(path);
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            return InMemoryFallback(
                $"The settings file '{path}' is unusable ({OneLine(first!.Message)}) and could not be moved aside " +
                $"({OneLine(e.Message)}); progress will not be saved.");
        }
        finally
        {
            failedConnection?.Dispose();
        }

        var second = TryOpenFile(path, out store, out failedConnection);
        failedConnection?.Dispose();
        if (store is null)
        {
            return InMemoryFallback(
                $"The settings file '{path}' was unusable ({OneLine(first!.Message)}) and was moved to '{damagedPath}', " +
                $"but a new one could not be created ({OneLine(second!.Message)}); progress will not be saved.");
        }

        store.Warning =
            $"The settings file '{path}' was unusable ({OneLine(first!.Message)}); it was moved to '{damagedPath}' " +
            "and a fresh one was started.";
        return store;
    }

    /// <summary>A store with the same semantics that lives only as long as the process.</summary>
    public static SettingsStore OpenInMemory()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ":memory:" }.ToString());
        connection.Open();
        try
        {
            return new SettingsStore(connection, filePath: null);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public int GetInt(string key, int fallback = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (unsaved is not null && unsaved.TryGetValue(key, out var pending))
            {
                return pending.Kind == ValueKind.Int ? pending.Int : fallback;
            }

            try
            {
                using var reader = Find(key, ValueKind.Int);
                if (reader is null || reader.IsDBNull(1))
                {
                    return fallback;
                }

                var value = reader.GetInt64(1);
                return value is >= int.MinValue and <= int.MaxValue ? (int)value : fallback;
            }
            catch (SqliteException e)
            {
                ReportReadFailure(key, e);
                return fallback;
            }
        }
    }

    public float GetFloat(string key, float fallback = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (unsaved is not null && unsaved.TryGetValue(key, out var pending))
            {
                return pending.Kind == ValueKind.Float ? pending.Float : fallback;
            }

            try
            {
                using var reader = Find(key, ValueKind.Float);
                if (reader is null)
                {
                    return fallback;
                }

                // SQLite stores NaN as NULL; a float entry without a value can only have come from a NaN.
                return reader.IsDBNull(1) ? float.NaN : (float)reader.GetDouble(1);
            }
            catch (SqliteException e)
            {
                ReportReadFailure(key, e);
                return fallback;
            }
        }
    }

    public string GetString(string key, string fallback = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (unsaved is not null && unsaved.TryGetValue(key, out var pending))
            {
                return pending.Kind == ValueKind.String ? pending.String! : fallback;
            }

            try
            {
                using var reader = Find(key, ValueKind.String);
                if (reader is null || reader.IsDBNull(1))
                {
                    return fallback;
                }

                return reader.GetString(1);
            }
            catch (SqliteException e)
            {
                ReportReadFailure(key, e);
                return fallback;
            }
        }
    }

    /// <summary>Whether the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (unsaved is not null && unsaved.ContainsKey(key))
            {
                return true;
            }

            try
            {
                readKey.Value = key;
                using var reader = readCommand.ExecuteReader();
                return reader.Read();
            }
            catch (SqliteException e)
            {
                ReportReadFailure(key, e);
                return false;
            }
        }
    }

    public void SetInt(string key, int value) => Write(key, ValueKind.Int, value, new UnsavedValue(ValueKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) =>
        // SQLite has no NaN; it is kept as a float entry without a value (read back as NaN).
        Write(key, ValueKind.Float, float.IsNaN(value) ? DBNull.Value : (double)value,
            new UnsavedValue(ValueKind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, ValueKind.String, value, new UnsavedValue(ValueKind.String, 0, 0f, value));
    }

    /// <summary>All keys currently held, in ordinal order. Meant for diagnostics.</summary>
    public IReadOnlyList<string> Keys()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            var keys = new SortedSet<string>(StringComparer.Ordinal);
            try
            {
                using var reader = keysCommand.ExecuteReader();
                while (reader.Read())
                {
                    keys.Add(reader.GetString(0));
                }
            }
            catch (SqliteException e)
            {
                ReportReadFailure("(all keys)", e);
            }

            if (unsaved is not null)
            {
                keys.UnionWith(unsaved.Keys);
            }

            return keys.ToList();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            readCommand.Dispose();
            writeCommand.Dispose();
            keysCommand.Dispose();
            connection.Dispose();
        }
    }

    private void Write(string key, ValueKind kind, object value, UnsavedValue pending)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            try
            {
                writeKey.Value = key;
                writeKind.Value = (long)kind;
                writeValue.Value = value;
                writeCommand.ExecuteNonQuery();
                unsaved?.Remove(key);
            }
            catch (SqliteException e)
            {
                (unsaved ??= new Dictionary<string, UnsavedValue>(StringComparer.Ordinal))[key] = pending;
                Warning = $"The setting '{key}' could not be saved to '{FilePath ?? "memory"}' ({OneLine(e.Message)}); " +
                          "it is kept for this session only.";
            }
        }
    }

    /// <summary>Returns a reader positioned on the key's row when it holds a value of <paramref name="kind"/>.</summary>
    private SqliteDataReader? Find(string key, ValueKind kind)
    {
        readKey.Value = key;
        var reader = readCommand.ExecuteReader();
        if (reader.Read() && reader.GetInt64(0) == (long)kind)
        {
            return reader;
        }

        reader.Dispose();
        return null;
    }

    private void ReportReadFailure(string key, SqliteException e)
    {
        Warning = $"The setting '{key}' could not be read from '{FilePath ?? "memory"}' ({OneLine(e.Message)}).";
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    private static void Initialise(SqliteConnection connection, bool isFile)
    {
        using var command = connection.CreateCommand();

        // Wait for other processes' locks instead of failing at once.
        command.CommandText = $"PRAGMA busy_timeout = {BusyTimeoutSeconds * 1000}";
        command.ExecuteNonQuery();

        if (isFile)
        {
            // Reads the header and walks the pages: a file that is not a database or is damaged fails here,
            // while the store is still being opened and can be replaced.
            command.CommandText = "PRAGMA quick_check(1)";
            var verdict = command.ExecuteScalar() as string;
            if (!string.Equals(verdict, "ok", StringComparison.OrdinalIgnoreCase))
            {
                throw new SqliteException($"integrity check failed: {OneLine(verdict ?? "no result")}", 11);
            }

        }

        // The value column has no declared type so each value keeps the storage class it was written with.
        command.CommandText =
            $"CREATE TABLE IF NOT EXISTS {TableName} (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value)";
        command.ExecuteNonQuery();
    }

    private static void UseDurableJournal(SqliteConnection connection, bool isFile)
    {
        using var command = connection.CreateCommand();
        if (isFile)
        {
            // Write-ahead logging lets several processes read while one writes.
            command.CommandText = "PRAGMA journal_mode = WAL";
            command.ExecuteScalar();
        }

        // Each commit is synced to disk before the write returns.
        command.CommandText = "PRAGMA synchronous = FULL";
        command.ExecuteNonQuery();
    }

    /// <returns>
    /// Null when <paramref name="store"/> was opened, otherwise the failure; the caller then owns and must dispose
    /// <paramref name="failedConnection"/>.
    /// </returns>
    private static Exception? TryOpenFile(string path, out SettingsStore? store, out SqliteConnection? failedConnection)
    {
        store = null;
        failedConnection = null;
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            DefaultTimeout = BusyTimeoutSeconds,
            // One long-lived connection per store; without pooling, Dispose really releases the file.
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            store = new SettingsStore(connection, path);
            return null;
        }
        catch (Exception e) when (e is SqliteException || IsFileSystemFailure(e))
        {
            failedConnection = connection;
            return e;
        }
    }

    private static SettingsStore InMemoryFallback(string warning)
    {
        var store = OpenInMemory();
        store.Warning = warning;
        return store;
    }

    /// <summary>
    /// Renames the unusable file (and any journal files beside it, which must not be replayed onto the fresh
    /// database) to "settings.db.damaged-&lt;UTC time&gt;". Nothing is deleted.
    /// </summary>
    private static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 1; Exists(target) || Exists(target + "-wal") || Exists(target + "-shm") || Exists(target + "-journal"); n++)
        {
            target = $"{path}.damaged-{stamp}-{n}";
        }

        if (Directory.Exists(path))
        {
            Directory.Move(path, target);
        }
        else
        {
            File.Move(path, target);
        }

        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, target + suffix);
            }
        }

        return target;

        static bool Exists(string p) => File.Exists(p) || Directory.Exists(p);
    }

    private static bool IsFileSystemFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    private readonly record struct UnsavedValue(ValueKind Kind, int Int, float Float, string? String);
}
