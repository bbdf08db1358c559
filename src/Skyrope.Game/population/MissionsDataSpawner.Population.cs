using System.Collections;
using System.Numerics;
using Skyrope.Game.characters;
using Skyrope.Game.city;
using Skyrope.Game.frontend;
using Skyrope.Game.platform;
using Skyrope.Game.session;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.population;

/// <summary>
/// The city's population: civilians on the civilian waypoint groups and traffic on the traffic route groups, created
/// once when the gameplay scene starts (one group per frame, a long traffic route over several), then switched on
/// and off by their distance from the player, one group (or one driven car) per frame. Also starts the background
/// ambience, makes civilians near a shot, a blow or an explosion run, and offers the switches that hide or show all
/// civilians and traffic.
/// </summary>
public sealed partial class MissionsDataSpawner
{
    /// <summary>Devices with this much memory or less get no civilians and no traffic.</summary>
    public const long MinimumMemoryMegabytes = 2048;
    /// <summary>Driven cars farther than this are switched off, nearer than <see cref="CarOnDistance"/> on again.</summary>
    public const float CarOffDistance = 100f;
    public const float CarOnDistance = 98f;

    public Vehicle_SpawnMethod assignAllVehiclesTo = Vehicle_SpawnMethod.waypointIndex;
    public SpawnTrafficType spawnTrafficType = SpawnTrafficType.driveVehicles;
    public float vehiclesDistance = 10f;
    public SceneObject? trafficSystemObj;
    public SceneObject? civiliansObj;
    public Civilians_SpawnMethod assignAllCiviliansTo = Civilians_SpawnMethod.waypointIndex;
    public float civiliansDistance = 10f;
    public List<Transform> civiliansWp_ParentObjs = new();
    public List<Transform> trafficWp_ParentObjs = new();
    public List<Transform> allSpawnedVehicles = new();
    public Transform? currentPlayer;
    public int civiliansWpsIndex;
    public float distance;
    public int activeCiviliansWpIndex1;
    public int activeCiviliansWpIndex2;
    public int vehiclesWpsIndex;
    public float vhDistance;
    public int activeVehiclesWpIndex1;
    public int activeVehiclesWpIndex2;
    public bool allVehiclesAreSpawned;
    public bool cityDataIsLoaded;
    public int vehicleIndex;

    /// <summary>The device's memory in megabytes as the loading decision sees it; below 0 asks the device.</summary>
    [NonSerialized] public long deviceMemoryMegabytes = -1;

    private static readonly LayerMask CivilianMask = LayerMask.Of(GameLayers.Civilian);

    [NonSerialized] private Action<Vector3, float, NoiseKind>? _onNoise;
    [NonSerialized] private readonly Collider[] _heard = new Collider[128];

    /// <summary>Frames the last civilian loading took (0 until it has finished).</summary>
    public int CivilianLoadFrames { get; private set; }
    public int SpawnedCivilians { get; private set; }

    /// <summary>Civilians running from danger now (counted on request, not per frame).</summary>
    public int CiviliansRunning => CountCivilians(runningOnly: true);

    /// <summary>Civilians active in the world now (counted on request, not per frame).</summary>
    public int ActiveCivilianCount => CountCivilians(runningOnly: false);

    private int CountCivilians(bool runningOnly)
    {
        int n = 0;
        foreach (var g in civiliansWp_ParentObjs)
        {
            if (g == null || g.IsDestroyed || !g.Object.ActiveInHierarchy) continue;
            foreach (var c in g.Object.GetComponentsInChildren<Basic_CharacterControl>())
                if (!runningOnly || c.IsPanicking) n++;
        }
        return n;
    }

    protected override void OnFirstActive()
    {
        TakeGroupsFromCity();
        _onNoise = OnNoise;
        KitNoise.For(Engine).Listen(_onNoise);

        long memory = deviceMemoryMegabytes >= 0 ? deviceMemoryMegabytes : DeviceSettings.SystemMemoryMegabytes;
        if (memory > MinimumMemoryMegabytes)
        {
            try
            {
                LoadAndSpawnCivilians();
                LoadAndSpawnVehicles();
                cityDataIsLoaded = true;
            }
            catch (Exception e)
            {
                Log.Error($"populating the city failed: {e.Message}");
            }
        }
        var clips = rG_DataManager?.soundsDataRef.backGroundAmbience;
        if (clips != null) SoundsManager.instance.PlayBackGroundAmbiences(clips);
    }

    protected override void OnDestroyed()
    {
        if (_onNoise != null) KitNoise.For(Engine).StopListening(_onNoise);
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// The city is generated when the scene starts, so the scene cannot name its groups: lists the scene leaves empty
    /// take the generated city's civilian groups and traffic loops, and the switches their parents.
    /// </summary>
    private void TakeGroupsFromCity()
    {
        var city = CityGenerator.Current;
        if (city == null || !city.IsBuilt) return;
        if (civiliansWp_ParentObjs.Count == 0) civiliansWp_ParentObjs.AddRange(city.CivilianWaypointGroups);
        if (trafficWp_ParentObjs.Count == 0) trafficWp_ParentObjs.AddRange(city.TrafficRouteGroups);
        if (civiliansObj == null && civiliansWp_ParentObjs.Count > 0) civiliansObj = civiliansWp_ParentObjs[0].Parent?.Object;
        if (trafficSystemObj == null && trafficWp_ParentObjs.Count > 0) trafficSystemObj = trafficWp_ParentObjs[0].Parent?.Object;
    }

    private Transform? Player
    {
        get
        {
            if (currentPlayer != null && !currentPlayer.IsDestroyed) return currentPlayer;
            var p = GameManager.instance.currentPlayer;
            return p != null ? p.Transform : null;
        }
    }

    // ---- loading ------------------------------------------------------------------------------------------

    public void LoadAndSpawnCivilians() => Engine.RunTask(SpawnCivilians(), nameof(LoadAndSpawnCivilians));

    public void LoadAndSpawnVehicles() => Engine.RunTask(SpawnVehicles(), nameof(LoadAndSpawnVehicles));

    private IEnumerator SpawnCivilians()
    {
        long started = Engine.Time.FrameCount;
        var container = new SceneObject("Civilians");
        var templates = Data.civiliansTemplates;
        int counter = 0, total = templates.Count;
        for (int gi = 0; gi < civiliansWp_ParentObjs.Count; gi++)
        {
            var g = civiliansWp_ParentObjs[gi];
            if (g != null && !g.IsDestroyed && total > 0)
            {
                for (int k = 0; k < g.ChildCount; k++)
                {
                    var c = g.GetChild(k);
                    var template = templates[counter];
                    counter = counter + 1 >= total ? 0 : counter + 1;
                    if (template == null) continue;
                    var civilian = SceneObject.Instantiate(template, c.Position, Quaternion.Identity);
                    SpawnedCivilians++;
                    if (assignAllCiviliansTo == Civilians_SpawnMethod.waypointIndex) civilian.Transform.SetParent(c);
                    else civilian.Transform.SetParent(container.Transform);
                    var control = civilian.GetComponent<Basic_CharacterControl>();
                    if (control != null) control.waypointParentObj = g;
                    else
                    {
                        var ai = civilian.GetComponent<AiControl>();
                        if (ai != null) ai.WaypointArea = g.Object.GetComponent<WaypointArea>();
                    }
                }
            }
            yield return null;
            if (IsDestroyed) yield break;
        }
        if (assignAllCiviliansTo == Civilians_SpawnMethod.civiliansContainer)
        {
            if (civiliansObj != null) container.Transform.SetParent(civiliansObj.Transform);
        }
        else SceneObject.Destroy(container);
        CivilianLoadFrames = (int)(Engine.Time.FrameCount - started);
    }

    /// <summary>Traffic cars made in one frame at most while the city fills (a route's cars may take several frames).</summary>
    public const int TrafficCarsPerFrame = 8;

    private IEnumerator SpawnVehicles()
    {
        var container = new SceneObject("TrafficVehicles");
        var templates = Data.vehiclesTemplates;
        int counter = 0, total = templates.Count, madeThisFrame = 0;
        for (int gi = 0; gi < trafficWp_ParentObjs.Count; gi++)
        {
            var g = trafficWp_ParentObjs[gi];
            if (g != null && !g.IsDestroyed && total > 0)
            {
                int n = g.ChildCount;
                for (int k = 0; k < n; k++)
                {
                    if (madeThisFrame >= TrafficCarsPerFrame)
                    {
                        // a long loop's cars over several frames: a frame of the first seconds stays short
                        madeThisFrame = 0;
                        yield return null;
                        if (IsDestroyed) yield break;
                        if (g.IsDestroyed) break;
                    }
                    var c = g.GetChild(k);
                    SceneObject? vehicle;
                    var template = templates[counter];
                    if (assignAllVehiclesTo == Vehicle_SpawnMethod.waypointIndex)
                    {
                        var marker = c.Object.GetComponent<SpawnNpcType>();
                        if (marker == null || marker.spawnNPC != NPC_Category.trafficVehicle) continue;
                        vehicle = template != null ? SceneObject.Instantiate(template, c.Position, c.Rotation) : null;
                        vehicle?.Transform.SetParent(c);
                    }
                    else vehicle = template != null ? SceneObject.Instantiate(template, c.Position, c.Rotation) : null;
                    counter = counter + 1 >= total ? 0 : counter + 1;
                    if (vehicle == null) continue;
                    madeThisFrame++;
                    if (assignAllVehiclesTo == Vehicle_SpawnMethod.vehiclesContainer) vehicle.Transform.SetParent(container.Transform);

                    bool driven = false;
                    AssignDrivenRoute(vehicle, g.Object, k, ref driven);
                    if (driven)
                    {
                        vehicle.SetActive(false);
                        allSpawnedVehicles.Add(vehicle.Transform);
                        continue;
                    }
                    var follower = vehicle.GetComponent<MySimpleWpSystem>();
                    if (follower == null) continue;
                    follower.waypointsParentObj = g.Object;
                    if (k < n - 1) follower.currentWayPoint = k + 1;
                }
            }
            madeThisFrame = 0;
            yield return null;
            if (IsDestroyed) yield break;
        }
        allVehiclesAreSpawned = true;
        TrafficIsLoaded = true;
        if (assignAllVehiclesTo == Vehicle_SpawnMethod.vehiclesContainer && trafficSystemObj != null)
            container.Transform.SetParent(trafficSystemObj.Transform);
    }

    /// <summary>
    /// A traffic car with its own driving takes the route it starts on (the waypoint it stands on as its first
    /// target) and sets <paramref name="driven"/>; the spawner then keeps it switched off until the car sweep finds
    /// the player near. The traffic driving fills this in; until then every vehicle counts as a path follower.
    /// </summary>
    partial void AssignDrivenRoute(SceneObject vehicle, SceneObject route, int waypointIndex, ref bool driven);

    /// <summary>Whether a switched-off driven car may come back on where it stands (<paramref name="clear"/> starts true).</summary>
    partial void MayComeBack(Transform car, ref bool clear);

    // ---- switching by distance -------------------------------------------------------------------------------

    /// <summary>
    /// The longest a full round of the civilian (or route) groups may take: with more groups than frames in this
    /// time, a frame examines more than one, so a player who jumps across the city never waits longer for it.
    /// </summary>
    public const float GroupRoundSeconds = 0.75f;

    protected override void OnAfterFrame()
    {
        if (!cityDataIsLoaded) return;
        float dt = Engine.Time.UnscaledDelta;
        for (int i = GroupsThisFrame(civiliansWp_ParentObjs.Count, dt); i > 0; i--) CiviliansSpawningDistance();
        if (spawnTrafficType == SpawnTrafficType.simpleWpVehicles)
            for (int i = GroupsThisFrame(trafficWp_ParentObjs.Count, dt); i > 0; i--) VehiclesSpawningDistance();
        else VehicleDistanceFromplayer();
    }

    /// <summary>Groups to examine this frame: one, or as many as keep a round within <see cref="GroupRoundSeconds"/>.</summary>
    public static int GroupsThisFrame(int groups, float frameSeconds)
    {
        if (groups <= 1 || !(frameSeconds > 0f)) return 1;
        int n = (int)MathF.Ceiling(groups * MathF.Min(frameSeconds, 0.25f) / GroupRoundSeconds);
        return Math.Clamp(n, 1, groups);
    }

    /// <summary>Where a group's distance to the player is measured: its second waypoint (or what it has instead).</summary>
    private static Vector3 DistancePoint(Transform g) =>
        g.ChildCount > 1 ? g.GetChild(1).Position : g.ChildCount == 1 ? g.GetChild(0).Position : g.Position;

    public void CiviliansSpawningDistance() =>
        RecycleStep(civiliansWp_ParentObjs, ref civiliansWpsIndex, ref distance, ref activeCiviliansWpIndex1, ref activeCiviliansWpIndex2, civiliansDistance);

    public void VehiclesSpawningDistance() =>
        RecycleStep(trafficWp_ParentObjs, ref vehiclesWpsIndex, ref vhDistance, ref activeVehiclesWpIndex1, ref activeVehiclesWpIndex2, vehiclesDistance);

    private void RecycleStep(List<Transform> groups, ref int index, ref float measured, ref int active1, ref int active2, float radius)
    {
        int n = groups.Count;
        var player = Player;
        if (n == 0 || player == null) return;
        if (index >= n || index < 0) index = 0;
        int i = index;
        var g = groups[i];
        if (g != null && !g.IsDestroyed)
        {
            float d = Vector3.Distance(DistancePoint(g), player.Position);
            measured = d;
            if (d <= radius)
            {
                g.Object.SetActive(true);
                active1 = active2 = i;
            }
            else if (i != active1) g.Object.SetActive(false);
        }
        index = i + 1 >= n ? 0 : i + 1;
    }

    /// <summary>Starts a sweep over the driven cars, one per frame, unless one is running or the cars are still loading.</summary>
    public void VehicleDistanceFromplayer()
    {
        if (!allVehiclesAreSpawned) return;
        // nothing to sweep: no task to start
        if (allSpawnedVehicles.Count == 0) return;
        allVehiclesAreSpawned = false;
        Engine.RunTask(SweepCars(), nameof(VehicleDistanceFromplayer));
    }

    private IEnumerator SweepCars()
    {
        // one car per frame, or as many as keep a round of the cars within GroupRoundSeconds
        int perFrame = GroupsThisFrame(allSpawnedVehicles.Count, Engine.Time.UnscaledDelta), done = 0;
        for (int i = 0; i < allSpawnedVehicles.Count; i++)
        {
            if (IsDestroyed) yield break;
            var car = allSpawnedVehicles[i];
            var player = Player;
            if (car != null && !car.IsDestroyed && player != null)
            {
                float d = Vector3.Distance(car.Position, player.Position);
                if (d > CarOffDistance) car.Object.SetActive(false);
                else if (d < CarOnDistance)
                {
                    bool clear = true;
                    if (!car.Object.ActiveSelf) MayComeBack(car, ref clear);
                    if (clear) car.Object.SetActive(true);
                }
            }
            if (++done < perFrame) continue;
            done = 0;
            yield return null;
        }
        allVehiclesAreSpawned = true;
    }

    // ---- switches for scene events -----------------------------------------------------------------------------

    public void ActiveAllCiviliansAndTraffic()
    {
        civiliansObj?.SetActive(true);
        trafficSystemObj?.SetActive(true);
    }

    public void ActiveAllTraffic() => trafficSystemObj?.SetActive(true);

    public void D_ActiveAllCiviliansAndTraffic()
    {
        civiliansObj?.SetActive(false);
        trafficSystemObj?.SetActive(false);
    }

    public void AssignAllVehiclesToTraficSystemObj(SceneObject vehicles)
    {
        if (trafficSystemObj != null && vehicles != null) vehicles.Transform.SetParent(trafficSystemObj.Transform);
    }

    public void AssignAllCiviliansToCiviliansObj(SceneObject civilians)
    {
        if (civiliansObj != null && civilians != null) civilians.Transform.SetParent(civiliansObj.Transform);
    }

    // ---- danger ---------------------------------------------------------------------------------------------------

    /// <summary>Civilians within earshot of a shot, a blow or an explosion run from it.</summary>
    private void OnNoise(Vector3 at, float range, NoiseKind kind)
    {
        if (!Object.ActiveInHierarchy) return;
        int n = PhysicsQuery.OverlapSphere(at, range, _heard, CivilianMask, QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = _heard[i];
            _heard[i] = null!;
            if (c == null || c.IsDestroyed) continue;
            var civilian = c.Object.GetComponentInParent<Basic_CharacterControl>();
            if (civilian != null && civilian.IsActiveAndEnabled) civilian.RunFromDanger(at);
        }
    }
}
