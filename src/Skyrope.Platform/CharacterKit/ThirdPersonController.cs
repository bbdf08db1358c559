using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// The player's character: the motor and animator with the actions the input (or game code) asks for — jump,
/// sprint, crouch, strafe, move to a point — and the rules that tie them to combat (slower while attacking or aiming).
/// </summary>
public class ThirdPersonController : ThirdPersonAnimator
{
    /// <summary>Speed share kept while an attack plays (the blow carries the character a little).</summary>
    public float AttackMoveFactor = 0.15f;
    /// <summary>Speed share while aiming a gun.</summary>
    public float AimMoveFactor = 0.55f;
    /// <summary>Sprinting needs at least this much stamina to start.</summary>
    public float MinSprintStamina = 10f;

    [NonSerialized] private MeleeManager? _melee;
    [NonSerialized] private ShooterManager? _shooter;
    [NonSerialized] private bool _managersSearched;

    /// <summary>While set and there is no stick input, the controller does not turn the character (an auto-move turns it).</summary>
    public bool autoMoveState { get; set; }
    /// <summary>Whether the player's stick (or keys) gives a direction this frame (set by the input).</summary>
    public bool HasStickInput { get; set; }

    /// <summary>The character sits in a vehicle (false until vehicles set it).</summary>
    public bool InsideVehicle { get; set; }
    /// <summary>The vehicle the character sits in, or null.</summary>
    public Transform? TargetCar { get; set; }

    private void FindManagers()
    {
        if (_managersSearched) return;
        _managersSearched = true;
        _melee = GetComponent<MeleeManager>();
        _shooter = GetComponent<ShooterManager>();
    }

    public MeleeManager? Melee { get { FindManagers(); return _melee; } }
    public ShooterManager? Shooter { get { FindManagers(); return _shooter; } }

    /// <summary>An attack is playing.</summary>
    public bool IsAttacking => Melee is { IsAttacking: true };

    /// <summary>A gun is aimed.</summary>
    public bool IsAiming => Shooter is { IsAiming: true };

    protected override float TargetSpeed(float inputMagnitude)
    {
        float s = base.TargetSpeed(inputMagnitude);
        if (IsAttacking) s *= AttackMoveFactor;
        else if (IsAiming) s = MathF.Min(s, StrafeSpeed.RunningSpeed * AimMoveFactor);
        return s;
    }

    [NonSerialized] private double _faceViewUntil = double.NegativeInfinity;

    /// <summary>Faces the view's direction for a while (a shot from the hip turns the character toward it).</summary>
    public void FaceViewFor(float seconds) => _faceViewUntil = Math.Max(_faceViewUntil, Engine.Time.Now + seconds);

    /// <summary>Facing the view now: aiming, or just after a hip shot.</summary>
    public bool IsFacingView => IsAiming || Engine.Time.Now < _faceViewUntil;

    protected override bool StrafeAnimation => IsStrafing || IsFacingView;

    protected override Vector3 DesiredFacing()
    {
        if (autoMoveState && !HasStickInput) return Vector3.Zero;
        if (IsFacingView && StrafeDirection.LengthSquared() > 1e-4f) return StrafeDirection;
        return base.DesiredFacing();
    }

    // ---- actions -------------------------------------------------------------------------------------------

    /// <summary>Whether a jump asked for by the player would happen now.</summary>
    public virtual bool CanJump =>
        !IsDead && IsGrounded && !IsCrouching && !LockMovement && !IsAttacking && CurrentStamina >= JumpStamina &&
        Body is { IsKinematic: false };

    /// <summary>The player's jump: stands up from a crouch instead, and does nothing when a jump cannot start.</summary>
    public virtual void JumpInput()
    {
        if (IsCrouching) { Crouch(); return; }
        if (CanJump) Jump(true);
    }

    /// <summary>Starts or stops sprinting (a sprint needs stamina and movement, and ends a crouch).</summary>
    public virtual void Sprint(bool value)
    {
        bool can = value && !IsDead && CurrentStamina >= (IsSprinting ? 0.01f : MinSprintStamina) && !IsAiming && MoveInput.LengthSquared() > 0.01f;
        if (can && IsCrouching) Crouch();
        IsSprinting = can;
    }

    /// <summary>Toggles crouching; standing up waits until there is head room.</summary>
    public virtual void Crouch()
    {
        if (!IsCrouching)
        {
            if (!IsGrounded || IsDead) return;
            IsCrouching = true;
            IsSprinting = false;
            return;
        }
        if (HasHeadRoom()) IsCrouching = false;
    }

    /// <summary>Toggles the strafe flag (for the free-with-strafe locomotion).</summary>
    public virtual void Strafe()
    {
        if (Locomotion == LocomotionType.FreeWithStrafe) IsStrafing = !IsStrafing;
    }

    private bool HasHeadRoom()
    {
        var c = Capsule;
        if (c == null) return true;
        var (_, top, r) = c.WorldEnds;
        float rise = DefaultColliderHeight - c.Height;
        if (rise <= 0.01f) return true;
        var mask = new LayerMask(GroundLayer.Bits & ~(1u << Object.Layer));
        return !PhysicsQuery.SphereCast(top, r * 0.9f, Vector3.UnitY, out _, rise, mask, QueryTriggers.Ignore);
    }

    protected override void React(DamageRecord damage)
    {
        base.React(damage);
        // the player feels a hit through the view too
        if (GetComponent<ThirdPersonInput>() != null)
            ThirdPersonCamera.Instance.Live()?.Shake(0.05f + MathF.Min(0.12f, damage.Value * 0.004f), 0.18f);
    }

    protected override void Die(DamageRecord damage)
    {
        IsSprinting = false;
        IsCrouching = false;
        MoveInput = Vector3.Zero;
        base.Die(damage);
    }
}
