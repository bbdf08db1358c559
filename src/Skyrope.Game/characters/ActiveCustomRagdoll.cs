using Skyrope.Platform.Animation;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.characters;

/// <summary>
/// Hands a civilian or a custom NPC over to its physics ragdoll: its walking controller, its health component and
/// its animation controller are switched off, in that order, and the body's jointed parts fall freely.
/// </summary>
public sealed class ActiveCustomRagdoll : Component
{
    /// <summary>Type name of the civilians' light controller, which lives with the civilian characters.</summary>
    private const string CivilianControllerType = "Basic_CharacterControl";

    [NonSerialized] private RigidBody? _body;
    [NonSerialized] private Component? _characterControl;
    [NonSerialized] private CheckEnemyStatusOrHealth? _status;
    [NonSerialized] private AnimationController? _animator;
    [NonSerialized] private bool _found;

    public RigidBody? Body => _body;

    protected override void OnFirstActive() => FindParts();

    private void FindParts()
    {
        _found = true;
        _body = GetComponent<RigidBody>();
        _status = GetComponent<CheckEnemyStatusOrHealth>();
        _animator = GetComponent<AnimationController>();
        _characterControl = null;
        foreach (var c in Object.Components)
            if (c.GetType().Name == CivilianControllerType) { _characterControl = c; break; }
    }

    public void ActiveRagdoll()
    {
        if (!_found) FindParts();
        if (_characterControl != null) _characterControl.Enabled = false;
        if (_status != null) _status.Enabled = false;
        if (_animator != null) _animator.Enabled = false;
        var ragdoll = GetComponent<Ragdoll>();
        if (ragdoll != null) ragdoll.ActivateRagdoll();
    }
}
