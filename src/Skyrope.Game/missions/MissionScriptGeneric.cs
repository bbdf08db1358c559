using System.Collections;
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

/// <summary>The outbreak mission: fought at night through night vision.</summary>
public class Pandemic : MissionScriptGeneric { }
