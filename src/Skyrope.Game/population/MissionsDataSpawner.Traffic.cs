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
            if (c == null || c.IsDestroyed || IsPartOf(c.Transform, car)) continue;
            clear = false;
        }
    }

    private static bool IsPartOf(Transform t, Transform root)
    {
        for (var x = t; x != null; x = x.Parent)
            if (ReferenceEquals(x, root)) return true;
        return false;
    }
}
