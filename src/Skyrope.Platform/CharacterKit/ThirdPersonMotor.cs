using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// The physical side of a character: a capsule on a rigid body that walks, runs, sprints, strafes, crouches and
/// jumps. On the ground it sets the body's velocity every physics step (quick starts and stops, quick turns). In the
/// air it never overwrites the velocity: it only adds a small steering acceleration, so tethers, springs, blasts and
/// drag keep full control of a flying body. A kinematic body (climbing, seated) is left to whoever holds it.
/// The body pose advances in physics steps; the visible model below it is eased between steps so the character
/// and the camera following it move smoothly at any frame rate.
/// </summary>
public abstract class ThirdPersonMotor : HealthController
{
    // ---- designer values ----------------------------------------------------------------------------------
    public LocomotionType Locomotion = LocomotionType.FreeWithStrafe;
    public MovementSpeed FreeSpeed = new(2.2f, 6f, 9f, 900f);
    public MovementSpeed StrafeSpeed = new(2f, 5f, 7.5f, 720f);
    /// <summary>Seconds from standing to full speed (and the stop takes <see cref="DecelerationTime"/>).</summary>
    public float AccelerationTime = 0.1f;
    public float DecelerationTime = 0.08f;

    /// <summary>Height in metres the jump lifts the feet above the take-off point (gravity only, no drag).</summary>
    public float JumpHeight = 1.25f;
    /// <summary>Seconds after a jump during which ground contact does not count (so the take-off is not cut short).</summary>
    public float JumpTimer = 0.25f;
    /// <summary>Steering in the air: it adds up to this acceleration toward the input until <see cref="AirSpeed"/>.</summary>
    public bool JumpAirControl = true;
    public float AirSpeed = 5f;
    public float AirAcceleration = 14f;
    /// <summary>Turn toward the input in the air too.</summary>
    public bool JumpAndRotate = true;

    public float MaxStamina = 200f;
    public float StaminaRecovery = 45f;
    public float StaminaRecoveryDelay = 1f;
    public float SprintStamina = 18f;
    public float JumpStamina = 20f;

    /// <summary>What counts as ground.</summary>
    public LayerMask GroundLayer = new(~(1u << 2));
    /// <summary>A gap under the capsule up to this counts as standing.</summary>
    public float GroundMinDistance = 0.08f;
    /// <summary>How far down the ground probe looks.</summary>
    public float GroundMaxDistance = 0.6f;
    /// <summary>Walking off a step or down a slope keeps the feet on the ground within this drop.</summary>
    public float StepSnapDistance = 0.35f;
    /// <summary>Ledges up to this height (a kerb, a bench seat, a planter's rim) are stepped onto without stopping.</summary>
    public float StepHeight = 0.45f;
    /// <summary>Sprinting at an obstacle up to this height (and above a step) vaults it.</summary>
    public float VaultHeight = 1.15f;
    /// <summary>Steeper ground is not ground.</summary>
    public float SlopeLimit = 55f;
    /// <summary>Capsule height while crouching, as a share of the standing height.</summary>
    public float CrouchHeightFactor = 0.62f;
    /// <summary>The object that shows the body (eased between physics steps); usually the humanoid's object.</summary>
    public Transform? VisualRoot;

    // ---- run-time state ------------------------------------------------------------------------------------
    [NonSerialized] private RigidBody? _body;
    [NonSerialized] private CapsuleCollider? _capsule;
    [NonSerialized] private ICapsuleHolder? _capsuleHolder;
    [NonSerialized] private bool _capsuleSearched;
    [NonSerialized] private IVehicleRider? _rider;
    [NonSerialized] private bool _defaultsTaken;
    [NonSerialized] private Vector3 _moveInput;
    [NonSerialized] private Vector3 _strafeDirection;
    [NonSerialized] private float _stamina = -1f;
    [NonSerialized] private double _staminaUsedAt = double.NegativeInfinity;
    [NonSerialized] private float _jumpCounter;
    [NonSerialized] private float _knockback;
    [NonSerialized] private float _lunge;
    [NonSerialized] private Vector3 _lungeVelocity;
    [NonSerialized] private float _moveSpeed;
    [NonSerialized] private GroundInfo _ground = GroundInfo.None;
    [NonSerialized] private Vector3 _prevPos, _currPos;
    [NonSerialized] private bool _posKnown;

    /// <summary>The character's rigid body (on this object).</summary>
    public RigidBody? Body => _body != null ? _body : (_body = GetComponent<RigidBody>());

    /// <summary>The character's capsule (on this object).</summary>
    public CapsuleCollider? Capsule => _capsule != null ? _capsule : (_capsule = GetComponent<CapsuleCollider>());

    public float DefaultColliderRadius { get; set; } = 0.3f;
    public float DefaultColliderHeight { get; set; } = 1.8f;
    public Vector3 DefaultColliderCenter { get; set; } = new(0, 0.9f, 0);

    /// <summary>Where the character wants to go, in world space; its length (0..1) is the input strength.</summary>
    public Vector3 MoveInput
    {
        get => _moveInput;
        set => _moveInput = new Vector3(value.X, 0f, value.Z);
    }

    /// <summary>The direction the character faces while strafing (the camera's view, flat).</summary>
    public Vector3 StrafeDirection
    {
        get => _strafeDirection;
        set => _strafeDirection = new Vector3(value.X, 0f, value.Z);
    }

    public bool IsGrounded { get; set; } = true;
    public bool IsJumping { get; set; }
    public bool IsSprinting { get; set; }
    public bool IsCrouching { get; set; }
    /// <summary>Set by the strafe input or by the locomotion type; <see cref="LocomotionType.OnlyStrafe"/> keeps it on.</summary>
    public bool IsStrafing
    {
        get => Locomotion == LocomotionType.OnlyStrafe || (Locomotion == LocomotionType.FreeWithStrafe && _strafing);
        set => _strafing = value;
    }
    [NonSerialized] private bool _strafing;

    /// <summary>No movement from input (the body still falls and gets pushed).</summary>
    public bool LockMovement { get; set; }
    /// <summary>The motor does not turn the character.</summary>
    public bool LockRotation { get; set; }
    /// <summary>The current move speed is held (input does not change it).</summary>
    public bool LockSpeed { get; set; }
    /// <summary>Switched off, the ground is not probed and <see cref="IsGrounded"/> keeps whatever was set.</summary>
    public bool GroundCheckEnabled { get; set; } = true;

    /// <summary>The body's vertical speed (m/s); setting it writes only that part of the velocity.</summary>
    public float VerticalVelocity
    {
        get
        {
            var rb = Body;
            return rb != null ? rb.Velocity.Y : 0f;
        }
        set
        {
            var rb = Body;
            if (rb == null || rb.IsKinematic) return;
            var v = rb.Velocity;
            rb.Velocity = new Vector3(v.X, value, v.Z);
        }
    }

    /// <summary>Horizontal speed of the body (m/s).</summary>
    public float HorizontalSpeed
    {
        get
        {
            var rb = Body;
            var v = rb != null ? rb.Velocity : Vector3.Zero;
            return new Vector2(v.X, v.Z).Length();
        }
    }

    /// <summary>The speed the motor is driving toward on the ground.</summary>
    public float MoveSpeed => _moveSpeed;

    public float CurrentStamina
    {
        get
        {
            if (_stamina < 0f) _stamina = MaxStamina;
            return _stamina;
        }
        set => _stamina = Math.Clamp(value, 0f, MaxStamina);
    }

    public void ResetStamina() => _stamina = MaxStamina;

    public GroundInfo Ground => _ground;
    public float GroundDistance => _ground.Grounded ? _ground.Distance : float.PositiveInfinity;

    /// <summary>The speed set in use now (strafe or free).</summary>
    public MovementSpeed CurrentSpeedSet => IsStrafing ? StrafeSpeed : FreeSpeed;

    // ---- lifecycle ----------------------------------------------------------------------------------------

    protected internal override void OnFirstActive()
    {
        TakeColliderDefaults();
        ResetStamina();
        _currPos = _prevPos = Transform.Position;
        _posKnown = true;
        _rider = GetComponent<IVehicleRider>();
    }

    /// <summary>Reads the capsule's size as the standing size (done once, when first active).</summary>
    protected void TakeColliderDefaults()
    {
        if (_defaultsTaken) return;
        var c = Capsule;
        if (c == null) return;
        _defaultsTaken = true;
        DefaultColliderRadius = c.Radius;
        DefaultColliderHeight = c.Height;
        DefaultColliderCenter = c.Center;
    }

    /// <summary>Puts the capsule back to its standing size.</summary>
    public virtual void ResetCapsule()
    {
        var c = Capsule;
        if (c == null) return;
        c.Height = DefaultColliderHeight;
        c.Radius = DefaultColliderRadius;
        c.Center = DefaultColliderCenter;
    }

    /// <summary>The vehicle rider on this object (taken when first active), or null.</summary>
    public IVehicleRider? trvVehicleRider => _rider is Component c && c.IsDestroyed ? null : _rider;

    /// <summary>The character has a rider that can ride.</summary>
    public bool IsVehicleRiderAvailable => trvVehicleRider is { IsAvailable: true };

    /// <summary>The character's rider is on a vehicle (boarding, seated or getting off).</summary>
    public bool IsVehicleRiderOnAction => IsVehicleRiderAvailable && trvVehicleRider!.IsOnAction;

    /// <summary>
    /// Whether the motor may size the capsule now: not while a seat holds it or the rider is on a vehicle (the
    /// seated capsule stays), not when dead.
    /// </summary>
    protected virtual bool CanControlCapsule
    {
        get
        {
            if (!_capsuleSearched) { _capsuleSearched = true; _capsuleHolder = GetComponent<ICapsuleHolder>(); }
            return !IsDead && !(_capsuleHolder is { HoldsCapsule: true }) && !IsVehicleRiderOnAction;
        }
    }

    // ---- physics step -------------------------------------------------------------------------------------

    protected internal override void OnPhysicsStep()
    {
        var rb = Body;
        if (rb == null) return;
        float dt = Engine.Time.StepLength;
        TrackPose(rb);
        UpdateStamina(dt);
        if (rb.IsKinematic || !rb.Enabled) return;
        CheckGround(dt);
        if (CanControlCapsule) ControlCapsuleHeight();
        if (IsDead) return;
        if (IsGrounded)
        {
            ControlGroundMovement(rb, dt);
            StepOverObstacles(rb);
        }
        else ControlAirMovement(rb, dt);
        ControlRotation(rb, dt);
        OnAfterMove(dt);
    }

    /// <summary>Runs at the end of each physics step the motor drove the body.</summary>
    protected virtual void OnAfterMove(float dt) { }

    private void TrackPose(RigidBody rb)
    {
        var p = rb.Position;
        if (!_posKnown || rb.IsKinematic || Vector3.DistanceSquared(p, _currPos) > 9f)
        {
            _prevPos = _currPos = p;
            _posKnown = true;
            return;
        }
        _prevPos = _currPos;
        _currPos = p;
    }

    private void UpdateStamina(float dt)
    {
        if (_stamina < 0f) _stamina = MaxStamina;
        if (IsSprinting && IsGrounded && _moveInput.LengthSquared() > 0.01f) UseStamina(SprintStamina * dt);
        else if (Engine.Time.Now - _staminaUsedAt >= StaminaRecoveryDelay && _stamina < MaxStamina)
            _stamina = MathF.Min(MaxStamina, _stamina + StaminaRecovery * dt);
    }

    /// <summary>Spends stamina (never below zero) and delays its recovery.</summary>
    public void UseStamina(float amount)
    {
        if (amount <= 0f) return;
        CurrentStamina = CurrentStamina - amount;
        _staminaUsedAt = Engine.Time.Now;
    }

    protected virtual void CheckGround(float dt)
    {
        var c = Capsule;
        if (!GroundCheckEnabled || c == null || !c.IsActiveAndEnabled) return;
        bool was = IsGrounded;
        _ground = CharacterGround.Probe(c, GroundMaxDistance, GroundLayer);
        float vy = Body!.Velocity.Y;
        bool slopeOk = _ground.Grounded && _ground.SlopeAngle <= SlopeLimit;
        if (_jumpCounter > 0f)
        {
            _jumpCounter -= dt;
            IsGrounded = false;
        }
        else if (slopeOk && _ground.Distance <= GroundMinDistance && vy < 2.5f) IsGrounded = true;
        else if (was && slopeOk && _ground.Distance <= StepSnapDistance && vy <= 0.5f) IsGrounded = true;
        else IsGrounded = false;
        if (IsGrounded && !was) OnLanded();
    }

    /// <summary>The feet touched the ground again.</summary>
    protected virtual void OnLanded() => IsJumping = false;

    private void ControlCapsuleHeight()
    {
        var c = Capsule;
        if (c == null) return;
        float target = IsCrouching ? DefaultColliderHeight * CrouchHeightFactor : DefaultColliderHeight;
        if (MathF.Abs(c.Height - target) < 1e-3f) return;
        c.Height = target;
        c.Center = new Vector3(DefaultColliderCenter.X, DefaultColliderCenter.Y * target / DefaultColliderHeight, DefaultColliderCenter.Z);
    }

    /// <summary>The ground speed the input asks for now.</summary>
    protected virtual float TargetSpeed(float inputMagnitude)
    {
        var set = CurrentSpeedSet;
        if (inputMagnitude < 0.01f) return 0f;
        if (IsCrouching) return set.WalkSpeed * 0.8f;
        if (IsSprinting && CurrentStamina > 0f) return set.SprintSpeed;
        if (set.WalkByDefault) return set.WalkSpeed;
        // a half-tilted stick walks, a full one runs
        return inputMagnitude <= 0.5f ? set.WalkSpeed * (inputMagnitude / 0.5f) : MathUtil.Lerp(set.WalkSpeed, set.RunningSpeed, (inputMagnitude - 0.5f) / 0.5f);
    }

    private void ControlGroundMovement(RigidBody rb, float dt)
    {
        var v = rb.Velocity;
        var h = new Vector3(v.X, 0f, v.Z);
        if (_knockback > 0f)
        {
            _knockback -= dt;
            h *= MathF.Exp(-5f * dt);
        }
        else if (_lunge > 0f)
        {
            _lunge -= dt;
            h = _lungeVelocity;
        }
        else
        {
            var input = LockMovement ? Vector3.Zero : _moveInput;
            float m = MathF.Min(1f, input.Length());
            if (!LockSpeed) _moveSpeed = TargetSpeed(m);
            var dir = m > 1e-4f ? input / input.Length() : Vector3.Zero;
            var desired = dir * (m > 1e-4f ? _moveSpeed : 0f);
            float max = MathF.Max(CurrentSpeedSet.SprintSpeed, 0.1f);
            bool speeding = desired.LengthSquared() > h.LengthSquared();
            float rate = max / MathF.Max(0.01f, speeding ? AccelerationTime : DecelerationTime);
            h = MathUtil.MoveTowards(h, desired, rate * dt);
        }
        float vy = v.Y;
        var n = _ground.Grounded ? _ground.Normal : Vector3.UnitY;
        if (h.LengthSquared() > 1e-6f && n.Y > 0.2f && n.Y < 0.9995f)
        {
            // along the slope at the same speed: up a ramp without hopping, down it without flying off
            float speed = h.Length();
            var along = MathUtil.ProjectOnPlane(h, n);
            if (along.LengthSquared() > 1e-8f)
            {
                along = Vector3.Normalize(along) * speed;
                h = new Vector3(along.X, 0f, along.Z);
                vy = along.Y;
            }
        }
        if (_ground.Grounded && _ground.Distance > 0.01f && vy <= 0.5f)
            vy = MathF.Min(vy, -_ground.Distance / dt); // keep the feet on the ground down steps
        rb.Velocity = new Vector3(h.X, MathF.Max(vy, -20f), h.Z);
    }

    /// <summary>
    /// Walking into a low ledge lifts the character onto it; sprinting into a higher one (up to
    /// <see cref="VaultHeight"/>) with room beyond vaults it. Only fixed things are stepped on, never other bodies.
    /// </summary>
    private void StepOverObstacles(RigidBody rb)
    {
        if (LockMovement || _knockback > 0f || (StepHeight <= 0f && VaultHeight <= 0f)) return;
        var input = _lunge > 0f ? _lungeVelocity : _moveInput;
        input.Y = 0;
        if (input.LengthSquared() < 0.04f) return;
        var dir = Vector3.Normalize(input);
        var c = Capsule;
        float r = c != null ? c.Radius : DefaultColliderRadius;
        var feet = rb.Position;
        // from inside the capsule (its own body ignored), so a face the capsule already touches is found
        var ankle = feet + Vector3.UnitY * 0.12f;
        var world = PhysicsWorld.Of(Engine);
        if (!world.Raycast(ankle, dir, r + 0.5f, GroundLayer, QueryTriggers.Ignore, out var front, rb.link?.Native) || front.Body is { IsKinematic: false }) return;
        if (front.Normal.Y > 0.7f) return; // a slope, the ground's own business
        float reachUp = MathF.Max(StepHeight, IsSprinting ? VaultHeight : 0f) + 0.05f;
        // look down on it from well above (a probe that starts inside something finds nothing to stand on)
        var over = new Vector3(front.Point.X, feet.Y + reachUp + 0.25f, front.Point.Z) + dir * 0.14f;
        var top = CharacterGround.Probe(over, 0.06f, reachUp + 0.25f, rb, GroundLayer);
        if (!top.Grounded || top.Distance <= 0.2f || top.Normal.Y < 0.7f) return;
        float rise = top.Point.Y - feet.Y;
        if (rise < 0.04f) return;
        // room for the body on top
        var standAt = new Vector3(top.Point.X, top.Point.Y, top.Point.Z) + dir * (r * 0.5f);
        if (PhysicsQuery.CheckSphere(standAt + Vector3.UnitY * (r + 0.08f), r * 0.9f, GroundLayer, QueryTriggers.Ignore)) return;
        var v = rb.Velocity;
        if (rise <= StepHeight)
        {
            StepUps++;
            rb.Position = feet + Vector3.UnitY * (rise + 0.02f) + dir * 0.04f;
            rb.Velocity = new Vector3(v.X, MathF.Max(0f, v.Y), v.Z);
            return;
        }
        if (!IsSprinting || rise > VaultHeight) return;
        // vault: up over it at running speed
        float g = MathF.Max(0.01f, -PhysicsSettings.Gravity.Y);
        float up = MathF.Sqrt(2f * g * (rise + 0.3f));
        var h = new Vector3(v.X, 0, v.Z);
        float speed = MathF.Max(h.Length(), MathF.Max(_moveSpeed, 4.5f));
        rb.Velocity = dir * speed + Vector3.UnitY * up;
        Vaults++;
        IsGrounded = false;
        IsJumping = true;
        _jumpCounter = 0.2f;
    }

    private void ControlAirMovement(RigidBody rb, float dt)
    {
        if (_knockback > 0f) _knockback -= dt;
        if (!JumpAirControl || LockMovement) return;
        var input = _moveInput;
        float m = MathF.Min(1f, input.Length());
        if (m < 0.05f) return;
        var dir = input / input.Length();
        var v = rb.Velocity;
        float along = Vector3.Dot(new Vector3(v.X, 0, v.Z), dir);
        if (along < AirSpeed * m) rb.AddForce(dir * AirAcceleration, ForceMode.Acceleration);
    }

    /// <summary>Ledges stepped onto and obstacles vaulted since the character was made.</summary>
    public int StepUps { get; private set; }
    public int Vaults { get; private set; }

    /// <summary>While set (not zero), the character turns to face this way whatever the input says (a locked-on attack).</summary>
    public Vector3 FacingOverride { get; set; }

    /// <summary>The direction the character should face now, or zero to keep its heading.</summary>
    protected virtual Vector3 DesiredFacing()
    {
        if (FacingOverride.LengthSquared() > 1e-6f) return FacingOverride;
        if (IsStrafing && _strafeDirection.LengthSquared() > 1e-4f) return _strafeDirection;
        if (_moveInput.LengthSquared() > 0.01f && !LockMovement) return _moveInput;
        return Vector3.Zero;
    }

    private void ControlRotation(RigidBody rb, float dt)
    {
        if (LockRotation || (!IsGrounded && !JumpAndRotate)) return;
        var dir = DesiredFacing();
        if (dir.LengthSquared() < 1e-6f) return;
        float rate = CurrentSpeedSet.RotationSpeed * (IsGrounded ? 1f : 0.6f);
        RotateToDirection(dir, rate * dt);
    }

    /// <summary>Turns the character (about the vertical only) toward a direction by at most <paramref name="maxDegrees"/>.</summary>
    public void RotateToDirection(Vector3 direction, float maxDegrees)
    {
        var flat = new Vector3(direction.X, 0f, direction.Z);
        if (flat.LengthSquared() < 1e-8f) return;
        var want = MathUtil.LookRotation(flat, Vector3.UnitY);
        var current = Transform.Rotation;
        var next = MathUtil.RotateTowards(current, want, maxDegrees);
        if (MathUtil.Angle(current, next) < 1e-3f) return;
        var rb = Body;
        if (rb != null && !rb.IsKinematic && rb.Enabled) rb.Rotation = next;
        else Transform.Rotation = next;
    }

    /// <summary>Turns the character to face a direction at once.</summary>
    public void RotateToDirection(Vector3 direction) => RotateToDirection(direction, 360f);

    // ---- actions ------------------------------------------------------------------------------------------

    /// <summary>
    /// Jumps now, grounded or not (code may launch a character in the air): the vertical speed becomes enough to rise
    /// <see cref="JumpHeight"/> metres (it is never lowered). With <paramref name="consumeStamina"/> it costs stamina.
    /// </summary>
    public virtual void Jump(bool consumeStamina = true)
    {
        var rb = Body;
        if (rb == null || rb.IsKinematic) return;
        if (consumeStamina) UseStamina(JumpStamina);
        float g = MathF.Max(0.01f, -PhysicsSettings.Gravity.Y);
        float v0 = MathF.Sqrt(2f * g * MathF.Max(0f, JumpHeight));
        var v = rb.Velocity;
        if (v.Y < v0) rb.Velocity = new Vector3(v.X, v0, v.Z);
        IsJumping = true;
        IsGrounded = false;
        _jumpCounter = JumpTimer;
    }

    /// <summary>Heads for a point: the move input becomes the full-strength horizontal direction to it.</summary>
    public virtual void MoveToPosition(Vector3 position)
    {
        var d = position - Transform.Position;
        d.Y = 0f;
        MoveInput = d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    /// <summary>A push the character lets play out: for a moment it does not drive its own ground speed.</summary>
    public override void ApplyKnockback(Vector3 velocityChange)
    {
        var rb = Body;
        if (rb == null || rb.IsKinematic) return;
        rb.AddForce(velocityChange, ForceMode.VelocityChange);
        _knockback = MathF.Max(_knockback, 0.22f);
        if (velocityChange.Y > 1f) { IsGrounded = false; _jumpCounter = 0.1f; }
    }

    /// <summary>Drives the character along the ground at a velocity for a moment (an attack's step toward its target).</summary>
    public void Lunge(Vector3 velocity, float seconds)
    {
        _lungeVelocity = new Vector3(velocity.X, 0f, velocity.Z);
        _lunge = MathF.Max(0f, seconds);
    }

    /// <summary>Whether a knock-back is playing out.</summary>
    public bool IsKnockedBack => _knockback > 0f;

    // ---- easing the visible body between steps ------------------------------------------------------------

    /// <summary>Places <see cref="VisualRoot"/> between the last two physics poses (call before the camera reads it).</summary>
    protected void SmoothVisual()
    {
        var vis = VisualRoot;
        if (vis == null || vis.Parent != Transform) return;
        var rb = Body;
        if (rb == null || rb.IsKinematic || !rb.Enabled || !_posKnown)
        {
            if (vis.LocalPosition != Vector3.Zero) vis.LocalPosition = Vector3.Zero;
            return;
        }
        var t = Engine.Time;
        float alpha = t.StepLength > 0f ? Math.Clamp((float)((t.Now - t.StepTime) / t.StepLength), 0f, 1f) : 1f;
        var shown = Vector3.Lerp(_prevPos, _currPos, alpha);
        var offset = shown - Transform.Position;
        if (offset.LengthSquared() > 4f) offset = Vector3.Zero;
        var local = Transform.InverseTransformDirection(offset);
        if (vis.LocalPosition != local) vis.LocalPosition = local;
    }
}
