namespace Skyrope.Game.vehicles;

/// <summary>Where a seat is in its round: empty, held, being boarded, taken, being left.</summary>
public enum VehicleSeatState
{
    None = 0,
    Reserved = 1,
    Enter = 2,
    Occupied = 3,
    Exit = 4,
}
