using Skyrope.Game.missions;
using Skyrope.Platform.Audio;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Game.session;

/// <summary>A scene event whose callbacks take one whole number.</summary>
[Serializable]
public sealed class Int_EventType : SceneEvent<int> { }

/// <summary>The templates the population and enemy spawners copy.</summary>
[Serializable]
public sealed class GameData
{
    public List<SceneObject> civiliansTemplates = new();
    public List<SceneObject> viralInfacted = new();
    public List<SceneObject> shooterEnemiesTemplates = new();
    public List<SceneObject> meleeEnemiesTemplates = new();
    public List<SceneObject> specialForceEnemies = new();
    public List<SceneObject> allTypeEnemies = new();
    public List<SceneObject> vehiclesTemplates = new();
    public List<SceneObject> npcHelicoptersTemplate = new();
}

/// <summary>The background ambience clips.</summary>
[Serializable]
public sealed class SoundsData
{
    public AudioClip[] backGroundAmbience = Array.Empty<AudioClip>();
}

/// <summary>The shared game data asset: template lists, ambience clips and this run's finished missions.</summary>
public sealed class RopeGameDataManager : DataAsset
{
    public Int_EventType? myCustomIntEvent;
    public GameData ropeGameData = new();
    public List<LevelsRecord> levelsRecord_ = new();
    public SoundsData soundsDataRef = new();
    public SceneEvent? myCustomEvent;

    protected override void OnEnabled()
    {
        if (myCustomIntEvent != null) return;
        myCustomIntEvent = new Int_EventType();
        myCustomEvent = new SceneEvent();
    }
}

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
            if (script == null) continue;
            own.levelName = shared.levelName = script.missionName;
            own.id = shared.id = script.missionID;
        }
    }
}
