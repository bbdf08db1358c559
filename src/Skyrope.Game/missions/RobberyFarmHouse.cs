namespace Skyrope.Game.missions;

/// <summary>A robbery at the farm house: the gang comes out one by one from the mission's spawn point.</summary>
public class RobberyFarmHouse : MissionScriptGeneric
{
    public void SpawnEnemies() => MissionsHandler.instance?.SpawnEnemiesOnEnemySpawner();
}
