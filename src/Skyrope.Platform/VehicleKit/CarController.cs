using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Platform.VehicleKit;

/// <summary>
/// The physics car's controller: the driver's inputs (throttle, brake, handbrake, steering), the engine, the
/// gearbox, the driving aids and the car's measured speed. Inputs come from the player's controls, or from a
/// script when <see cref="ExternalController"/> is set (self-driving traffic, a rider who took the wheel).
/// <para>
/// Each physics step the controller measures <see cref="Speed"/> in km/h from its rigid body. A car without a
/// dynamic body (a kinematic car carried along a path, a parked prop) keeps the speed whoever moves it writes.
/// </para>
/// </summary>
public sealed class CarController : Component
{
    /// <summary>The car takes its inputs from a script instead of the player's controls.</summary>
    public bool ExternalController;
    /// <summary>The inputs act on the car; off, the car coasts and holds no throttle.</summary>
    public bool CanControl = true;
    /// <summary>A script holds the brake input; the controller does not release it by itself.</summary>
    public bool OverrideBrake;
    /// <summary>The throttle is ignored (traction control or a script cutting the gas).</summary>
    public bool CutGas;

    /// <summary>Throttle, 0..1.</summary>
    public float ThrottleInput;
    /// <summary>Brake, 0..1.</summary>
    public float BrakeInput;
    /// <summary>Handbrake, 0..1.</summary>
    public float HandbrakeInput;
    /// <summary>Steering, −1 (full left) .. 1 (full right).</summary>
    public float SteerInput;

    /// <summary>Top speed in km/h.</summary>
    public float MaxSpeed = 160f;
    /// <summary>Engaged gear: negative is reverse, 0 neutral.</summary>
    public int CurrentGear;
    /// <summary>1 while rolling forward, −1 while rolling backward.</summary>
    public int Direction = 1;
    public bool EngineRunning { get; private set; } = true;

    /// <summary>Whether damage to the car counts (a wrecked car loses its controller).</summary>
    public bool UseDamage = true;

    public float EngineTorque = 2000f;
    public float BrakeTorque = 2500f;
    /// <summary>Downward push per unit of speed that keeps the car on the road at speed.</summary>
    public float DownForce = 25f;
    /// <summary>Anti-lock brakes, traction control and stability control.</summary>
    public bool Abs = true, Tcs = true, Esp = true;
    /// <summary>Turns the body's velocity toward its heading, so the car does not slide like ice.</summary>
    public bool SteeringHelper = true;
    public float SteerHelperLinearStrength = 0.5f;
    public float SteerHelperAngularStrength = 0.5f;

    /// <summary>Where the body's centre of mass sits (null: the body's own).</summary>
    public Transform? CenterOfMass;
    /// <summary>The wheels, front left, front right, rear left, rear right.</summary>
    public List<Transform> Wheels = new();

    [NonSerialized] private float _speed;
    [NonSerialized] private RigidBody? _body;

    /// <summary>The car's rigid body on this object, found on first use.</summary>
    public RigidBody? Body => _body != null ? _body : _body = GetComponent<RigidBody>();

    /// <summary>
    /// Speed in km/h: measured from a dynamic body each physics step; otherwise the value last written.
    /// </summary>
    public float Speed
    {
        get => _speed;
        set => _speed = MathF.Max(0f, value);
    }

    public void StartEngine() => EngineRunning = true;

    public void StopEngine()
    {
        EngineRunning = false;
        ThrottleInput = 0f;
    }

    /// <summary>Releases every input (throttle, brake, handbrake, steering).</summary>
    public void ResetInputs()
    {
        ThrottleInput = 0f;
        BrakeInput = 0f;
        HandbrakeInput = 0f;
        SteerInput = 0f;
    }

    protected internal override void OnPhysicsStep()
    {
        var body = Body;
        if (body == null || body.IsKinematic) return;
        var v = body.Velocity;
        _speed = v.Length() * 3.6f;
        Direction = Vector3.Dot(v, Transform.Forward) < -0.1f ? -1 : 1;
    }
}
