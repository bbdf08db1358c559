using System.Numerics;
using Skyrope.Game.frontend;
using Skyrope.Game.missions;
using Skyrope.Platform.Audio;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.UI;

namespace Skyrope.Game.traversal;

/// <summary>The hero's sprint effects: a trail of particles behind him, a radial blur on the view and the rush of air.</summary>
[Serializable]
public sealed class CustomSprintEffetc
{
    public SceneObject? sprintTrailParticle;
    public RadialBlurFilter? blurRadialFast;
    public AudioClip? onSprintSound;
    public AudioClip? onStartSprintSound;
    /// <summary>The sprint sounds have been started for the sprint under way.</summary>
    public bool onSprint;

    /// <summary>Trail particles and radial blur on or off together.</summary>
    public void EnableDisableEffectState(bool state)
    {
        if (sprintTrailParticle != null) sprintTrailParticle.SetActive(state);
        if (blurRadialFast != null && blurRadialFast.Enabled != state) blurRadialFast.Enabled = state;
    }
}

/// <summary>
/// Walks the hero along a path without the player's input (to a car door, through a scripted route): the children of
/// <see cref="pathObjParent"/>, in child order, are the points. The hero walks (a fifth of the full input) straight at
/// each point, facing it, until it is within <see cref="stopingDistance"/>; then the next point, and after the last
/// one the hero stops, turns freely again and the on-screen stick is released. A point may fire its own
/// <see cref="CustomEventsAndProperties"/> event when reached. It also runs the sprint effects whenever the hero sprints.
/// </summary>
public sealed class PlayerAutoMove : Component
{
    public ThirdPersonController? vTpc;
    public VirtualJoystick? joyStick;
    public bool autoMovingState;
    public Transform? pathObjParent;
    public int childIndex;
    public float stopingDistance = 2f;
    /// <summary>The last distance to the current point.</summary>
    public float distance;
    /// <summary>Heading for a point now.</summary>
    public bool followState;
    public bool eventsAreAssigned;
    public bool callEventsOnWaypoints;
    public CustomSprintEffetc customSprintEffetc = new();

    /// <summary>Frames the trail and blur were shown since the hero was made (a check for the effect being seen).</summary>
    public int SprintEffectFrames { get; private set; }
    /// <summary>Points reached since the hero was made.</summary>
    public int PointsReached { get; private set; }
    /// <summary>The sprint effects are showing now.</summary>
    public bool SprintEffectOn { get; private set; }

    protected override void OnFirstActive()
    {
        vTpc ??= GetComponent<ThirdPersonController>();
        customSprintEffetc.EnableDisableEffectState(false);
    }

    public void AssignPathForAutoMove(Transform path) => pathObjParent = path;

    public void SetChildIndex(int index) => childIndex = index;

    protected override void OnAfterFrame()
    {
        var c = vTpc;
        if (c == null || c.IsDestroyed) return;
        Step(c);
        SprintEffects(c);
    }

    private void Step(ThirdPersonController c)
    {
        var path = pathObjParent;
        int n = path != null && !path.IsDestroyed ? path.ChildCount : 0;
        if (n == 0)
        {
            // nothing to walk along: an auto-move started without a path ends instead of holding the hero
            if (autoMovingState) StopFollowingTaget();
            followState = false;
            return;
        }
        // an index set past either end of the path (a shorter path assigned later) starts again from its first point
        if (childIndex < 0 || childIndex >= n) childIndex = 0;
        var point = path!.GetChild(childIndex);

        if (autoMovingState)
        {
            distance = Vector3.Distance(c.Transform.Position, point.Position);
            if (distance > stopingDistance)
            {
                c.MoveToPosition(point.Position);
                c.MoveInput /= 5f;
                var look = point.Position - c.Transform.Position;
                look.Y = 0f;
                if (look.LengthSquared() > 1e-8f) c.RotateToDirection(look);
                if (!followState)
                {
                    FollowTarget();
                    followState = true;
                }
                return;
            }
        }

        // a point the hero is already within counts as reached also when the walk to it has not begun (the hero
        // stands on the first point, or two points lie closer than the stopping distance): otherwise he would
        // stand there in auto-move for good
        if (distance <= stopingDistance && (followState || autoMovingState))
        {
            PointsReached++;
            if (callEventsOnWaypoints) point.Object.GetComponent<CustomEventsAndProperties>()?.CallCustomEvent();
            if (childIndex < n - 1) childIndex++;
            else
            {
                StopFollowingTaget();
                childIndex = 0;
            }
            followState = false;
        }
        else if (!autoMovingState && followState)
        {
            followState = false;
            Log.Debug("Reset Stuff");
            c.autoMoveState = false;
        }
    }

    private void SprintEffects(ThirdPersonController c)
    {
        var fx = customSprintEffetc;
        var body = c.Body;
        bool sprinting = c.IsSprinting && body != null && body.Velocity.Length() > 1f;
        if (sprinting)
        {
            fx.EnableDisableEffectState(true);
            SprintEffectOn = true;
            SprintEffectFrames++;
            if (fx.onSprint) return;
            fx.onSprint = true;
            var sounds = SoundsManager.instance;
            var at = Transform.Position;
            if (fx.onStartSprintSound != null) sounds.PlayOneShotClip(at, fx.onStartSprintSound);
            if (fx.onSprintSound != null) sounds.PlayOrStoploopedSound(at, fx.onSprintSound, true, 1f);
            return;
        }
        bool ended = fx.onSprint;
        fx.onSprint = false;
        fx.EnableDisableEffectState(false);
        SprintEffectOn = false;
        // the rush of air ends with the sprint; a loop someone else started since (the rope's wind) plays on
        if (ended && IsSprintLoopPlaying()) StopOnSprintSound();
    }

    private bool IsSprintLoopPlaying()
    {
        var clip = customSprintEffetc.onSprintSound;
        var loop = SoundsManager.instance.loopedAudioSource;
        var source = loop != null ? loop.GetComponent<AudioSource>() : null;
        return clip != null && source != null && ReferenceEquals(source.Clip, clip);
    }

    /// <summary>
    /// Starts walking toward the current point, the hero turning with the camera's frame meanwhile. A hero on a
    /// vehicle (boarding, seated or getting off) is not walked anywhere: driving through a walk's trigger starts nothing.
    /// </summary>
    public void FollowTarget()
    {
        if (vTpc is { IsVehicleRiderOnAction: true }) return;
        Locomotion()?.RotatePlayerWithCam();
        autoMovingState = true;
        if (vTpc != null) vTpc.autoMoveState = true;
    }

    /// <summary>Walks the path again from its first point.</summary>
    public void ResetAndFollowTarget()
    {
        childIndex = 0;
        FollowTarget();
    }

    /// <summary>Ends the walk: free turning again, and the on-screen stick let go.</summary>
    public void StopFollowingTaget()
    {
        Locomotion()?.RotatePlayerWithoutCam();
        autoMovingState = false;
        if (vTpc != null) vTpc.autoMoveState = false;
        if (joyStick != null && !joyStick.IsDestroyed) joyStick.SetVirtualAxes(Vector3.Zero);
    }

    /// <summary>Stops the looped sprint sound.</summary>
    public void StopOnSprintSound()
    {
        var clip = customSprintEffetc.onSprintSound;
        if (clip == null) return;
        SoundsManager.instance.PlayOrStoploopedSound(Transform.Position, clip, false, 1f);
    }

    private SetPlayerLocomotionType? Locomotion() => GetComponent<SetPlayerLocomotionType>() ?? SetPlayerLocomotionType.instance.Live();
}
