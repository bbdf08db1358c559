using Skyrope.Game.frontend;
using Skyrope.Platform.Core;

namespace Skyrope.Game.missions;

/// <summary>
/// The gang strikes back: their car pulls up at its spot, a wave pours out of the mission's spawn point, and the hero
/// is led out to meet it under the action camera.
/// </summary>
public class EnemiesAttack : MissionScriptGeneric
{
    public SceneObject? enemiesCar;
    public Transform? enemiesCarSpawnPoint;
    public ActionCam? actionCamScript;
    public Transform? actionCamWaypointObjParent;
    public Transform? playerMovingPathParent;
    public Transform? currentPlayer;

    protected override void OnFirstActive() => missionsHandlerRef = MissionsHandler.instance;

    public void SpawnEnemies() => (missionsHandlerRef ?? MissionsHandler.instance)?.SpawnEnemiesOnEnemySpawner();

    public void AssignPathToPlayerForAutoMove() => AutoMovePaths.Assign(currentPlayer?.Object, playerMovingPathParent);

    public void SetEnemiesCarPosition()
    {
        if (enemiesCar == null || enemiesCarSpawnPoint == null) return;
        enemiesCar.Transform.SetPositionAndRotation(enemiesCarSpawnPoint.Position, enemiesCarSpawnPoint.Rotation);
    }

    public void SetPlayerRotation(Transform transform_)
    {
        if (currentPlayer != null && transform_ != null) currentPlayer.Rotation = transform_.Rotation;
    }
}
