/*
 * Checks the contract of SettingsStore, a typed key and value store kept in a SQLite file or in
 * memory, and of the static StoredSettings that forwards to the current store. Most tests open a
 * store on a fresh temp folder, write, and then read back through the same store, a reopened one
 * or a plain SqliteConnection, so that what is on disk is checked apart from what the store
 * remembers. Others plant a damaged or foreign file before opening and look at what was moved
 * aside. Stores must be closed before their file is moved or the folder deleted, hence the using
 * blocks.
 */
using Microsoft.Data.Sqlite;
using Skyrope.Platform.Storage;
using Xunit;

namespace Skyrope.Platform.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives every case an empty
    /// folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "skyrope-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsStoreTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // Best effort; the folder is in the temp directory.
        }
    }

    private string DatabasePath => Path.Combine(root, SettingsStore.FileName);

    /// <summary>
    /// A log or index set aside with its database takes the same name plus -wal or -shm. Leaving
    /// those out makes the length the number of databases set aside, not of files.
    /// </summary>
    private string[] DamagedMainFiles() =>
        Directory.GetFiles(root, SettingsStore.FileName + ".damaged-*")
            .Where(p => !p.EndsWith("-wal", StringComparison.Ordinal) && !p.EndsWith("-shm", StringComparison.Ordinal))
            .ToArray();

    /// <summary>
    /// Lets one test body hold the disk store and the memory store to the same behaviour.
    /// </summary>
    private SettingsStore Create(bool onDisk) => onDisk ? SettingsStore.Open(root) : SettingsStore.OpenInMemory();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Absent_keys_give_the_type_default_or_the_fallback(bool onDisk)
    {
        using var store = Create(onDisk);

        Assert.Equal(0, store.GetInt("Cash"));
        Assert.Equal(0f, store.GetFloat("BgSoundVolume"));
        Assert.Equal("", store.GetString("PlayerName"));
        Assert.Equal(-7, store.GetInt("Cash", -7));
        Assert.Equal(0.6f, store.GetFloat("BgSoundVolume", 0.6f));
        Assert.Equal("none", store.GetString("PlayerName", "none"));
        Assert.False(store.HasKey("Cash"));
        // The reads above, including those with a fallback, must not have created entries.
        Assert.Empty(store.Keys());
        Assert.Null(store.Warning);
        // A null path is how a caller can tell that nothing is kept on disk.
        Assert.Equal(onDisk ? DatabasePath : null, store.FilePath);
    }

    /// <summary>
    /// Keys that would break SQL built by joining strings: quotes, a statement separator, a
    /// parameter-like name and an injected DROP TABLE. Text outside ASCII and the empty string are
    /// valid keys too.
    /// </summary>
    public static TheoryData<string> AwkwardKeys => new()
    {
        "Level3",
        "O'Brien's \"mission\"",
        "x'); DROP TABLE stored_settings; --",
        "a;b;c",
        "$key",
        "Übung 東京 🚀",
        "",
    };

    [Theory]
    [MemberData(nameof(AwkwardKeys))]
    public void Values_round_trip_under_any_key_text(string key)
    {
        using var store = SettingsStore.Open(root);
        store.SetInt("Other", 99);

        // The same key takes an int and then a string, so both write paths meet the awkward text.
        store.SetInt(key, int.MinValue);
        Assert.Equal(int.MinValue, store.GetInt(key));
        store.SetString(key, "Ωmega ' \" ; -- 🎮\n second line");
        Assert.Equal("Ωmega ' \" ; -- 🎮\n second line", store.GetString(key));

        // The key text reached SQLite as data: the table and the other entry are intact.
        Assert.Equal(99, store.GetInt("Other"));
        // Keys come back in ordinal order, so the expected pair is sorted the same way; the empty
        // key comes before Other and Level3 does too.
        Assert.Equal(new[] { key, "Other" }.Order(StringComparer.Ordinal), store.Keys());
    }

    /// <summary>
    /// The values cover rounding, sign of zero, both ends of the range and the infinities. The
    /// literal 16777217f has no exact float and becomes 16777216f at compile time. NaN is a case of
    /// its own because SQLite turns a NaN real into NULL.
    /// </summary>
    [Theory]
    [InlineData(0.6f)]
    [InlineData(0.1f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(16777217f)]
    [InlineData(float.NaN)]
    public void Floats_round_trip_exactly_across_reopen(float value)
    {
        using (var store = SettingsStore.Open(root))
        {
            store.SetFloat("SoundVolume", value);
            AssertSameFloat(value, store.GetFloat("SoundVolume"));
        }

        using (var reopened = SettingsStore.Open(root))
        {
            // The fallback of 123 equals none of the tested values, so a lost entry cannot pass
            // for a stored one.
            AssertSameFloat(value, reopened.GetFloat("SoundVolume", 123f));
        }
    }

    /// <summary>
    /// Compares bits because -0f == 0f would hide a lost sign. NaN is checked by kind, since many
    /// bit patterns are NaN and the payload does not matter.
    /// </summary>
    private static void AssertSameFloat(float expected, float actual)
    {
        if (float.IsNaN(expected))
        {
            Assert.True(float.IsNaN(actual), $"expected NaN, got {actual}");
        }
        else
        {
            Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(actual));
        }
    }

    /// <summary>
    /// A key has one entry with one type. Reading it as another type behaves as if the key were
    /// absent, giving the fallback or the type default with no conversion: after SetFloat 2.5,
    /// GetInt gives 0 and not 2.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Writing_another_type_replaces_the_entry(bool onDisk)
    {
        using var store = Create(onDisk);

        store.SetInt("Cash", 500);
        store.SetString("Cash", "mission name");
        Assert.Equal(-1, store.GetInt("Cash", -1));
        Assert.Equal(0, store.GetInt("Cash"));
        Assert.Equal(0f, store.GetFloat("Cash"));
        Assert.Equal("mission name", store.GetString("Cash"));

        store.SetFloat("Cash", 2.5f);
        Assert.Equal("", store.GetString("Cash"));
        Assert.Equal(0, store.GetInt("Cash"));
        Assert.Equal(2.5f, store.GetFloat("Cash"));

        store.SetInt("Cash", 3);
        Assert.Equal(3, store.GetInt("Cash"));
        Assert.Equal(0f, store.GetFloat("Cash"));
        Assert.Equal(new[] { "Cash" }, store.Keys());
    }

    [Fact]
    public void Values_persist_across_close_and_reopen()
    {
        using (var store = SettingsStore.Open(root))
        {
            store.SetInt("Cash", 500);
            // The second write to the same key must replace the first, so 1250 is expected after
            // reopening and the key is listed once.
            store.SetInt("Cash", 1250);
            store.SetFloat("BgSoundVolume", 0.6f);
            store.SetString("PlayerName", "Mira");
            store.SetInt("Level3", 2);
        }

        Assert.True(File.Exists(DatabasePath));
        using var reopened = SettingsStore.Open(root);
        Assert.Null(reopened.Warning);
        Assert.Equal(1250, reopened.GetInt("Cash"));
        Assert.Equal(0.6f, reopened.GetFloat("BgSoundVolume"));
        Assert.Equal("Mira", reopened.GetString("PlayerName"));
        Assert.Equal(2, reopened.GetInt("Level3"));
        Assert.Equal(new[] { "BgSoundVolume", "Cash", "Level3", "PlayerName" }, reopened.Keys());
    }

    [Fact]
    public void Every_write_is_visible_to_another_connection_before_the_setter_returns()
    {
        using var store = SettingsStore.Open(root);
        store.SetInt("Gold", 3);

        // A separate connection to the file, as another process would have.
        using var other = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        other.Open();
        using var command = other.CreateCommand();
        command.CommandText = "SELECT value FROM stored_settings WHERE key = 'Gold'";
        // SQLite integers come back through ExecuteScalar as long, hence 3L.
        Assert.Equal(3L, command.ExecuteScalar());
        // Write-ahead logging is recorded in the database file, so a separate connection sees the
        // mode the store chose.
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", command.ExecuteScalar());
    }

    /// <summary>
    /// The seeds are fixed so that a failure can be repeated. The third case keeps the valid
    /// 16-byte SQLite signature and fills the rest with noise, so a check of the signature alone
    /// would accept it.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var random = new byte[8192];
        new Random(1234).NextBytes(random);
        var text = "this is a text file, not a database\n"u8.ToArray();
        var header = new byte[4096];
        "SQLite format 3\0"u8.CopyTo(header);
        new Random(99).NextBytes(header.AsSpan(16));
        return new TheoryData<string, byte[]>
        {
            { "random bytes", random },
            { "text", text },
            { "header then garbage", header },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_file_is_moved_aside_and_a_fresh_store_starts(string description, byte[] contents)
    {
        File.WriteAllBytes(DatabasePath, contents);
        // A log beside the damaged database must move with it; left behind, it would sit next to
        // the fresh database under that database's log name.
        File.WriteAllBytes(DatabasePath + "-wal", new byte[] { 1, 2, 3 });

        using (var store = SettingsStore.Open(root))
        {
            Assert.Equal(DatabasePath, store.FilePath);
            var damaged = DamagedMainFiles();
            // Assert.True is used instead of Assert.Single so that a failure shows which kind of
            // damage was being tested.
            Assert.True(damaged.Length == 1, description);
            Assert.Equal(contents, File.ReadAllBytes(damaged[0]));
            Assert.True(File.Exists(damaged[0] + "-wal"), "the journal beside the damaged file is kept with it");

            Assert.NotNull(store.Warning);
            Assert.DoesNotContain('\n', store.Warning);
            Assert.Contains(DatabasePath, store.Warning);
            Assert.Contains(damaged[0], store.Warning);

            Assert.Equal(0, store.GetInt("Cash"));
            // Writing and then reopening proves that the replacement is a working file and that
            // the warning belongs to the one open that found the damage.
            store.SetInt("Cash", 700);
        }

        using var reopened = SettingsStore.Open(root);
        Assert.Null(reopened.Warning);
        Assert.Equal(700, reopened.GetInt("Cash"));
    }

    [Fact]
    public void An_empty_file_is_a_fresh_database_not_a_damaged_one()
    {
        // SQLite itself treats a file of zero length as a new, empty database.
        File.WriteAllBytes(DatabasePath, Array.Empty<byte>());

        using var store = SettingsStore.Open(root);
        Assert.Null(store.Warning);
        store.SetInt("Score", 10);
        Assert.Equal(10, store.GetInt("Score"));
        Assert.Empty(Directory.GetFiles(root, "*.damaged-*"));
    }

    [Fact]
    public void A_database_with_an_incompatible_table_is_moved_aside()
    {
        using (var foreign = new SqliteConnection($"Data Source={DatabasePath};Pooling=False"))
        {
            foreign.Open();
            using var create = foreign.CreateCommand();
            // The file is a sound database and the table name is right, but the columns are not,
            // so the rejection has to come from looking at the table's shape.
            create.CommandText = "CREATE TABLE stored_settings (name TEXT, data BLOB)";
            create.ExecuteNonQuery();
        }

        using var store = SettingsStore.Open(root);
        Assert.NotNull(store.Warning);
        var damaged = Assert.Single(DamagedMainFiles());
        store.SetString("Mode_", "OnCampaignButton");
        Assert.Equal("OnCampaignButton", store.GetString("Mode_"));

        // The rejected file was set aside as it was found, not switched to our journal mode first.
        using var moved = new SqliteConnection($"Data Source={damaged};Pooling=False;Mode=ReadOnly");
        moved.Open();
        using var command = moved.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        // SQLite's default journal mode is delete, so seeing it here means the store looked at the
        // file before switching the mode.
        Assert.Equal("delete", command.ExecuteScalar());
    }

    [Fact]
    public void A_failed_write_is_kept_in_memory_reported_and_written_again_with_the_next_write()
    {
        using var store = SettingsStore.Open(root);
        store.SetInt("Cash", 500);
        // query_only applies to a single connection, so it must be set on the store's own one.
        // Reads go on working while writes fail, which imitates a file that has become read-only.
        using var command = store.Connection.CreateCommand();
        command.CommandText = "PRAGMA query_only = ON";
        command.ExecuteNonQuery();

        store.SetInt("Cash", 250);
        store.SetString("PlayerName", "Kai");

        Assert.NotNull(store.Warning);
        Assert.Contains("PlayerName", store.Warning);
        Assert.Equal("Progress cannot be saved: the saved game is read-only", store.Notice);
        Assert.Equal(250, store.GetInt("Cash"));
        // The unsaved value also hides the saved one by type: Cash is an int in memory, so reading
        // it as a string gives the default.
        Assert.Equal("", store.GetString("Cash"));
        Assert.Equal("Kai", store.GetString("PlayerName"));
        Assert.True(store.HasKey("PlayerName"));
        // The list joins what is saved with what is waiting in memory: PlayerName has not reached
        // the file yet.
        Assert.Equal(new[] { "Cash", "PlayerName" }, store.Keys());

        command.CommandText = "PRAGMA query_only = OFF";
        command.ExecuteNonQuery();
        // One successful write also carries the waiting ones. Kai was set while writing failed and
        // is not set again, yet the reopened store finds it; Cash ends at 100, not at the waiting
        // 250.
        store.SetInt("Cash", 100);
        Assert.Null(store.Notice);
        using var reopened = SettingsStore.Open(root);
        Assert.Equal(100, reopened.GetInt("Cash"));
        Assert.Equal("Kai", reopened.GetString("PlayerName"));
    }

    [Fact]
    public void An_unusable_folder_falls_back_to_memory_with_a_warning()
    {
        // A file where the folder should be: the folder cannot be created, even with full permissions.
        var blocked = Path.Combine(root, "blocked");
        File.WriteAllText(blocked, "occupied");

        using var store = SettingsStore.Open(Path.Combine(blocked, "data"));
        // The store still works for the session, but the null path and the warning show that
        // nothing will last.
        Assert.Null(store.FilePath);
        Assert.NotNull(store.Warning);
        Assert.Contains("will not be saved", store.Warning);
        store.SetInt("Cash", 42);
        Assert.Equal(42, store.GetInt("Cash"));
        Assert.Equal("occupied", File.ReadAllText(blocked));
    }

    /// <summary>
    /// A store must not answer from an old copy of a value that another store has changed. Each
    /// round also changes the type of Cash, from int to string and back to int in the next round,
    /// so a type change has to be seen as well.
    /// </summary>
    [Fact]
    public void Two_stores_on_one_folder_see_each_others_writes_at_once()
    {
        using var first = SettingsStore.Open(root);
        using var second = SettingsStore.Open(root);

        for (var i = 0; i < 40; i++)
        {
            first.SetInt("Cash", i);
            Assert.Equal(i, second.GetInt("Cash"));
            second.SetFloat("BgSoundVolume", i / 10f);
            Assert.Equal(i / 10f, first.GetFloat("BgSoundVolume"));
            second.SetString("Cash", "s" + i);
            Assert.Equal("s" + i, first.GetString("Cash"));
            Assert.Equal(0, first.GetInt("Cash"));
        }

        Assert.Equal(new[] { "BgSoundVolume", "Cash" }, first.Keys());
        Assert.Equal(first.Keys(), second.Keys());
    }

    /// <summary>
    /// SQLite lets one connection write at a time, so two busy writers collide often. A collision
    /// must end in waiting, not in a lost write or a warning.
    /// </summary>
    [Fact]
    public async Task Concurrent_writers_on_one_file_wait_for_each_other_instead_of_failing()
    {
        const int writes = 150;
        var stores = new[] { SettingsStore.Open(root), SettingsStore.Open(root) };
        try
        {
            var tasks = stores.Select((store, n) => Task.Run(() =>
            {
                for (var i = 1; i <= writes; i++)
                {
                    store.SetInt("Writer" + n, i);
                    // The first store writes 1 to 150 and the second 1001 to 1150, so the final
                    // value tells which store wrote last.
                    store.SetInt("Shared", n * 1000 + i);
                }
            })).ToArray();
            await Task.WhenAll(tasks);

            foreach (var store in stores)
            {
                Assert.Null(store.Warning);
                Assert.Equal(writes, store.GetInt("Writer0"));
                Assert.Equal(writes, store.GetInt("Writer1"));
                // Either store may finish last, so 150 and 1150 are both right. Any other value
                // would mean that a last write was lost.
                Assert.Contains(store.GetInt("Shared"), new[] { writes, 1000 + writes });
            }

            Assert.Equal(stores[0].GetInt("Shared"), stores[1].GetInt("Shared"));
        }
        finally
        {
            foreach (var store in stores)
            {
                store.Dispose();
            }
        }
    }

    [Fact]
    public void Dispose_releases_the_file()
    {
        var store = SettingsStore.Open(root);
        store.SetInt("Cash", 1);
        store.Dispose();
        // A second Dispose must do nothing, as IDisposable asks.
        store.Dispose();

        var moved = Path.Combine(root, "moved.db");
        // Windows refuses to move a file that is still open, so the move shows there that the
        // handle is gone. The main file travels without its log, so the value read below must
        // already have been checkpointed.
        File.Move(DatabasePath, moved);
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("Cash"));
        using var copy = new SqliteConnection($"Data Source={moved};Pooling=False");
        copy.Open();
        using var command = copy.CreateCommand();
        command.CommandText = "SELECT value FROM stored_settings WHERE key = 'Cash'";
        Assert.Equal(1L, command.ExecuteScalar());
    }

    /// <summary>
    /// An extra table must not make the file look foreign or damaged at the next open, and its rows
    /// must not appear among the setting keys.
    /// </summary>
    [Fact]
    public void Other_services_can_keep_tables_in_the_same_file()
    {
        using (var store = SettingsStore.Open(root))
        {
            using var command = store.Connection.CreateCommand();
            command.CommandText = "CREATE TABLE IF NOT EXISTS analytics_events (name TEXT NOT NULL)";
            command.ExecuteNonQuery();
            command.CommandText = "INSERT INTO analytics_events (name) VALUES ('Level_Start')";
            command.ExecuteNonQuery();
            store.SetInt("Score", 5);
        }

        using var reopened = SettingsStore.Open(root);
        Assert.Null(reopened.Warning);
        Assert.Equal(new[] { "Score" }, reopened.Keys());
        using var query = reopened.Connection.CreateCommand();
        query.CommandText = "SELECT count(*) FROM analytics_events";
        Assert.Equal(1L, query.ExecuteScalar());
    }

    [Fact]
    public void Stored_settings_goes_through_the_current_store()
    {
        // The current store is static and shared by the process, so it is put back in the finally
        // block even when an assertion fails.
        var previous = StoredSettings.Current;
        Assert.NotNull(previous);
        try
        {
            using var store = SettingsStore.OpenInMemory();
            StoredSettings.Current = store;

            StoredSettings.SetInt("Cash", 500);
            StoredSettings.SetFloat("SoundVolume", 0.25f);
            StoredSettings.SetString("PlayerName", "Ada");

            Assert.Equal(500, store.GetInt("Cash"));
            Assert.Equal(0.25f, store.GetFloat("SoundVolume"));
            Assert.Equal("Ada", store.GetString("PlayerName"));
            // Writing to the store directly and reading through StoredSettings checks the other
            // direction: the static class keeps no copy of its own.
            store.SetInt("Gold", 3);
            Assert.Equal(3, StoredSettings.GetInt("Gold"));
            Assert.True(StoredSettings.HasKey("Gold"));
            Assert.False(StoredSettings.HasKey("Score"));
            Assert.Equal(9, StoredSettings.GetInt("Score", 9));
            // The store that was current before must not have received the writes.
            Assert.False(previous.HasKey("Gold"));
        }
        finally
        {
            StoredSettings.Current = previous;
        }
    }
}
