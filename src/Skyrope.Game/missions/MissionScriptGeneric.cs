using System.Collections;
using Skyrope.Game.frontend;
using Skyrope.Game.population;
using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.missions;

/// <summary>
/// The toolbox every mission's script derives from: small operations that the mission's scene events call
/// in sequence to select, name, brief, start and reset the mission.
/// </summary>
public class MissionScriptGeneric : Component
{
    public ActionCam? actionCamRef;
    public int missionID;
    public string missionName = "";
    public MissionsHandler? missionsHandlerRef;
    public string statement = "";
    public Transform? assistantPosition;
    public SceneObject? playerAssistant;

    protected override void OnFirstActive() => missionsHandlerRef = MissionsHandler.instance;

    private MissionsHandler? Handler => missionsHandlerRef != null ? missionsHandlerRef : MissionsHandler.instance;

    /// <summary>This script's own mission record.</summary>
    protected Missions? ThisMission
    {
        get
        {
            var h = Handler;
            return h != null && missionID >= 0 && missionID < h.missions.Length ? h.missions[missionID] : null;
        }
    }

    public void SetMissionID()
    {
        var h = Handler;
        if (h != null) h.missionID = missionID;
    }

    public void StartMission() => Handler?.StartMission();

    public void AssignMissionName() => UIManager.instance?.SetMissionTypeOrName(missionName);

    public void AssignAndTypeStatement()
    {
        var hud = UIManager.instance;
        if (hud == null) return;
        hud.ActiveStatementPanel();
        hud.StartTypingMissionStatement(statement);
    }

    public void TypeStatementDelayed(float delay) => CallLater(nameof(AssignAndTypeStatement), delay);

    private FadeScreen? Fader => Handler != null ? Handler.Object.GetComponent<FadeScreen>() : null;

    /// <summary>
    /// The fade to black; while the mission's statement is still being typed it waits until the statement is whole
    /// and has been up for a moment, so a briefing is never cut off.
    /// </summary>
    public void StartFadeScreen()
    {
        var fader = Fader;
        if (fader == null) return;
        var hud = UIManager.instance;
        var typing = hud != null ? hud.statementManagerRef : null;
        if (typing == null || !typing.IsTyping) fader.StartFadeInScreen();
        else StartRoutine(FadeOnceRead(fader, typing));
    }

    private static IEnumerator FadeOnceRead(FadeScreen fader, StatementManager typing)
    {
        yield return typing.WaitUntilRead();
        if (fader != null) fader.StartFadeInScreen();
    }

    public void StartFadeOutScreen() => Fader?.StartFadeOutScreen();
    public void StartFadeOutWithDelay(float delay_) => Fader?.StartFadeOutWithDelay(delay_);

    private MissionsDataSpawner? Spawner => Handler?.dataSpawner;

    public void SpawnMeleeEnemiesOnWaypoints() => SpawnWith(s => s.SpawnOnWpsMeleeEnemies(ThisMission?.enemiesWpParentObj));
    public void SpawnMeleeEnemiesOnSpawner() => SpawnWith(s => s.SpawnEnemiesOnSingleSpawnPoint(ThisMission?.enemiesSpawner));
    public void SpawnShooterEnemiesOnWaypoints() => SpawnWith(s => s.SpawnOnWpsShooterEnemies(ThisMission?.enemiesWpParentObj));
    public void SpawnSpecialEnemiesOnWaypoints() => SpawnWith(s => s.SpawnOnWpsSpecialForceEnemies(ThisMission?.enemiesWpParentObj));
    public void SpawnViralInfectedOnWaypoints() => SpawnWith(s => s.SpawnOnWpsViralInfacted(ThisMission?.enemiesWpParentObj));
    public void SpawnAllTypeNPCsOnWaypoints() => SpawnWith(s => s.SpawnOnWpsAllTypeEnemies(ThisMission?.enemiesWpParentObj));

    public void SpawnNPC_HelicopterOnWaypoint(Transform heliSpawnPoint, Transform waypointParentObj, bool updateTotalNPCs_) =>
        Spawner?.SpawnOnWpsNPCHelicopter(heliSpawnPoint, waypointParentObj, updateTotalNPCs_);

    /// <summary>The spawn routines run on this script, so they end when its object is switched off.</summary>
    private void SpawnWith(Func<MissionsDataSpawner, IEnumerator> routine)
    {
        var spawner = Spawner;
        if (spawner != null) StartRoutine(routine(spawner));
    }

    public void StartActionCam()
    {
        if (actionCamRef == null && Handler != null) actionCamRef = Handler.Object.GetComponent<ActionCam>();
        if (actionCamRef == null) return;
        var m = ThisMission;
        if (m != null) actionCamRef.camPathObj = m.actionCamWaypointParent;
        actionCamRef.StartActionCam();
    }

    public void AssignPathToActionCam(Transform path)
    {
        var m = ThisMission;
        if (m != null) m.actionCamWaypointParent = path;
    }

    public void SetPlayerPosition()
    {
        var h = Handler;
        var player = GameManager.instance.currentPlayer;
        if (h == null || player == null || h.missionID < 0 || h.missionID >= h.missions.Length) return;
        var spawn = h.missions[h.missionID].playerSpawnPoint;
        if (spawn == null) return;
        player.Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
    }

    public void SetAssistantPosition()
    {
        if (playerAssistant == null || assistantPosition == null) return;
        playerAssistant.Transform.SetPositionAndRotation(assistantPosition.Position, assistantPosition.Rotation);
    }

    public IEnumerator ResetMissionStuff()
    {
        if (missionsHandlerRef == null) missionsHandlerRef = MissionsHandler.instance;
        yield return Wait.Seconds(10f);
        var h = Handler;
        if (h == null || h.missionID < 0 || h.missionID >= h.missions.Length) yield break;
        var area = h.missions[h.missionID].missionTriggerArea;
        if (area != null && !area.Object.ActiveSelf) area.Object.SetActive(true);
    }

    public void ActiveMissionBoundedArea()
    {
        var m = ThisMission;
        if (m != null) m.useBoundedArea = true;
    }

    public void D_ActiveMissionBoundedArea()
    {
        var m = ThisMission;
        if (m != null) m.useBoundedArea = false;
    }

    public void ActiveNightVision() => SetNightVision(true);
    public void DisableNightVision() => SetNightVision(false);

    private static void SetNightVision(bool on)
    {
        var cam = GameManager.instance.GetCurrentActiveCam();
        var filter = cam != null ? cam.Object.GetComponent<NightVisionFilter>() : null;
        if (filter != null) filter.Enabled = on;
    }
}
