namespace Skyrope.Game.vehicles;

/// <summary>The plain rider: boards, rides and leaves, with no gun of its own.</summary>
public sealed class kxVehicleRiderBasic : kxVehicleRider
{
}
