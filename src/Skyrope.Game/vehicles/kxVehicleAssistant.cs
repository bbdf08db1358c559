using System.Collections;
using System.Numerics;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.vehicles;

/// <summary>
/// The vehicle side of boarding: the entries (a door and the seats behind it) with every seat's state and rider,
/// the door motions, the player's colliders kept from fighting the vehicle's while boarding, speed and ground
/// contact from a box cast that passes over the vehicle's own colliders, the scene's one vehicle camera, and what
/// a wreck does to the riders. It is a health controller, so weapons damage it like a character. This base never
/// becomes available by itself: a vehicle class turns <see cref="IsAvailable"/> on and supplies the controller,
/// the camera switch and the entry conditions.
/// </summary>
public class kxVehicleAssistant : HealthController, kxColliderFilter
{
    public bool useHealth = true;
    public bool destroySelf;
    public float destroyDelay = 3f;
    public kxRiderBehaviourOnVehicleDestroy riderBehaviourOnVehicleDestroy;
    public string boardingCameraState = "Brenlo_Boarding";
    public Transform? outsidePivot;
    public VehicleCameraMode defaultCameraMode = VehicleCameraMode.Orbit;
    public kxInsideModeData? insideModeData;
    public kxOutsideModeData? outsideModeData;
    public kxOrbitModeData? orbitModeData;
    public LayerMask groundLayerMask = new(1);
    public kxBoxRayCast surfaceCast = new();
    public LayerMask obstacleLayerMask = new(1);
    public kxBoxRayCast crashCast = new();
    public List<kxVehicleEntry> entryList = new();
    public bool useFreeze;
    public float minGroundDistance = 0.3f;
    public float maxExitVehicleSpeed = 1f;
    public SceneEvent OnStartAction = new(), OnFinishAction = new(), OnInterruptedAction = new(), OnOpenDoor = new();
    public SceneEvent<SceneObject> OnCrash = new();
    public SceneEvent<string> OnCameraStateChanged = new();
    public bool debugMode;

    [NonSerialized] public bool isAvailable;
    [NonSerialized] public bool lockInput;
    [NonSerialized] public bool isPlayerOnBoard;
    /// <summary>Speed of the rigid body (m/s), measured each physics step.</summary>
    [NonSerialized] public float speed;
    [NonSerialized] public Transform? tr;
    [NonSerialized] public RigidBody? rb;
    [NonSerialized] public List<Collider> colliders = new();
    [NonSerialized] public kxVehicleCamera? vehicleCamera;
    [NonSerialized] public Camera? vehicleMainCamera;
    [NonSerialized] public float originMass;
    [NonSerialized] public Routine? stabilisationRoutine;
    [NonSerialized] public bool isDestroySelfTriggered;
    [NonSerialized] private bool _isOnAction;
    [NonSerialized] private bool _damageListened;

    public virtual bool FilterCollider(Collider other) => colliders.Contains(other);

    public virtual bool IsAvailable { get => isAvailable; set => isAvailable = value; }

    /// <summary>A driver is in control.</summary>
    public bool IsOnAction
    {
        get => _isOnAction;
        set { if (_isOnAction != value) _isOnAction = value; }
    }

    public virtual float Speed => speed;

    public virtual bool IsGrounded => true;

    /// <summary>The vehicle's up points below the horizontal.</summary>
    public virtual bool IsOverturned => tr != null && Vector3.Dot(tr.Up, Vector3.UnitY) < 0f;

    protected override void OnCreated()
    {
        base.OnCreated();
        tr = Transform;
        rb = GetComponent<RigidBody>();
        foreach (var e in entryList)
        {
            if (e.doorModel != null)
            {
                e.originDoorLocalPosition = e.doorModel.Transform.LocalPosition;
                e.originDoorRotation = e.doorModel.Transform.LocalRotation;
            }
            else
            {
                e.originDoorLocalPosition = Vector3.Zero;
                e.originDoorRotation = Quaternion.Identity;
            }
        }
        colliders = Object.GetComponentsInChildren<Collider>(true);
    }

    protected override void OnFirstActive()
    {
        // listen once to the health controller's blows
        onReceiveDamage.RemoveListener(OnReceiveDamage);
        onReceiveDamage.AddListener(OnReceiveDamage);
        // the killing blow's damage event comes before the controller counts as dead, and a kill has none:
        // the wreck is handled when death comes too
        onDead.RemoveListener(OnWrecked);
        onDead.AddListener(OnWrecked);
        _damageListened = true;
    }

    protected override void OnPhysicsStep()
    {
        if (!IsAvailable) return;
        speed = rb != null ? rb.Speed : 0f;
        UpdateBoxCast(groundLayerMask, surfaceCast, -(tr ?? Transform).Up, ref surfaceCast.castInfo, true);
    }

    public virtual void IgnoreColliders(Collider? collider, bool ignore)
    {
        if (collider == null) return;
        foreach (var c in colliders)
            if (c != null && !c.IsDestroyed) PhysicsWorld.IgnoreCollision(collider, c, ignore);
    }

    public virtual IEnumerator DelayedIgnoreCollision(Collider collider, bool ignore, float delay)
    {
        yield return Wait.Seconds(delay);
        IgnoreColliders(collider, ignore);
    }

    public virtual void SetVehicleController(kxVehicleRider? rider, bool enable, bool autoDrive) { }

    public virtual void SetVehicleRigidbody(bool enable, bool freeze)
    {
        if (rb == null) return;
        if (enable) rb.FrozenAxes = FreezeAxes.None;
        else if (freeze) rb.FrozenAxes = FreezeAxes.All;
    }

    [NonSerialized] private bool _useFreeze;

    public virtual void SetFreezeRigidbody(bool freeze)
    {
        if (freeze != _useFreeze && rb != null) rb.FrozenAxes = freeze ? FreezeAxes.All : FreezeAxes.None;
        _useFreeze = freeze;
    }

    /// <summary>Takes the scene's one vehicle camera; extra ones are destroyed.</summary>
    public virtual bool FindVehicleCamera()
    {
        var all = SceneObject.FindAll<kxVehicleCamera>(true);
        if (all.Count == 0)
        {
            if (debugMode) Log.Error("VehicleCamera has not been found!");
            return false;
        }
        if (all.Count > 1)
        {
            if (vehicleCamera == null || vehicleCamera.IsDestroyed)
            {
                vehicleCamera = all[0];
                vehicleMainCamera = all[0].localCamera;
            }
            foreach (var c in all)
                if (!ReferenceEquals(c, vehicleCamera)) SceneObject.Destroy(c.Object);
            return true;
        }
        vehicleCamera = all[0];
        vehicleMainCamera = all[0].localCamera;
        return true;
    }

    public virtual void SetVehicleCameraController(kxVehicleRider? rider, bool enable) { }

    public virtual IEnumerator WaitUntilStabled(Action callback)
    {
        float v = float.PositiveInfinity;
        while (v > 0.001f)
        {
            v = rb != null ? rb.Speed : 0f;
            if (v > 0.001f) yield return Wait.NextFrame;
        }
        callback();
        stabilisationRoutine = null;
    }

    /// <summary>Sweeps <paramref name="cast"/>'s box along <paramref name="direction"/>, passing over this vehicle's own colliders.</summary>
    public virtual bool UpdateBoxCast(LayerMask layerMask, kxBoxRayCast cast, Vector3 direction, ref kxCastInfo result, bool checkSlope)
    {
        result.Clear();
        var t = tr ?? Transform;
        if (!cast.useCast) return false;
        int kept = kxFilterRayCast.BoxCast(t.TransformPoint(cast.castOffset), cast.halfExtents, t.Rotation, direction, cast.castDistance,
            cast.castBackoff, layerMask, this, out var hit, out float distance);
        if (kept == 0) return false;
        result.isDetected = true;
        result.distance = kxMath.Round(distance, 2);
        result.slope = checkSlope ? GetSlopeAngle(hit.Normal) : 0f;
        result.hit = hit;
        return true;
    }

    /// <summary>90 off the ground; else 100 × the rise of the ground ahead (0 on the level).</summary>
    public float GetSlopeAngle(Vector3 normal)
    {
        if (!IsGrounded) return 90f;
        var right = (tr ?? Transform).Right;
        return 100f * Vector3.Dot(Vector3.Cross(right, normal), Vector3.UnitY);
    }

    /// <summary>Health has run out (the killing blow is being taken, or the vehicle is dead).</summary>
    public bool IsWrecked => IsDead || CurrentHealth <= 0f;

    private void OnWrecked(SceneObject _) => OnReceiveDamage(new DamageRecord(0) { IgnoreReactions = true, Sender = Transform });

    /// <summary>The wreck: what happens to the riders and the vehicle once health runs out.</summary>
    public virtual void OnReceiveDamage(DamageRecord damage)
    {
        if (!useHealth || !IsWrecked || isDestroySelfTriggered) return;
        isDestroySelfTriggered = true;
        if (destroySelf)
        {
            if (entryList.AnyRiderOnBoard())
            {
                switch (riderBehaviourOnVehicleDestroy)
                {
                    case kxRiderBehaviourOnVehicleDestroy.DontDestroy:
                        ReleaseBody();
                        return;
                    case kxRiderBehaviourOnVehicleDestroy.DestroyAndRagdollExit:
                        foreach (var (entry, seat) in SeatsWithRiders())
                        {
                            var r = seat.rider!;
                            var from = seat.seat != null ? seat.seat.Position : r.Transform.Position;
                            var to = entry.exitCheckPoint != null ? entry.exitCheckPoint.Position : from;
                            var dir = kxVector.FlatDirection(to - from);
                            r.forceExitDamage.Sender = Transform;
                            r.forceExitDamage.ActiveRagdoll = true;
                            r.ExitByRagdoll(r.forceExitDamage, dir, r.forceExitRagdollForce);
                        }
                        break;
                    case kxRiderBehaviourOnVehicleDestroy.DestroyAndInstantExit:
                        foreach (var (_, seat) in SeatsWithRiders()) seat.rider!.ExitEntry(false);
                        break;
                    default:
                        foreach (var (_, seat) in SeatsWithRiders())
                        {
                            var r = seat.rider!;
                            if (!r.isPlayer) continue;
                            r.tpInput?.SetLockAllInput(true);
                            r.lockInput = true;
                        }
                        break;
                }
            }
            SceneObject.Destroy(Object, destroyDelay);
        }
        ReleaseBody();
    }

    private void ReleaseBody()
    {
        if (rb == null) return;
        rb.UseGravity = true;
        rb.IsKinematic = false;
        rb.FrozenAxes = FreezeAxes.None;
    }

    /// <summary>Every seat with a rider, with its entry (a copy: riders leave their seats while it is walked).</summary>
    private List<(kxVehicleEntry entry, VehicleEntrySeat seat)> SeatsWithRiders()
    {
        var list = new List<(kxVehicleEntry, VehicleEntrySeat)>();
        foreach (var e in entryList)
            foreach (var s in e.seatList)
                if (s.rider != null) list.Add((e, s));
        return list;
    }

    public virtual bool EnterEntryCondition() => true;

    public virtual bool ExitEntryCondition() => true;

    /// <summary>Gives the rider's seat of <paramref name="entry"/> to the rider (or frees it for <see cref="VehicleSeatState.None"/>).</summary>
    public virtual kxVehicleEntry? SetEntry(kxVehicleEntry entry, kxVehicleRider rider, VehicleSeatState state)
    {
        var own = entryList.Find(e => ReferenceEquals(e, entry));
        if (own == null) return null;
        var seat = own.GetEntrySeat(rider.seatIndex);
        if (seat != null)
        {
            seat.rider = state != VehicleSeatState.None ? rider : null;
            seat.seatState = state;
        }
        own.doorTimer = 0f;
        return own;
    }

    public virtual bool HasEmptySeat() => entryList.TryGetEmptyEntrySeat(out _, out _, out _, true);

    public virtual bool HasAllSeatOccupied() => entryList.HasAllSeatOccupied();

    public virtual bool IsAllRidersOnBoard() => entryList.IsAllRidersOnBoard();

    /// <summary>Throws every seated rider out (a crash or an overturn).</summary>
    public virtual void ApplyRagdollForce(DamageRecord damage, float mass, Vector3 direction, float force)
    {
        speed = 0f;
        foreach (var (_, seat) in SeatsWithRiders())
        {
            var r = seat.rider!;
            if (r.Seat is not { seatState: VehicleSeatState.Occupied }) continue;
            OnCrash.Invoke(r.Object);
            r.ExitByRagdoll(damage, direction, force);
        }
    }

    /// <summary>Opens the door, waits for a shared door's riders, and closes it (one step a frame).</summary>
    public virtual IEnumerator DoorAnimation(kxVehicleEntry entry, bool isGroupEntry)
    {
        var door = entry.doorModel;
        if (door == null)
        {
            entry.doorAnimationRoutine = null;
            yield break;
        }
        var open = MoveDoor(entry, door, entry.doorOpenCurve, VehicleEntryExtension.OpenDoor);
        while (open.MoveNext()) yield return open.Current;
        entry.doorOperationState = DoorOperationState.Opened;
        entry.doorTimer = 0f;
        if (isGroupEntry)
            while (!entryList.IsAllRidersOnBoard()) yield return Wait.NextFrame;
        var close = MoveDoor(entry, door, entry.doorCloseCurve, VehicleEntryExtension.CloseDoor);
        while (close.MoveNext()) yield return close.Current;
        entry.doorOperationState = DoorOperationState.Closed;
        entry.doorTimer = 0f;
        if (!door.IsDestroyed)
        {
            door.Transform.LocalPosition = entry.originDoorLocalPosition;
            door.Transform.LocalRotation = entry.originDoorRotation;
        }
        entry.doorAnimationRoutine = null;
    }

    /// <summary>Poses the door along <paramref name="curve"/> one frame at a time, to the curve's last key.</summary>
    private IEnumerator MoveDoor(kxVehicleEntry entry, SceneObject door, Curve curve, Action<SceneObject?, kxVehicleEntry, float> pose)
    {
        float d = curve.keys.Count > 0 ? curve.keys[^1].time : 0f;
        while (entry.doorTimer <= d)
        {
            pose(door, entry, entry.doorTimer);
            entry.doorTimer += Engine.Time.Delta;
            yield return Wait.NextFrame;
        }
    }

    private void StartDoor(kxVehicleEntry entry)
    {
        if (entry.doorAnimationRoutine is { IsRunning: true }) return;
        entry.doorAnimationRoutine = StartRoutine(DoorAnimation(entry, entry.seatList.Count > 1));
    }

    public virtual bool EnterEntry(kxVehicleEntry entry, kxVehicleRider rider)
    {
        if (!IsAvailable || !entryList.Contains(entry)) return false;
        SetEntry(entry, rider, VehicleSeatState.Enter);
        StartDoor(entry);
        if (rider.isPlayer)
            foreach (var c in rider.colliders) IgnoreColliders(c, true);
        return true;
    }

    public virtual bool ExitEntry(kxVehicleEntry entry, kxVehicleRider rider, float delay)
    {
        if (!IsAvailable || !entryList.Contains(entry)) return false;
        SetEntry(entry, rider, VehicleSeatState.Exit);
        StartDoor(entry);
        if (rider.isPlayer)
            foreach (var c in rider.colliders) StartRoutine(DelayedIgnoreCollision(c, false, delay));
        SetVehicleController(rider, false, false);
        return true;
    }

    public virtual void EnterActionState(kxVehicleRider rider) { }

    public virtual void ExitActionState(kxVehicleEntry entry, kxVehicleRider rider)
    {
        if (entry.canDrive) IsOnAction = false;
        if (rider.isPlayer)
        {
            isPlayerOnBoard = false;
            SetVehicleCameraController(rider, false);
        }
        SetEntry(entry, rider, VehicleSeatState.None);
        OnFinishAction.Invoke();
    }

    /// <summary>An abrupt end of a rider's stay (ejection): the seat is freed and the player's view given back.</summary>
    public virtual void Interrupt(kxVehicleRider? rider)
    {
        IsOnAction = false;
        foreach (var entry in entryList)
        {
            var own = rider != null ? entry.GetEntrySeat(rider.seatIndex) : null;
            if (rider != null && (own == null || !ReferenceEquals(own.rider, rider) || own.seatState is VehicleSeatState.None or VehicleSeatState.Reserved)) continue;
            foreach (var seat in entry.seatList.ToArray())
            {
                var r = seat.rider;
                if (r == null || (rider != null && !ReferenceEquals(r, rider))) continue;
                if (r.isPlayer)
                {
                    isPlayerOnBoard = false;
                    SetVehicleCameraController(r, false);
                    foreach (var c in r.colliders) StartRoutine(DelayedIgnoreCollision(c, false, 0.5f));
                    if (entry.canDrive) SetVehicleController(r, false, false);
                }
                SetEntry(entry, r, VehicleSeatState.None);
            }
        }
        OnInterruptedAction.Invoke();
    }

    protected override void OnDestroyed()
    {
        if (_damageListened)
        {
            onReceiveDamage.RemoveListener(OnReceiveDamage);
            onDead.RemoveListener(OnWrecked);
        }
        base.OnDestroyed();
    }
}
