using System.Collections;
using System.Numerics;
using Skyrope.Game.frontend;
using Skyrope.Platform.Animation;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Input;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.vehicles;

/// <summary>
/// The character side of boarding. It finds a door in front of the character, reserves a seat behind it, plays
/// the enter animation while drawing the character onto the seat, holds it there while the vehicle is driven,
/// checks that the character can get off (the car's speed, an obstacle or no ground at the exit point), plays the
/// exit animation while drawing the character to the exit point, and throws the character out as a ragdoll when
/// it leaves too fast or the vehicle crashes. Its state lives in the animation controller's "VehicleRiderState"
/// parameter, so the controller shows the enter, riding, gear, collision and exit poses.
/// </summary>
public abstract class kxVehicleRider : Component, IVehicleRider, IVehicleRiderControls, IIKReceiver
{
    public static readonly int VehicleRiderStateHash = AnimationController.StringToHash("VehicleRiderState");
    public static readonly int VehicleRidingModeHash = AnimationController.StringToHash("VehicleRidingMode");

    /// <summary>The input actions that board and leave (one action may do both: it boards on foot and leaves from the seat).</summary>
    public string enterInput = "Vehicle";
    public string exitInput = "Vehicle";
    public LayerMask doorLayerMask = new(1u << 29);
    public float doorCheckRadius = 0.2f;
    public FloatOrigin entryDistance = new(0.5f, 0f);
    public bool applyVehicleSpeedOnExit = true;
    public LayerMask exitGroundLayerMask = new(17);
    public LayerMask exitObstacleLayerMask = new(135169);
    public float capsuleColliderHeight = 0.9f;
    public Vector3 capsuleColliderCenter = new(0f, 0.5f, 0f);
    public bool useForceExitRagdoll = true;
    public DamageRecord forceExitDamage = new(30) { IgnoreReactions = true };
    public float minForceExitVehicleSpeed = 5f;
    public float forceExitRagdollForce = 8f;
    public SceneEvent OnStartAction = new(), OnFinishAction = new();
    /// <summary>Shown while a door the character could open is in reach (the HUD's enter button).</summary>
    public SceneObject? enterButton;
    public bool debugMode;

    [NonSerialized] public bool doorState;
    [NonSerialized] public bool isAvailable;
    [NonSerialized] public bool lockInput;
    [NonSerialized] public bool isPlayer;
    [NonSerialized] public bool hasInterrupted;
    [NonSerialized] public int seatIndex = -1;
    [NonSerialized] public string chainedAction = "";
    [NonSerialized] public ThirdPersonInput? tpInput;
    [NonSerialized] public ThirdPersonController? controller;
    [NonSerialized] public Transform? tr;
    [NonSerialized] public Ragdoll? ragdoll;
    [NonSerialized] public HeadTrack? headTrack;
    [NonSerialized] public List<Collider> colliders = new();
    [NonSerialized] public kxVehicleAssistant? vehicleAssistant;
    [NonSerialized] public kxVehicleEntry? vehicleEntry;
    [NonSerialized] public TargetMatchWeights weightMask = TargetMatchWeights.Full;
    [NonSerialized] public Vector3 exitPosition;
    [NonSerialized] public Quaternion exitRotation = Quaternion.Identity;
    [NonSerialized] public Camera? characterCamera;
    [NonSerialized] private float _freeWeight, _strafeWeight, _aimWeight;
    [NonSerialized] private bool _isOnAction;
    [NonSerialized] private float _lastExitRefusal = float.NegativeInfinity;

    public virtual bool IsAvailable { get => isAvailable; set => isAvailable = value; }

    public virtual bool IsOnAction { get => _isOnAction; set => _isOnAction = value; }

    protected AnimationController? Animator => controller != null ? controller.Animator : GetComponent<AnimationController>();

    public virtual float AnimationSpeed
    {
        get => Animator?.GetFloat(kxAnimatorParameters.AnimationSpeed) ?? 1f;
        set => Animator?.SetFloat(kxAnimatorParameters.AnimationSpeed, value);
    }

    public virtual VehicleRidingMode VehicleRidingModeState
    {
        get => (VehicleRidingMode)(int)MathF.Round(Animator?.GetFloat(VehicleRidingModeHash) ?? 0f);
        set => Animator?.SetFloat(VehicleRidingModeHash, (float)value);
    }

    public virtual VehicleRidingState VehicleRiderState
    {
        get => (VehicleRidingState)(Animator?.GetInteger(VehicleRiderStateHash) ?? 0);
        set => Animator?.SetInteger(VehicleRiderStateHash, (int)value);
    }

    public VehicleEntrySeat? Seat => vehicleEntry.GetEntrySeat(seatIndex);

    public bool IsMultiSeat => vehicleEntry != null && vehicleEntry.seatList.Count > 1;

    public Vector3 DoorCheckCenter => (tr ?? Transform).Position + (controller?.Capsule?.Center ?? new Vector3(0f, 0.9f, 0f));

    private float DoorCheckHalf => controller?.Capsule is { } c ? MathF.Max(0f, c.Height / 2f - c.Radius) : 0.6f;

    public Vector3 DoorCheckTop => DoorCheckCenter + Vector3.UnitY * DoorCheckHalf;

    public Vector3 DoorCheckBottom => DoorCheckCenter - Vector3.UnitY * DoorCheckHalf;

    // ---- start and frames --------------------------------------------------------------------------------

    protected override void OnFirstActive() => StartRoutine(StartRoutineBody());

    protected virtual IEnumerator StartRoutineBody()
    {
        yield return Wait.EndOfFrame;
        tr = Transform;
        vehicleAssistant = null;
        vehicleEntry = null;
        seatIndex = -1;
        tpInput = GetComponent<ThirdPersonInput>();
        controller = GetComponent<ThirdPersonController>();
        if (tpInput == null || controller == null) yield break;
        isPlayer = true;
        hasInterrupted = false;
        ragdoll = GetComponent<Ragdoll>();
        headTrack = GetComponent<HeadTrack>();
        if (headTrack != null)
        {
            _freeWeight = headTrack.FreeBodyWeight;
            _strafeWeight = headTrack.StrafeBodyWeight;
            _aimWeight = headTrack.AimingBodyWeight;
        }
        characterCamera = tpInput.MainCamera;
        IsAvailable = true;
    }

    protected InputActions Actions => InputSystem.For(Engine).Actions;

    protected override void OnFrame()
    {
        if (!IsAvailable || tpInput == null || !tpInput.Enabled) return;
        EnterInput();
        if (IsOnAction)
        {
            tpInput.SetLockBasicInput(true);
            ExitInput();
        }
        if (enterButton != null)
        {
            bool show = !IsOnAction && !lockInput && DoorInReach;
            if (enterButton.ActiveSelf != show) enterButton.SetActive(show);
        }
    }

    public virtual void EnterInput()
    {
        if (Pressed(enterInput)) EnterVehicle();
    }

    public virtual void ExitInput()
    {
        if (Pressed(exitInput)) ExitVehicle();
    }

    protected bool Pressed(string action) => action.Length > 0 && Actions.TryGet(action, out var a) && a.WasPressed;

    // ---- boarding ----------------------------------------------------------------------------------------

    public virtual void EnterVehicle()
    {
        if (VehicleRiderState != VehicleRidingState.None || lockInput) return;
        if (EnterEntryCondition() && FindEntry())
        {
            CheckChainedAction();
            EnterEntry();
            return;
        }
        vehicleEntry.Clear();
        vehicleEntry = null;
    }

    public virtual bool EnterEntryCondition() => IsAvailable && !IsOnAction;

    private bool DoorCast(out RayHit hit)
    {
        var forward = (tr ?? Transform).Forward;
        return PhysicsQuery.CapsuleCast(DoorCheckBottom, DoorCheckTop, doorCheckRadius, forward, out hit, entryDistance.origin, doorLayerMask, QueryTriggers.Collide);
    }

    /// <summary>A door in front whose vehicle can be boarded has a free seat behind it (nothing is reserved).</summary>
    public bool DoorInReach => FindDoorInReach();

    private bool FindDoorInReach()
    {
        if (!IsAvailable || IsOnAction || VehicleRiderState != VehicleRidingState.None || IsRagdolled() || controller is { IsDead: true }) return false;
        if (!DoorCast(out var hit) || hit.Collider == null) return false;
        var assistant = hit.Collider.Object.GetComponentInParent<kxVehicleAssistant>();
        if (assistant == null || !assistant.IsAvailable || !assistant.EnterEntryCondition()) return false;
        // a loop, not a predicate: this runs every frame and a closure over the hit would be made each time
        var door = hit.Collider.Object;
        foreach (var entry in assistant.entryList)
            if (entry != null && entry.doorModel == door) return entry.TryGetEmptyEntrySeat(out _, out _, true);
        return false;
    }

    public virtual bool FindEntry()
    {
        if (DoorCast(out var hit) && hit.Collider != null)
        {
            vehicleAssistant = hit.Collider.Object.GetComponentInParent<kxVehicleAssistant>();
            if (vehicleAssistant == null || !vehicleAssistant.IsAvailable || !vehicleAssistant.EnterEntryCondition())
            {
                vehicleAssistant = null;
                return false;
            }
            foreach (var entry in vehicleAssistant.entryList)
            {
                if (entry.doorModel != hit.Collider.Object) continue;
                if (entry.TryGetEmptyEntrySeat(out var seat, out int index, true))
                {
                    vehicleEntry = entry;
                    seatIndex = index;
                    seat!.seatState = VehicleSeatState.Enter;
                    return true;
                }
                vehicleEntry = null;
                vehicleAssistant = null;
                return false;
            }
        }
        vehicleEntry = null;
        vehicleAssistant = null;
        seatIndex = -1;
        return false;
    }

    public virtual void CheckChainedAction() { }

    public virtual void EnterEntry()
    {
        if (VehicleRiderState == VehicleRidingState.Enter) return;
        var seat = Seat;
        var assistant = vehicleAssistant;
        if (seat == null || assistant == null || vehicleEntry == null || controller == null || tpInput == null) return;
        VehicleRiderState = VehicleRidingState.Enter;
        AnimationSpeed = IsMultiSeat ? 1f / MathF.Max(0.01f, seat.duration) : 1f;
        IsOnAction = true;
        colliders = Object.GetComponentsInChildren<Collider>(true);
        assistant.EnterEntry(vehicleEntry, this);
        if (seat.seat != null) Transform.SetParent(seat.seat, true);
        HoldCharacter(true);
        tpInput.ChangeCameraState(assistant.boardingCameraState, true);
        Animator?.Play(seat.enterAnimation.ToString(), 0);
    }

    /// <summary>Takes the character off its feet (boarding) or gives them back (left the seat).</summary>
    private void HoldCharacter(bool hold)
    {
        var c = controller!;
        c.IsCrouching = false;
        c.IsJumping = false;
        c.IsSprinting = false;
        if (c.IsStrafing) c.IsStrafing = false;
        c.IsGrounded = true;
        c.ResetInputAnimatorParameters();
        c.GroundCheckEnabled = !hold;
        c.LockAnimations = hold;
        tpInput!.SetLockBasicInput(hold);
        tpInput.LockMoveInput = hold;
        c.LockMovement = hold;
        c.LockRotation = hold;
        c.LockSpeed = hold;
        c.MoveInput = Vector3.Zero;
        c.VerticalVelocity = 0f;
        var body = c.Body;
        if (body != null)
        {
            if (hold) body.Velocity = Vector3.Zero;
            body.UseGravity = !hold;
            body.IsKinematic = hold;
            if (hold) body.Velocity = Vector3.Zero;
        }
        if (hold) SetCapsuleEnable(c.Capsule, false);
    }

    protected override void OnAfterFrame()
    {
        if (!IsAvailable || tpInput == null || !tpInput.Enabled || !IsOnAction) return;
        var anim = Animator;
        var seat = Seat;
        if (anim == null || seat == null) return;
        var state = VehicleRiderState;
        if (state == VehicleRidingState.Enter)
        {
            var name = seat.enterAnimation.ToString();
            if (anim.GetCurrentStateInfo(0).IsName(name))
            {
                seat.isPlayingAnimation = true;
                if (!doorState)
                {
                    doorState = true;
                    vehicleAssistant?.OnOpenDoor.Invoke();
                }
                float t = anim.GetCurrentStateInfo(0).NormalizedTime;
                if (IsMultiSeat) MatchTarget(true, Math.Clamp(t, 0f, 1f));
                else if (seat.seat != null) MatchTarget(anim, seat.seat.Position, seat.seat.Rotation, MatchTargetPart.Root, weightMask, 0.1f, 0.9f);
            }
            else if (seat.isPlayingAnimation)
            {
                seat.isPlayingAnimation = false;
                EnterActionState();
                doorState = false;
            }
        }
        else if (state == VehicleRidingState.Exit)
        {
            var name = seat.exitAnimation.ToString();
            if (anim.GetCurrentStateInfo(0).IsName(name))
            {
                seat.isPlayingAnimation = true;
                float t = anim.GetCurrentStateInfo(0).NormalizedTime;
                if (IsMultiSeat) MatchTarget(false, Math.Clamp(t, 0f, 1f));
                else MatchTarget(anim, exitPosition, exitRotation, MatchTargetPart.Root, weightMask, 0.1f, 0.9f);
            }
            else if (seat.isPlayingAnimation)
            {
                seat.isPlayingAnimation = false;
                ExitActionState(false);
            }
        }
    }

    public virtual void MatchTarget(AnimationController animator, Vector3 position, Quaternion rotation, MatchTargetPart target,
        TargetMatchWeights weights, float startTime, float endTime)
    {
        if (animator.IsInTransition(0)) return;
        float n = animator.GetCurrentStateInfo(0).NormalizedTime;
        float f = Math.Clamp(n - MathF.Floor(n), 0f, 1f);
        if (f <= endTime) animator.MatchTarget(position, rotation, target, weights, startTime, endTime);
    }

    /// <summary>Along the seat's path (vehicle space, 0 outside … 1 on the seat), facing the vehicle's heading plus the seat's turn.</summary>
    public virtual void MatchTarget(bool enter, float t)
    {
        var seat = Seat;
        var vtr = vehicleAssistant?.tr;
        if (seat == null || vtr == null) return;
        var p = vtr.TransformPoint(seat.spline.GetPoint(enter ? t : 1f - t));
        var e = MathUtil.ToEulerDegrees(Transform.Rotation);
        float yaw = MathUtil.ToEulerDegrees(vtr.Rotation).Y + (enter ? seat.enterRotationCurve : seat.exitRotationCurve).Evaluate(t);
        Transform.SetPositionAndRotation(p, MathUtil.FromEulerDegrees(e.X, yaw, e.Z));
    }

    public virtual void EnterActionState()
    {
        if (VehicleRiderState == VehicleRidingState.Riding) return;
        var assistant = vehicleAssistant;
        if (assistant == null || controller == null || tpInput == null) return;
        assistant.EnterActionState(this);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        if (headTrack != null) headTrack.FreeBodyWeight = headTrack.StrafeBodyWeight = headTrack.AimingBodyWeight = 0f;
        tpInput.SetLockBasicInput(true);
        SetCapsuleCollider(controller.Capsule, capsuleColliderHeight, capsuleColliderCenter);
        SetCapsuleEnable(controller.Capsule, true);
        AnimationSpeed = 1f;
        VehicleRiderState = VehicleRidingState.Riding;
        VehicleRidingModeState = vehicleEntry is { canDrive: true } ? VehicleRidingMode.Driving : VehicleRidingMode.Riding;
        hasInterrupted = false;
        OnStartAction.Invoke();
    }

    // ---- getting off -------------------------------------------------------------------------------------

    public virtual void ExitVehicle()
    {
        if (VehicleRiderState != VehicleRidingState.Riding || lockInput || controller == null) return;
        bool ok = ExitEntryCondition(controller.DefaultColliderRadius, controller.DefaultColliderHeight);
        var assistant = vehicleAssistant;
        if (useForceExitRagdoll && assistant != null && assistant.speed >= minForceExitVehicleSpeed)
        {
            var p = vehicleEntry?.exitCheckPoint != null ? vehicleEntry.exitCheckPoint.Position : Transform.Position;
            var dir = kxVector.FlatDirection(p - Transform.Position);
            forceExitDamage.Sender = assistant.Transform;
            forceExitDamage.ActiveRagdoll = true;
            ExitByRagdoll(forceExitDamage, dir, forceExitRagdollForce);
            return;
        }
        if (ok) ExitEntry(true);
    }

    public virtual bool ExitEntryCondition(float colliderRadius, float colliderHeight)
    {
        if (vehicleAssistant == null || !vehicleAssistant.ExitEntryCondition()) return false;
        var point = vehicleEntry?.exitCheckPoint;
        if (point == null) return false;
        if (ExitPointClear(point, colliderRadius, colliderHeight, out string? refusal)) return true;
        // a car against a wall would keep its rider aboard for good: the rider climbs out by another door instead
        foreach (var other in vehicleAssistant.entryList)
            if (other.exitCheckPoint != null && other.exitCheckPoint != point && ExitPointClear(other.exitCheckPoint, colliderRadius, colliderHeight, out _))
                return true;
        Warn(refusal!);
        return false;
    }

    /// <summary>No obstacle at <paramref name="point"/> and ground under it: the exit pose is taken from it.</summary>
    private bool ExitPointClear(Transform point, float colliderRadius, float colliderHeight, out string? refusal)
    {
        var p = point.Position;
        var dir = p - Transform.Position;
        dir = dir.LengthSquared() > 1e-10f ? Vector3.Normalize(dir) : Vector3.UnitY;
        if (PhysicsQuery.SphereCast(p, colliderRadius, dir, out _, 0.01f, exitObstacleLayerMask, QueryTriggers.Ignore))
        {
            refusal = "[TRV-Brenlo]There is an obstacle on the Exit point";
            return false;
        }
        if (PhysicsQuery.Raycast(p + Vector3.UnitY * colliderHeight, -Vector3.UnitY, out var ground, PhysicsQuery.Unlimited, exitGroundLayerMask, QueryTriggers.Ignore))
        {
            exitPosition = ground.Point;
            var f = point.Forward;
            f.Y = 0f;
            exitRotation = f.LengthSquared() > 1e-10f ? MathUtil.LookRotation(Vector3.Normalize(f)) : Quaternion.Identity;
            refusal = null;
            return true;
        }
        refusal = "[TRV-Brenlo]There is no ground detected";
        return false;
    }

    protected void Warn(string message)
    {
        if (debugMode) Log.Warn(message);
        // the player hears of a refused exit on the HUD's notice (once in a while, not every frame of a held key)
        if (isPlayer && Engine.Time.Now - _lastExitRefusal > 2.5f)
        {
            _lastExitRefusal = (float)Engine.Time.Now;
            UIManager.instance.Live()?.ActiveGenericStatement(message.Contains("obstacle") ? "No room to get out here" : "Nowhere to step out here");
            UIManager.instance.Live()?.CallLater(nameof(UIManager.D_ActiveGenericStatement), 2.5f);
        }
    }

    public virtual void ExitEntry(bool useAnimation)
    {
        if (VehicleRiderState != VehicleRidingState.Riding || controller == null || tpInput == null) return;
        var assistant = vehicleAssistant;
        Transform.SetParent(null, true);
        Transform.Rotation = FlatRotation(Transform.Forward);
        SetCapsuleEnable(controller.Capsule, false);
        if (!useAnimation)
        {
            if (assistant != null) Transform.Position = assistant.Transform.Position;
            ExitActionState(false);
            return;
        }
        var seat = Seat;
        AnimationSpeed = IsMultiSeat && seat != null ? 1f / MathF.Max(0.01f, seat.duration) : 1f;
        VehicleRiderState = VehicleRidingState.Exit;
        if (assistant != null && vehicleEntry != null) assistant.ExitEntry(vehicleEntry, this, 0f);
        tpInput.SetLockBasicInput(true);
        tpInput.LockMoveInput = true;
        controller.LockMovement = true;
        controller.LockRotation = true;
        if (assistant != null) tpInput.ChangeCameraState(assistant.boardingCameraState, true);
        if (seat != null) Animator?.Play(seat.exitAnimation.ToString(), 0);
    }

    private static Quaternion FlatRotation(Vector3 forward)
    {
        forward.Y = 0f;
        return forward.LengthSquared() > 1e-10f ? MathUtil.LookRotation(Vector3.Normalize(forward)) : Quaternion.Identity;
    }

    public virtual void ExitActionState(bool byRagdoll)
    {
        if (!IsOnAction) return;
        IsOnAction = false;
        var assistant = vehicleAssistant;
        if (assistant != null)
        {
            assistant.SetVehicleCameraController(this, false);
            if (vehicleEntry != null) assistant.ExitActionState(vehicleEntry, this);
        }
        vehicleAssistant = null;
        Restore();
        VehicleRiderState = VehicleRidingState.None;
        VehicleRidingModeState = VehicleRidingMode.None;
        vehicleEntry.Clear();
        vehicleEntry = null;
        OnFinishAction.Invoke();
    }

    /// <summary>The character on its own feet again: controls, body, head track and capsule as before boarding.</summary>
    private void Restore()
    {
        if (controller == null || tpInput == null) return;
        AnimationSpeed = 1f;
        HoldCharacter(false);
        if (headTrack != null)
        {
            headTrack.FreeBodyWeight = _freeWeight;
            headTrack.StrafeBodyWeight = _strafeWeight;
            headTrack.AimingBodyWeight = _aimWeight;
        }
        SetCapsuleCollider(controller.Capsule, controller.DefaultColliderHeight, controller.DefaultColliderCenter);
        SetCapsuleEnable(controller.Capsule, true);
        tpInput.ResetCameraState();
        if (tpInput.CameraController.Live() is { } cam) cam.LockCamera = false;
    }

    /// <summary>An abrupt end of the ride (ejection): the seat is freed and the character is let go at once.</summary>
    public virtual void Interrupt()
    {
        IsOnAction = false;
        var assistant = vehicleAssistant;
        if (applyVehicleSpeedOnExit && controller?.Body is { } body && assistant?.rb is { } vrb)
        {
            body.IsKinematic = false;
            body.Velocity = vrb.Velocity;
        }
        assistant?.Interrupt(this);
        vehicleAssistant = null;
        Transform.SetParent(null, true);
        Transform.Rotation = FlatRotation(Transform.Forward);
        Restore();
        VehicleRiderState = VehicleRidingState.None;
        VehicleRidingModeState = VehicleRidingMode.None;
        vehicleEntry.Clear();
        vehicleEntry = null;
        hasInterrupted = true;
        OnFinishAction.Invoke();
    }

    public virtual void ExitByRagdoll(DamageRecord damage, Vector3 direction, float force)
    {
        var vehicle = vehicleAssistant;
        Interrupt();
        SetRigidbodyVelocity(direction * force);
        Object.ApplyDamage(damage);
        // the ragdoll's limbs start inside the car: they pass through its body until they are clear of it
        if (vehicle == null || vehicle.IsDestroyed) return;
        foreach (var c in Object.GetComponentsInChildren<Collider>(true))
        {
            vehicle.IgnoreColliders(c, true);
            vehicle.StartRoutine(vehicle.DelayedIgnoreCollision(c, false, 0.5f));
        }
    }

    // ---- gears and poses ---------------------------------------------------------------------------------

    private bool Drives => vehicleAssistant != null && vehicleEntry is { canDrive: true };

    public virtual void ChangeRidingDirection(bool forward)
    {
        if (!Drives) return;
        var s = VehicleRiderState;
        if (s == VehicleRidingState.Riding && !forward) VehicleRiderState = VehicleRidingState.RidingReverse;
        else if (s == VehicleRidingState.RidingReverse && forward) VehicleRiderState = VehicleRidingState.Riding;
    }

    public virtual void ChangeGear(bool gearUp)
    {
        if (!Drives || VehicleRiderState != VehicleRidingState.Riding) return;
        VehicleRiderState = gearUp ? VehicleRidingState.GearUp : VehicleRidingState.GearDown;
    }

    public virtual void RidingCollision()
    {
        if (!Drives || VehicleRiderState != VehicleRidingState.Riding) return;
        VehicleRiderState = VehicleRidingState.Collision;
    }

    // ---- small operations --------------------------------------------------------------------------------

    public virtual void SetCapsuleEnable(CapsuleCollider? collider, bool enable)
    {
        if (collider != null) collider.Enabled = enable;
    }

    public virtual void SetCapsuleCollider(CapsuleCollider? collider, float colliderHeight, Vector3 colliderCenter)
    {
        if (collider == null) return;
        collider.Height = colliderHeight;
        collider.Center = colliderCenter;
    }

    public virtual void SetRigidbodyVelocity(Vector3 velocity)
    {
        if (controller?.Body is { } body) body.Velocity = velocity;
    }

    public virtual void SetHeadTrackCamera(Camera? camera)
    {
        if (headTrack != null && camera != null) headTrack.Camera = camera;
    }

    public virtual void ResetHeadTrackCamera()
    {
        if (headTrack != null) headTrack.Camera = characterCamera;
    }

    public virtual void SetCharacterCamera(Camera? camera)
    {
        if (tpInput != null && camera != null) tpInput.MainCamera = camera;
    }

    public virtual void ResetCharacterCamera()
    {
        if (tpInput != null) tpInput.MainCamera = characterCamera;
    }

    public virtual bool HasWeapon() => false;

    public virtual bool IsRagdolled() => ragdoll != null && ragdoll.IsActive;

    public virtual bool HasInterrupted() => hasInterrupted;

    // ---- IK ----------------------------------------------------------------------------------------------

    void IIKReceiver.OnIK(AnimationController animator, int layerIndex)
    {
        if (layerIndex != 0) return;
        OnIK(animator);
    }

    protected virtual void OnIK(AnimationController animator)
    {
        if (!IsAvailable || !IsOnAction || vehicleAssistant == null || vehicleEntry == null) return;
        OnIKHands(animator);
        OnIKFeet(animator);
    }

    public virtual void OnIKHands(AnimationController animator)
    {
        var seat = Seat;
        bool occupied = seat is { seatState: VehicleSeatState.Occupied };
        if (seat?.ikLeftHand == null || !occupied) Goal(animator, IKGoal.LeftHand, null);
        else if (vehicleEntry!.canDrive) Goal(animator, IKGoal.LeftHand, seat.ikLeftHand);
        var state = VehicleRiderState;
        if (seat?.ikRightHand == null || !occupied || state is VehicleRidingState.GearUp or VehicleRidingState.GearDown) Goal(animator, IKGoal.RightHand, null);
        else if (!HasWeapon()) Goal(animator, IKGoal.RightHand, seat.ikRightHand);
    }

    public virtual void OnIKFeet(AnimationController animator)
    {
        var seat = Seat;
        bool occupied = seat is { seatState: VehicleSeatState.Occupied };
        Goal(animator, IKGoal.LeftFoot, occupied ? seat!.ikLeftFoot : null);
        Goal(animator, IKGoal.RightFoot, occupied ? seat!.ikRightFoot : null);
    }

    /// <summary>Puts a hand or foot on <paramref name="target"/> with full weight, or lets it go (no target).</summary>
    protected static void Goal(AnimationController animator, IKGoal goal, Transform? target)
    {
        float w = target != null ? 1f : 0f;
        animator.SetIKPositionWeight(goal, w);
        animator.SetIKRotationWeight(goal, w);
        if (target == null) return;
        animator.SetIKPosition(goal, target.Position);
        animator.SetIKRotation(goal, target.Rotation);
    }
}
