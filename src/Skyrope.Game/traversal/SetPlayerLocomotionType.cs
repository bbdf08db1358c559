using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;

namespace Skyrope.Game.traversal;

/// <summary>Switches the hero between turning with the camera (strafing) and turning freely toward where it goes.</summary>
public sealed class SetPlayerLocomotionType : Component
{
    public static SetPlayerLocomotionType? instance;

    public ThirdPersonController? vTPC;
    public ThirdPersonMotor? vThirdPersonMotor;

    protected override void OnCreated() => instance = this;

    /// <summary>The registration goes with its object (a level left behind is not kept by it).</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The hero faces the camera's direction.</summary>
    public void RotatePlayerWithCam()
    {
        if (vTPC != null) vTPC.Locomotion = LocomotionType.OnlyStrafe;
        if (vThirdPersonMotor != null) vThirdPersonMotor.IsStrafing = true;
    }

    /// <summary>The hero turns toward where it goes.</summary>
    public void RotatePlayerWithoutCam()
    {
        if (vTPC != null) vTPC.Locomotion = LocomotionType.FreeWithStrafe;
        if (vThirdPersonMotor != null) vThirdPersonMotor.IsStrafing = false;
    }
}
