namespace Skyrope.Platform.Animation;

/// <summary>A component that sets IK goals in the controller's IK pass.</summary>
public interface IIKReceiver
{
    /// <summary>Called once per frame for each layer with an IK pass, after the pose is in place and before the limbs are solved.</summary>
    void OnIK(AnimationController controller, int layerIndex);
}
