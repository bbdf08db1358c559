/*
 * Checks how unlock flags and mission results are keyed in the store, and how the game data asset
 * and its record lists are kept. The record classes write through StoredSettings, so the tests
 * read the raw keys back to pin their exact form. The last test runs the record saver twice, first
 * with lists that do not match the missions and then with lists that do.
 */
using Skyrope.Game.missions;
using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.Storage;
using Xunit;

namespace Skyrope.Game.Tests.session;

public sealed class RecordsTests : GameFixture
{
    [Fact]
    public void Unlock_flags_mean_yes_only_at_one()
    {
        // Two different 2s meet here: unArmed has the number 2, which ends the key, and the status
        // written is also 2, which must not count as unlocked.
        new WeaponsRecordData().SaveWeaponUnlockStatus((int)WeaponType.unArmed, 2);
        Assert.Equal(2, StoredSettings.GetInt("WeaponStatus2"));
        Assert.False(new WeaponsRecordData().GetWeaponUnlockStatus(2));
        new DataRecord().SaveUnlockStatus(3, 1);
        Assert.True(new DataRecord().GetUnlockStatus(3));
        Assert.Equal(1, StoredSettings.GetInt("object3"));
    }

    [Fact]
    public void Mission_completion_is_stored_under_the_mission_name_and_shares_the_namespace()
    {
        var r = new LevelsRecord();
        r.SaveMissionCompleteStatus("Rooftop Rumble", 0);
        Assert.False(r.completeState);
        Assert.Equal(0, StoredSettings.GetInt("Rooftop Rumble"));
        // The mission name is the whole key, without a prefix, so a mission named "Cash" writes
        // the entry that holds the player's cash.
        r.SaveMissionCompleteStatus("Cash", 1);
        Assert.True(r.completeState);
        Assert.Equal(1, StoredSettings.GetInt("Cash"));
    }

    [Fact]
    public void Data_asset_creates_its_events_once_when_enabled()
    {
        var asset = Engine.Assets.Register("RopeGameData", new RopeGameDataManager());
        // Registering the asset runs its enabled step, which is what creates the events.
        var intEvent = asset.myCustomIntEvent;
        var plainEvent = asset.myCustomEvent;
        Assert.NotNull(intEvent);
        Assert.NotNull(plainEvent);
        Assert.Empty(asset.levelsRecord_);
        // its enabled step running again (registered under a second name) keeps the events and their listeners
        Engine.Assets.Register("RopeGameDataAgain", asset);
        Assert.Same(intEvent, asset.myCustomIntEvent);
        Assert.Same(plainEvent, asset.myCustomEvent);
    }

    [Fact]
    public void Renaming_records_with_fewer_records_than_missions_replaces_both_lists_and_renames_nothing()
    {
        var asset = Engine.Assets.Register("RopeGameData", new RopeGameDataManager());
        asset.levelsRecord_.Add(new LevelsRecord { levelName = "old", id = 7 });
        var handler = new SceneObject("Handler").AddComponent<MissionsHandler>();
        var script = new SceneObject("M0").AddComponent<MissionScriptGeneric>();
        script.missionName = "First";
        // Both missions share one script, so both records should end up with the name "First".
        handler.missions = new[] { new Missions { missionScript = script }, new Missions { missionScript = script } };
        var saver = new SceneObject("Saver").AddComponent<SaveAndUpdateRecord>();
        saver.dataManager_ = asset;
        saver.missionsHandler = handler;
        saver.UpdateAndSaveAllLevelsRecord();
        // One record against two missions does not match, so the list is replaced by two empty
        // places and the "old" record is gone. The saver's own list is rebuilt the same way.
        Assert.Equal(2, asset.levelsRecord_.Count);
        Assert.All(asset.levelsRecord_, Assert.Null);
        Assert.Equal(2, saver.levelsRecord.Count);

        // with records in place they take the scripts' names and ids
        asset.levelsRecord_ = new List<LevelsRecord> { new(), new() };
        // Both lists now have as many records as there are missions, which is what lets the names
        // be copied across.
        saver.levelsRecord = new List<LevelsRecord?> { new(), new() };
        saver.UpdateAndSaveAllLevelsRecord();
        Assert.Equal("First", asset.levelsRecord_[1].levelName);
        Assert.Equal("First", saver.levelsRecord[0]!.levelName);
    }
}
