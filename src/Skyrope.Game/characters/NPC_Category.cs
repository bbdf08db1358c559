namespace Skyrope.Game.characters;

/// <summary>Which kind of NPC a character is; the enemy categories pick the session's registries.</summary>
public enum NPC_Category
{
    shooterEnemy = 0,
    meleeEnemy = 1,
    specialForce = 2,
    civilian = 3,
    civilianTerrorist = 4,
    viralInfacted = 5,
    NpcHelicopter = 6,
    trafficVehicle = 7,
}
