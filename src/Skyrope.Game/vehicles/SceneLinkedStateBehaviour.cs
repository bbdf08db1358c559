using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;

namespace Skyrope.Game.vehicles;

/// <summary>
/// A state behaviour linked to the scene component that drives the character (<typeparamref name="TBehaviour"/>),
/// with finer hooks than enter / update / exit: while blending in (<see cref="OnSLTransitionToStateUpdate(AnimationController, AnimationStateInfo, int)"/>),
/// on the first frame fully in (<see cref="OnSLStatePostEnter(AnimationController, AnimationStateInfo, int)"/>), each frame
/// fully in after that (<see cref="OnSLStateNoTransitionUpdate(AnimationController, AnimationStateInfo, int)"/>), on the
/// first frame of blending out (<see cref="OnSLStatePreExit(AnimationController, AnimationStateInfo, int)"/>) and while
/// blending out (<see cref="OnSLTransitionFromStateUpdate(AnimationController, AnimationStateInfo, int)"/>). Every hook
/// has an overload with the controller handle, called right after the plain one; all do nothing here.
/// Link the behaviours of a controller with <see cref="Initialise"/>.
/// </summary>
public abstract class SceneLinkedStateBehaviour<TBehaviour> : SealedStateBehaviour where TBehaviour : Component
{
    /// <summary>The linked component.</summary>
    public TBehaviour? behaviour;
    /// <summary>The state has had its first frame out of a transition (reset on entering).</summary>
    public bool isFirstFrame;
    /// <summary>The state has begun blending out (reset on leaving).</summary>
    public bool isLastFrame;

    /// <summary>Links every behaviour of this kind on <paramref name="animator"/>'s states to <paramref name="component"/> and starts it.</summary>
    public static void Initialise(AnimationController animator, TBehaviour component)
    {
        if (animator == null) return;
        foreach (var b in animator.GetBehaviours<SceneLinkedStateBehaviour<TBehaviour>>())
        {
            b.behaviour = component;
            b.OnStart(animator);
        }
    }

    public sealed override void OnStateEnter(AnimationController animator, AnimationStateInfo stateInfo, int layerIndex, AnimationControllerAsset? controller)
    {
        isFirstFrame = false;
        OnSLStateEnter(animator, stateInfo, layerIndex);
        OnSLStateEnter(animator, stateInfo, layerIndex, controller);
    }

    public sealed override void OnStateUpdate(AnimationController animator, AnimationStateInfo stateInfo, int layerIndex, AnimationControllerAsset? controller)
    {
        if (!animator.Object.ActiveInHierarchy) return;
        bool inTransition = animator.IsInTransition(layerIndex);
        if (inTransition && animator.GetNextStateInfo(layerIndex).FullPathHash == stateInfo.FullPathHash)
        {
            OnSLTransitionToStateUpdate(animator, stateInfo, layerIndex);
            OnSLTransitionToStateUpdate(animator, stateInfo, layerIndex, controller);
        }
        if (!inTransition && isFirstFrame)
        {
            OnSLStateNoTransitionUpdate(animator, stateInfo, layerIndex);
            OnSLStateNoTransitionUpdate(animator, stateInfo, layerIndex, controller);
        }
        if (inTransition && !isLastFrame && isFirstFrame)
        {
            isLastFrame = true;
            OnSLStatePreExit(animator, stateInfo, layerIndex);
            OnSLStatePreExit(animator, stateInfo, layerIndex, controller);
        }
        if (!inTransition && !isFirstFrame)
        {
            isFirstFrame = true;
            OnSLStatePostEnter(animator, stateInfo, layerIndex);
            OnSLStatePostEnter(animator, stateInfo, layerIndex, controller);
        }
        if (inTransition && animator.GetCurrentStateInfo(layerIndex).FullPathHash == stateInfo.FullPathHash)
        {
            OnSLTransitionFromStateUpdate(animator, stateInfo, layerIndex);
            OnSLTransitionFromStateUpdate(animator, stateInfo, layerIndex, controller);
        }
    }

    public sealed override void OnStateExit(AnimationController animator, AnimationStateInfo stateInfo, int layerIndex, AnimationControllerAsset? controller)
    {
        isLastFrame = false;
        OnSLStateExit(animator, stateInfo, layerIndex);
        OnSLStateExit(animator, stateInfo, layerIndex, controller);
    }

    /// <summary>Called by <see cref="Initialise"/> once the behaviour is linked.</summary>
    public virtual void OnStart(AnimationController animator) { }

    public virtual void OnSLStateEnter(AnimationController animator, AnimationStateInfo stateInfo, int layerIndex) { }
    public virtual void OnSLStateEnter(AnimationController animator, AnimationStateInfo stateInfo, int layerIndex, AnimationControllerAsset? controller) { }
    public virtual void OnSLTransitionToStateUpdate(AnimationController animator, AnimationStateInfo stateInfo, int layerIndex) { }
    public virtual void OnSLTransitionToStateUpdate(AnimationController animator, AnimationStateInfo stateInfo, int layerIndex, AnimationControllerAsset? controller) { }
    public virtual void OnSLStateNoTransitionUpdate(AnimationController animator, AnimationStateInfo stateInfo, int layerIndex) { }
    public virtual void OnSLStateNoTransitionUpdate(AnimationController animator, AnimationStateInfo stateInfo, int layerIndex, AnimationControllerAsset? controller) { }
    public virtual void OnSLStatePreExit(AnimationController animator, AnimationStateInfo stateInfo, int layerIndex) { }
    public virtual void OnSLStatePreExit(AnimationController animator, AnimationStateInfo stateInfo, int layerIndex, AnimationControllerAsset? controller) { }
    public virtual void OnSLStatePostEnter(AnimationController animator, AnimationStateInfo stateInfo, int layerIndex) { }
    public virtual void OnSLStatePostEnter(AnimationController animator, AnimationStateInfo stateInfo, int layerIndex, AnimationControllerAsset? controller) { }
    public virtual void OnSLTransitionFromStateUpdate(AnimationController animator, AnimationStateInfo stateInfo, int layerIndex) { }
    public virtual void OnSLTransitionFromStateUpdate(AnimationController animator, AnimationStateInfo stateInfo, int layerIndex, AnimationControllerAsset? controller) { }
    public virtual void OnSLStateExit(AnimationController animator, AnimationStateInfo stateInfo, int layerIndex) { }
    public virtual void OnSLStateExit(AnimationController animator, AnimationStateInfo stateInfo, int layerIndex, AnimationControllerAsset? controller) { }
}
