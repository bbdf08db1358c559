using Skyrope.Platform.Animation;

namespace Skyrope.Game.vehicles;

/// <summary>
/// A state behaviour whose plain enter, update and exit callbacks are closed to derived classes: each hands on to
/// its overload with the controller handle (the controller file the animation controller plays), which does
/// nothing here.
/// </summary>
public abstract class SealedStateBehaviour : StateBehaviour
{
    public sealed override void OnStateEnter(AnimationController controller, AnimationStateInfo state, int layerIndex) =>
        OnStateEnter(controller, state, layerIndex, controller.Asset);

    public sealed override void OnStateUpdate(AnimationController controller, AnimationStateInfo state, int layerIndex) =>
        OnStateUpdate(controller, state, layerIndex, controller.Asset);

    public sealed override void OnStateExit(AnimationController controller, AnimationStateInfo state, int layerIndex) =>
        OnStateExit(controller, state, layerIndex, controller.Asset);

    public virtual void OnStateEnter(AnimationController controller, AnimationStateInfo state, int layerIndex, AnimationControllerAsset? handle) { }
    public virtual void OnStateUpdate(AnimationController controller, AnimationStateInfo state, int layerIndex, AnimationControllerAsset? handle) { }
    public virtual void OnStateExit(AnimationController controller, AnimationStateInfo state, int layerIndex, AnimationControllerAsset? handle) { }
}
