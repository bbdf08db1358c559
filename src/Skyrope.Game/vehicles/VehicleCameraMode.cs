namespace Skyrope.Game.vehicles;

/// <summary>The vehicle camera's view: none (released), from the seat, from the outside pivot, or orbiting.</summary>
public enum VehicleCameraMode
{
    None = 0,
    Inside = 1,
    Outside = 2,
    Orbit = 3,
}
