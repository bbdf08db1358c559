namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// What the character kit asks of a vehicle rider on a character: whether it can ride, and whether it is on a
/// vehicle now (boarding, seated or getting off). While it is on a vehicle the motor keeps the seated capsule and
/// weapons are not drawn in one go.
/// </summary>
public interface IVehicleRider
{
    bool IsAvailable { get; }
    bool IsOnAction { get; }
}
