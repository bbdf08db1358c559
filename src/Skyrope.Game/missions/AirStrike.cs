using System.Collections;
using Skyrope.Platform.Core;

namespace Skyrope.Game.missions;

/// <summary>
/// A mission with an air strike: two batches of enemy helicopters rise from one point, four seconds apart, each
/// flying its own route; both batches count toward the mission once the second is up.
/// </summary>
public class AirStrike : MissionScriptGeneric
{
    public Transform? heli_1WaypointParentObj;
    public Transform? heli_2WaypointParentObj;
    public Transform? heliSpawnPoint;

    public void SpawnNPC_helicopter() => StartRoutine(nameof(SpawnHeli_NPCWithDelay));

    public IEnumerator SpawnHeli_NPCWithDelay()
    {
        if (heliSpawnPoint != null && heli_1WaypointParentObj != null)
            SpawnNPC_HelicopterOnWaypoint(heliSpawnPoint, heli_1WaypointParentObj, false);
        yield return Wait.Seconds(4f);
        if (heliSpawnPoint != null && heli_2WaypointParentObj != null)
            SpawnNPC_HelicopterOnWaypoint(heliSpawnPoint, heli_2WaypointParentObj, true);
        StopRoutine(nameof(SpawnHeli_NPCWithDelay));
    }
}
