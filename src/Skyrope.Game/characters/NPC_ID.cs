namespace Skyrope.Game.characters;

/// <summary>The concrete kind of an NPC within its category; the mixed spawner matches templates by it.</summary>
public enum NPC_ID
{
    meleeEnemy01 = 0,
    meleeEnemy02 = 1,
    shooterEnemy01 = 2,
    shooterEnemy02 = 3,
    shooterEnemy03 = 4,
    specialEnemy01 = 5,
    viralInfacted01 = 6,
    viralInfacted02 = 7,
    viralInfacted03 = 8,
    NpcHelicopter01 = 9,
}
