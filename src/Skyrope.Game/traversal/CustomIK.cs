using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;

namespace Skyrope.Game.traversal;

/// <summary>
/// Pins a character's hands, and optionally its head's look, to target objects in the animation controller's IK
/// pass. When first active it makes "rightHandIK" and "leftHandIK" below itself where the hands are (moved once more
/// to where the first animated pose puts them), and puts the hand targets there, so switching the IK on holds the
/// hands still until something moves the targets.
/// </summary>
public sealed class CustomIK : Component, IIKReceiver
{
    public AnimationController? animator;
    public bool useLeftHand_IK;
    public bool useRightHand_IK;
    public bool useIK;
    public bool useHeadTrack;
    public Transform? rightHandTarget;
    public Transform? leftHandTarget;
    public Transform? headTarget;
    public float ikWeight = 1f;

    [NonSerialized] private Transform? _rightMarker, _leftMarker;
    [NonSerialized] private bool _placedOnPose;

    protected override void OnFirstActive()
    {
        animator ??= GetComponent<AnimationController>();
        GetTargetsPositions();
    }

    /// <summary>Puts the two hand markers at the hands' current goals (making them the first time) and the hand targets onto them.</summary>
    public void GetTargetsPositions()
    {
        var a = animator;
        if (a == null || a.IsDestroyed) return;
        var right = Marker(ref _rightMarker, "rightHandIK", a, IKGoal.RightHand);
        var left = Marker(ref _leftMarker, "leftHandIK", a, IKGoal.LeftHand);
        // a hand without a target of its own holds on to its marker
        if (rightHandTarget == null) rightHandTarget = right;
        else rightHandTarget.Position = right.Position;
        if (leftHandTarget == null) leftHandTarget = left;
        else leftHandTarget.Position = left.Position;
    }

    private Transform Marker(ref Transform? marker, string name, AnimationController a, IKGoal goal)
    {
        if (marker == null || marker.IsDestroyed) marker = new SceneObject(name, Transform).Transform;
        marker.Position = a.GetIKPosition(goal);
        marker.Rotation = a.GetIKRotation(goal);
        return marker;
    }

    void IIKReceiver.OnIK(AnimationController controller, int layerIndex)
    {
        // before its first animation the body stands in its building pose: the hands are where the animation
        // first puts them, so the markers move there once
        if (!_placedOnPose && ReferenceEquals(controller, animator))
        {
            _placedOnPose = true;
            GetTargetsPositions();
        }
        if (!useIK) return;
        if (useLeftHand_IK) Pin(controller, IKGoal.LeftHand, leftHandTarget);
        if (useRightHand_IK) Pin(controller, IKGoal.RightHand, rightHandTarget);
        if (useHeadTrack && headTarget != null && !headTarget.IsDestroyed)
        {
            controller.SetLookAtWeight(1f);
            controller.SetLookAtPosition(headTarget.Position);
        }
    }

    private void Pin(AnimationController controller, IKGoal goal, Transform? target)
    {
        if (target == null || target.IsDestroyed) return;
        controller.SetIKPositionWeight(goal, ikWeight);
        controller.SetIKRotationWeight(goal, ikWeight);
        controller.SetIKPosition(goal, target.Position);
        controller.SetIKRotation(goal, target.Rotation);
    }
}
