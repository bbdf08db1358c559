/*
 * Looks up the integer id of each parameter name when the class is initialised, so callers can
 * pass an id instead of a string. A parameter renamed in an animation controller needs its string
 * changed here too.
 */
using Skyrope.Platform.Animation;

namespace Skyrope.Game.vehicles;

/// <summary>The animation parameters the vehicle code sets on riders, hashed once.</summary>
public static class kxAnimatorParameters
{
    public static readonly int AnimationSpeed = AnimationController.StringToHash("AnimationSpeed");
    public static readonly int HorizontalInput = AnimationController.StringToHash("HorizontalInput");
    public static readonly int VerticalInput = AnimationController.StringToHash("VerticalInput");
    public static readonly int MoveSet_ID = AnimationController.StringToHash("MoveSet_ID");
    public static readonly int HorizontalVelocity = AnimationController.StringToHash("HorizontalVelocity");
    public static readonly int IgnoreFalling = AnimationController.StringToHash("IgnoreFalling");
}
