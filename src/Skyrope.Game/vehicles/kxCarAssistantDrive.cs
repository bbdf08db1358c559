using System.Numerics;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Physics;
using Skyrope.Platform.VehicleKit;

namespace Skyrope.Game.vehicles;

/// <summary>
/// The vehicle assistant of a physics car. The car can be boarded only on its wheels and with health left; it
/// refuses to let riders off above <see cref="kxVehicleAssistant.maxExitVehicleSpeed"/>; the rider in the
/// driver's entry gets its controls and the player the vehicle camera; an empty car parks with its brakes on and
/// comes to rest; a head-on crash or an overturn throws the riders out; gear changes become rider poses; and a
/// wrecked car loses its controller.
/// <para>
/// A crash or an overturn scales the damage it deals by speed on a copy: the designer's
/// <see cref="crashDamage"/> and <see cref="overturnedDamage"/> stay as set, so every crash deals its own share.
/// </para>
/// </summary>
public class kxCarAssistantDrive : kxVehicleAssistant
{
    public float ragdollMass = 50f;
    public bool keepEnginRunning;
    public bool useOverturnedRagdoll = true;
    public DamageRecord overturnedDamage = new(0) { IgnoreReactions = true };
    public bool overturnedDamageByVelocity = true, overturnedForceByVelocity = true;
    public float overturnedRagdollForce = 10f;
    public bool useCrashRagdoll = true;
    public DamageRecord crashDamage = new(0) { IgnoreReactions = true };
    public bool crashDamageByVelocity = true, crashForceByVelocity = true;
    public float upwardAngle = 30f;
    public float crashRagdollForce = 45f;
    public FloatOrigin crashVelocity = new(30f, 0f);

    [NonSerialized] public int lastGear;
    [NonSerialized] public CarController? driveController;
    [NonSerialized] public bool originDriveUseDamage;

    protected override void OnCreated()
    {
        base.OnCreated();
        driveController = GetComponent<CarController>();
        if (driveController != null) IsAvailable = true;
    }

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        if (!IsAvailable || driveController == null) return;
        originMass = driveController.Body?.Mass ?? (rb?.Mass ?? 0f);
        originDriveUseDamage = driveController.useDamage;
        if (!keepEnginRunning) driveController.canControl = false;
        SetVehicleController(null, false, false);
    }

    public override bool IsGrounded => surfaceCast.castInfo.isDetected && surfaceCast.castInfo.distance <= minGroundDistance;

    public override bool EnterEntryCondition() => IsAvailable && CurrentHealth > 0f && entryList.Count > 0 && !IsOverturned;

    public override bool ExitEntryCondition()
    {
        if (driveController != null && speed > maxExitVehicleSpeed)
        {
            if (debugMode) Log.Warn("[TRV-Brenlo]The current speed exeeds the maxGetOffVehicleSpeed");
            return false;
        }
        return IsGrounded || IsDead;
    }

    public override bool EnterEntry(kxVehicleEntry entry, kxVehicleRider rider)
    {
        if (!base.EnterEntry(entry, rider)) return false;
        rider.vehicleAssistant = this;
        return true;
    }

    public override void EnterActionState(kxVehicleRider rider)
    {
        IsOnAction = true;
        SetVehicleController(rider, true, false);
        if (rider.isPlayer)
        {
            isPlayerOnBoard = true;
            SetVehicleCameraController(rider, true);
        }
        if (rider.Seat is { } seat) seat.seatState = VehicleSeatState.Occupied;
        OnStartAction.Invoke();
    }

    public override void SetVehicleController(kxVehicleRider? rider, bool enable, bool autoDrive)
    {
        var car = driveController;
        if (car == null) return;
        bool drives = autoDrive || rider?.vehicleEntry is { canDrive: true };
        if (enable)
        {
            if (stabilisationRoutine != null)
            {
                stabilisationRoutine.Stop();
                stabilisationRoutine = null;
                RestoreMass();
            }
            if (!drives) return;
            car.canControl = true;
            if (!car.engineRunning) car.StartEngine();
            SetVehicleRigidbody(true, true);
            lastGear = car.currentGear;
            if (autoDrive) IsOnAction = true;
            return;
        }
        speed = 0f;
        if (drives && (autoDrive || rider is { isPlayer: true })) car.canControl = false;
        if (drives || entryList.IsAllSeatsEmpty())
        {
            if (car.engineRunning && !keepEnginRunning) car.StopEngine();
            SetVehicleRigidbody(false, false);
            if (autoDrive) IsOnAction = false;
        }
        if (!car.ActiveSettings.autoReset && stabilisationRoutine == null)
            stabilisationRoutine = StartRoutine(WaitUntilStabled(() =>
            {
                RestoreMass();
                SetVehicleRigidbody(false, useFreeze);
            }));
    }

    private void RestoreMass()
    {
        if (rb != null && originMass > 0f) rb.Mass = originMass;
    }

    public override void SetVehicleCameraController(kxVehicleRider? rider, bool enable)
    {
        var tpCamera = rider?.tpInput?.CameraController;
        if (enable)
        {
            if (rider is not { isPlayer: true }) return;
            if (vehicleCamera == null && !FindVehicleCamera()) return;
            if (rb != null) rb.Interpolate = true;
            var seat = rider.Seat;
            vehicleCamera!.SetMainTarget(Transform, defaultCameraMode, seat?.cameraPivot, outsidePivot, insideModeData, outsideModeData, orbitModeData);
            vehicleCamera.Object.SetActive(true);
            if (tpCamera != null)
            {
                tpCamera.Object.SetActive(false);
                tpCamera.Init();
            }
            if (vehicleMainCamera != null)
            {
                rider.SetHeadTrackCamera(vehicleMainCamera);
                rider.SetCharacterCamera(vehicleMainCamera);
            }
            return;
        }
        if (rider is { isPlayer: true })
        {
            if (rb != null) rb.Interpolate = false;
            if (tpCamera != null)
            {
                tpCamera.Object.SetActive(true);
                tpCamera.Init();
            }
            if (vehicleMainCamera != null)
            {
                rider.ResetHeadTrackCamera();
                rider.ResetCharacterCamera();
            }
        }
        if (vehicleCamera != null && !vehicleCamera.IsDestroyed)
        {
            vehicleCamera.SetMainTarget(null, VehicleCameraMode.Outside, null, null, null, null, null);
            vehicleCamera.Object.SetActive(false);
        }
        vehicleCamera = null;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!IsAvailable) return;
        var car = driveController;
        if (car == null || car.IsDestroyed) return;
        if (IsOnAction || keepEnginRunning)
        {
            if (useOverturnedRagdoll && IsOverturned && entryList.AnyRiderOnBoard())
            {
                float a = car.maxspeed == 0f ? 0f : Math.Clamp(speed / car.maxspeed, 0f, 1f);
                var damage = ScaledDamage(overturnedDamage, a, overturnedDamageByVelocity, Transform);
                ApplyRagdollForce(damage, ragdollMass, Vector3.UnitY, overturnedForceByVelocity ? a * overturnedRagdollForce : overturnedRagdollForce);
            }
            if (car.currentGear != lastGear && entryList.GetDriver() is { } driver)
            {
                if (!driver.isPlayer && (car.currentGear < 0) != (lastGear < 0))
                {
                    driver.ChangeRidingDirection(car.currentGear >= 0);
                    lastGear = car.currentGear;
                    return;
                }
                driver.ChangeGear(car.currentGear > lastGear);
            }
            lastGear = car.currentGear;
            return;
        }
        car.brakeInput = 1f;
        car.handbrakeInput = 1f;
    }

    /// <summary>
    /// A copy of <paramref name="designed"/> for one throw-out: its value scaled by <paramref name="a"/> (truncated)
    /// when asked, from <paramref name="sender"/>, with the ragdoll flag on. The designer's record is not touched.
    /// </summary>
    public static DamageRecord ScaledDamage(DamageRecord designed, float a, bool byVelocity, Transform? sender)
    {
        var d = designed.Copy();
        if (byVelocity) d.Value = (int)(a * designed.Value);
        d.Sender = sender;
        d.ActiveRagdoll = true;
        return d;
    }

    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        if (!IsOnAction || !crashCast.useCast) return;
        var forward = (tr ?? Transform).Forward;
        if (!UpdateBoxCast(obstacleLayerMask, crashCast, forward, ref crashCast.castInfo, false)) return;
        if (!useCrashRagdoll || speed < crashVelocity.origin) return;
        crashVelocity.current = speed;
        float a = crashVelocity.origin == 0f ? 0f : Math.Clamp(speed / crashVelocity.origin, 0f, 1f);
        var damage = ScaledDamage(crashDamage, a, crashDamageByVelocity, crashCast.castInfo.hit.Collider?.Transform);
        ApplyRagdollForce(damage, ragdollMass, kxVector.UpAngleDirection(upwardAngle, forward), crashForceByVelocity ? a * crashRagdollForce : crashRagdollForce);
    }

    public override void OnReceiveDamage(DamageRecord damage)
    {
        base.OnReceiveDamage(damage);
        if (!useHealth || !IsWrecked || driveController == null) return;
        foreach (var w in driveController.Wheels)
            if (w != null) w.Enabled = false;
        SceneObject.Destroy(driveController);
        driveController = null;
    }
}
