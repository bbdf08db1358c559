using Skyrope.Game.session;
using Skyrope.Game.traversal;
using Skyrope.Platform.Core;

namespace Skyrope.Game.missions;

/// <summary>A hold-up at the bus station: the hero is walked in from the street along the mission's own path.</summary>
public class RobberyBusStation : MissionScriptGeneric
{
    public Transform? playerAutoMovePathParent;

    public void AssignPlayerAutoMovePath()
    {
        var mover = GameManager.instance.currentPlayer?.GetComponent<PlayerAutoMove>();
        if (mover != null) mover.pathObjParent = playerAutoMovePathParent;
    }
}
