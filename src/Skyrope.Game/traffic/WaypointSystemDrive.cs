using System.Collections;
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Game.traffic;

/// <summary>
/// A traffic car's route: turns the car toward the waypoint it is heading for, goes on to the next one when it is
/// near enough and round again after the last, and puts the car back on its starting waypoint (respawn).
/// </summary>
[Serializable]
public sealed class WaypointSystemDrive
{
    public const string Instruction = "better if you set accuracy as 2";

    [NonSerialized] public DriveControlAssistant? controlAssistant;
    public bool followWaypoints;
    public bool waypointsAreAssigned;
    public SceneObject? waypointsParentObj;
    /// <summary>Top speed under AI control (km/h).</summary>
    public float autoMovingSpeed = 15f;
    public float turnSpeed = 1f;
    public string instruction01 = Instruction;
    public float accuracy = 2f;
    public int count;
    public int currentWayPoint;
    public int totalChildOFWaypoints;
    public float distanceBetweenObjects;
    public List<WaypointsDrive> waypointsDrive = new();
    public Transform? registredWaypointPosition;

    [NonSerialized] private bool _warnedShortRoute;

    /// <summary>Waits for the end of the frame, then takes the route.</summary>
    public IEnumerator StartRoute()
    {
        yield return Wait.EndOfFrame;
        var assign = AssignWayPoints();
        while (assign.MoveNext()) yield return assign.Current;
    }

    /// <summary>Takes the route group's children as the route, one per frame; then following starts.</summary>
    public IEnumerator AssignWayPoints()
    {
        var group = waypointsParentObj;
        if (group == null || group.IsDestroyed) yield break;
        var g = group.Transform;
        totalChildOFWaypoints = g.ChildCount;
        if (waypointsDrive.Count != 0) yield break;
        if (waypointsDrive.Capacity < totalChildOFWaypoints) waypointsDrive.Capacity = totalChildOFWaypoints;
        for (int i = 0; i < totalChildOFWaypoints; i++)
        {
            if (group.IsDestroyed || i >= g.ChildCount) yield break;
            waypointsDrive.Add(new WaypointsDrive { id = i, waypoint = g.GetChild(i) });
            if (i == totalChildOFWaypoints - 1) count = waypointsDrive.Count;
            yield return null;
        }
        if (waypointsDrive.Count < 2)
        {
            // a route needs somewhere to go: with one waypoint or none the car keeps to its spot
            if (!_warnedShortRoute) Log.Warn($"{group.Path}: a traffic route needs at least two waypoints; its car stays where it is");
            _warnedShortRoute = true;
            if (waypointsDrive.Count == 1) registredWaypointPosition ??= waypointsDrive[0].waypoint;
            yield break;
        }
        if (currentWayPoint < 0 || currentWayPoint >= waypointsDrive.Count) currentWayPoint = 0;
        followWaypoints = true;
        waypointsAreAssigned = true;
        registredWaypointPosition = waypointsDrive[currentWayPoint].waypoint;
    }

    public void Tick()
    {
        if (followWaypoints && waypointsAreAssigned) FollowWaypoints();
    }

    /// <summary>Turns the car toward its waypoint (about the vertical only, the body keeps its tilt) and counts the waypoint reached.</summary>
    public void FollowWaypoints()
    {
        var a = controlAssistant;
        if (a == null || currentWayPoint < 0 || currentWayPoint >= waypointsDrive.Count) return;
        var w = waypointsDrive[currentWayPoint].waypoint;
        if (w == null || w.IsDestroyed) return;
        var car = a.Transform;
        var at = car.Position;
        var target = w.Position;
        distanceBetweenObjects = Vector3.Distance(at, target);

        var to = target - at;
        to.Y = 0f;
        if (to.LengthSquared() > 1e-4f)
        {
            var body = a.rb;
            var rotation = body != null ? body.Rotation : car.Rotation;
            var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
            float yawNow = MathF.Atan2(fwd.X, fwd.Z);
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawNow);
            var tilt = Quaternion.Inverse(yaw) * rotation;
            var wanted = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(to.X, to.Z));
            float t = Math.Clamp(a.StepSeconds * turnSpeed, 0f, 1f);
            var turned = Quaternion.Normalize(Quaternion.Slerp(yaw, wanted, t) * tilt);
            if (body != null) body.Rotation = turned;
            else car.Rotation = turned;
        }

        if (distanceBetweenObjects < accuracy || Passed(a.Transform.Forward, target - at))
            currentWayPoint = currentWayPoint + 1 > count - 1 ? 0 : currentWayPoint + 1;
    }

    /// <summary>
    /// A waypoint close behind the car's nose has been driven past: the car takes the next one rather than turning
    /// round for it (a car starts on its waypoint, and its route only becomes usable a few frames after it set off).
    /// </summary>
    public static bool Passed(Vector3 carForward, Vector3 toWaypoint)
    {
        toWaypoint.Y = 0f;
        carForward.Y = 0f;
        return toWaypoint.LengthSquared() < PassedDistance * PassedDistance && Vector3.Dot(carForward, toWaypoint) < 0f;
    }

    /// <summary>How far behind the car a waypoint may lie and still count as passed.</summary>
    public const float PassedDistance = 10f;

    /// <summary>Puts the car back on its starting waypoint with the AI driving again.</summary>
    public void ReSpawnVehicle()
    {
        var a = controlAssistant;
        var car = a?.carController;
        if (a == null || car == null) return;
        car.externalController = false;
        if (car.Settings != null) car.Settings.overrideBehavior = true;
        car.canControl = true;
        if (registredWaypointPosition == null && waypointsParentObj != null)
        {
            var g = waypointsParentObj.Transform;
            if (currentWayPoint >= 0 && currentWayPoint < g.ChildCount) registredWaypointPosition = g.GetChild(currentWayPoint);
        }
        var spot = registredWaypointPosition;
        if (spot == null || spot.IsDestroyed) return;
        if (a.Transform.Parent == null && a.Object.ActiveSelf) a.Transform.SetParent(spot);
        // the AI takes the pedals back at the end of the frame (a switched-off car when it is next switched on);
        // left to the player's controls, a car put back under a waypoint would drive off with his keys
        if (a.Object.ActiveInHierarchy) a.ExternalControlAtEndOfFrame();
        a.PlaceAt(spot.Position, spot.Rotation);
        a.hurdleDetection.hurdleDetectionState = true;
        a.ReleaseBrake();
        followWaypoints = true;
        if (car.currentGear == 0) car.currentGear = 1;
        a.physicsControl.SetMaxSpeed(autoMovingSpeed);
        // the route is picked up where it started
        int start = IndexOf(spot);
        if (start >= 0) currentWayPoint = start;
    }

    private int IndexOf(Transform spot)
    {
        for (int i = 0; i < waypointsDrive.Count; i++)
            if (ReferenceEquals(waypointsDrive[i].waypoint, spot)) return i;
        return -1;
    }
}
