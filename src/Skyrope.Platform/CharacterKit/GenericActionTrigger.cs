using System.Numerics;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// A volume that offers a character an action: an animation to play (pulling a lever, picking something up,
/// climbing over a crate), started by a button or at once on entering, optionally bringing the character to a
/// point. It sits on an object with a trigger collider; the character's <see cref="GenericAction"/> finds it.
/// </summary>
public sealed class GenericActionTrigger : Component
{
    public string ActionName = "";
    /// <summary>The animation state to play (on <see cref="AnimationLayer"/>, or the first layer that has it).</summary>
    public string PlayAnimation = "";
    public int AnimationLayer = -1;
    /// <summary>Start as soon as the character is inside, without a button.</summary>
    public bool AutoAction;
    /// <summary>The input action that starts it.</summary>
    public string InputAction = ActionNames.Interact;
    /// <summary>Where the character is brought while the action plays (none: it stays where it is).</summary>
    public Transform? MatchTarget;
    /// <summary>Seconds the action lasts when it plays no animation (or the longest an animation may keep it).</summary>
    public float Duration = 1f;
    /// <summary>The character cannot move while the action plays.</summary>
    public bool LockMovement = true;
    /// <summary>The trigger switches itself off after one use.</summary>
    public bool OneShot;

    /// <summary>The character became the candidate of this action (carries the character's object).</summary>
    public SceneEvent<SceneObject> onValidate = new();
    public SceneEvent onPlayerEnter = new();
    public SceneEvent onPlayerExit = new();
    public SceneEvent onStartAction = new();
    public SceneEvent onEndAction = new();
}
