using System.Collections;
using System.Numerics;
using Skyrope.Platform.Animation;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.characters;

/// <summary>
/// A light controller for civilians and story extras that needs no navigation mesh: the walk, run and sprint clips
/// move the body by root motion, and this only turns it toward its target, moves on round a loop of waypoints,
/// turns away for a while from an obstacle its short vision ray meets, and switches the animation between walking,
/// running, sprinting, idling and the one-off poses. Each move change fires its scene event.
/// </summary>
public sealed class Basic_CharacterControl : Component, ITriggerHandler
{
    public SceneObject? character;
    [NonSerialized] public AnimationController? animator;
    public Transform? npcVisionObject;
    public Transform? target;
    public Transform? waypointParentObj;
    public int currentWaypoint;
    public float walkAnimSpeed = 1f;
    public float turnSpeed = 10f;
    public float distance;
    public float stopingDistance = 1f;
    public LayerMask hurdleLayer = LayerMask.None;
    public bool isMoving;
    public bool npcAutoTurn;
    public bool hurdleDetected;
    public RigidBody? rb;
    public CapsuleCollider? capsuleCollider;
    public float colliderRadius = 0.3f;
    public float colliderHeight = 2f;
    public Vector3 colliderPosition = new(0, 0.98f, 0);
    [NonSerialized] public RayHit hit;
    public CustomEvents events = new();

    /// <summary>How far ahead the vision ray looks for an obstacle.</summary>
    public const float VisionLength = 2f;
    /// <summary>Seconds an obstacle turns the civilian away before it heads for its target again.</summary>
    public const float AvoidSeconds = 3f;
    /// <summary>Seconds a stopped or running civilian on a loop waits before it walks the loop again.</summary>
    public const float ReturnToWalkSeconds = 10f;
    /// <summary>Seconds a civilian without a loop runs from danger before it stops.</summary>
    public const float FleeSeconds = 6f;

    public static readonly int MovingSpeed = AnimationController.StringToHash("movingSpeed");
    public static readonly int WalkAnimSpeed = AnimationController.StringToHash("walkAnimSpeed");
    public static readonly int IdleLaying = AnimationController.StringToHash("idleLaying");
    public static readonly int LayingInPain = AnimationController.StringToHash("layingInPain");
    public static readonly int Talking = AnimationController.StringToHash("talking");
    public static readonly int UpperCut = AnimationController.StringToHash("upperCut");
    public static readonly int PickMid = AnimationController.StringToHash("pickMid");
    public static readonly int IsHit = AnimationController.StringToHash("isHit");
    public static readonly int ForcefullyDead = AnimationController.StringToHash("forcefullyDead");
    public static readonly int DeadState = AnimationController.StringToHash("deadState");

    [NonSerialized] private double _panicUntil = double.NegativeInfinity;

    private Transform Body => character != null ? character.Transform : Transform;

    /// <summary>A loop to walk: a waypoint group with at least one waypoint (an empty group counts as none).</summary>
    private bool HasLoop => waypointParentObj != null && !waypointParentObj.IsDestroyed && waypointParentObj.ChildCount > 0;

    protected override void OnEnabled()
    {
        animator = character != null ? character.GetComponent<AnimationController>() : GetComponent<AnimationController>();
        events.onEnable.Invoke();
    }

    protected override void OnFirstActive()
    {
        npcAutoTurn = true;
        SetPhysicsSettings();
    }

    /// <summary>Shapes the capsule from <see cref="colliderRadius"/>, <see cref="colliderHeight"/> and <see cref="colliderPosition"/>.</summary>
    public void SetPhysicsSettings()
    {
        if (capsuleCollider == null) return;
        capsuleCollider.Radius = colliderRadius;
        capsuleCollider.Height = colliderHeight;
        capsuleCollider.Center = colliderPosition;
    }

    protected override void OnPhysicsStep()
    {
        if (isMoving) MoveTowardTarget();
    }

    public void AssignTargetToMove(Transform target_) => target = target_;

    public void StartMove() => isMoving = true;
    public void StopMove() => isMoving = false;

    private void SetFloat(int hash, float value) => animator?.SetFloat(hash, value);
    private void SetBool(int hash, bool value) => animator?.SetBool(hash, value);

    public void SetAnim_ToWalk()
    {
        if (HasLoop)
        {
            if (currentWaypoint < 0 || currentWaypoint >= waypointParentObj!.ChildCount) currentWaypoint = 0;
            target = waypointParentObj!.GetChild(currentWaypoint);
        }
        else if (target == null)
        {
            Log.Error("Assign Target to target Variable");
            return;
        }
        SetFloat(MovingSpeed, 0.2f);
        SetFloat(WalkAnimSpeed, walkAnimSpeed);
        isMoving = true;
        events.onStartMove.Invoke();
    }

    public void SetAnim_ToWalkDelayed(float delay) => CallLater(nameof(SetAnim_ToWalk), delay);

    public void SetAnim_ToRun()
    {
        SetFloat(MovingSpeed, 0.7f);
        isMoving = true;
        events.onStartMove.Invoke();
        if (HasLoop) StartRoutine(ReturnToWalk());
    }

    public void SetAnim_ToSprint()
    {
        SetFloat(MovingSpeed, 1f);
        isMoving = true;
        events.onStartMove.Invoke();
    }

    public void SetAnim_ToTdle()
    {
        SetFloat(MovingSpeed, 0f);
        SetBool(IdleLaying, false);
        isMoving = false;
        events.onStopMove.Invoke();
        if (HasLoop) StartRoutine(ReturnToWalk());
    }

    private IEnumerator ReturnToWalk()
    {
        yield return Wait.Seconds(ReturnToWalkSeconds);
        SetAnim_ToWalk();
    }

    public void SetAnimToTalking()
    {
        SetFloat(MovingSpeed, 0f);
        SetBool(Talking, true);
    }

    public void SetAnimToTalkDelayed(float delay) => CallLater(nameof(SetAnimToTalking), delay);

    public void StopTalkingState() => SetBool(Talking, false);

    public void SetAnimToUpperCut()
    {
        SetFloat(MovingSpeed, 0f);
        SetBool(UpperCut, true);
    }

    public void SetAnimToPick_Mid()
    {
        SetFloat(MovingSpeed, 0f);
        SetBool(PickMid, true);
    }

    public void SetAnim_IdleToLaying()
    {
        SetBool(IdleLaying, true);
        isMoving = false;
    }

    public void SetAnim_LayingToStandUp()
    {
        SetBool(LayingInPain, false);
        SetBool(IdleLaying, false);
        isMoving = false;
    }

    public void SetAnimLayingInPain() => SetBool(LayingInPain, true);

    public void SetAnimToGotHit()
    {
        SetAnim_ToTdle();
        StopTalkingState();
        SetBool(IsHit, true);
    }

    public void SetAnimToFlyDead() => SetBool(ForcefullyDead, true);

    public void SetAnimToDead() => SetBool(DeadState, true);

    /// <summary>The distance from the body to the target (stored in <see cref="distance"/>); without a target the last one.</summary>
    public float CalculateDistance()
    {
        if (target == null || target.IsDestroyed) return distance;
        distance = Vector3.Distance(Body.Position, target.Position);
        return distance;
    }

    /// <summary>One steering step: turn, move on at a reached waypoint, look for obstacles.</summary>
    public void MoveTowardTarget()
    {
        if (npcAutoTurn) TurnTowardTarget();
        else NPC_ManualTurn();

        if (CalculateDistance() < stopingDistance)
        {
            if (HasLoop)
            {
                currentWaypoint++;
                if (currentWaypoint >= waypointParentObj!.ChildCount) currentWaypoint = 0;
                target = waypointParentObj.GetChild(currentWaypoint);
            }
            else SetAnim_ToTdle();
        }
        if (npcVisionObject != null) DetectHurdle();
    }

    public void TurnTowardTarget()
    {
        if (target == null || target.IsDestroyed) return;
        TurnAlong(target.Position - Body.Position);
    }

    /// <summary>Turns away from the point the vision ray last hit; with no hit the heading stays.</summary>
    public void NPC_ManualTurn()
    {
        if (hit.Collider == null) return;
        TurnAlong(Body.Position - hit.Point);
    }

    private void TurnAlong(Vector3 direction)
    {
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-8f) return;
        var body = Body;
        body.Rotation = Quaternion.Slerp(body.Rotation, MathUtil.LookRotation(direction, Vector3.UnitY), Engine.Time.Delta * turnSpeed);
    }

    public void DetectHurdle()
    {
        var eye = npcVisionObject!;
        if (!PhysicsQuery.Raycast(eye.Position, eye.Forward, out hit, VisionLength, hurdleLayer, QueryTriggers.Ignore)) return;
        if (hurdleDetected) return;
        StartRoutine(AvoidHurdle());
        npcAutoTurn = false;
        hurdleDetected = true;
    }

    private IEnumerator AvoidHurdle()
    {
        yield return Wait.Seconds(AvoidSeconds);
        npcAutoTurn = true;
        hurdleDetected = false;
    }

    /// <summary>
    /// Danger at <paramref name="danger"/> (a shot, a fight): the civilian stops what it is doing and runs away, on
    /// its loop toward the waypoint that leads most directly away, and walks again a while later. A dead or lying
    /// civilian, or one already running from danger, takes no notice.
    /// </summary>
    public void RunFromDanger(Vector3 danger)
    {
        var a = animator;
        if (a == null || a.GetBool(DeadState) || a.GetBool(ForcefullyDead) || a.GetBool(IdleLaying) || a.GetBool(LayingInPain)) return;
        double now = Engine.Time.Now;
        if (now < _panicUntil) return;
        _panicUntil = now + ReturnToWalkSeconds;
        StopTalkingState();
        var body = Body;
        var away = body.Position - danger;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-6f) away = body.Forward;
        away = Vector3.Normalize(away);
        if (HasLoop)
        {
            int best = 0;
            float bestDot = float.NegativeInfinity;
            for (int i = 0; i < waypointParentObj!.ChildCount; i++)
            {
                var d = waypointParentObj.GetChild(i).Position - body.Position;
                d.Y = 0f;
                if (d.LengthSquared() < stopingDistance * stopingDistance) continue;
                float dot = Vector3.Dot(Vector3.Normalize(d), away);
                if (dot > bestDot) { bestDot = dot; best = i; }
            }
            currentWaypoint = best;
            target = waypointParentObj.GetChild(best);
            body.Rotation = MathUtil.LookRotation(away, Vector3.UnitY);
            SetAnim_ToRun();
            return;
        }
        // nowhere to go: turn away and run straight off, then stop
        body.Rotation = MathUtil.LookRotation(away, Vector3.UnitY);
        isMoving = false;
        SetFloat(MovingSpeed, 0.7f);
        events.onStartMove.Invoke();
        CallLater(nameof(SetAnim_ToTdle), FleeSeconds);
    }

    /// <summary>Whether the civilian is running from danger now.</summary>
    public bool IsPanicking => Engine.Time.Now < _panicUntil;

    void ITriggerHandler.OnTriggerEnter(Collider other)
    {
        if (other.Object.GetComponent<HitBox>() == null) return;
        Log.Debug("Is hit");
        events.onPlayerHit.Invoke();
    }
}
