using System.Collections;
using System.Numerics;
using Skyrope.Game.frontend;
using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.VehicleKit;

namespace Skyrope.Game.traffic;

/// <summary>
/// Drives a traffic car: while <see cref="isAutoControl"/> is on it feeds the car's controller with throttle,
/// brake and steering, and steps its route (<see cref="waypointSystemDrive"/>) and its eyes
/// (<see cref="hurdleDetection"/>) every physics step; it shows the car's door button to a player standing next to
/// it; and it hands the car to the player (<see cref="OnPlayerEnterInVehicle"/>) and back
/// (<see cref="onPlayerExitFromVehicle"/>).
/// </summary>
public sealed class DriveControlAssistant : Component
{
    /// <summary>Speed (km/h) above which a hard turn brakes the car.</summary>
    public const float TurnBrakeSpeed = 100f;
    /// <summary>Seconds of hard steering at speed before that brake comes on.</summary>
    public const float TurnBrakeDelay = 0.5f;
    /// <summary>
    /// Beyond this distance from the player an AI-driven car is stepped in low detail: its wheels and its fan of
    /// rays look every other physics step (nobody that far sees the difference).
    /// </summary>
    public static float LowDetailDistance { get; set; } = DefaultLowDetailDistance;

    public const float DefaultLowDetailDistance = 40f;

    public bool isAutoControl = true;
    [NonSerialized] public CarController? carController;
    [NonSerialized] public RigidBody? rb;
    public float gasInput = 0.9f;
    public float steerInput;
    public bool isOnBreak;
    public SceneObject? DoorEnterButton;
    public HurdleDetection hurdleDetection = new();
    public WaypointSystemDrive waypointSystemDrive = new();
    public DrivePhysicsControl physicsControl = new();
    public Transform? activePlayer;
    public float brakeDelay;

    [NonSerialized] private bool _started;

    /// <summary>Length of the step being run: the physics step inside one, the frame otherwise.</summary>
    internal float StepSeconds => Engine.Time.Delta;

    protected override void OnCreated()
    {
        hurdleDetection.controlAssistant = this;
        waypointSystemDrive.controlAssistant = this;
        physicsControl.controlAssistant = this;
        physicsControl.waypointSystemDrive.controlAssistant = this;
        carController = GetComponent<CarController>();
    }

    protected override void OnEnabled() => ExternalControlAtEndOfFrame();

    protected override void OnDisabled()
    {
        // switched off, this no longer judges the distance to the player: the car steps in full detail
        if (carController != null) carController.LowDetail = false;
        // a car switched off far from the player waits on its starting waypoint for its next turn
        // (an object being destroyed is still active: nothing to put back)
        if (!_started || Object.ActiveInHierarchy) return;
        if (waypointSystemDrive.waypointsDrive.Count > 0 && waypointSystemDrive.registredWaypointPosition != null)
            waypointSystemDrive.ReSpawnVehicle();
    }

    protected override void OnFirstActive()
    {
        _started = true;
        carController ??= GetComponent<CarController>();
        if (carController != null)
        {
            carController.externalController = isAutoControl;
            carController.canControl = true;
        }
        rb = GetComponent<RigidBody>();
        hurdleDetection.Initialise();
        StartRoutine(waypointSystemDrive.StartRoute(), nameof(WaypointSystemDrive.StartRoute));
        StartRoutine(physicsControl.selectBehaviourType.AssignListInstance(), nameof(SelectBehaviourType.AssignListInstance));
        physicsControl.Initialise();
        activePlayer = GameManager.instance.currentPlayer?.Transform;
    }

    /// <summary>Turns the car's external control on at the end of this frame.</summary>
    public void ExternalControlAtEndOfFrame() => StartRoutine(ExternalControlLater(), nameof(ExternalControlLater));

    private IEnumerator ExternalControlLater()
    {
        yield return Wait.EndOfFrame;
        if (carController != null) carController.externalController = true;
    }

    protected override void OnPhysicsStep()
    {
        var car = carController;
        if (car == null) return;
        if (activePlayer == null || activePlayer.IsDestroyed) activePlayer = GameManager.instance.currentPlayer?.Transform;
        car.LowDetail = isAutoControl && DistanceFromPlayer() > LowDetailDistance;
        if (isAutoControl)
        {
            if (hurdleDetection.hurdleDetectionState)
            {
                ApplyGassInput();
                hurdleDetection.DetectHurdle();
                waypointSystemDrive.Tick();
            }
            hurdleDetection.CalculateStayTime();
        }
        TurnSmootOnTopSpeed();
    }

    public void ApplyGassInput()
    {
        var car = carController;
        if (isOnBreak || car == null) return;
        if (car.direction == 1 && !car.cutGas) car.throttleInput = gasInput;
    }

    public void ApplyBrakeInput()
    {
        isOnBreak = true;
        var car = carController;
        if (car == null) return;
        if (BodySpeed > 1f && car.direction == 1) car.brakeInput = 1f;
        car.throttleInput = 0f;
    }

    public void ReleaseBrake()
    {
        isOnBreak = false;
        if (carController != null) carController.brakeInput = 0f;
    }

    /// <summary>Full brake, no throttle, whatever the speed: the car comes to a standstill and stays there.</summary>
    internal void HoldStill()
    {
        isOnBreak = true;
        if (carController == null) return;
        carController.throttleInput = 0f;
        carController.brakeInput = 1f;
    }

    private float BodySpeed => rb != null ? rb.Velocity.Length() : 0f;

    /// <summary>Brakes a car that is steered hard for more than half a second at high speed.</summary>
    public void TurnSmootOnTopSpeed()
    {
        var car = carController;
        if (car == null) return;
        float dt = StepSeconds;
        if (car.steerInput != 0f && car.speed > TurnBrakeSpeed)
        {
            car.overrideBrake = true;
            if (car.steerInput > 0.9f || car.steerInput < -0.9f)
            {
                brakeDelay += dt;
                if (brakeDelay > TurnBrakeDelay) car.brakeInput = 1f;
                return;
            }
            brakeDelay = 0f;
        }
        else if (car.overrideBrake)
        {
            brakeDelay -= dt;
            if (brakeDelay <= 0f)
            {
                car.overrideBrake = false;
                car.brakeInput = 0f;
                brakeDelay = 0f;
            }
        }
    }

    // ---- the player takes the car, and leaves it ----------------------------------------------------------

    /// <summary>Hands the car to the player: the AI lets go, the car reads the player's controls at full speed.</summary>
    public void OnPlayerEnterInVehicle()
    {
        isAutoControl = false;
        var car = carController;
        StopRoutine(nameof(ExternalControlLater));
        if (car != null) car.externalController = false;
        Transform.SetParent(null);
        hurdleDetection.hurdleDetectionState = false;
        waypointSystemDrive.followWaypoints = false;
        isOnBreak = false;
        physicsControl.SetMaxSpeed(physicsControl.maxSpeed);
        physicsControl.OverrideVehicleCofigs();
        car?.ResetInputs();
        EnableDisableDoorEnterButton(false);
    }

    /// <summary>The player got out: the car is the AI's again, standing where he left it until it is put back on its route.</summary>
    public void onPlayerExitFromVehicle()
    {
        isAutoControl = true;
        // nobody's foot is on the pedals of a parked car
        if (carController != null)
        {
            carController.externalController = true;
            carController.ResetInputs();
            carController.brakeInput = 1f;
        }
    }

    public void VehicleEnterExitInput(bool state_) => UIManager.instance?.VehicleEnterExitInput(state_);

    public void EnableDisableCharacterUi_(bool state) => UIManager.instance?.EnableDisableCharacterUi(state);

    public void EnableDisableDriveUi_(bool state) => UIManager.instance?.EnableDisableDriveUi(state);

    /// <summary>Shows or hides the door button, turned to face away from the player so he reads it.</summary>
    public void EnableDisableDoorEnterButton(bool state)
    {
        var button = DoorEnterButton;
        if (button == null || button.IsDestroyed) return;
        if (button.ActiveSelf != state) button.SetActive(state);
        if (!state || activePlayer == null) return;
        var look = button.Transform.Position - activePlayer.Position;
        look.Y = 0f;
        if (look.LengthSquared() > 1e-6f) button.Transform.Rotation = MathUtil.LookRotation(look);
    }

    public void TurnVehicleOnHurdleInput(float input)
    {
        if (carController != null) carController.steerInput = input;
    }

    public float DistanceFromTarget(Vector3 target) => Vector3.Distance(Transform.Position, target);

    public float DistanceFromPlayer() =>
        activePlayer != null && !activePlayer.IsDestroyed ? Vector3.Distance(Transform.Position, activePlayer.Position) : float.PositiveInfinity;

    /// <summary>Puts the car at a spot at rest (body and transform together).</summary>
    internal void PlaceAt(Vector3 position, Quaternion rotation)
    {
        var body = rb ?? GetComponent<RigidBody>();
        if (body != null)
        {
            body.Position = position;
            body.Rotation = rotation;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        else
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
        }
    }
}
