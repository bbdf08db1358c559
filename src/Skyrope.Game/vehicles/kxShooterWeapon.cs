using Skyrope.Platform.CharacterKit;

namespace Skyrope.Game.vehicles;

/// <summary>
/// The hero's gun, with switches for whether its other hand goes onto the gun by IK while the hero is crouched
/// ("crawling") or off the ground ("flying": swinging, gliding, falling), each standing still, moving freely or
/// strafing. On the ground and upright the hand always holds the gun.
/// </summary>
public sealed class kxShooterWeapon : ShooterWeapon
{
    public bool useIkOnCrawlingIdle = true;
    public bool useIkOnCrawlingFree = true;
    public bool useIkOnCrawlingStrafe = true;
    public bool useIkOnFlyingIdle = true;
    public bool useIkOnFlyingFree = true;
    public bool useIkOnFlyingStrafe = true;

    public override bool ArmIKApplies(ShooterManager manager)
    {
        var c = manager.GetComponent<ThirdPersonController>();
        if (c == null) return true;
        return ArmIKApplies(flying: !c.IsGrounded, crawling: c.IsCrouching, idle: c.MoveInput.LengthSquared() < 0.01f, strafing: c.IsStrafing);
    }

    /// <summary>The switch for a state; being off the ground counts before being crouched.</summary>
    public bool ArmIKApplies(bool flying, bool crawling, bool idle, bool strafing)
    {
        if (flying) return idle ? useIkOnFlyingIdle : strafing ? useIkOnFlyingStrafe : useIkOnFlyingFree;
        if (crawling) return idle ? useIkOnCrawlingIdle : strafing ? useIkOnCrawlingStrafe : useIkOnCrawlingFree;
        return true;
    }
}
