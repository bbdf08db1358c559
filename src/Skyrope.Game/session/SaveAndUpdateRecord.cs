/*
 * Copies each mission's name and id from its script into two record lists, the shared asset's and
 * this component's own. Mission and records are matched by index alone, so the order of the
 * handler's missions decides which record is renamed. The work happens in one call, which does
 * nothing unless both references are set.
 */
using Skyrope.Game.missions;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Game.session;

/// <summary>Renames the finished-mission records after the scene's mission list (a designer tool).</summary>
public sealed class SaveAndUpdateRecord : Component
{
    public RopeGameDataManager? dataManager_;
    public MissionsHandler? missionsHandler;
    public List<LevelsRecord?> levelsRecord = new();

    public void UpdateAndSaveAllLevelsRecord()
    {
        if (dataManager_ == null || missionsHandler == null) return;
        int n = missionsHandler.missions.Length;
        if (dataManager_.levelsRecord_.Count < n) dataManager_.levelsRecord_ = new List<LevelsRecord>(new LevelsRecord[n]);
        if (levelsRecord.Count < n) levelsRecord = new List<LevelsRecord?>(new LevelsRecord?[n]);
        for (int i = 0; i < n; i++)
        {
            var own = levelsRecord[i];
            var shared = dataManager_.levelsRecord_[i];
            if (own == null || shared == null)
            {
                Log.Debug("Count Record list " + dataManager_.levelsRecord_.Count);
                return;
            }
            var script = missionsHandler.missions[i].missionScript;
            Log.Debug("Mission Name is " + (script != null ? script.missionName : ""));
            // A mission without a script is passed over: its two records stay unchanged and the
            // later missions are still handled.
            if (script == null) continue;
            own.levelName = shared.levelName = script.missionName;
            own.id = shared.id = script.missionID;
        }
    }
}
