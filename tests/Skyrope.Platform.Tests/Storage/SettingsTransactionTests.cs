/*
 * Checks that a block of settings writes reaches disk and memory as a whole or not at all. The
 * file-based tests open a real store in a temporary folder, write through InTransaction, then copy
 * the database files while the store is still open and open that copy as a second store. What the
 * copy reads back is what a process dying at that moment would have left. Full disk is imitated
 * through a page limit on the store's own connection, and the last test goes through the static
 * StoredSettings with an in-memory store.
 */
using Microsoft.Data.Sqlite;
using Skyrope.Platform.Storage;
using Xunit;

namespace Skyrope.Platform.Tests.Storage;

public sealed class SettingsTransactionTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "skyrope-transaction-" + Guid.NewGuid().ToString("N"));

    public SettingsTransactionTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // A file that is still held open must not fail a test that has passed, so an IOException
        // here leaves the folder behind.
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Two writes that belong together, with a hook between them so a crash copy or an exception
    /// lands when the debit is done and the level is not. Starting from Cash 500, success gives 200
    /// and Level3 1.
    /// </summary>
    private static void Buy(SettingsStore store, Action? between = null) => store.InTransaction(() =>
    {
        store.SetInt("Cash", store.GetInt("Cash") - 300);
        between?.Invoke();
        store.SetInt("Level3", 1);
    });

    /// <summary>What a crash at this moment leaves on disk: a copy of the files as they are now.</summary>
    private string CrashCopy()
    {
        // The copy sits inside root so Dispose removes it too. GetFiles below does not descend
        // into subfolders, so earlier copies are not picked up again.
        var copy = Path.Combine(root, "crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        // The wildcard also takes any companion files SQLite keeps beside the database, such as a
        // journal. Without them the copy could lack committed data or the means to undo a
        // half-done write.
        foreach (var file in Directory.GetFiles(root, SettingsStore.FileName + "*"))
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        return copy;
    }

    [Fact]
    public void A_crash_inside_a_transaction_leaves_neither_write_and_after_it_both()
    {
        string? during = null;
        using (var store = SettingsStore.Open(root))
        {
            store.SetInt("Cash", 500);
            Buy(store, () => during = CrashCopy());
            // Copied while the first store is open, so the result cannot depend on anything that
            // closing the store would write.
            using var after = SettingsStore.Open(CrashCopy());
            Assert.Equal((200, 1), (after.GetInt("Cash"), after.GetInt("Level3")));
        }

        using var crashed = SettingsStore.Open(during!);
        Assert.Equal((500, 0), (crashed.GetInt("Cash"), crashed.GetInt("Level3")));
    }

    [Fact]
    public void A_block_that_throws_keeps_nothing_it_wrote_in_the_file_or_in_memory()
    {
        using var store = SettingsStore.Open(root);
        store.SetInt("Cash", 500);

        Assert.Throws<InvalidOperationException>(() => Buy(store, () => throw new InvalidOperationException("boom")));

        Assert.Equal((500, 0), (store.GetInt("Cash"), store.GetInt("Level3")));
        Assert.False(store.HasKey("Level3"));
        Assert.Null(store.Notice);
        // A write after the rollback shows that the store still works and that saving Gold does
        // not carry the discarded debit to disk with it.
        store.SetInt("Gold", 3);
        using var reopened = SettingsStore.Open(CrashCopy());
        Assert.Equal((500, 0, 3), (reopened.GetInt("Cash"), reopened.GetInt("Level3"), reopened.GetInt("Gold")));
    }

    [Fact]
    public void A_nested_transaction_joins_the_outer_one()
    {
        using var store = SettingsStore.Open(root);
        store.SetInt("Cash", 500);
        string? inner = null;
        store.InTransaction(() =>
        {
            Buy(store);
            // Buy has returned but the outer block is still running. The copy must still read 500
            // and 0, or the inner transaction has committed on its own.
            inner = CrashCopy();
            store.SetInt("CurrentMissionID", 3);
        });

        using (var atInner = SettingsStore.Open(inner!))
            Assert.Equal((500, 0), (atInner.GetInt("Cash"), atInner.GetInt("Level3")));
        using var reopened = SettingsStore.Open(CrashCopy());
        Assert.Equal((200, 1, 3), (reopened.GetInt("Cash"), reopened.GetInt("Level3"), reopened.GetInt("CurrentMissionID")));
    }

    [Fact]
    public void On_a_full_disk_a_transaction_is_held_whole_in_memory_and_saved_whole_when_space_returns()
    {
        using var store = SettingsStore.Open(root);
        store.SetInt("Cash", 500);
        using var command = store.Connection.CreateCommand();
        command.CommandText = "PRAGMA page_count";
        // Capping the file at its present page count lets existing pages be rewritten but no page
        // be added. SQLite applies max_page_count per connection, so it has to be set through the
        // store's own.
        var pages = (long)command.ExecuteScalar()!;
        command.CommandText = $"PRAGMA max_page_count = {pages}";
        command.ExecuteNonQuery();

        // The debit fits on its page, the long name needs new ones the disk does not have.
        store.InTransaction(() =>
        {
            store.SetInt("Cash", 200);
            store.SetString("PlayerName", new string('k', 20000));
        });

        Assert.Equal("Progress cannot be saved: disk full", store.Notice);
        Assert.Equal(200, store.GetInt("Cash"));
        // Memory already says 200 while the disk still says 500: the debit would have fitted, but
        // must not be saved without the name.
        using (var meanwhile = SettingsStore.Open(CrashCopy()))
            Assert.Equal((500, ""), (meanwhile.GetInt("Cash"), meanwhile.GetString("PlayerName")));

        // Still full: the next write is held too, with the earlier ones.
        store.SetInt("Gold", 3);
        Assert.Equal("Progress cannot be saved: disk full", store.Notice);

        command.CommandText = "PRAGMA max_page_count = 1000000";
        command.ExecuteNonQuery();
        // Raising the limit saves nothing by itself here; this next write brings the held Cash,
        // PlayerName and Gold to disk along with Score.
        store.SetInt("Score", 7);
        Assert.Null(store.Notice);
        using var reopened = SettingsStore.Open(CrashCopy());
        Assert.Equal((200, 20000, 3, 7),
            (reopened.GetInt("Cash"), reopened.GetString("PlayerName").Length, reopened.GetInt("Gold"), reopened.GetInt("Score")));
    }

    [Fact]
    public void Stored_settings_run_the_transaction_on_the_current_store()
    {
        // Current is static and shared with other code in the process, so it is put back in the
        // finally block even when an assertion fails.
        var previous = StoredSettings.Current;
        using var store = SettingsStore.OpenInMemory();
        StoredSettings.Current = store;
        try
        {
            Assert.Throws<InvalidOperationException>(() => StoredSettings.InTransaction(() =>
            {
                StoredSettings.SetInt("Cash", 1);
                throw new InvalidOperationException();
            }));
            // A second transaction after the failed one shows that the exception left none open.
            // Cash reads 0 because its write was undone.
            StoredSettings.InTransaction(() => StoredSettings.SetInt("Gold", 2));
            Assert.Equal((0, 2), (store.GetInt("Cash"), store.GetInt("Gold")));
        }
        finally
        {
            StoredSettings.Current = previous;
        }
    }
}
