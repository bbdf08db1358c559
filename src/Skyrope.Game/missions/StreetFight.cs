using Skyrope.Game.frontend;
using Skyrope.Platform.Core;

namespace Skyrope.Game.missions;

/// <summary>
/// A street fight filmed by the action camera: the mission hands the camera its own flight path before it flies.
/// <see cref="destinArea"/> and <see cref="enemiesGroupObj"/> are references for the level designer only.
/// </summary>
public class StreetFight : MissionScriptGeneric
{
    public Transform? destinArea;
    public ActionCam? actionCamScript;
    public Transform? actionCamWaypointObjParent;
    public SceneObject? enemiesGroupObj;

    protected override void OnFirstActive()
    {
        if (missionsHandlerRef == null) missionsHandlerRef = MissionsHandler.instance;
    }

    public void AssignPathToActionCam()
    {
        if (actionCamScript != null) actionCamScript.camPathObj = actionCamWaypointObjParent;
    }
}
