using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.traffic;

/// <summary>
/// A traffic car's eyes: a fan of four rays ahead of the car steers it away from obstacles and brakes it for near
/// ones (another car's tail, a person); it stops for the player standing right in front of it and holds until he
/// moves; it shows the door button when the player is near; and it puts a car that has stood still too long back
/// on its route.
/// </summary>
[Serializable]
public sealed class HurdleDetection
{
    /// <summary>Seconds of standing still after which a car is put back on its route (with the player away).</summary>
    public const float StuckSeconds = 15f;
    /// <summary>A stuck car is only put back while the player is farther than this.</summary>
    public const float RespawnPlayerDistance = 12f;
    /// <summary>Angle of the first ray to the right, as a share of <see cref="raysAngle"/>.</summary>
    public const float FirstRayShare = 0.5f;

    [NonSerialized] public DriveControlAssistant? controlAssistant;
    public float raysAngle = 30f;
    public float raysLength = 7f;
    public LayerMask hurdleObjectsLayer = PhysicsWorld.DefaultQueryMask;
    public Transform? rayEmitPoint;
    public float detectionRadius = 7f;
    public float turnSpeedOnHurdle = 35f;
    public float stopingDistance = 5f;
    public float stayTime;
    public bool hurdleDetectionState = true;
    [NonSerialized] public RayHit hurdleHit;
    [NonSerialized] public RayHit rightRaysHit;
    [NonSerialized] public RayHit leftRaysHit;
    [NonSerialized] public RigidBody? rb;

    /// <summary>The car is standing for the player in front of it (brake held until he moves).</summary>
    public bool StoppedForPlayer { get; private set; }

    public void Initialise()
    {
        var a = controlAssistant;
        rb = a?.rb;
        if (rayEmitPoint == null && a?.carController != null) rayEmitPoint = a.carController.CenterOfMass;
        raysLength = detectionRadius / 1.2f;
    }

    /// <summary>The four rays' angles (degrees, positive to the car's right): two right-side rays, then two left-side ones.</summary>
    public void RayAngles(Span<float> into)
    {
        into[0] = MathF.Floor(raysAngle * FirstRayShare);
        into[1] = MathF.Floor(raysAngle / 3f);
        into[2] = MathF.Floor(-raysAngle / 2f);
        into[3] = MathF.Floor(-raysAngle / 5f);
    }

    // the last cast's answer and hits, taken again on a step a car far from the player does not cast
    [NonSerialized] private float _lastTurn;
    [NonSerialized] private RayHit _lastHurdle, _lastRight, _lastLeft;
    [NonSerialized] private bool _castLast;

    /// <summary>
    /// Casts the fan; answers a non-zero angle when a ray met an obstacle (the last one that did), else 0. A car in
    /// low detail whose fan met nothing at the last step skips the next cast and answers as it did then; with
    /// something in the fan it casts every step.
    /// </summary>
    public float TurnAngleDecision()
    {
        var a = controlAssistant;
        if (a == null) return 0f;
        if (a.carController is { LowDetail: true } && _castLast && _lastTurn == 0f)
        {
            _castLast = false;
            hurdleHit = _lastHurdle;
            rightRaysHit = _lastRight;
            leftRaysHit = _lastLeft;
            return _lastTurn;
        }
        _castLast = true;
        _lastTurn = CastFan(a);
        _lastHurdle = hurdleHit;
        _lastRight = rightRaysHit;
        _lastLeft = leftRaysHit;
        return _lastTurn;
    }

    private float CastFan(DriveControlAssistant a)
    {
        var car = a.Transform;
        Span<float> angles = stackalloc float[4];
        RayAngles(angles);
        var origin = rayEmitPoint != null && !rayEmitPoint.IsDestroyed ? rayEmitPoint.Position : car.Position;
        var up = car.Up;
        var forward = car.Forward;
        float result = 0f;
        for (int i = 0; i < 4; i++)
        {
            var dir = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, -angles[i] * MathF.PI / 180f));
            if (!PhysicsQuery.Raycast(origin, dir, out hurdleHit, raysLength, hurdleObjectsLayer, QueryTriggers.Ignore)) continue;
            var hit = hurdleHit.Collider;
            if (hit == null || hit.IsTrigger || IsSelf(hit)) continue;
            float angle = SignedAngle(hurdleHit.Point - car.Position, origin, forward);
            // a hit dead ahead of a car standing at the world's origin still counts as an obstacle
            result = angle != 0f ? angle : (i < 2 ? 1f : -1f);
            if (i < 2) { rightRaysHit = hurdleHit; leftRaysHit = default; }
            else { leftRaysHit = hurdleHit; rightRaysHit = default; }
        }
        return result;
    }

    private bool IsSelf(Collider c) => IsUnder(c.Transform, controlAssistant?.Transform);

    /// <summary>Whether <paramref name="t"/> is <paramref name="root"/> or below it.</summary>
    internal static bool IsUnder(Transform? t, Transform? root)
    {
        if (root == null) return false;
        for (var x = t; x != null; x = x.Parent)
            if (ReferenceEquals(x, root)) return true;
        return false;
    }

    private static float SignedAngle(Vector3 a, Vector3 b, Vector3 axis)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-5f || lb < 1e-5f) return 0f;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f)) * 180f / MathF.PI;
        return Vector3.Dot(Vector3.Cross(a, b), axis) < 0f ? -angle : angle;
    }

    /// <summary>One step of obstacle handling while the AI drives (after the gas).</summary>
    public void DetectHurdle()
    {
        var a = controlAssistant;
        var car = a?.carController;
        if (a == null || car == null) return;
        var route = a.waypointSystemDrive;
        float dt = a.StepSeconds;
        bool holdForPlayer = false;
        if (TurnAngleDecision() != 0f)
        {
            Vector3 target;
            bool right;
            if (rightRaysHit.Collider != null) { target = rightRaysHit.Point; right = true; route.followWaypoints = false; }
            else if (leftRaysHit.Collider != null) { target = leftRaysHit.Point; right = false; route.followWaypoints = false; }
            else { target = Vector3.Zero; right = false; rightRaysHit = leftRaysHit = hurdleHit; }
            float d = a.DistanceFromTarget(target);
            if (d > stopingDistance + 2f)
            {
                float turn = MathF.Max(0f, MathF.Min(1f, dt * turnSpeedOnHurdle));
                a.steerInput = right ? -turn : turn;
                car.steerInput = a.steerInput;
            }
            if (d <= stopingDistance)
            {
                a.ApplyBrakeInput();
                holdForPlayer = IsPlayer(right ? rightRaysHit : leftRaysHit);
            }
        }
        else if (a.DistanceFromPlayer() <= stopingDistance * 0.5f)
        {
            route.followWaypoints = false;
            a.ApplyBrakeInput();
            holdForPlayer = true;
        }
        else
        {
            a.ReleaseBrake();
            route.followWaypoints = true;
            EaseSteering(a, car, dt);
            a.EnableDisableDoorEnterButton(false);
        }
        StoppedForPlayer = holdForPlayer;
        if (holdForPlayer)
        {
            // standing for the player: the brake stays on until he has moved away
            a.HoldStill();
            return;
        }
        if (rightRaysHit.Collider == null && leftRaysHit.Collider == null)
        {
            a.ReleaseBrake();
            EaseSteering(a, car, dt);
        }
    }

    private bool IsPlayer(RayHit hit) => hit.Collider != null && IsUnder(hit.Collider.Transform, controlAssistant?.activePlayer);

    private static void EaseSteering(DriveControlAssistant a, Platform.VehicleKit.CarController car, float dt)
    {
        a.steerInput += (0f - a.steerInput) * Math.Clamp(dt, 0f, 1f);
        car.steerInput = a.steerInput;
    }

    /// <summary>Counts the time the car stands; a car stuck too long with the player away goes back to its route. Shows the door button to a player close by.</summary>
    public void CalculateStayTime()
    {
        var a = controlAssistant;
        if (a == null) return;
        float speed = rb != null ? rb.Velocity.Length() : 0f;
        if (speed < 1f)
        {
            stayTime += a.StepSeconds;
            if (stayTime > StuckSeconds)
            {
                if (a.DistanceFromPlayer() > RespawnPlayerDistance) a.waypointSystemDrive.ReSpawnVehicle();
                stayTime = 0f;
            }
        }
        a.EnableDisableDoorEnterButton(a.DistanceFromPlayer() <= stopingDistance / 1.5f);
    }
}
