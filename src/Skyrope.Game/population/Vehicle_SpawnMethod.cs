namespace Skyrope.Game.population;

/// <summary>Where the population spawner parents traffic: under one container, or under the route waypoint each starts on.</summary>
public enum Vehicle_SpawnMethod
{
    vehiclesContainer = 0,
    waypointIndex = 1,
}
