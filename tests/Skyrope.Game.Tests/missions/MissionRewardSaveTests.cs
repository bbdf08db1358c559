/*
 * Plays a won mission in a freshly booted game and copies the save directory at every row SQLite
 * changes, then opens each copy as if the game had crashed there. In each copy the completion mark
 * and the cash reward must be both missing or both present. The game runs on its own temporary
 * directory and replaces the current settings store, so the old store is put back at the end.
 */
using Skyrope.Platform.Storage;
using Skyrope.Scenarios;
using Xunit;

namespace Skyrope.Game.Tests.missions;

/// <summary>A won mission's completion and its reward reach the saved game together or not at all.</summary>
public sealed class MissionRewardSaveTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "skyrope-reward-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Taken when the test object is built, before the boot replaces the current store.
    /// </summary>
    private readonly SettingsStore _previous = StoredSettings.Current;
    private readonly List<string> _snapshots = new();

    public void Dispose()
    {
        // The booted store is closed before its directory is deleted, since an open file can block
        // that. If the boot never replaced the store, the shared one must not be disposed.
        if (!ReferenceEquals(StoredSettings.Current, _previous)) StoredSettings.Current.Dispose();
        StoredSettings.Current = _previous;
        Platform.Diagnostics.Log.OpenFile(null);
        foreach (var dir in _snapshots.Append(_dataDir))
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_crash_at_any_write_of_a_won_mission_leaves_the_completion_and_the_reward_agreeing()
    {
        using var engine = GameHost.Boot(new HostOptions { DataDirectory = _dataDir, Headless = true });
        var store = StoredSettings.Current;
        // The completion's key is not written down in the test; it is found later as the key that
        // was not there before.
        var before = store.Keys().ToHashSet();
        // Every row SQLite changes is a moment a crash could come: keep the files as they are then.
        SQLitePCL.raw.sqlite3_update_hook(store.Connection.Handle, (SQLitePCL.strdelegate_update)((_, _, _, _, _) => _snapshots.Add(SaveSnapshot.Take(_dataDir))), null);
        var result = ScenarioRunner.RunHeadless(engine, Scenario.Parse("""
            scenario: a won mission
            steps:
              - load: MissionRoom
              - call: {path: MissionsHandler, component: MissionsHandler, operation: StartMission}
              - call: {path: GameManager, component: GameManager, operation: UpDateTotalMeleeEnemies, args: [{path: Enemies}]}
              - call: {path: GameManager, component: GameManager, operation: RemoveEnemyFromList, args: [{path: Enemies/Thug1}, meleeEnemy]}
              - call: {path: GameManager, component: GameManager, operation: RemoveEnemyFromList, args: [{path: Enemies/Thug2}, meleeEnemy]}
              - until: {path: HUD/SuccessPanel, active: true, timeout: 10}
            """, "won.yaml"));
        // The hook is removed before the last copy, which is taken by hand once the win is fully
        // stored.
        SQLitePCL.raw.sqlite3_update_hook(store.Connection.Handle, (SQLitePCL.strdelegate_update?)null, null);
        Assert.True(result.Passed, result.Failure);
        _snapshots.Add(SaveSnapshot.Take(_dataDir));

        // Exactly one new key besides Level0 may hold 1; if the game starts to store another such
        // flag, this assert fails and the filter needs to name it.
        var completion = Assert.Single(store.Keys(), k => !before.Contains(k) && store.GetInt(k) == 1 && k != "Level0");
        var seen = new HashSet<(bool done, bool paid)>();
        foreach (var snapshot in _snapshots)
        {
            // Opening the copy lets SQLite do the recovery it would do after a crash, so a change
            // that was not yet committed does not count.
            using var after = SettingsStore.Open(snapshot);
            seen.Add((after.GetInt(completion) == 1, after.GetInt("Cash") >= 900));
        }

        // The allowed pairs come first and the seen ones second. A pair such as (true, false),
        // completed but unpaid, is outside the set and fails.
        Assert.Subset(new HashSet<(bool, bool)> { (false, false), (true, true) }, seen);
        // Without this the check above would also pass if no copy ever held the win.
        Assert.Contains((true, true), seen);
    }
}
