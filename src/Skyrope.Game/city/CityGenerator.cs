using System.Diagnostics;
using System.Numerics;
using Skyrope.Game.platform;
using Skyrope.Platform.Core;
using Skyrope.Platform.Scenes;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.city;

/// <summary>
/// Builds the city when it is created, from the parameters the scene names (the data asset of content/city/city.yaml), under
/// its own object: streets, blocks and buildings as merged static meshes, static colliders on the game's layers,
/// sky anchors, civilian walking groups, traffic loops and the navigation data. The same parameters give the same
/// city every run. Places that missions name (Plaza, BusStation, FarmHouse, Compound, Park, Rooftop1.., PlayerSpawn)
/// are objects under <see cref="Places"/>: the scene may declare them (with children of its own, which move with
/// them) and the generator puts each where the city has it.
/// </summary>
public sealed class CityGenerator : Component, ISlicedBuild
{
    /// <summary>The city's parameters: <c>Parameters: {asset: city}</c>.</summary>
    public CityParameters? Parameters;
    /// <summary>Overrides the parameters' seed when not 0.</summary>
    public int Seed;
    public bool BuildVisuals = true;
    /// <summary>Colliders: buildings, wall tops, ground, furniture, sky anchors.</summary>
    public bool BuildPhysics = true;
    /// <summary>Civilian walking groups and traffic loops.</summary>
    public bool BuildPopulation = true;
    public bool BuildNavigation = true;
    /// <summary>Low silhouettes on the horizon that follow the camera.</summary>
    public bool BuildSkyline = true;
    /// <summary>Where the places go (found or made as a root named "Places" when empty).</summary>
    public Transform? Places;
    /// <summary>Objects that keep their pose relative to Places/PlayerSpawn when it moves (the player, its camera).</summary>
    public List<Transform> KeepWithPlayerSpawn = new();

    /// <summary>The city of the running scene (the last one built).</summary>
    public static CityGenerator? Current { get; private set; }

    [NonSerialized] private CityPlan? _plan;
    [NonSerialized] private CityBuildResult? _result;

    public CityPlan? Plan => _plan;
    public CityBuildResult? Result => _result;
    public bool IsBuilt => _result != null;
    /// <summary>Civilian walking groups (each a parent of at least two waypoints).</summary>
    public IReadOnlyList<Transform> CivilianWaypointGroups => _result?.CivilianGroups ?? (IReadOnlyList<Transform>)Array.Empty<Transform>();
    /// <summary>Closed traffic loops; waypoints where cars start carry a <see cref="Skyrope.Game.population.SpawnNpcType"/> for traffic.</summary>
    public IReadOnlyList<Transform> TrafficRouteGroups => _result?.TrafficRoutes ?? (IReadOnlyList<Transform>)Array.Empty<Transform>();
    public double BuildMilliseconds { get; private set; }

    protected override void OnCreated()
    {
        if (IsBuilt) return; // built by code before it became active
        var watch = Stopwatch.StartNew();
        if (Parameters is null)
        {
            Log.Error($"{Object.Path}: the city generator names no parameters (Parameters: {{asset: city}})");
            return;
        }
        Build(Seed != 0 ? Parameters.WithSeed(Seed) : Parameters);
        BuildMilliseconds = watch.Elapsed.TotalMilliseconds;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    /// <summary>Behind a loading screen the city is built in slices before it comes to life.</summary>
    IEnumerable<bool> ISlicedBuild.BuildInSlices()
    {
        if (IsBuilt || Parameters is null) yield break; // no parameters: said when it is created
        var watch = Stopwatch.StartNew();
        foreach (var step in BuildSteps(Seed != 0 ? Parameters.WithSeed(Seed) : Parameters, sliced: true))
        {
            watch.Stop();
            yield return step;
            watch.Start();
        }
        BuildMilliseconds = watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>Builds from given parameters (tools and tests; the scene's copy builds from its file when created).</summary>
    public void Build(CityParameters parameters)
    {
        foreach (var _ in BuildSteps(parameters, sliced: false)) { }
    }

    private IEnumerable<bool> BuildSteps(CityParameters parameters, bool sliced)
    {
        if (_result != null) throw new InvalidOperationException("This city is built already.");
        _plan = CityPlanner.Plan(parameters);
        yield return true;
        var options = new CityBuildOptions
        {
            Visuals = BuildVisuals,
            Physics = BuildPhysics,
            Population = BuildPopulation,
            Navigation = BuildNavigation && BuildPhysics,
        };
        if (sliced)
            foreach (var step in CityBuilder.BuildInSlices(_plan, Transform, options, r => _result = r)) yield return step;
        else _result = CityBuilder.Build(_plan, Transform, options);
        var result = _result!;
        if (BuildPhysics)
        {
            // sky anchors are only for rope shots: nothing bumps into them
            var world = PhysicsWorld.Of(Engine);
            for (int layer = 0; layer < Layers.Count; layer++) world.SetLayersCollide(GameLayers.Sky, layer, false);
        }
        result.Navigation?.Install(Engine);
        if (result.Navigation != null) SnapSpawnsToWalkableGround(_plan, result.Navigation);
        PlacePlaces(_plan);
        if (BuildSkyline && BuildVisuals)
        {
            var sky = new SceneObject("Skyline", Transform);
            var skyline = sky.AddComponent<DistantSkyline>();
            skyline.Build(_plan);
        }
        Current = this;
    }

    // ---- places -------------------------------------------------------------------------------------------

    /// <summary>Moves spawn points on the ground off benches, fountains and trees onto the nearest walkable spot.</summary>
    private static void SnapSpawnsToWalkableGround(CityPlan plan, Skyrope.Platform.Navigation.NavigationData nav)
    {
        float ground = plan.Parameters.KerbHeight + 1f;
        foreach (var place in plan.Places)
        {
            if (place.Position.Y > ground) continue;
            for (int i = 0; i < place.SpawnPoints.Count; i++)
            {
                var p = place.SpawnPoints[i];
                if (nav.IsWalkable(p)) continue;
                if (nav.SamplePosition(p, 8f, out var hit)) place.SpawnPoints[i] = new Vector3(hit.Position.X, p.Y, hit.Position.Z);
            }
        }
    }

    private void PlacePlaces(CityPlan plan)
    {
        var root = Places;
        if (root == null)
        {
            var found = Engine.Find("Places");
            root = found != null ? found.Transform : new SceneObject("Places").Transform;
            Places = root;
        }
        var spawn = root.Find("PlayerSpawn");
        Matrix4x4? before = spawn != null ? spawn.LocalToWorld : null;
        foreach (var pp in plan.Places)
        {
            var t = root.Find(pp.Name) ?? new SceneObject(pp.Name, root).Transform;
            t.Position = pp.Position;
            t.Rotation = MathUtil.FromEulerDegrees(0, pp.Yaw, 0);
            var spawns = t.Find("Spawns") ?? new SceneObject("Spawns", t).Transform;
            if (spawns.ChildCount == 0)
            {
                spawns.LocalPosition = Vector3.Zero;
                spawns.LocalRotation = Quaternion.Identity;
                for (int i = 0; i < pp.SpawnPoints.Count; i++)
                {
                    var s = new SceneObject($"Spawn{i + 1:00}", spawns);
                    s.Transform.Position = pp.SpawnPoints[i];
                    var look = pp.Position - pp.SpawnPoints[i];
                    look.Y = 0;
                    if (look.LengthSquared() > 1e-3f) s.Transform.Rotation = MathUtil.LookRotation(look);
                }
            }
            foreach (var (name, pos, yaw) in pp.Spots)
            {
                var spot = t.Find(name) ?? new SceneObject(name, t).Transform;
                spot.Position = pos;
                spot.Rotation = MathUtil.FromEulerDegrees(0, yaw, 0);
            }
        }
        spawn ??= root.Find("PlayerSpawn");
        if (spawn == null || KeepWithPlayerSpawn.Count == 0) return;
        // carry the followers along with the spawn point: same offset and turn as in the scene file
        var from = before ?? spawn.LocalToWorld;
        Matrix4x4.Invert(from, out var inverse);
        var delta = inverse * spawn.LocalToWorld;
        Matrix4x4.Decompose(delta, out _, out var turn, out _);
        foreach (var f in KeepWithPlayerSpawn)
        {
            if (f == null) continue;
            f.Position = Vector3.Transform(f.Position, delta);
            f.Rotation = Quaternion.Normalize(turn * f.Rotation);
        }
    }
}
