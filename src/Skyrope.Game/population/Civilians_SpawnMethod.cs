namespace Skyrope.Game.population;

/// <summary>Where the population spawner parents civilians: under one container, or under the waypoint each stands on.</summary>
public enum Civilians_SpawnMethod
{
    civiliansContainer = 0,
    waypointIndex = 1,
}
