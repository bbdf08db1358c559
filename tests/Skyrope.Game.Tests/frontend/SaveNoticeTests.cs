/*
 * Boots the game on a temporary data directory and checks the save banner in two cases: a database
 * that can no longer grow, and a save file that is no database at all. Play runs the player's side
 * as scenario steps, while the tests use SQLite and the file system directly to cause the trouble
 * and to see what reached the disk. StoredSettings.Current is shared static state that booting
 * replaces, so Dispose puts the earlier store back.
 */
using Microsoft.Data.Sqlite;
using Skyrope.Platform.Storage;
using Skyrope.Scenarios;
using Xunit;

namespace Skyrope.Game.Tests.frontend;

/// <summary>The banner over the menu and the HUD that tells the player when progress is not being saved.</summary>
public sealed class SaveNoticeTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "skyrope-notice-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Taken when the test object is built, before the test boots a game that puts its own store in
    /// place.
    /// </summary>
    private readonly SettingsStore _previous = StoredSettings.Current;

    public void Dispose()
    {
        // The earlier store must stay usable after this test, so it is not disposed when it is
        // still the current one.
        if (!ReferenceEquals(StoredSettings.Current, _previous)) StoredSettings.Current.Dispose();
        StoredSettings.Current = _previous;
        // Comes before the delete, since a log file still open in the directory could block its
        // removal. A delete that fails with an I/O error is ignored and does not fail the test.
        Platform.Diagnostics.Log.OpenFile(null);
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    private static void Play(Platform.Core.Engine engine, string steps)
    {
        // The steps land under the "steps:" key, so they must be YAML list items. The callers' raw
        // strings keep two spaces of indent for that.
        var result = ScenarioRunner.RunHeadless(engine, Scenario.Parse("scenario: notice\nsteps:\n" + steps, "notice.yaml"));
        Assert.True(result.Passed, result.Failure);
    }

    /// <summary>
    /// Fills the database file to its size limit, as a full disk would, without going through the store: rows of
    /// shrinking size in the settings table until not even the smallest fits.
    /// </summary>
    private static void FillTheDisk(SettingsStore store)
    {
        // Uses the store's own connection, because SQLite applies max_page_count per connection; a
        // limit set on another one would not stop the store's writes.
        using var command = store.Connection.CreateCommand();
        command.CommandText = "PRAGMA page_count";
        var pages = (long)command.ExecuteScalar()!;
        command.CommandText = $"PRAGMA max_page_count = {pages + 2}";
        command.ExecuteNonQuery();
        int n = 0;
        // n runs on across the sizes, so keys stay unique. The number whose insert failed was not
        // stored and is tried again with the next smaller size.
        foreach (var size in new[] { 256, 32, 1 })
        {
            command.CommandText = $"INSERT INTO stored_settings (key, kind, value) VALUES ('~' || $n, 4, zeroblob({size}))";
            var key = command.Parameters.AddWithValue("$n", 0);
            // SQLite error 13 means the database is full and ends this size; other errors go
            // through and fail the test.
            try { for (; n < 100000; n++) { key.Value = n; command.ExecuteNonQuery(); } }
            catch (SqliteException e) when (e.SqliteErrorCode == 13) { }
            // The next size adds $n again, so the old parameter has to go first.
            command.Parameters.Clear();
        }
        // At least one row fitted, and the loop ended because the file was full and not because
        // the count ran out.
        Assert.InRange(n, 1, 99999);
    }

    [Fact]
    public void Buying_a_level_on_a_full_disk_says_progress_cannot_be_saved_until_a_write_succeeds_and_loses_nothing()
    {
        using var engine = GameHost.Boot(new HostOptions { DataDirectory = _dataDir, Headless = true });
        var store = StoredSettings.Current;
        Play(engine, """
              - load: MainMenu
              - frames: 2
              - expect: {path: SaveNotice/Banner, active: false}
              - press: MenuCanvas/Main/Missions
              - frames: 2
            """);
        FillTheDisk(store);
        Play(engine, """
              - press: MenuCanvas/Grid/Levels/List/Level1
              - press: MenuCanvas/Grid/Levels/PlayButton
              - until: {path: MenuCanvas/BuyConfirm/Card/Buy, component: UiButton, member: IsInteractable, equals: true, timeout: 3}
              - press: MenuCanvas/BuyConfirm/Card/Buy
              - frames: 2
              - expect: {path: SaveNotice/Banner, active: true}
              - expect: {path: SaveNotice/Banner/Message, component: UiText, member: Text, equals: "Progress cannot be saved: disk full"}
              - expect: {path: GameManager, component: GameManager, member: cash, equals: 200}
              - expect: {path: MenuCanvas/Grid/Levels/List/Level1/Lock, active: false}
            """);
        // A separate read-only connection sees what is in the file and not what the store holds in
        // memory. Without pooling, the file is let go when the block ends.
        using (var disk = new SqliteConnection($"Data Source={Path.Combine(_dataDir, SettingsStore.FileName)};Mode=ReadOnly;Pooling=False"))
        {
            disk.Open();
            using var read = disk.CreateCommand();
            read.CommandText = "SELECT count(*) FROM stored_settings WHERE key = 'Level1'";
            Assert.Equal(0L, read.ExecuteScalar());
        }

        // Space comes back: the next change the player makes saves everything held back, and the banner goes.
        using (var command = store.Connection.CreateCommand())
        {
            command.CommandText = "PRAGMA max_page_count = 1000000";
            command.ExecuteNonQuery();
        }

        Play(engine, """
              - load: GamePlay
              - frames: 2
              - expect: {path: SaveNotice/Banner, active: false}
            """);
        // Closed before reopening, so the cash of 200 and the bought level must come from the
        // file.
        store.Dispose();
        using var reopened = SettingsStore.Open(_dataDir);
        Assert.Equal((200, 1), (reopened.GetInt("Cash"), reopened.GetInt("Level1")));
    }

    [Fact]
    public void A_damaged_save_that_was_replaced_is_told_in_the_menu_with_where_the_old_file_went()
    {
        Directory.CreateDirectory(_dataDir);
        // Written before booting, so the store meets plain text where it expects a database.
        File.WriteAllText(Path.Combine(_dataDir, SettingsStore.FileName), "not a saved game at all, just text");
        using var engine = GameHost.Boot(new HostOptions { DataDirectory = _dataDir, Headless = true });
        var aside = Assert.Single(Directory.GetFiles(_dataDir, SettingsStore.FileName + ".damaged-*"));
        // With two dollar signs, single braces stay YAML and double braces insert the path. The
        // last steps check that a dismissed banner does not return in the next scene.
        Play(engine, $$"""
              - load: MainMenu
              - frames: 2
              - expect: {path: SaveNotice/Banner, active: true}
              - expect: {path: SaveNotice/Banner/Message, component: UiText, member: Text, contains: "{{aside}}"}
              - press: SaveNotice/Banner
              - frames: 2
              - expect: {path: SaveNotice/Banner, active: false}
              - load: GamePlay
              - frames: 2
              - expect: {path: SaveNotice/Banner, active: false}
            """);
    }
}
