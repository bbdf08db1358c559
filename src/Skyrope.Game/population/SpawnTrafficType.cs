namespace Skyrope.Game.population;

/// <summary>Which traffic switching runs: driven cars one by one, or whole groups of path-following vehicles.</summary>
public enum SpawnTrafficType
{
    driveVehicles = 0,
    simpleWpVehicles = 1,
}
