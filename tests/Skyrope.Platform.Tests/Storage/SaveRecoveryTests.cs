/*
 * Puts a real data folder into a bad state, opens it with SettingsStore.Open, and checks what was
 * kept, what was moved aside and what the player is told. The states are a disk that refuses
 * writes, a foreign database, a write-ahead log left by a crash, and a second claim on the folder.
 * SaveCash writes a closed, healthy save, and LeaveUncheckpointedLog builds the crashed one on top
 * of it. Tests get a temp folder of their own but share the static OpenFaultForTests hook, which
 * is why they sit in a collection that does not run in parallel.
 */
using Microsoft.Data.Sqlite;
using Skyrope.Platform.Storage;
using Xunit;

namespace Skyrope.Platform.Tests.Storage;

/// <summary>How the saved game opens when the disk, the folder or the files beside it are not as they should be.</summary>
[Collection(nameof(SaveRecoveryTests))]
public sealed class SaveRecoveryTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "skyrope-recovery-" + Guid.NewGuid().ToString("N"));

    public SaveRecoveryTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // xUnit disposes the instance even after a failed assertion, so a fault set by one test
        // cannot reach the next.
        SettingsStore.OpenFaultForTests = null;
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    private string DatabasePath => Path.Combine(root, SettingsStore.FileName);

    /// <summary>
    /// The pattern also matches a log that was set aside, so Assert.Single here means one file in
    /// total, main file or log.
    /// </summary>
    private string[] Aside() => Directory.GetFiles(root, "*damaged*");

    /// <summary>
    /// Disposing the store on return closes it, which moves the value from the log into the main
    /// file.
    /// </summary>
    private void SaveCash(int cash)
    {
        using var store = SettingsStore.Open(root);
        store.SetInt("Cash", cash);
    }

    /// <summary>
    /// The injected error concerns the disk, not the contents, so the file must not be treated as
    /// damaged. Changes made meanwhile live in memory: Cash reads 50 inside the session, the bytes
    /// on disk stay the same, and the next normal open gives 1234 again.
    /// </summary>
    [Theory]
    [InlineData(8, "attempt to write a readonly database", "read-only")]
    [InlineData(13, "database or disk is full", "disk full")]
    [InlineData(14, "unable to open database file", "read-only")]
    public void A_healthy_save_on_a_disk_that_refuses_writes_is_kept_and_played_read_only(int code, string message, string told)
    {
        SaveCash(1234);
        var before = File.ReadAllBytes(DatabasePath);
        // The hook supplies the exception for the open to meet, so no full or write-protected disk
        // is needed.
        SettingsStore.OpenFaultForTests = _ => new SqliteException(message, code);

        using (var store = SettingsStore.Open(root))
        {
            Assert.True(store.ReadOnly);
            Assert.Contains(told, store.Notice);
            Assert.Equal(1234, store.GetInt("Cash"));
            store.SetInt("Cash", 50);
            Assert.Equal(50, store.GetInt("Cash"));
        }

        Assert.Empty(Aside());
        Assert.Equal(before, File.ReadAllBytes(DatabasePath));
        SettingsStore.OpenFaultForTests = null;
        using var later = SettingsStore.Open(root);
        Assert.Equal((false, null, 1234), (later.ReadOnly, later.Notice, later.GetInt("Cash")));
    }

    [Fact]
    public void Another_programs_sqlite_file_is_moved_aside_not_adopted()
    {
        // Pooling is off so that disposing the connection really closes the file; a pooled handle
        // could still hold it when the store tries to move it.
        using (var foreign = new SqliteConnection($"Data Source={DatabasePath};Pooling=False"))
        {
            foreign.Open();
            using var command = foreign.CreateCommand();
            command.CommandText = "CREATE TABLE customers (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO customers (name) VALUES ('Ann')";
            command.ExecuteNonQuery();
        }

        using var store = SettingsStore.Open(root);
        var aside = Assert.Single(Aside());
        Assert.Contains(aside, store.Notice);
        Assert.Contains("another program", store.Warning);
        Assert.Equal(0, store.GetInt("Cash"));
        // Reading the row back shows that the foreign data survived the move intact.
        using var moved = new SqliteConnection($"Data Source={aside};Mode=ReadOnly;Pooling=False");
        moved.Open();
        using var query = moved.CreateCommand();
        query.CommandText = "SELECT name FROM customers";
        Assert.Equal("Ann", query.ExecuteScalar());
    }

    [Fact]
    public void A_file_marked_by_another_application_is_moved_aside()
    {
        using (var foreign = new SqliteConnection($"Data Source={DatabasePath};Pooling=False"))
        {
            foreign.Open();
            using var command = foreign.CreateCommand();
            // The table has the stored_settings name with key and value columns, as a store's own
            // file does, so the test rests on the application id being noticed.
            command.CommandText = "PRAGMA application_id = 42; CREATE TABLE stored_settings (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value)";
            command.ExecuteNonQuery();
        }

        using var store = SettingsStore.Open(root);
        Assert.Single(Aside());
        Assert.NotNull(store.Notice);
    }

    [Fact]
    public void Closing_checkpoints_the_log_so_the_main_file_holds_every_value()
    {
        SaveCash(900);

        Assert.True(!File.Exists(DatabasePath + "-wal") || new FileInfo(DatabasePath + "-wal").Length == 0);
        // Without a log, the value read next can come from the main file alone. File.Delete does
        // nothing when the file is absent.
        File.Delete(DatabasePath + "-wal");
        using var store = SettingsStore.Open(root);
        Assert.Equal(900, store.GetInt("Cash"));
    }

    /// <summary>
    /// The files of a store that was killed while open after a few writes: the main file and the log (one frame
    /// per write) it never checkpointed.
    /// </summary>
    private void LeaveUncheckpointedLog(int checkpointedCash, int loggedCash)
    {
        // This store is closed normally, so checkpointedCash reaches the main file; the writes
        // that follow stay in the log.
        SaveCash(checkpointedCash);
        var store = SettingsStore.Open(root);
        store.SetInt("Gold", 3);
        store.SetInt("Score", 10);
        store.SetInt("Cash", loggedCash);
        // The files are copied while the store is open, because closing it would checkpoint the
        // log and lose the crashed state.
        var crash = Path.Combine(root, "crash");
        Directory.CreateDirectory(crash);
        foreach (var suffix in new[] { "", "-wal" })
            File.Copy(DatabasePath + suffix, Path.Combine(crash, SettingsStore.FileName + suffix));
        store.Dispose();
        // File.Move does not overwrite, so the cleanly closed files must go first. The -shm index
        // is not restored, since SQLite rebuilds it from the log.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            File.Delete(DatabasePath + suffix);
        foreach (var suffix in new[] { "", "-wal" })
            File.Move(Path.Combine(crash, SettingsStore.FileName + suffix), DatabasePath + suffix);
        // A log is a 32-byte header followed by frames of 4120 bytes, a 24-byte frame header plus
        // a 4096-byte page. More than 8272 bytes means the log goes beyond two frames, so the Cash
        // write after Gold and Score is in it.
        Assert.True(new FileInfo(DatabasePath + "-wal").Length > 32 + 2 * 4120);
    }

    [Fact]
    public void A_log_left_by_a_crash_is_replayed()
    {
        LeaveUncheckpointedLog(1200, 900);

        using var store = SettingsStore.Open(root);
        Assert.Null(store.Notice);
        Assert.Equal(900, store.GetInt("Cash"));
    }

    /// <summary>
    /// Offset 0 spoils the log's own header, and offset 40 spoils the salts and checksums of the
    /// first frame, which starts at byte 32. Either way no logged write can be trusted, so Cash
    /// falls back from 900 to the checkpointed 1200.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    public void A_damaged_log_is_moved_aside_and_the_main_files_last_good_state_is_kept(int offset)
    {
        LeaveUncheckpointedLog(1200, 900);
        var log = File.ReadAllBytes(DatabasePath + "-wal");
        // The fixed seed gives the same damage on each run.
        new Random(7).NextBytes(log.AsSpan(offset, 16));
        File.WriteAllBytes(DatabasePath + "-wal", log);

        using var store = SettingsStore.Open(root);
        Assert.Equal(1200, store.GetInt("Cash"));
        var aside = Assert.Single(Aside());
        Assert.Equal(log, File.ReadAllBytes(aside));
        Assert.NotNull(store.Notice);
        Assert.Contains(aside, store.Warning);
        Assert.True(File.Exists(DatabasePath));
    }

    [Fact]
    public void A_log_whose_last_frame_was_cut_off_is_not_damage_and_keeps_the_earlier_commits()
    {
        LeaveUncheckpointedLog(1200, 900);
        var log = File.ReadAllBytes(DatabasePath + "-wal");
        // Dropping 100 bytes leaves the last frame incomplete, as when a crash interrupts a write.
        // That frame held Cash = 900, so Cash reads 1200, while Score = 10 from an earlier frame
        // survives.
        File.WriteAllBytes(DatabasePath + "-wal", log[..^100]);

        using var store = SettingsStore.Open(root);
        Assert.Empty(Aside());
        Assert.Null(store.Notice);
        Assert.Equal((1200, 10), (store.GetInt("Cash"), store.GetInt("Score")));
    }

    [Fact]
    public void A_second_claim_on_the_data_folder_plays_read_only_and_writes_nothing()
    {
        using var first = SettingsStore.Open(root, exclusive: true);
        first.SetInt("Cash", 3000);

        using (var second = SettingsStore.Open(root, exclusive: true))
        {
            Assert.True(second.ReadOnly);
            Assert.Contains("Another copy", second.Notice);
            Assert.Equal(3000, second.GetInt("Cash"));
            // The second store now holds 6000 in its own memory. Had that reached the file, the
            // first store's next addition would give 9000 instead of 6000.
            second.SetInt("Cash", second.GetInt("Cash") + 3000);
        }

        first.SetInt("Cash", first.GetInt("Cash") + 3000);
        Assert.Equal(6000, first.GetInt("Cash"));
        // Closing gives up the claim, so the next exclusive open can write. The using declaration
        // disposes the store again at the end, which it tolerates.
        first.Dispose();
        using var next = SettingsStore.Open(root, exclusive: true);
        Assert.Equal((false, 6000), (next.ReadOnly, next.GetInt("Cash")));
    }
}

/// <summary>
/// The fault hook is static, so a store opened by another test class at the same moment would also
/// meet the injected error.
/// </summary>
[CollectionDefinition(nameof(SaveRecoveryTests), DisableParallelization = true)]
public sealed class SaveRecoveryCollection
{
}
