using Skyrope.Platform.Core;

namespace Skyrope.Game.missions;

/// <summary>Keeps the follow camera's target on the player, or on the car the player is riding.</summary>
public sealed class PlayerTracker : Component
{
    public Skyrope.Platform.CharacterKit.CameraFollow? camTarget;
    public Skyrope.Platform.CharacterKit.ThirdPersonController? playerController;

    protected override void OnFrame()
    {
        if (camTarget == null || playerController == null) return;
        var car = playerController.TargetCar;
        camTarget.Target = playerController.InsideVehicle && car != null ? car : playerController.Transform;
    }
}
