namespace Skyrope.Game.vehicles;

/// <summary>On foot, a passenger, or the driver ("VehicleRidingMode", a float parameter).</summary>
public enum VehicleRidingMode
{
    None = 0,
    Riding = 1,
    Driving = 2,
}
