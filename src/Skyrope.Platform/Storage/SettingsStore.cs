using System.Globalization;
using Microsoft.Data.Sqlite;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Storage;

/// <summary>
/// The saved game: a persistent key-value store of integers, floats and strings kept in one SQLite file.
/// All keys share one namespace and a key holds one value of one type at a time; reading a key that is
/// absent, or that holds another type, gives the caller's fallback. Every write is committed before the
/// setter returns, and reads always go to the database so writes from another process are seen at once.
/// Writes made inside <see cref="InTransaction"/> commit together or not at all. A write the disk refuses is
/// kept in memory, retried with the next write and reported in <see cref="Notice"/> until a write succeeds.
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

    // Marks a database file as a store of this kind, so another program's SQLite file is never adopted.
    private const long ApplicationId = 0x53745374;

    // SQLite primary result codes the store distinguishes.
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteReadOnly = 8;
    private const int SqliteCorrupt = 11;
    private const int SqliteFull = 13;
    private const int SqliteNotADatabase = 26;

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

    // Values whose write failed (disk full, read-only file, I/O error). They stay visible so the game keeps a
    // consistent state, are written again with the next write, and are dropped once they are in the file.
    private Dictionary<string, UnsavedValue>? unsaved;

    // The writes of the open transaction, visible to reads at once whether or not the file took them.
    private Dictionary<string, UnsavedValue>? pending;
    private int transactionDepth;
    private SqliteException? transactionFailure;

    private DataFolderLock? folderLock;
    private bool disposed;

    private SettingsStore(SqliteConnection connection, string? filePath, bool isFile)
    {
        this.connection = connection;
        FilePath = filePath;
        Initialise(connection, isFile);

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
        UseDurableJournal(connection, isFile);
    }

    /// <summary>
    /// When set, asked before each file is opened; a returned error stands for what opening would have failed
    /// with. Lets tests make a disk behave as read-only or full without one.
    /// </summary>
    public static Func<string, SqliteException?>? OpenFaultForTests { get; set; }

    /// <summary>Full path of the database file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// A one-line notice for the player or the log when something went wrong: a damaged file was moved aside,
    /// progress cannot be saved, or a write failed. Null while all is well.
    /// </summary>
    public string? Warning { get; private set; }

    /// <summary>
    /// What the player should be told about the saved game, as one line, or null while all is well: a write the
    /// disk refused ("Progress cannot be saved: disk full") while it lasts, else what happened when the store was
    /// opened (a damaged file replaced, read-only mode).
    /// </summary>
    public string? Notice => WriteNotice ?? OpenNotice;

    /// <summary>What happened when the store was opened, for the player; null when the file opened normally.</summary>
    public string? OpenNotice { get; private set; }

    /// <summary>Set while writes fail ("Progress cannot be saved: disk full"); cleared by the next write that succeeds.</summary>
    public string? WriteNotice { get; private set; }

    /// <summary>
    /// True when the store plays from a copy of a file it must not or cannot write (a read-only or full disk,
    /// another copy of the program using the folder): values change for the session only and the file is left as it is.
    /// </summary>
    public bool ReadOnly { get; private set; }

    /// <summary>
    /// Counts the writes made through this store (each outermost transaction, kept or not), so a caller that reads
    /// a value every frame can keep its answer until this changes. Writes from another process do not count.
    /// </summary>
    public long Version => Interlocked.Read(ref version);

    private long version;

    /// <summary>The open connection, for other local services that keep their own tables in the same file.</summary>
    public SqliteConnection Connection => connection;

    /// <summary>
    /// Opens (creating if needed) <see cref="FileName"/> inside <paramref name="directory"/>, creating the folder
    /// if missing. Only a file that is really damaged (or another program's database) is moved aside and a fresh
    /// store started; a damaged write-ahead log is moved aside on its own, keeping the main file. A file that
    /// cannot be written (read-only, disk full) is kept and played from in <see cref="ReadOnly"/> mode. When no
    /// file can be read at all the store lives in memory. Each case sets <see cref="Warning"/> and
    /// <see cref="OpenNotice"/>. With <paramref name="exclusive"/> the folder is claimed for this process; when
    /// another process holds it the store opens read-only. Never throws for I/O reasons.
    /// </summary>
    public static SettingsStore Open(string directory, bool exclusive = false)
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
                $"The settings folder '{directory}' could not be created ({OneLine(e.Message)}); progress will not be saved.",
                "Progress cannot be saved: the save folder cannot be created.");
        }

        DataFolderLock? claimed = null;
        if (exclusive)
        {
            claimed = DataFolderLock.TryAcquire(Path.GetDirectoryName(path)!, out var heldByAnother);
            if (claimed is null && heldByAnother)
            {
                return OpenCopy(path,
                    $"Another copy of {HostApp.Name} is using the data folder '{Path.GetDirectoryName(path)}'",
                    "Another copy of the game is running: playing read-only, progress here is not saved.");
            }
        }

        var store = OpenWritable(path, out var readOnlyReason);
        if (store is null)
        {
            claimed?.Dispose();
            return OpenCopy(path, readOnlyReason!, ReadOnlyNotice(path, readOnlyReason!));
        }

        store.folderLock = claimed;
        return store;
    }

    /// <summary>The writable store at <paramref name="path"/>, or null with the reason it cannot be written.</summary>
    private static SettingsStore? OpenWritable(string path, out string? readOnlyReason)
    {
        readOnlyReason = null;
        string? walReport = null;
        var walProblem = WriteAheadLogCheck.Problem(path + "-wal");
        if (walProblem is not null)
        {
            try
            {
                var walAside = MoveWalAside(path);
                walReport = $"The settings file's write-ahead log was damaged ({walProblem}); it was moved to '{walAside}' " +
                            "and the last state the settings file holds was kept.";
            }
            catch (Exception e) when (IsFileSystemFailure(e))
            {
                readOnlyReason = $"The settings file's write-ahead log is damaged ({walProblem}) and could not be moved aside ({OneLine(e.Message)})";
                return null;
            }
        }

        var first = TryOpenFile(path, out var store, out var failedConnection);
        if (store is not null)
        {
            if (walReport is not null)
            {
                store.Warning = walReport;
                store.OpenNotice = "The saved game's last changes were damaged; it goes on from the last good save.";
            }

            return store;
        }

        string damagedPath;
        try
        {
            if (!IsDamage(first!))
            {
                failedConnection?.Dispose();
                failedConnection = null;
                if (!File.Exists(path) && !Directory.Exists(path))
                {
                    readOnlyReason = $"The settings file '{path}' could not be created ({OneLine(first!.Message)})";
                    return null;
                }

                // A healthy file the disk will not let us write (read-only, full, locked): never renamed.
                readOnlyReason = $"The settings file '{path}' cannot be written ({OneLine(first!.Message)})";
                return null;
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
            readOnlyReason = $"The settings file '{path}' is unusable ({OneLine(first!.Message)}) and could not be moved aside ({OneLine(e.Message)})";
            return null;
        }
        finally
        {
            failedConnection?.Dispose();
        }

        var second = TryOpenFile(path, out store, out failedConnection);
        failedConnection?.Dispose();
        if (store is null)
        {
            var memory = InMemoryFallback(
                $"The settings file '{path}' was unusable ({OneLine(first!.Message)}) and was moved to '{damagedPath}', " +
                $"but a new one could not be created ({OneLine(second!.Message)}); progress will not be saved.",
                $"The saved game was damaged; the old file was kept as {damagedPath}. Progress cannot be saved.");
            return memory;
        }

        store.Warning =
            $"The settings file '{path}' was unusable ({OneLine(first!.Message)}); it was moved to '{damagedPath}' " +
            "and a fresh one was started.";
        store.OpenNotice = $"The saved game was damaged and a new one was started; the old file was kept as {damagedPath}.";
        return store;
    }

    /// <summary>What the player is told when the file cannot be written: a full disk, or a read-only save.</summary>
    private static string ReadOnlyNotice(string path, string reason)
    {
        bool full = reason.Contains("full", StringComparison.OrdinalIgnoreCase);
        try
        {
            // SQLite reports a disk too full to create its journal as an I/O error; the free space tells.
            full |= new DriveInfo(Path.GetDirectoryName(path)!).AvailableFreeSpace < 64 * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
        }

        return full
            ? "Progress cannot be saved: disk full. Playing from the saved game as it is."
            : "Progress cannot be saved: the saved game is read-only. Playing from it as it is.";
    }

    /// <summary>
    /// A store in memory holding a copy of what the file at <paramref name="path"/> holds, marked
    /// <see cref="ReadOnly"/>; the file itself is only read. An empty store when it cannot be read.
    /// </summary>
    private static SettingsStore OpenCopy(string path, string reason, string notice)
    {
        var target = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ":memory:" }.ToString());
        target.Open();
        string? unreadable = null;
        if (File.Exists(path))
        {
            unreadable = CopyInto(path, target);
        }

        SettingsStore store;
        try
        {
            store = new SettingsStore(target, path, isFile: false);
        }
        catch (SqliteException e)
        {
            // The copy holds something that is not a store of ours: play from nothing, still leaving the file alone.
            target.Dispose();
            unreadable = OneLine(e.Message);
            store = OpenInMemory();
        }

        store.ReadOnly = true;
        store.Warning = unreadable is null
            ? $"{reason}; playing from what it holds, and nothing is written to it."
            : $"{reason} and could not be read ({unreadable}); progress will not be saved.";
        store.OpenNotice = notice;
        return store;
    }

    /// <returns>Null when the file was copied, otherwise why it could not be read.</returns>
    private static string? CopyInto(string path, SqliteConnection target)
    {
        // Read-only first; a folder where SQLite cannot even make its shared-memory file needs the file opened as
        // immutable, which is sound because nothing writes to it while we read.
        var sources = new[]
        {
            new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString(),
            new SqliteConnectionStringBuilder { DataSource = new Uri(path).AbsoluteUri + "?immutable=1", Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString(),
        };
        string? why = null;
        foreach (var source in sources)
        {
            try
            {
                using var connection = new SqliteConnection(source);
                connection.Open();
                connection.BackupDatabase(target);
                return null;
            }
            catch (SqliteException e)
            {
                why = OneLine(e.Message);
            }
        }

        return why;
    }

    /// <summary>A store with the same semantics that lives only as long as the process.</summary>
    public static SettingsStore OpenInMemory()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ":memory:" }.ToString());
        connection.Open();
        try
        {
            return new SettingsStore(connection, filePath: null, isFile: false);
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
            if (TryHeld(key, out var held))
            {
                return held.Kind == ValueKind.Int ? held.Int : fallback;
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
            if (TryHeld(key, out var held))
            {
                return held.Kind == ValueKind.Float ? held.Float : fallback;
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
            if (TryHeld(key, out var held))
            {
                return held.Kind == ValueKind.String ? held.String! : fallback;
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
            if (TryHeld(key, out _))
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

    public void SetInt(string key, int value) => Write(key, new UnsavedValue(ValueKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Write(key, new UnsavedValue(ValueKind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, new UnsavedValue(ValueKind.String, 0, 0f, value));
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

            if (pending is not null)
            {
                keys.UnionWith(pending.Keys);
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

            if (unsaved is { Count: > 0 } && !ReadOnly)
            {
                // One last try, so values held back by a passing failure still reach the file.
                InTransaction(static () => { });
            }

            disposed = true;
            readCommand.Dispose();
            writeCommand.Dispose();
            keysCommand.Dispose();
            if (FilePath is not null && !ReadOnly)
            {
                // Everything into the main file, so it stands on its own whatever becomes of the log later.
                try
                {
                    using var command = connection.CreateCommand();
                    command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                    command.ExecuteNonQuery();
                }
                catch (SqliteException)
                {
                    // Busy or failing disk: SQLite checkpoints again when the last connection closes or next opens.
                }
            }

            connection.Dispose();
            folderLock?.Dispose();
            folderLock = null;
        }
    }

    /// <summary>
    /// Runs <paramref name="write"/> so that every write inside it is committed together or not at all. A call
    /// inside another joins the outer one, which commits when it ends. When <paramref name="write"/> throws,
    /// nothing it wrote is kept (in the file or in memory) and the exception goes on to the caller. When the disk
    /// refuses the commit, all of the transaction's values are kept in memory together, reads see them, and they
    /// are written again, still together, with the next write; <see cref="WriteNotice"/> says so meanwhile.
    /// </summary>
    public void InTransaction(Action write)
    {
        ArgumentNullException.ThrowIfNull(write);
        lock (gate)
        {
            ThrowIfDisposed();
            if (transactionDepth > 0)
            {
                transactionDepth++;
                try
                {
                    write();
                }
                finally
                {
                    transactionDepth--;
                }

                return;
            }

            transactionDepth = 1;
            pending = new Dictionary<string, UnsavedValue>(StringComparer.Ordinal);
            transactionFailure = null;
            try
            {
                Execute(ReadOnly ? null : "BEGIN IMMEDIATE");
                if (unsaved is not null)
                {
                    foreach (var (key, value) in unsaved)
                    {
                        Store(key, value);
                    }
                }

                try
                {
                    write();
                }
                catch
                {
                    Rollback();
                    throw;
                }

                Execute(ReadOnly ? null : "COMMIT");
                if (transactionFailure is null && !ReadOnly)
                {
                    unsaved = null;
                    WriteNotice = null;
                    return;
                }

                Rollback();
                unsaved ??= new Dictionary<string, UnsavedValue>(StringComparer.Ordinal);
                foreach (var (key, value) in pending)
                {
                    unsaved[key] = value;
                }

                ReportWriteFailure(pending.Keys);
            }
            finally
            {
                pending = null;
                transactionDepth = 0;
                transactionFailure = null;
                Interlocked.Increment(ref version);
            }
        }
    }

    private void Write(string key, UnsavedValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            InTransaction(() =>
            {
                pending![key] = value;
                Store(key, value);
            });
        }
    }

    /// <summary>Writes one value inside the open transaction unless the transaction has already failed.</summary>
    private void Store(string key, UnsavedValue value)
    {
        if (transactionFailure is not null || ReadOnly)
        {
            return;
        }

        try
        {
            writeKey.Value = key;
            writeKind.Value = (long)value.Kind;
            writeValue.Value = value.Kind switch
            {
                ValueKind.Int => (long)value.Int,
                // SQLite has no NaN; it is kept as a float entry without a value (read back as NaN).
                ValueKind.Float => float.IsNaN(value.Float) ? DBNull.Value : (double)value.Float,
                _ => value.String!,
            };
            writeCommand.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            transactionFailure = e;
        }
    }

    private void Execute(string? sql)
    {
        if (sql is null || transactionFailure is not null)
        {
            return;
        }

        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            transactionFailure = e;
        }
    }

    private void Rollback()
    {
        if (ReadOnly)
        {
            return;
        }

        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "ROLLBACK";
            command.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // SQLite already rolled back (a full disk or an I/O error does so itself), or never began.
        }
    }

    private void ReportWriteFailure(IEnumerable<string> keys)
    {
        var names = string.Join("', '", keys.Take(5));
        var failure = transactionFailure;
        Warning = ReadOnly
            ? $"The setting '{names}' is kept for this session only: the saved game is read-only."
            : $"The setting '{names}' could not be saved to '{FilePath ?? "memory"}' ({OneLine(failure?.Message ?? "")}); " +
              "it is kept in memory and written again with the next change.";
        WriteNotice = ReadOnly
            ? null
            : "Progress cannot be saved: " + (failure?.SqliteErrorCode switch
            {
                SqliteFull => "disk full",
                SqliteReadOnly => "the saved game is read-only",
                SqliteBusy or SqliteLocked => "the saved game is busy",
                _ => "the disk refused the write",
            });
    }

    private bool TryHeld(string key, out UnsavedValue value)
    {
        if (pending is not null && pending.TryGetValue(key, out value))
        {
            return true;
        }

        if (unsaved is not null && unsaved.TryGetValue(key, out value))
        {
            return true;
        }

        value = default;
        return false;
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
                throw new SqliteException($"integrity check failed: {OneLine(verdict ?? "no result")}", SqliteCorrupt);
            }

            RefuseForeignFile(connection);
        }

        // The value column has no declared type so each value keeps the storage class it was written with.
        command.CommandText =
            $"CREATE TABLE IF NOT EXISTS {TableName} (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value)";
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Throws when the database belongs to another program: it carries another application's mark, or it holds
    /// tables but no settings table, or a settings table of another shape.
    /// </summary>
    private static void RefuseForeignFile(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA application_id";
        var mark = Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        if (mark != 0 && mark != ApplicationId)
        {
            throw new SqliteException($"the file is another program's database (application id {mark})", SqliteNotADatabase);
        }

        command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
        var tables = new List<string>();
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                tables.Add(reader.GetString(0));
            }
        }

        if (tables.Count == 0)
        {
            return;
        }

        if (!tables.Contains(TableName, StringComparer.OrdinalIgnoreCase))
        {
            throw new SqliteException(
                $"the file is another program's database (it holds {string.Join(", ", tables.Take(3))} but no {TableName})", SqliteNotADatabase);
        }

        command.CommandText = $"SELECT name FROM pragma_table_info('{TableName}') ORDER BY cid";
        var columns = new List<string>();
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                columns.Add(reader.GetString(0));
            }
        }

        if (!columns.SequenceEqual(new[] { "key", "kind", "value" }, StringComparer.OrdinalIgnoreCase))
        {
            throw new SqliteException($"the file's {TableName} table has other columns ({string.Join(", ", columns)})", SqliteNotADatabase);
        }
    }

    private static void UseDurableJournal(SqliteConnection connection, bool isFile)
    {
        using var command = connection.CreateCommand();
        if (isFile)
        {
            command.CommandText = "PRAGMA application_id";
            if (Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
            {
                command.CommandText = $"PRAGMA application_id = {ApplicationId}";
                command.ExecuteNonQuery();
            }

            // Write-ahead logging lets several processes read while one writes.
            command.CommandText = "PRAGMA journal_mode = WAL";
            command.ExecuteScalar();

            // A log left by an earlier run that ended abruptly goes into the main file at once.
            command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            command.ExecuteNonQuery();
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
            if (OpenFaultForTests?.Invoke(path) is { } fault)
            {
                failedConnection = connection;
                return fault;
            }

            connection.Open();
            store = new SettingsStore(connection, path, isFile: true);
            return null;
        }
        catch (Exception e) when (e is SqliteException || IsFileSystemFailure(e))
        {
            failedConnection = connection;
            return e;
        }
    }

    private static SettingsStore InMemoryFallback(string warning, string notice)
    {
        var store = OpenInMemory();
        store.Warning = warning;
        store.OpenNotice = notice;
        return store;
    }

    /// <summary>Damage, as opposed to a healthy file the disk will not let us use: only damage is moved aside.</summary>
    private static bool IsDamage(Exception e) =>
        e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase };

    /// <summary>Renames the write-ahead log (and its shared-memory index) to "settings.db-wal.damaged-&lt;UTC time&gt;".</summary>
    private static string MoveWalAside(string path)
    {
        var target = $"{path}-wal.damaged-{Stamp()}";
        for (var n = 1; File.Exists(target); n++)
        {
            target = $"{path}-wal.damaged-{Stamp()}-{n}";
        }

        File.Move(path + "-wal", target);
        if (File.Exists(path + "-shm"))
        {
            File.Move(path + "-shm", target + "-shm");
        }

        return target;
    }

    private static string Stamp() => DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Renames the unusable file (and any journal files beside it, which must not be replayed onto the fresh
    /// database) to "settings.db.damaged-&lt;UTC time&gt;". Nothing is deleted.
    /// </summary>
    private static string MoveAside(string path)
    {
        var stamp = Stamp();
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
