using System.Numerics;
using Skyrope.Game.platform;
using Skyrope.Game.traffic;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.population;

public sealed partial class MissionsDataSpawner
{
    private static readonly LayerMask VehicleMask = LayerMask.Of(GameLayers.Vehicle);
    [NonSerialized] private readonly Collider[] _onSpot = new Collider[8];

    /// <summary>Traffic cars driven by their own AI that loading has made (counted as they are made).</summary>
    public int SpawnedTrafficCars { get; private set; }

    /// <summary>The vehicle loading has been through every traffic route group.</summary>
    public bool TrafficIsLoaded { get; private set; }

    /// <summary>Traffic cars switched on now (counted on request, not per frame).</summary>
    public int ActiveTrafficCount
    {
        get
        {
            int n = 0;
            foreach (var t in allSpawnedVehicles)
                if (t != null && !t.IsDestroyed && t.Object.ActiveInHierarchy) n++;
            return n;
        }
    }

    /// <summary>
    /// Adds a driven car on waypoint <paramref name="waypointIndex"/> of a route group (or <paramref name="towardNext"/> of
    /// the way on to the next one), as loading does: parented under
    /// the waypoint, given the route, switched off until the car sweep finds the player near. Null when the template
    /// has no driving AI or the waypoint does not exist.
    /// </summary>
    public SceneObject? AddTrafficCar(SceneObject template, Transform route, int waypointIndex, float towardNext = 0f)
    {
        if (template == null || route == null || waypointIndex < 0 || waypointIndex >= route.ChildCount) return null;
        var c = route.GetChild(waypointIndex);
        int next = waypointIndex + 1 >= route.ChildCount ? 0 : waypointIndex + 1;
        // a car part of the way to the next waypoint heads for that one
        towardNext = Math.Clamp(towardNext, 0f, 1f);
        var at = Vector3.Lerp(c.Position, route.GetChild(next).Position, towardNext);
        var vehicle = SceneObject.Instantiate(template, at, c.Rotation);
        vehicle.Transform.SetParent(c);
        bool driven = false;
        AssignDrivenRoute(vehicle, route.Object, towardNext > 0f ? next : waypointIndex, ref driven);
        if (!driven)
        {
            SceneObject.Destroy(vehicle);
            return null;
        }
        vehicle.SetActive(false);
        allSpawnedVehicles.Add(vehicle.Transform);
        return vehicle;
    }

    partial void AssignDrivenRoute(SceneObject vehicle, SceneObject route, int waypointIndex, ref bool driven)
    {
        var assistant = vehicle.GetComponent<DriveControlAssistant>();
        if (assistant == null) return;
        driven = true;
        SpawnedTrafficCars++;
        var follower = assistant.waypointSystemDrive;
        follower.waypointsParentObj = route;
        if (waypointIndex < route.Transform.ChildCount - 1) follower.currentWayPoint = waypointIndex;
    }

    /// <summary>
    /// Whether a switched-off car may come back on where it stands: not while another car stands on its spot (the
    /// two would be pushed apart through each other); it is tried again on the next sweep.
    /// </summary>
    partial void MayComeBack(Transform car, ref bool clear)
    {
        var box = car.Object.GetComponent<BoxCollider>();
        var half = box != null ? box.Size * 0.5f : new Vector3(0.9f, 0.6f, 2.3f);
        var centre = car.Position + Vector3.Transform(box?.Center ?? new Vector3(0, 0.9f, 0), car.Rotation);
        int n = PhysicsQuery.OverlapBox(centre, half, _onSpot, car.Rotation, VehicleMask, QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = _onSpot[i];
            _onSpot[i] = null!;
            if (c == null || c.IsDestroyed || HurdleDetection.IsUnder(c.Transform, car)) continue;
            clear = false;
        }
    }
}
