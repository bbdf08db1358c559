namespace Skyrope.Platform.Animation;

/// <summary>A component that moves its owner itself from the animation's root motion (instead of the controller).</summary>
public interface IRootMotionReceiver
{
    /// <summary>Called each frame a controller's states move the root: world displacement and turn for this frame.</summary>
    void OnRootMotion(AnimationController controller, System.Numerics.Vector3 deltaPosition, System.Numerics.Quaternion deltaRotation);
}
