using System.Collections;
using System.Numerics;
using Skyrope.Platform.Animation;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;

namespace Skyrope.Game.vehicles;

/// <summary>
/// The rider the hero carries: the seated player keeps a gun. The shooter input stays usable on board, a drawn
/// gun may be put away on boarding, the head's look turns the body (the "RotationMagnitude" parameter), named
/// hand offsets are used for riding and aiming, and the hands move between the wheel and the weapon: the hand
/// without the gun keeps steering while aiming or shooting, and a driver with a gun lets go of it to steer.
/// <para>
/// The head's turn from the body is wrapped to −180 … 180° before it is held to the head track's limits, so a
/// look a little left across north turns the body a little left, not all the way right.
/// </para>
/// </summary>
public sealed class kxVehicleRiderShooter : kxVehicleRider
{
    public static readonly int RotationMagnitudeHash = AnimationController.StringToHash("RotationMagnitude");

    public bool useShooterWeaponOnBoarding = true;
    public bool hideShooterWeaponWhenEnter = true;
    public string ikAdjustRiding = "CarRiding";
    public string ikAdjustRidingAiming = "CarRidingAiming";

    [NonSerialized] public bool oldUseLeftIK, oldUseRightIK;
    [NonSerialized] public ShooterMeleeInput? shooterMeleeInput;
    [NonSerialized] public ShooterManager? shooterManager;
    [NonSerialized] public DrawHideShooterWeapons? drawHideShooterWeapons;
    [NonSerialized] public ThrowManager? throwManager;
    [NonSerialized] public AimCanvas? controlAimCanvas;

    public float RotationMagnitude
    {
        get => Animator?.GetFloat(RotationMagnitudeHash) ?? 0f;
        set => Animator?.SetFloat(RotationMagnitudeHash, value);
    }

    public Vector3 HeadPoint => Transform.Position + Transform.Up * capsuleColliderHeight;

    protected override IEnumerator StartRoutineBody()
    {
        var start = base.StartRoutineBody();
        while (start.MoveNext()) yield return start.Current;
        shooterMeleeInput = tpInput as ShooterMeleeInput;
        shooterManager = GetComponent<ShooterManager>();
        drawHideShooterWeapons = GetComponent<DrawHideShooterWeapons>();
        throwManager = GetComponentInChildren<ThrowManager>(true);
        controlAimCanvas = GetComponentInChildren<AimCanvas>(true);
    }

    protected override void OnFrame()
    {
        if (!IsAvailable || tpInput == null || !tpInput.Enabled) return;
        base.OnFrame();
        if (VehicleRiderState != VehicleRidingState.Riding) return;
        UpdateHeadTrackAngle();
        if (shooterMeleeInput == null) return;
        shooterMeleeInput.LockMeleeInput = true;
        if (!HasWeapon()) shooterMeleeInput.ResetCustomIKAdjustState();
        else
        {
            var name = shooterMeleeInput.IsAiming ? ikAdjustRidingAiming : ikAdjustRiding;
            if (!string.IsNullOrEmpty(name)) shooterMeleeInput.SetCustomIKAdjustState(name);
        }
    }

    public void UpdateHeadTrackAngle()
    {
        if (headTrack == null) return;
        var to = headTrack.LookPoint - HeadPoint;
        if (to.LengthSquared() < 1e-8f) return;
        float lookYaw = MathUtil.ToEulerDegrees(MathUtil.LookRotation(Vector3.Normalize(to))).Y;
        float bodyYaw = MathUtil.ToEulerDegrees(Transform.Rotation).Y;
        RotationMagnitude = HeadTurn(lookYaw, bodyYaw, headTrack.MinAngleY, headTrack.MaxAngleY);
    }

    /// <summary>The head's turn from the body (degrees, wrapped to −180 … 180), held to the head track's limits.</summary>
    public static float HeadTurn(float lookYaw, float bodyYaw, float min, float max) =>
        Math.Clamp(MathUtil.WrapSigned(lookYaw - bodyYaw), min, max);

    public override bool HasWeapon() =>
        shooterManager != null && (IsLive(shooterManager.RightWeapon) || IsLive(shooterManager.LeftWeapon));

    private static bool IsLive(ShooterWeapon? w) => w != null && !w.IsDestroyed && w.Object.ActiveInHierarchy;

    public override void EnterEntry()
    {
        bool wasRiding = VehicleRiderState == VehicleRidingState.Enter;
        base.EnterEntry();
        if (wasRiding || VehicleRiderState != VehicleRidingState.Enter) return;
        if (shooterManager != null)
        {
            oldUseLeftIK = shooterManager.UseLeftIK;
            oldUseRightIK = shooterManager.UseRightIK;
            shooterManager.IgnoreRoot = vehicleAssistant?.Transform;
        }
        if (HasWeapon() && drawHideShooterWeapons != null && hideShooterWeaponWhenEnter) drawHideShooterWeapons.ForceHide(true);
        if (shooterMeleeInput != null && !useShooterWeaponOnBoarding) shooterMeleeInput.LockShooterInput = true;
    }

    protected override void OnIK(AnimationController animator)
    {
        if (!IsAvailable || !IsOnAction || vehicleAssistant == null || vehicleEntry == null) return;
        if (shooterMeleeInput is not { IsEquipping: true } and not { IsReloading: true } && shooterManager != null)
        {
            bool steeringWithGun = HasWeapon() && vehicleEntry.canDrive && vehicleAssistant is kxCarAssistantDrive { driveController: { } car }
                && MathF.Abs(car.steerInput) > 0.0001f;
            shooterManager.UseLeftIK = !steeringWithGun && oldUseLeftIK;
            shooterManager.UseRightIK = !steeringWithGun && oldUseRightIK;
            if (useShooterWeaponOnBoarding && (shooterManager.IsShooting || shooterMeleeInput is { IsAiming: true })) OnIKHandsShooting(animator);
            else OnIKHands(animator);
        }
        OnIKFeet(animator);
    }

    public void OnIKHandsShooting(AnimationController animator)
    {
        var seat = Seat;
        bool wheel = seat is { seatState: VehicleSeatState.Occupied } && vehicleEntry is { canDrive: true };
        bool left = shooterManager is { IsLeftWeapon: true };
        Goal(animator, IKGoal.LeftHand, wheel && !left ? seat!.ikLeftHand : null);
        Goal(animator, IKGoal.RightHand, wheel && left ? seat!.ikRightHand : null);
    }

    public override void EnterActionState()
    {
        base.EnterActionState();
        if (VehicleRiderState == VehicleRidingState.Riding && vehicleEntry is { canDrive: true }) PadGunOnBumpers(true);
    }

    [NonSerialized] private bool _padGunOnBumpers;

    // the bindings belong to the whole game: a driver unloaded with his scene (back to the menu) gives the triggers back
    protected override void OnDestroyed()
    {
        PadGunOnBumpers(false);
        base.OnDestroyed();
    }

    /// <summary>
    /// At the wheel the pad's triggers are the pedals: aiming and firing move to the bumpers meanwhile (the rope's
    /// swing and zip, theirs on foot, do nothing in a seat), and go back to the triggers when the driver leaves.
    /// </summary>
    private void PadGunOnBumpers(bool on)
    {
        if (_padGunOnBumpers == on) return;
        _padGunOnBumpers = on;
        PadGunOnBumpers(Actions, on, _triggerBindings);
    }

    [NonSerialized] private readonly Dictionary<string, InputBinding> _triggerBindings = new();

    /// <summary>Moves aim and fire from the pad's triggers to its bumpers (keeping the trigger bindings in <paramref name="saved"/>), or back.</summary>
    public static void PadGunOnBumpers(InputActions actions, bool on, Dictionary<string, InputBinding> saved)
    {
        Swap(actions, ActionNames.Fire, GamepadAxis.RightTrigger, GamepadButton.RightBumper, on, saved);
        Swap(actions, ActionNames.Aim, GamepadAxis.LeftTrigger, GamepadButton.LeftBumper, on, saved);
    }

    private static void Swap(InputActions actions, string action, GamepadAxis trigger, GamepadButton bumper, bool toBumper, Dictionary<string, InputBinding> saved)
    {
        if (!actions.TryGet(action, out var a)) return;
        var onBumper = InputBinding.FromPad(bumper);
        if (toBumper)
        {
            foreach (var b in a.Bindings)
                if (b.Source == BindingSource.GamepadAxis && b.GamepadAxis == trigger)
                {
                    saved[action] = b;
                    a.Rebind(b, onBumper);
                    return;
                }
        }
        else if (saved.Remove(action, out var original)) a.Rebind(onBumper, original);
    }

    public override void ExitActionState(bool byRagdoll)
    {
        if (IsOnAction)
        {
            drawHideShooterWeapons?.UnlockInput();
            RestoreShooter();
        }
        base.ExitActionState(byRagdoll);
    }

    public override void Interrupt()
    {
        base.Interrupt();
        RestoreShooter();
    }

    private void RestoreShooter()
    {
        PadGunOnBumpers(false);
        if (throwManager != null) throwManager.Object.SetActive(true);
        if (controlAimCanvas != null) controlAimCanvas.Object.SetActive(true);
        if (shooterMeleeInput != null)
        {
            shooterMeleeInput.LockShooterInput = false;
            shooterMeleeInput.LockMeleeInput = false;
            shooterMeleeInput.ResetCustomIKAdjustState();
        }
        if (shooterManager != null)
        {
            shooterManager.UseLeftIK = oldUseLeftIK;
            shooterManager.UseRightIK = oldUseRightIK;
            shooterManager.IgnoreRoot = null;
        }
    }
}
