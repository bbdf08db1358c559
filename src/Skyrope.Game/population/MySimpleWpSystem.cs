using System.Collections;
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.population;

/// <summary>
/// Moves its object along an ordered list of waypoints without vehicle physics: pushes it forward (a force on its
/// rigid body or a move of its transform), turns it smoothly toward the current waypoint, rolls the rear tyres and
/// steers the front ones, and at the end of the route loops, stops, or vanishes and comes back at the start a second
/// later. Each waypoint may carry a scene event fired on the way. Carries simple traffic and enemy helicopters.
/// </summary>
public sealed class MySimpleWpSystem : Component
{
    public const string Instruction = "better if you set accuracy as 2";

    public movingBehaviour movingBehaviourType = movingBehaviour.byTranslate;
    public tiresRotationAxes tiresRotation = tiresRotationAxes.rotationAtX;
    [NonSerialized] public callMyDefinedMethod? method;
    [NonSerialized] public RayHit hitDown;
    public SceneObject? waypointsParentObj;
    public List<Transform> waypoints = new();
    public List<WpSystem_> wayPointsAndEvents_ = new();
    public Transform? frontTyre1;
    public Transform? frontTyre2;
    public Transform? rearTyre3;
    public Transform? rearTyre4;
    public float speed = 2f;
    public float turnSpeed = 1f;
    public string instruction01 = Instruction;
    public float accuracy = 2f;
    public float setHightOfWayPointsFromGround = 0.3f;
    public int count;
    public float distanceBetweenObjects;
    public int currentWayPoint;
    public int totalChildOFWaypoints;
    public bool setWpAcordingToRoad;
    public bool hasTires;
    public bool rotateTires = true;
    public bool isMoving;
    public bool _setHightOfAllWayPointsFromGround;
    public bool autoSetTurnSpeed;
    public bool resetToInitialPosition;
    public bool stopAtDestinPoint;
    public bool loopedWaypoints;
    public bool callMyMethod;
    public bool wayPointsAreAssigned;
    public bool eventsAreAssigned;
    public float turnLerp;
    public float resetTurnLerp;
    public float upDatedTurn;
    public float frontTiresRotation;
    public Vector3 movingVelocity;
    public float tyreRotationSpeed = 10f;
    [NonSerialized] public RigidBody? rb;

    /// <summary>Steering starts once the waypoint is more than this many degrees off the nose.</summary>
    public const float SteerDeadZone = 15f;
    public const float MaxSteer = 50f;

    [NonSerialized] private bool _warnedShortRoute;

    protected override void OnFirstActive()
    {
        rb = GetComponent<RigidBody>();
        if (rb != null)
        {
            rb.Drag = 0.2f;
            rb.Mass = 80f;
        }
        if (waypoints.Count > 0)
        {
            wayPointsAreAssigned = true;
            if (count == 0) count = waypoints.Count;
        }
        if (waypointsParentObj != null)
        {
            totalChildOFWaypoints = waypointsParentObj.Transform.ChildCount;
            AssignWayPoints();
        }
        instruction01 = Instruction;
        if (!stopAtDestinPoint && !resetToInitialPosition && !loopedWaypoints) loopedWaypoints = true;
    }

    public void StartMovingVehicle() => isMoving = true;

    /// <summary>Stops pushing and steering for good until something starts it again (a shot-down helicopter falls straight).</summary>
    public void StopMovingVehicle()
    {
        isMoving = false;
        hasTires = false;
    }

    /// <summary>Takes the route from the children of <see cref="waypointsParentObj"/>, one waypoint per frame, then starts moving.</summary>
    public void AssignWayPoints()
    {
        if (waypoints.Count > 0)
        {
            count = waypoints.Count;
            SetHightOfAllwpFromGround();
            return;
        }
        if (wayPointsAreAssigned || waypointsParentObj == null) return;
        Engine.RunTask(AssignWayPointsStepwise(waypointsParentObj.Transform), nameof(AssignWayPoints));
    }

    private IEnumerator AssignWayPointsStepwise(Transform parent)
    {
        for (int i = 0; i < totalChildOFWaypoints; i++)
        {
            if (IsDestroyed || parent.IsDestroyed) yield break;
            if (i < parent.ChildCount) waypoints.Add(parent.GetChild(i));
            if (i + 1 == totalChildOFWaypoints) count = waypoints.Count;
            wayPointsAndEvents_.Add(new WpSystem_());
            yield return null;
        }
        if (IsDestroyed) yield break;
        count = waypoints.Count;
        wayPointsAreAssigned = true;
        isMoving = true;
        SetHightOfAllwpFromGround();
    }

    /// <summary>Pairs every entry of <see cref="wayPointsAndEvents_"/> with its waypoint (once).</summary>
    public void AssignEvents()
    {
        if (eventsAreAssigned || waypointsParentObj == null) return;
        var parent = waypointsParentObj.Transform;
        for (int index = 0; index < totalChildOFWaypoints && index < parent.ChildCount; index++)
        {
            while (wayPointsAndEvents_.Count <= index) wayPointsAndEvents_.Add(new WpSystem_());
            wayPointsAndEvents_[index].waypoint = parent.GetChild(index);
        }
        eventsAreAssigned = true;
    }

    protected override void OnPhysicsStep()
    {
        if (isMoving)
        {
            SetDistanceBtwn_WPAndRoads();
            VehicleMove();
        }
        if (hasTires && rotateTires) RotateTyres();
        if (autoSetTurnSpeed) turnSpeed = speed / 25f;
    }

    private Transform? CurrentTarget
    {
        get
        {
            if (currentWayPoint < 0 || currentWayPoint >= count || currentWayPoint >= waypoints.Count) return null;
            var t = waypoints[currentWayPoint];
            return t != null && !t.IsDestroyed ? t : null;
        }
    }

    /// <summary>One push along the route: forward, turn toward the current waypoint, and move on when it is reached.</summary>
    public void VehicleMove()
    {
        // a route needs somewhere to go: with no waypoint the follower stays where it is instead of driving off
        // forever, and with a single one it stops there instead of circling it
        if (count < 2 && wayPointsAreAssigned && !ShortRoute()) return;

        float step = Engine.Time.StepLength;
        if (movingBehaviourType == movingBehaviour.byForce)
        {
            if (rb != null)
            {
                rb.AddForce(Transform.Forward * (speed * 2000f * step));
                movingVelocity = rb.Velocity;
            }
        }
        else Transform.Position += Transform.Forward * (speed / 6f * step);

        var target = CurrentTarget;
        if (target == null) return;
        var to = target.Position - Transform.Position;
        distanceBetweenObjects = to.Length();
        if (to.LengthSquared() > 1e-8f)
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(to, Vector3.UnitY), step * turnSpeed);
        if (hasTires) TurnTires();

        if (distanceBetweenObjects >= accuracy) return;
        currentWayPoint++;
        if (currentWayPoint >= count)
        {
            if (stopAtDestinPoint)
            {
                isMoving = false;
                hasTires = false;
            }
            else if (loopedWaypoints)
            {
                if (resetToInitialPosition)
                {
                    resetToInitialPosition = false;
                    stopAtDestinPoint = false;
                }
            }
            else if (resetToInitialPosition)
            {
                Object.SetActive(false);
                CallLater(nameof(ResetInitialPosition), 1f);
                resetToInitialPosition = false;
            }
            currentWayPoint = 0;
        }
        if (wayPointsAndEvents_.Count > 0 && callMyMethod && currentWayPoint < wayPointsAndEvents_.Count)
        {
            var entry = wayPointsAndEvents_[currentWayPoint];
            method = entry.myEvent_.Invoke;
            MyMethodAtDesiredWp(method);
        }
    }

    /// <summary>
    /// A route of fewer than two waypoints: none leaves the follower standing, one becomes its destination.
    /// Returns whether it should still move this step.
    /// </summary>
    private bool ShortRoute()
    {
        if (!_warnedShortRoute)
        {
            Log.Warn($"{Object.Path}: a route needs at least two waypoints, this one has {count}");
            _warnedShortRoute = true;
        }
        if (count == 0)
        {
            isMoving = false;
            hasTires = false;
            return false;
        }
        stopAtDestinPoint = true;
        loopedWaypoints = false;
        resetToInitialPosition = false;
        if (currentWayPoint != 0) currentWayPoint = 0;
        return true;
    }

    public void MyMethodAtDesiredWp(callMyDefinedMethod? method_)
    {
        if (callMyMethod) method_?.Invoke();
    }

    public void SimplePrint() => Log.Debug("Simple print");

    /// <summary>Comes back at the start of the route after vanishing at its end.</summary>
    public void ResetInitialPosition()
    {
        if (IsDestroyed) return;
        Object.SetActive(true);
        resetToInitialPosition = true;
        if (waypoints.Count > 0 && waypoints[0] != null && !waypoints[0].IsDestroyed)
            Transform.SetPositionAndRotation(waypoints[0].Position, waypoints[0].Rotation);
    }

    /// <summary>Starts a pass that lowers each waypoint still above the road by 0.1, one waypoint per frame.</summary>
    public void SetDistanceBtwn_WPAndRoads()
    {
        if (!setWpAcordingToRoad) return;
        Engine.RunTask(LowerWaypointsToRoad(), nameof(SetDistanceBtwn_WPAndRoads));
    }

    private IEnumerator LowerWaypointsToRoad()
    {
        for (int i = 0; i < waypoints.Count; i++)
        {
            if (IsDestroyed) yield break;
            var wp = waypoints[i];
            if (wp != null && !wp.IsDestroyed)
            {
                bool hit = PhysicsQuery.Raycast(wp.Position, -wp.Up, out hitDown, setHightOfWayPointsFromGround);
                if (!hit) wp.Position -= new Vector3(0, 0.1f, 0);
            }
            yield return null;
        }
        StopProcess();
    }

    public void SetHightOfAllwpFromGround()
    {
        if (!_setHightOfAllWayPointsFromGround || waypoints.Count == 0 || waypointsParentObj == null) return;
        totalChildOFWaypoints = waypointsParentObj.Transform.ChildCount;
        for (int index = 0; index < totalChildOFWaypoints; index++) SetMaxHightOfAllWaPoints(index);
    }

    public void SetMaxHightOfAllWaPoints(int index)
    {
        if (index < 0 || index >= waypoints.Count || waypoints[index] == null) return;
        var p = waypoints[index].Position;
        waypoints[index].Position = new Vector3(p.X, setHightOfWayPointsFromGround, p.Z);
    }

    /// <summary>Rolls the rear tyres by a step that follows the speed.</summary>
    public void RotateTyres()
    {
        tyreRotationSpeed = movingBehaviourType == movingBehaviour.byTranslate
            ? speed * 0.5f
            : (rb != null ? rb.Velocity.Length() : 0f) * speed * 0.25f;
        var axis = tiresRotation switch
        {
            tiresRotationAxes.rotationAtY => Vector3.UnitY,
            tiresRotationAxes.rotationAtZ => Vector3.UnitZ,
            _ => Vector3.UnitX,
        };
        var roll = Quaternion.CreateFromAxisAngle(axis, tyreRotationSpeed * MathUtil.Deg2Rad);
        if (rearTyre3 != null) rearTyre3.LocalRotation *= roll;
        if (rearTyre4 != null) rearTyre4.LocalRotation *= roll;
    }

    public void StopProcess() => setWpAcordingToRoad = false;

    /// <summary>Steers the front tyres toward the current waypoint: up to 50° over a second, straight again over a second.</summary>
    public void TurnTires()
    {
        var target = CurrentTarget;
        float a = 0f;
        if (target != null)
        {
            var toward = target.Position - Transform.Position;
            var forward = Transform.Forward;
            if (toward.LengthSquared() > 1e-12f && forward.LengthSquared() > 1e-12f)
                a = MathUtil.SignedAngle(toward, forward, Vector3.UnitY);
        }
        float step = Engine.Time.StepLength;
        frontTiresRotation += tyreRotationSpeed;
        float s;
        if (a < -SteerDeadZone)
        {
            resetTurnLerp = 0f;
            turnLerp = MathF.Min(1f, turnLerp + step);
            s = MaxSteer * turnLerp;
            upDatedTurn = s;
        }
        else if (a > SteerDeadZone)
        {
            resetTurnLerp = 0f;
            turnLerp = MathF.Min(1f, turnLerp + step);
            s = -MaxSteer * turnLerp;
            upDatedTurn = s;
        }
        else
        {
            turnLerp = 0f;
            resetTurnLerp = MathF.Min(1f, resetTurnLerp + step);
            s = upDatedTurn * (1f - resetTurnLerp);
        }
        SteeringAngle = s;
        if (frontTyre1 != null) frontTyre1.LocalRotation = MathUtil.FromEulerDegrees(frontTiresRotation, s, frontTyre1.LocalRotation.Z);
        if (frontTyre2 != null) frontTyre2.LocalRotation = MathUtil.FromEulerDegrees(frontTiresRotation, s, 0f);
    }

    /// <summary>The steering angle of the front tyres set by the last <see cref="TurnTires"/> (degrees).</summary>
    public float SteeringAngle { get; private set; }
}
