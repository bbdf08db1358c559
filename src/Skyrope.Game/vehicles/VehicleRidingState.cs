namespace Skyrope.Game.vehicles;

/// <summary>The rider's state, held in the "VehicleRiderState" animation parameter.</summary>
public enum VehicleRidingState
{
    None = 0,
    Enter = 1,
    Riding = 2,
    RidingReverse = 3,
    GearUp = 4,
    GearDown = 5,
    Collision = 6,
    Exit = 7,
}
