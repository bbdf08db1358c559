using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.Physics;

namespace Skyrope.Platform.VehicleKit;

/// <summary>
/// The physics car: a dynamic rigid body carried by four <see cref="WheelCollider"/>s, an engine with a torque
/// curve, an automatic gearbox with reverse, brakes and a handbrake, speed-limited steering, the driving aids
/// (anti-lock brakes, traction control, stability control, the steering helper) and down force.
/// <para>
/// The driver's inputs are <see cref="throttleInput"/>, <see cref="brakeInput"/>, <see cref="handbrakeInput"/>
/// and <see cref="steerInput"/>. With <see cref="externalController"/> off the car reads them from the player's
/// driving actions (<see cref="DrivingActions"/>), and holding the brake at a standstill engages reverse; with
/// it on a script writes them. <see cref="canControl"/> off ignores throttle and steering but keeps the brakes.
/// </para>
/// <para>
/// Each physics step the controller measures <see cref="speed"/> in km/h from its rigid body. A car without a
/// dynamic body (a kinematic car carried along a path, a parked prop) keeps the speed whoever moves it writes.
/// </para>
/// </summary>
public sealed class CarController : Component
{
    /// <summary>The car takes its inputs from a script instead of the player's controls.</summary>
    public bool externalController;
    /// <summary>Throttle and steering act on the car; off, the car coasts (its brakes still work).</summary>
    public bool canControl = true;
    /// <summary>A script holds the brake input; the controller does not release it by itself.</summary>
    public bool overrideBrake;
    /// <summary>The throttle is ignored (a script cutting the gas).</summary>
    public bool cutGas;

    /// <summary>Throttle, 0..1.</summary>
    public float throttleInput;
    /// <summary>Brake, 0..1 (in reverse, the player's brake pedal drives backward).</summary>
    public float brakeInput;
    /// <summary>Handbrake, 0..1: locks the rear wheels.</summary>
    public float handbrakeInput;
    /// <summary>Steering, −1 (full left) .. 1 (full right).</summary>
    public float steerInput;

    /// <summary>Top speed in km/h: the engine gives no more push at it.</summary>
    public float maxspeed = 160f;
    /// <summary>Top speed in reverse (km/h).</summary>
    public float MaxReverseSpeed = 30f;
    /// <summary>Engaged gear: negative is reverse, 0 neutral.</summary>
    public int currentGear;
    /// <summary>1 while rolling forward (or standing), −1 while rolling backward.</summary>
    public int direction = 1;

    /// <summary>Whether hard impacts damage the car (<see cref="damage"/> grows and the engine loses power).</summary>
    public bool useDamage = true;
    /// <summary>Damage taken, 0 (new) .. 1 (wrecked).</summary>
    public float damage;
    /// <summary>Speed of a hit (km/h) from which it damages the car.</summary>
    public float damageFromSpeed = 20f;

    // ---- engine and gearbox ------------------------------------------------------------------------------

    /// <summary>Peak engine torque (N·m).</summary>
    public float EngineTorque = 320f;
    /// <summary>Engine torque over rpm as a share of the peak (rpm from 0 to <see cref="MaxEngineRpm"/>).</summary>
    public Curve TorqueCurve = new(new CurveKey(0f, 0.55f), new CurveKey(0.35f, 0.9f), new CurveKey(0.6f, 1f), new CurveKey(1f, 0.7f));
    public float MinEngineRpm = 800f;
    public float MaxEngineRpm = 6800f;
    /// <summary>Forward gear ratios, first to top.</summary>
    public float[] GearRatios = { 3.4f, 2.1f, 1.5f, 1.15f, 0.92f, 0.76f };
    public float ReverseRatio = 3.2f;
    public float FinalDrive = 3.7f;
    public float UpShiftRpm = 6000f;
    public float DownShiftRpm = 2600f;
    /// <summary>Seconds a gear change takes (no drive meanwhile).</summary>
    public float ShiftTime = 0.18f;

    // ---- brakes, steering, aero --------------------------------------------------------------------------

    /// <summary>Brake torque of each wheel at full brake (N·m).</summary>
    public float BrakeTorque = 2800f;
    /// <summary>Brake torque of each handbraked wheel (N·m).</summary>
    public float HandbrakeTorque = 4000f;
    /// <summary>Steering lock at a standstill (degrees).</summary>
    public float MaxSteerAngle = 36f;
    /// <summary>Steering lock at <see cref="HighSpeedSteerSpeed"/> and above (degrees).</summary>
    public float HighSpeedSteerAngle = 9f;
    public float HighSpeedSteerSpeed = 130f;
    /// <summary>How fast the wheels turn toward the steering input (degrees per second).</summary>
    public float SteerRate = 160f;
    /// <summary>Downward push per m/s of forward speed (N·s/m) that keeps the car on the road at speed.</summary>
    public float DownForce = 25f;
    /// <summary>Air drag: force = this × speed² (N per (m/s)²).</summary>
    public float AirDrag = 0.42f;
    /// <summary>Roll stiffness of each axle's anti-roll bar (N/m of compression difference).</summary>
    public float AntiRoll = 12000f;

    // ---- driving aids ------------------------------------------------------------------------------------

    /// <summary>Anti-lock brakes, traction control and stability control.</summary>
    public bool Abs = true, Tcs = true, Esp = true;
    /// <summary>Turns the body's velocity toward its heading, so the car does not slide like ice.</summary>
    public bool SteeringHelper = true;
    /// <summary>How strongly the helper turns the velocity toward the heading (0..1).</summary>
    public float SteerHelperLinearStrength = 0.5f;
    /// <summary>How strongly the helper calms a spin beyond what the steering asks (0..1).</summary>
    public float SteerHelperAngularStrength = 0.5f;

    /// <summary>Where the body's centre of mass sits: the body turns about its own origin, this marks it.</summary>
    public Transform? CenterOfMass;
    /// <summary>The wheels, front left, front right, rear left, rear right.</summary>
    public List<WheelCollider> Wheels = new();
    /// <summary>The kit's shared settings (none: the kit's defaults).</summary>
    public CarSettings? Settings;
    /// <summary>The layers the wheels stand on.</summary>
    public LayerMask GroundLayers = PhysicsWorld.DefaultQueryMask;

    /// <summary>Engine sound (looped; its pitch follows the rpm) and tyre squeal (looped while a tyre slides).</summary>
    public Audio.AudioSource? EngineSound, SkidSound;
    public float EngineIdlePitch = 0.55f, EngineTopPitch = 2.1f;

    /// <summary>Input actions a player drives with.</summary>
    public static class DrivingActions
    {
        /// <summary>A direction: x steers, up is the throttle, down the brake (keys, stick, on-screen pedals).</summary>
        public const string Move = ActionNames.Move;
        public const string Throttle = "Throttle";
        public const string Brake = "Brake";
        public const string Handbrake = "Handbrake";
        /// <summary>A direction: x steers, y is throttle (up) and brake (down), like <see cref="Move"/>.</summary>
        public const string Steer = "Steer";
    }

    /// <summary>
    /// Set by the script driving the car while nobody is near enough to see the difference (a traffic car far from
    /// the player): the wheels feel for the ground only every other physics step and ride the ground they last
    /// touched in between, while the car stands still they feel for it only every half second, and below
    /// <see cref="LowDetailTopSpeed"/> the body goes without continuous collision. Off (always, for the player's
    /// car) every wheel casts every step and the body has continuous collision.
    /// </summary>
    [NonSerialized] public bool LowDetail;

    /// <summary>Speed (km/h) above which even a low-detail car keeps continuous collision (a car thrown by a blast).</summary>
    public const float LowDetailTopSpeed = 50f;

    /// <summary>Physics steps a standing low-detail car rides its last contacts before its wheels feel again.</summary>
    public const int RestingCastEvery = 25;

    // the pose the wheels last felt the ground from, and the steps since
    [NonSerialized] internal Vector3 castPosition;
    [NonSerialized] internal Quaternion castRotation;
    [NonSerialized] internal int stepsSinceCast = int.MaxValue;

    [NonSerialized] private float _speed;
    [NonSerialized] private RigidBody? _body;
    [NonSerialized] private bool _engineRunning = true;
    [NonSerialized] private float _rpm;
    [NonSerialized] private float _shiftTimer;
    [NonSerialized] private float _reverseHold;
    [NonSerialized] private float _steerAngle;
    [NonSerialized] private float _overturnedTime;
    [NonSerialized] private float _lastImpact;
    [NonSerialized] private readonly Vector3[] _recentVelocity = new Vector3[10];
    [NonSerialized] private int _recentIndex;
    [NonSerialized] private bool _absActive, _tcsActive, _espActive;

    /// <summary>The car's rigid body on this object, found on first use.</summary>
    public RigidBody? Body => _body != null ? _body : _body = GetComponent<RigidBody>();

    /// <summary>Speed in km/h: measured from a dynamic body each physics step; otherwise the value last written.</summary>
    public float speed
    {
        get => _speed;
        set => _speed = MathF.Max(0f, value);
    }

    public bool engineRunning => _engineRunning;
    public float EngineRpm => _rpm;
    /// <summary>The front wheels' steering angle in degrees (positive to the right).</summary>
    public float SteerAngle => _steerAngle;
    public bool AbsActive => _absActive;
    public bool TcsActive => _tcsActive;
    public bool EspActive => _espActive;
    /// <summary>Impact speed (km/h) of the last hit that counted.</summary>
    public float LastImpactSpeed => _lastImpact;
    /// <summary>The car lies on its side or roof.</summary>
    public bool IsOverturned => Vector3.Dot(Transform.Up, Vector3.UnitY) < 0.3f;
    public CarSettings ActiveSettings => Settings ?? CarSettings.Defaults;

    public WheelCollider? FrontLeftWheel => Wheels.Count > 0 ? Wheels[0] : null;
    public WheelCollider? FrontRightWheel => Wheels.Count > 1 ? Wheels[1] : null;
    public WheelCollider? RearLeftWheel => Wheels.Count > 2 ? Wheels[2] : null;
    public WheelCollider? RearRightWheel => Wheels.Count > 3 ? Wheels[3] : null;

    public void StartEngine()
    {
        _engineRunning = true;
        if (_rpm < MinEngineRpm) _rpm = MinEngineRpm;
    }

    public void StopEngine()
    {
        _engineRunning = false;
        throttleInput = 0f;
    }

    /// <summary>Releases every input (throttle, brake, handbrake, steering).</summary>
    public void ResetInputs()
    {
        throttleInput = 0f;
        brakeInput = 0f;
        handbrakeInput = 0f;
        steerInput = 0f;
    }

    protected internal override void OnFirstActive()
    {
        foreach (var w in Wheels) w?.Capture();
        var body = Body;
        if (body != null) body.ContinuousCollision = true;
        if (_engineRunning) _rpm = MinEngineRpm;
        if (currentGear == 0 && _engineRunning) currentGear = 1;
        if (EngineSound != null && EngineSound.IsActiveAndEnabled && EngineSound.Clip != null) { EngineSound.Loop = true; EngineSound.Play(); }
        if (SkidSound != null) { SkidSound.Loop = true; SkidSound.Volume = 0f; }
    }

    protected internal override void OnPhysicsStep()
    {
        var body = Body;
        if (body == null || body.IsKinematic || body.Native == null) return;
        float dt = Engine.Time.StepLength;
        if (!(dt > 0f)) return;
        if (!externalController && canControl) ReadPlayerInput();
        bool ccd = !LowDetail || _speed > LowDetailTopSpeed;
        if (body.ContinuousCollision != ccd) body.ContinuousCollision = ccd;
        if (Wheels.Count == 0)
        {
            // a car without wheels is only measured
            var v = body.Velocity;
            Measured(v, Vector3.Dot(v, Transform.Forward), false, false, false);
            return;
        }
        CarPhysics.Step(this, body, dt);
        CheckOverturned(dt);
    }

    protected internal override void OnFrame()
    {
        // nobody sees the wheels of a headless run
        if (!Engine.Headless) PoseWheels();
        UpdateSounds();
    }

    // ---- the player's inputs ---------------------------------------------------------------------------

    private void ReadPlayerInput()
    {
        var actions = InputSystem.For(Engine).Actions;
        var move = Axis(actions, DrivingActions.Move) + Axis(actions, DrivingActions.Steer);
        float throttle = MathF.Max(Math.Clamp(move.Y, 0f, 1f), Button(actions, DrivingActions.Throttle));
        float brake = MathF.Max(Math.Clamp(-move.Y, 0f, 1f), Button(actions, DrivingActions.Brake));
        steerInput = Math.Clamp(move.X, -1f, 1f);
        handbrakeInput = Button(actions, DrivingActions.Handbrake);
        throttleInput = throttle;
        if (!overrideBrake) brakeInput = brake;
    }

    private static Vector2 Axis(InputActions actions, string name) =>
        actions.TryGet(name, out var a) && a.Kind == InputActionKind.Axis2D ? a.Value : Vector2.Zero;

    private static float Button(InputActions actions, string name) =>
        actions.TryGet(name, out var a) && a.Kind == InputActionKind.Button && a.IsDown ? Math.Clamp(a.Value.X, 0f, 1f) : 0f;

    // ---- the step's parts, kept here for their state ------------------------------------------------------

    /// <summary>The automatic gearbox and the pedals as they reach the wheels: (drive 0..1 with sign, brake 0..1).</summary>
    internal (float drive, float brake) Pedals(float forwardSpeed, float dt)
    {
        float throttle = canControl && _engineRunning && !cutGas ? Math.Clamp(throttleInput, 0f, 1f) : 0f;
        float brake = Math.Clamp(brakeInput, 0f, 1f);
        if (!externalController && canControl && _engineRunning)
        {
            // the player's brake pedal held at a standstill engages reverse; the throttle takes it out again
            if (currentGear >= 0)
            {
                _reverseHold = brake > 0.1f && throttle < 0.05f && forwardSpeed < 0.4f ? _reverseHold + dt : 0f;
                if (_reverseHold > 0.25f) { currentGear = -1; _reverseHold = 0f; }
            }
            else if (throttle > 0.1f && forwardSpeed > -0.4f) currentGear = 1;
            if (currentGear < 0) (throttle, brake) = (brake, throttle);
        }
        if (currentGear == 0 && throttle > 0.05f && _engineRunning) currentGear = 1;
        _shiftTimer = MathF.Max(0f, _shiftTimer - dt);
        if (_shiftTimer > 0f || currentGear == 0) throttle = 0f;
        if (speed >= (currentGear < 0 ? MathF.Min(maxspeed, MaxReverseSpeed) : maxspeed)) throttle = 0f;
        return (currentGear < 0 ? -throttle : throttle, brake);
    }

    /// <summary>Engine rpm and torque at the driven wheels' rolling speed; shifts gears. Returns the drive force (N).</summary>
    internal float EngineForce(float drivenWheelSpeed, float drive, float wheelRadius, float dt)
    {
        float ratio = currentGear > 0 ? GearRatios[Math.Min(currentGear, GearRatios.Length) - 1] : currentGear < 0 ? ReverseRatio : 0f;
        float wheelRpm = MathF.Abs(drivenWheelSpeed) / (2f * MathF.PI * wheelRadius) * 60f;
        float target = currentGear == 0 ? MinEngineRpm + MathF.Abs(drive) * 3000f : wheelRpm * ratio * FinalDrive;
        // the clutch slips at pull-away: the engine revs up with the throttle
        target = MathF.Max(target, MinEngineRpm + MathF.Abs(drive) * 1800f * Math.Clamp(1f - wheelRpm * ratio * FinalDrive / 2600f, 0f, 1f));
        if (!_engineRunning) target = 0f;
        _rpm += (Math.Clamp(target, 0f, MaxEngineRpm) - _rpm) * Math.Clamp(dt * 12f, 0f, 1f);
        if (currentGear > 0 && _shiftTimer <= 0f)
        {
            if (_rpm > UpShiftRpm && currentGear < GearRatios.Length) { currentGear++; _shiftTimer = ShiftTime; }
            else if (_rpm < DownShiftRpm && currentGear > 1) { currentGear--; _shiftTimer = ShiftTime; }
        }
        if (drive == 0f || ratio == 0f || !_engineRunning || _rpm >= MaxEngineRpm - 1f) return 0f;
        float torque = EngineTorque * TorqueCurve.Evaluate(Math.Clamp(_rpm / MaxEngineRpm, 0f, 1f)) * (1f - 0.5f * Math.Clamp(damage, 0f, 1f));
        return drive * torque * ratio * FinalDrive * 0.9f / wheelRadius;
    }

    /// <summary>The front wheels' angle this step: toward the input, within the lock allowed at this speed.</summary>
    internal float Steering(float dt)
    {
        float input = canControl ? Math.Clamp(steerInput, -1f, 1f) : 0f;
        float k = Math.Clamp(speed / MathF.Max(HighSpeedSteerSpeed, 1f), 0f, 1f);
        float limit = MaxSteerAngle + (HighSpeedSteerAngle - MaxSteerAngle) * k;
        float target = input * limit;
        float stepMax = SteerRate * dt;
        _steerAngle += Math.Clamp(target - _steerAngle, -stepMax, stepMax);
        _steerAngle = Math.Clamp(_steerAngle, -MaxSteerAngle, MaxSteerAngle);
        return _steerAngle;
    }

    internal void Measured(Vector3 velocity, float forwardSpeed, bool abs, bool tcs, bool esp)
    {
        float kmh = velocity.Length() * 3.6f;
        CheckImpact(velocity);
        _speed = kmh;
        direction = forwardSpeed < -0.1f ? -1 : 1;
        _absActive = abs;
        _tcsActive = tcs;
        _espActive = esp;
    }

    private void CheckOverturned(float dt)
    {
        var s = ActiveSettings;
        if (!s.autoReset || !IsOverturned || speed > 5f) { _overturnedTime = 0f; return; }
        _overturnedTime += dt;
        if (_overturnedTime < s.autoResetDelay) return;
        _overturnedTime = 0f;
        var fwd = Transform.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-4f) fwd = Vector3.UnitZ;
        var body = Body!;
        Transform.Position += new Vector3(0f, 1.2f, 0f);
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(fwd.X, fwd.Z), 0f, 0f);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>
    /// A hit is a change of velocity no brake can make: more than 10 km/h within a fifth of a second. Its speed is
    /// that change (the full speed for a car stopped dead by a wall, less for a glancing blow).
    /// </summary>
    private void CheckImpact(Vector3 velocity)
    {
        float change = 0f;
        for (int i = 0; i < _recentVelocity.Length; i++) change = MathF.Max(change, Vector3.Distance(_recentVelocity[i], velocity));
        _recentVelocity[_recentIndex] = velocity;
        _recentIndex = (_recentIndex + 1) % _recentVelocity.Length;
        float kmh = change * 3.6f;
        if (kmh < 10f) return;
        for (int i = 0; i < _recentVelocity.Length; i++) _recentVelocity[i] = velocity;
        _lastImpact = kmh;
        if (useDamage && kmh >= damageFromSpeed) damage = Math.Clamp(damage + (kmh - damageFromSpeed) / 400f, 0f, 1f);
    }

    // ---- looks and sounds --------------------------------------------------------------------------------

    private void PoseWheels()
    {
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            if (w == null || !w.captured) continue;
            float hang = w.IsGrounded ? w.SuspensionDistance - w.Compression : w.SuspensionDistance;
            w.Transform.LocalPosition = w.Mount - new Vector3(0f, hang, 0f);
            var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * MathF.PI / 180f);
            var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.spin);
            w.Transform.LocalRotation = steer * roll * w.restLocalRotation;
        }
    }

    private void UpdateSounds()
    {
        if (EngineSound != null && EngineSound.IsActiveAndEnabled)
        {
            float t = Math.Clamp((_rpm - MinEngineRpm) / MathF.Max(MaxEngineRpm - MinEngineRpm, 1f), 0f, 1f);
            EngineSound.Pitch = _engineRunning ? EngineIdlePitch + (EngineTopPitch - EngineIdlePitch) * t : 0.01f;
            EngineSound.Volume = _engineRunning ? 0.35f + 0.45f * MathF.Max(t, Math.Clamp(throttleInput, 0f, 1f) * 0.6f) : 0f;
            if (_engineRunning && !EngineSound.IsPlaying && EngineSound.Clip != null) EngineSound.Play();
        }
        if (SkidSound != null && SkidSound.IsActiveAndEnabled)
        {
            float slip = 0f;
            for (int i = 0; i < Wheels.Count; i++)
            {
                var w = Wheels[i];
                if (w == null || !w.IsGrounded) continue;
                slip = MathF.Max(slip, MathF.Max(w.ForwardSlip - 1f, w.SidewaysSlip - 1.25f));
            }
            float vol = speed > 8f ? Math.Clamp(slip * 1.2f, 0f, 1f) : 0f;
            SkidSound.Volume += (vol - SkidSound.Volume) * Math.Clamp(Engine.Time.Delta * 10f, 0f, 1f);
            SkidSound.Pitch = 0.9f + 0.25f * Math.Clamp(slip, 0f, 1f);
            if (SkidSound.Volume > 0.02f && !SkidSound.IsPlaying && SkidSound.Clip != null) SkidSound.Play();
            else if (SkidSound.Volume <= 0.02f && SkidSound.IsPlaying) SkidSound.Stop();
        }
    }
}
