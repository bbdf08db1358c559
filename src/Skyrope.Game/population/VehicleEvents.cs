using Skyrope.Platform.Core;

namespace Skyrope.Game.population;

/// <summary>The scene events of a path-following vehicle's hurdle sensor.</summary>
[Serializable]
public sealed class VehicleEvents
{
    public SceneEvent onStopVehicle = new();
}
