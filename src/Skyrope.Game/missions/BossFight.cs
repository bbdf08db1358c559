using Skyrope.Platform.Core;

namespace Skyrope.Game.missions;

/// <summary>The fight with the gang's machine-gun leader: the hero is led in along a path before it begins.</summary>
public class BossFight : MissionScriptGeneric
{
    public Transform? playerAutoMovingPath;
    public Transform? player;

    protected override void OnFirstActive()
    {
        if (missionsHandlerRef == null) missionsHandlerRef = MissionsHandler.instance;
    }

    public void AssignPlayerMovingPath() => AutoMovePaths.Assign(player?.Object, playerAutoMovingPath);
}
