using Skyrope.Game.characters;
using Skyrope.Platform.Core;

namespace Skyrope.Game.population;

/// <summary>
/// A marker on a spawn waypoint: which NPC the mixed enemy spawner creates there, and which route waypoints of the
/// population get traffic cars.
/// </summary>
public sealed class SpawnNpcType : Component
{
    /// <summary>A note for designers; nothing reads it.</summary>
    public string instruction = "If you Select TrafficVehicle in Category Then ignore ID";
    public NPC_Category spawnNPC = NPC_Category.meleeEnemy;
    public NPC_ID spawnNpcID = NPC_ID.meleeEnemy02;
}
