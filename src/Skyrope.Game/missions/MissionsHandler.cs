using System.Collections;
using Skyrope.Game.frontend;
using Skyrope.Game.population;
using Skyrope.Game.session;
using Skyrope.Platform.Audio;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Storage;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.missions;

/// <summary>The enemy family a mission spawns.</summary>
public enum NPCType
{
    shooterEnemies = 0,
    meleeEnemies = 1,
    specialForceEnemies = 2,
    viral_infacted = 3,
    NpcHelicopter = 4,
    allType = 5,
}

/// <summary>A mission's own, or every mission's, start and complete events.</summary>
[Serializable]
public sealed class MissionsEvents
{
    public SceneEvent OnCompleteMission = new();
    public SceneEvent OnStartMission = new();
}

/// <summary>The two events the screen fader fires for the running mission.</summary>
[Serializable]
public sealed class EventsAtFadeInOutState
{
    public SceneEvent callEventOnFadeScreen = new();
    public SceneEvent callEventOnFadeOutScreen = new();
}

/// <summary>One mission of the gameplay scene; its index in the table is the mission id.</summary>
[Serializable]
public sealed class Missions
{
    public NPCType enemieType;
    public int killTotalEnemies;
    public Transform? enemiesWpParentObj;
    public Transform? enemiesSpawner;
    public bool useEnemySpawner;
    public int EnemiesPerWaveUsingSpawner;
    public Transform? missionTriggerArea;
    public Transform? missionDestinPoint;
    public Transform? playerSpawnPoint;
    public Transform? actionCamWaypointParent;
    public bool useBoundedArea;
    public Transform? missionBoundedArea;
    public float AreaDistanceLimit = 10f;
    public MissionScriptGeneric? missionScript;
    public EventsAtFadeInOutState callEventOnScreenFadeInOut = new();
    public MissionsEvents missionsEvents = new();
}

/// <summary>The weapons offered while a mission type's script is active.</summary>
[Serializable]
public sealed class MissionsType
{
    public string name = "";
    public MissionScriptGeneric? missionObject;
    public WeaponsRecordData[] selectedWeapons = Array.Empty<WeaponsRecordData>();
}

/// <summary>
/// The gameplay scene's table of missions: places the player when entered from the menu, starts missions,
/// watches the bounded area, and runs the success and failure sequences.
/// </summary>
public sealed class MissionsHandler : Component
{
    public MissionsEvents events = new();
    public static MissionsHandler? instance;
    public RopeGameDataManager? dataManager;
    public MissionsDataSpawner? dataSpawner;
    public ThirdPersonInput? vTPinput;
    public GameManager? gameManagerRef;
    public int missionID;
    public bool onMissionState;
    public bool isActiveTimer;
    public Transform? currentActivePlayer;
    public Transform? playerCam;
    public Missions[] missions = Array.Empty<Missions>();
    public CustomEventsAndProperties? globalCustomEvent;

    private Missions? Current => missionID >= 0 && missionID < missions.Length ? missions[missionID] : null;

    /// <summary>The running mission's success or failure has begun: the first outcome holds, a later one does nothing.</summary>
    [NonSerialized] private bool _outcomeDecided;
    /// <summary>The other missions' trigger areas that this mission's start switched off, to switch back on after it.</summary>
    [NonSerialized] private readonly List<SceneObject> _triggersSwitchedOff = new();

    /// <summary>A mission is running and neither its success nor its failure has begun.</summary>
    public bool MissionUndecided => onMissionState && !_outcomeDecided;

    protected override void OnCreated()
    {
        instance = this;
        SetActiveMainPlayer();
    }

    /// <summary>The registration goes with its object (a level left behind is not kept by it).</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnFirstActive()
    {
        if (AudioSystem.PauseAll) AudioSystem.PauseAll = false;
        if (GameTime.Scale == 0f) GameTime.Scale = 1f;
        gameManagerRef = GameManager.instance;
        LoadLevelFromMainMenu();
    }

    public void SetActiveMainPlayer() =>
        GameManager.instance.currentPlayer = currentActivePlayer != null ? currentActivePlayer.Object : null;

    public void LoadLevelFromMainMenu()
    {
        if (!GameManager.instance.isLevelLoadingCallFromMainMenu) return;
        if (GameTime.Scale != 1f) GameTime.Scale = 1f;
        StartRoutine(nameof(OnLoadingLevelFromMainMenu));
    }

    public IEnumerator OnLoadingLevelFromMainMenu()
    {
        var gm = GameManager.instance;
        if (!gm.isLevelLoadingCallFromMainMenu) yield break;
        UIManager.instance?.ActiveloadinPanel();
        int id = gm.currentMissionID;
        if (currentActivePlayer != null && id >= 0 && id < missions.Length && missions[id].missionTriggerArea != null)
            currentActivePlayer.Position = missions[id].missionTriggerArea!.Position;
        yield return Wait.Seconds(0.5f);
        CallGlobalCustomEvent();
        UIManager.instance?.DisableMissionPanel();
        gm.isLevelLoadingCallFromMainMenu = false;
        yield return Wait.Seconds(1f);
        UIManager.instance?.DisableloadinPanel();
        StopRoutine(nameof(OnLoadingLevelFromMainMenu));
    }

    public void StartMission()
    {
        var gm = GameManager.instance;
        gm.currentMissionID = missionID;
        onMissionState = true;
        _outcomeDecided = false;
        CountTotalEnemies();
        DactiveMissions();
        Current?.missionsEvents.OnStartMission.Invoke();
        events.OnStartMission.Invoke();
        GetComponent<CustomWeaponsLockUnlock>()?.CallEventOnMissionStart();
        gm.totalPickedChasepoints = 0;
        gm.ResetAllNpcsListRecord();
    }

    public void CountTotalEnemies()
    {
        var m = Current;
        if (m?.enemiesWpParentObj != null) m.killTotalEnemies = m.enemiesWpParentObj.ChildCount;
    }

    /// <summary>
    /// Switches off every other mission's script and, with it, its trigger area, so walking into another mission's
    /// area while this one runs cannot take the mission over.
    /// </summary>
    public void DactiveMissions()
    {
        for (int i = 0; i < missions.Length; i++)
        {
            if (i == missionID) continue;
            var s = missions[i].missionScript;
            if (s != null) s.Object.SetActive(false);
            var trigger = missions[i].missionTriggerArea;
            if (trigger != null && trigger.Object.ActiveSelf)
            {
                trigger.Object.SetActive(false);
                _triggersSwitchedOff.Add(trigger.Object);
            }
        }
    }

    /// <summary>Switches every mission's script back on, and the trigger areas the last mission start switched off.</summary>
    public void ActiveMissions()
    {
        foreach (var m in missions)
            if (m.missionScript != null) m.missionScript.Object.SetActive(true);
        foreach (var trigger in _triggersSwitchedOff)
            if (trigger != null) trigger.SetActive(true);
        _triggersSwitchedOff.Clear();
    }

    public void CheckMissionStatus()
    {
        var gm = GameManager.instance;
        bool allDead = gm.MeleeEnemiesDeadStatus() && gm.ShooterEnemiesDeadStatus() && gm.SpecialEnemiesDeadStatus() &&
                       gm.InfactedNPCsDeadStatus() && gm.NPCsHelicoptersDeadStatus();
        if (!allDead || !MissionUndecided) return;
        _outcomeDecided = true;
        EndCountDown();
        StartRoutine(MissionComplete(), nameof(MissionComplete));
        var script = Current?.missionScript;
        if (script != null)
        {
            StartRoutine(script.ResetMissionStuff(), nameof(MissionScriptGeneric.ResetMissionStuff));
            if (script is Pandemic) script.DisableNightVision();
        }
    }

    public IEnumerator MissionComplete()
    {
        yield return Wait.Seconds(3f);
        onMissionState = false;
        ActiveMissions();
        UIManager.instance?.ActiveSuccessPanel();
        // the mission is over: a death in open play after the player leaves the panel is no longer this mission's
        _outcomeDecided = false;
        var m = Current;
        int cash = 0;
        // The completion and its reward are saved together or not at all.
        StoredSettings.InTransaction(() =>
        {
            OnCompleteSaveRecord(missionID, m?.missionScript != null ? m.missionScript.missionName : "", true);
            m?.missionScript?.D_ActiveMissionBoundedArea();
            m?.missionsEvents.OnCompleteMission.Invoke();
            events.OnCompleteMission.Invoke();
            GetComponent<CustomWeaponsLockUnlock>()?.CallEventOnMissionComplete();
            cash = EngineRandom.Range(400, 450);
            GameManager.instance.CreditCashAccount(cash);
        });
        UIManager.instance?.UpdateCashReward(cash);
    }

    /// <summary>
    /// Starts the failure sequence, unless the running mission's outcome is already decided (a success pending or
    /// shown, or a failure under way): the first outcome holds.
    /// </summary>
    public void MissionFail()
    {
        if (_outcomeDecided) return;
        var hud = UIManager.instance;
        if (hud != null && hud.successPanel != null && hud.successPanel.ActiveSelf) return;
        _outcomeDecided = true;
        EndCountDown();
        StartRoutine(OnMissionFail(), nameof(OnMissionFail));
    }

    /// <summary>Stops and hides the out-of-area count-down and its notice.</summary>
    private void EndCountDown()
    {
        if (!isActiveTimer) return;
        isActiveTimer = false;
        UIManager.instance?.D_ActiveGenericStatement();
        CustomTimer.instance?.DactiveTimer();
    }

    public IEnumerator OnMissionFail()
    {
        // a death with no mission running still ends the game on the fail panel, but is no mission failure
        bool missionRunning = onMissionState;
        float delay = 0f, duration = 10f;
        var filter = playerCam != null ? playerCam.Object.GetComponent<ColorAdjustFilter>() : null;
        if (filter != null)
        {
            filter.FadeAmount = 0f;
            filter.Enabled = true;
        }
        while (delay < duration)
        {
            delay += 0.1f;
            float fade = duration / 100f * delay;
            if (filter != null) filter.FadeAmount = fade;
            if (delay < duration * 0.5f) GameTime.Scale = fade;
            yield return null;
        }
        UIManager.instance?.ActiveFailPanel(missionRunning);
        onMissionState = false;
        Current?.missionScript?.D_ActiveMissionBoundedArea();
        AudioSystem.PauseAll = true;
        GameTime.Scale = 0f;
    }

    public void MisionFail(object statement)
    {
        onMissionState = false;
        Log.Debug(statement?.ToString() ?? "");
    }

    public void OnCompleteSaveRecord(int missionID, string missionName, bool completeState)
    {
        if (dataManager == null) return;
        var list = dataManager.levelsRecord_;
        foreach (var r in list)
            if (r != null && r.id == missionID) return;
        var record = new LevelsRecord { levelName = missionName, id = missionID, completeState = completeState };
        list.Add(record);
        var script = missionID >= 0 && missionID < missions.Length ? missions[missionID].missionScript : null;
        record.SaveMissionCompleteStatus(script != null ? script.missionName : missionName, 1);
    }

    public void SpawnEnemiesOnWayPoints(int missionID_)
    {
        missionID = missionID_;
        var m = Current;
        if (m == null || dataSpawner == null) return;
        switch (m.enemieType)
        {
            case NPCType.specialForceEnemies: StartRoutine(dataSpawner.SpawnOnWpsSpecialForceEnemies(m.enemiesWpParentObj)); break;
            case NPCType.meleeEnemies: StartRoutine(dataSpawner.SpawnOnWpsMeleeEnemies(m.enemiesWpParentObj)); break;
            case NPCType.shooterEnemies: StartRoutine(dataSpawner.SpawnOnWpsShooterEnemies(m.enemiesWpParentObj)); break;
        }
    }

    public void SpawnEnemiesOnEnemySpawner()
    {
        var m = Current;
        if (m == null || dataSpawner == null) return;
        StartRoutine(dataSpawner.SpawnEnemiesOnSingleSpawnPoint(m.enemiesSpawner));
    }

    /// <summary>Shows the out-of-area warning and count-down when the player strays, and clears them on return.</summary>
    public void SetMissionBoundedArea(int missionID_)
    {
        missionID = missionID_;
        var m = Current;
        if (m == null || m.missionBoundedArea == null || currentActivePlayer == null) return;
        float d = System.Numerics.Vector3.Distance(m.missionBoundedArea.Position, currentActivePlayer.Position);
        if (d > m.AreaDistanceLimit && !isActiveTimer)
        {
            UIManager.instance?.ActiveGenericStatement("Go Back To Mission Location!!");
            var timer = CustomTimer.instance;
            if (timer != null)
            {
                timer.timeInSeconds = 40f;
                timer.ActiveTimer();
            }
            isActiveTimer = true;
        }
        else if (d <= m.AreaDistanceLimit && isActiveTimer)
        {
            isActiveTimer = false;
            UIManager.instance?.D_ActiveGenericStatement();
            CustomTimer.instance?.DactiveTimer();
        }
    }

    protected override void OnAfterFrame()
    {
        if (MissionUndecided && Current is { useBoundedArea: true }) SetMissionBoundedArea(missionID);
    }

    public Transform? AssignMissionPathOnMap() => Current?.missionDestinPoint;

    public void AssignGlobalCustomEvent(CustomEventsAndProperties _event) => globalCustomEvent = _event;

    public void CallGlobalCustomEvent()
    {
        if (globalCustomEvent != null) globalCustomEvent.CallCustomEvent();
    }

    public void CallGlobalEventByName(string _name)
    {
        if (globalCustomEvent != null) globalCustomEvent.CallEventByName(_name);
    }

    /// <summary>
    /// Runs the chosen mission's trigger events as if the hero had walked into its area, unless the area has
    /// already fired (it switches itself off when it does), so a mission entered from the menu starts exactly once.
    /// </summary>
    public void EnterChosenMission()
    {
        int id = GameManager.instance.currentMissionID;
        if (id < 0 || id >= missions.Length) return;
        var trigger = missions[id].missionTriggerArea;
        if (trigger == null || !trigger.Object.ActiveSelf) return;
        trigger.Object.GetComponent<CustomEventOnTrigger>()?.customEventOnTrigger?.Invoke();
    }

    public void SetTimeScale(float value_) => GameManager.instance.SetTimeScale(value_);

    public void ResetVanimatorAndInputs()
    {
        var records = vTPinput?.AnimationStateRecords;
        if (records == null || records.Count == 0) return;
        var tags = records[0].tags;
        if (tags.Count == 0) return;
        if (!tags.Contains("IgnoreIK") && !tags.Contains("CustomAction")) return;
        if (GameTime.Scale != 1f) GameTime.Scale = 1f;
        CallLater(nameof(ResetVanimatorStates), 2.5f);
    }

    public void ResetVanimatorStates()
    {
        var input = vTPinput;
        var records = input?.AnimationStateRecords;
        if (input == null || records == null || records.Count == 0) return;
        var first = records[0];
        if (first.tags.Count > 0 && first.tags.Contains("IgnoreIK"))
        {
            var tag = first.tags[0];
            if (!string.IsNullOrEmpty(tag))
            {
                input.RemoveTagState(tag, 0);
                input.RemoveTagState(tag, 3);
                foreach (int layer in new[] { 0, 3 })
                {
                    var r = RecordOf(records, layer);
                    if (r == null) continue;
                    r.shortPathHash = 0;
                    r.normalizedTime = 0f;
                }
            }
        }
        if (first.tags.Contains("CustomAction"))
        {
            foreach (var r in records)
            {
                int times = r.tags.Count;
                for (int i = 0; i < times && r.tags.Count > 0; i++)
                {
                    var tag = r.tags[0];
                    if (!string.IsNullOrEmpty(tag)) input.RemoveTagState(tag, r.layer);
                    else break;
                }
                if (r.tags.Count == 0)
                {
                    r.shortPathHash = 0;
                    r.normalizedTime = 0f;
                }
            }
        }
    }

    private static Platform.Animation.AnimationStateRecord? RecordOf(List<Platform.Animation.AnimationStateRecord> records, int layer)
    {
        foreach (var r in records) if (r.layer == layer) return r;
        return null;
    }

    public void OnOpenWorldLevelSelect() { }
}
