namespace Skyrope.Game.frontend;

/// <summary>
/// What the HUD's enter and exit buttons ask of the player's vehicle rider: the rider component on the player
/// implements it, and <see cref="UIManager.VehicleEnterExitInput"/> finds it on the current player.
/// </summary>
public interface IVehicleRiderControls
{
    /// <summary>Tries to board the vehicle in front of the player.</summary>
    void EnterVehicle();

    /// <summary>Tries to get off the vehicle being ridden.</summary>
    void ExitVehicle();
}
