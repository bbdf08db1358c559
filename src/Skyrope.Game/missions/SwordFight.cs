using Skyrope.Game.session;

namespace Skyrope.Game.missions;

/// <summary>A sword duel: the hero is put where the mission's trigger stands, facing the way it faces.</summary>
public class SwordFight : MissionScriptGeneric
{
    public void SetPlayerPositionInfrontOfAssistant()
    {
        var player = GameManager.instance.currentPlayer;
        var area = ThisMission?.missionTriggerArea;
        if (player == null || area == null) return;
        player.Transform.SetPositionAndRotation(area.Position, area.Rotation);
    }
}
