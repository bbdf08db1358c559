using Skyrope.Platform.Animation;

namespace Skyrope.Game.traversal;

/// <summary>An animation state during which the controller does not move its owner by root motion.</summary>
public sealed class RootMotionOff : StateBehaviour
{
    public float ColliderTestTime;

    public override void OnStateEnter(AnimationController controller, AnimationStateInfo state, int layerIndex) => controller.ApplyRootMotion = false;

    public override void OnStateExit(AnimationController controller, AnimationStateInfo state, int layerIndex) => controller.ApplyRootMotion = true;
}
