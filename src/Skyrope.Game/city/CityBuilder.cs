using System.Numerics;
using Skyrope.Game.characters;
using Skyrope.Game.population;
using Skyrope.Game.platform;
using Skyrope.Platform.Core;
using Skyrope.Platform.Navigation;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.city;

/// <summary>What to build of a plan: the menu's backdrop needs only the pictures.</summary>
public sealed class CityBuildOptions
{
    public bool Visuals = true;
    public bool Physics = true;
    public bool Population = true;
    public bool Navigation = true;
}

/// <summary>What a build made, for the game to find its parts without searching.</summary>
public sealed class CityBuildResult
{
    public readonly List<Transform> CivilianGroups = new();
    public readonly List<Transform> TrafficRoutes = new();
    public readonly List<BoxCollider> BuildingColliders = new();
    public readonly List<BoxCollider> SkyAnchors = new();
    public readonly List<MeshRenderer> Renderers = new();
    public NavigationData? Navigation;
    public int ColliderCount;
}

/// <summary>
/// Makes the objects of a <see cref="CityPlan"/> under a root: merged static meshes per surface and ground cell,
/// static colliders on the game's layers (buildings, their top edges, ground, furniture, sky anchors), the walking
/// groups and traffic loops, and the navigation data. Deterministic like the plan: small details (what stands on a
/// roof) come from each building's own random stream.
/// </summary>
public sealed partial class CityBuilder
{
    /// <summary>Side of the square ground cells merged meshes are cut into (a multiple of the renderer's batch cells).</summary>
    public const float CellSize = 128f;
    /// <summary>Smaller cells for the details that are only drawn near the camera, so they drop out cell by cell.</summary>
    public const float DetailCellSize = 64f;
    /// <summary>How far (at medium quality) small street furniture, larger furniture and trees, and roof clutter are drawn.</summary>
    public const float SmallDetailReach = 150f, StreetDetailReach = 320f, RoofDetailReach = 320f;
    /// <summary>
    /// Street furniture with the long reach is drawn in full this near; beyond it a coarse version (fewer facets on
    /// its round parts) takes over, each dissolving into the other over the same stretch.
    /// </summary>
    public const float StreetDetailFull = 150f;
    public const string WallTopTag = "wallTop";
    public const string BuildingTag = "building";
    public const float ParapetHeight = 1.05f;
    public const float ParapetThickness = 0.35f;

    private readonly CityPlan _plan;
    private readonly CityParameters _p;
    private readonly Transform _root;
    private readonly CityBuildOptions _options;
    private readonly CityBuildResult _result = new();
    private readonly Dictionary<(CitySurface surface, int x, int z, float reach, float min), MeshBuilder> _buckets = new();
    private readonly NavBakeInput? _nav;
    private Transform? _props;

    private CityBuilder(CityPlan plan, Transform root, CityBuildOptions options)
    {
        _plan = plan;
        _p = plan.Parameters;
        _root = root;
        _options = options;
        if (options.Navigation && options.Physics)
        {
            var b = plan.Bounds.Inset(-24f);
            _nav = new NavBakeInput { Min = new Vector2(b.X0, b.Z0), Max = new Vector2(b.X1, b.Z1), CellSize = 1f, AgentRadius = 0.4f };
        }
    }

    public static CityBuildResult Build(CityPlan plan, Transform root, CityBuildOptions? options = null)
    {
        var builder = new CityBuilder(plan, root, options ?? new CityBuildOptions());
        foreach (var _ in builder.Run(sliced: false)) { }
        return builder._result;
    }

    /// <summary>The same build a bounded piece a step (behind a loading screen); <paramref name="done"/> gets the result at the end.</summary>
    public static IEnumerable<bool> BuildInSlices(CityPlan plan, Transform root, CityBuildOptions? options, Action<CityBuildResult> done)
    {
        var builder = new CityBuilder(plan, root, options ?? new CityBuildOptions());
        foreach (var step in builder.Run(sliced: true)) yield return step;
        done(builder._result);
    }

    private const int BuildingsPerSlice = 16, PropsPerSlice = 200;

    private IEnumerable<bool> Run(bool sliced)
    {
        if (_options.Visuals)
        {
            BuildGroundVisuals();
            yield return true;
            BuildMarkings();
            yield return true;
        }
        int n = 0;
        foreach (var b in _plan.Buildings)
        {
            if (_options.Visuals) BuildingVisual(b);
            if (_options.Physics) BuildingColliders(b);
            if (++n % BuildingsPerSlice == 0) yield return true;
        }
        n = 0;
        foreach (var prop in _plan.Props)
        {
            if (_options.Visuals) PropVisual(prop);
            if (_options.Physics) PropCollider(prop);
            if (++n % PropsPerSlice == 0) yield return true;
        }
        if (_options.Physics)
        {
            BuildGroundColliders();
            BuildSkyAnchors();
            yield return true;
        }
        // every box is in: the bake reads only its own copy of them, so it runs beside the rest of the build (and
        // behind a loading screen, beside its frames)
        Task<NavigationData>? bake = null;
        if (_nav != null)
        {
            var nav = _nav;
            bake = Task.Run(() => NavigationData.Bake(nav));
        }
        if (_options.Population)
        {
            BuildGroups("CivilianWaypoints", _plan.CivilianGroups, _result.CivilianGroups, traffic: false);
            BuildGroups("TrafficRoutes", _plan.TrafficRoutes, _result.TrafficRoutes, traffic: true);
        }
        if (_options.Visuals) foreach (var step in FlushBuckets()) yield return step;
        if (bake != null)
        {
            if (sliced) while (!bake.IsCompleted) yield return false; // waiting: nothing more to do in this frame
            _result.Navigation = bake.GetAwaiter().GetResult();
        }
    }

    // ---- merged meshes ------------------------------------------------------------------------------------

    /// <summary>
    /// The merged mesh of a surface around a point; <paramref name="reach"/> &gt; 0 for details drawn only that near,
    /// <paramref name="min"/> &gt; 0 for coarse versions drawn only beyond it.
    /// </summary>
    private MeshBuilder Bucket(CitySurface surface, float x, float z, float reach = 0f, float min = 0f)
    {
        float cell = reach > 0f ? DetailCellSize : CellSize;
        var key = (surface, (int)MathF.Floor(x / cell), (int)MathF.Floor(z / cell), reach, min);
        if (!_buckets.TryGetValue(key, out var g)) _buckets[key] = g = new MeshBuilder();
        return g;
    }

    private MeshBuilder Bucket(CitySurface surface, Vector3 at, float reach = 0f, float min = 0f) => Bucket(surface, at.X, at.Z, reach, min);

    private IEnumerable<bool> FlushBuckets()
    {
        int n = 0;
        var visuals = Child(_root, "Visuals");
        foreach (var ((surface, cx, cz, reach, min), g) in _buckets.OrderBy(k => (int)k.Key.surface).ThenBy(k => k.Key.reach).ThenBy(k => k.Key.min).ThenBy(k => k.Key.x).ThenBy(k => k.Key.z))
        {
            if (g.IsEmpty) continue;
            string name = (reach > 0f ? $"{surface}_{cx}_{cz}_near{reach:0}" : $"{surface}_{cx}_{cz}") + (min > 0f ? $"_from{min:0}" : "");
            var o = new SceneObject(name, visuals);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = g.ToMesh($"city {name}");
            r.Material = CityMaterials.Get(surface, _p.Facades.LitWindows);
            r.IsStatic = true;
            r.CullDistance = reach;
            r.MinDistance = min;
            r.CastShadows = surface != CitySurface.Light;
            _result.Renderers.Add(r);
            if (++n % 32 == 0) yield return true;
        }
        _buckets.Clear();
    }

    private static Transform Child(Transform parent, string name)
    {
        var found = parent.Find(name);
        return found ?? new SceneObject(name, parent).Transform;
    }

    // ---- ground -------------------------------------------------------------------------------------------

    private void BuildGroundVisuals()
    {
        float k = _p.KerbHeight;
        foreach (var s in _plan.Surfaces)
        {
            var surface = s.Kind is SurfaceKind.Paving or SurfaceKind.PlazaPaving ? CitySurface.Paving : CitySurface.Ground;
            var c = s.Rect.Center;
            // the big sheets (streets, outskirts) go in one cell each; they are always in view anyway
            Bucket(surface, c.X, c.Y).Ground(s.Rect, s.Height, s.Tint);
            if (s.Height > k + 0.05f) Sides(Bucket(CitySurface.Plain, c.X, c.Y), s.Rect, k, s.Height, s.Tint * 0.8f);
        }
        // kerbs: the sides of each block, a darker edge strip on the pavement
        var kerb = new Color(0.66f, 0.65f, 0.62f);
        foreach (var b in _plan.Blocks)
        {
            var g = Bucket(CitySurface.Plain, b.Outer.Center.X, b.Outer.Center.Y);
            Sides(g, b.Outer, 0f, k, kerb);
            var r = b.Outer;
            const float e = 0.3f;
            var pg = Bucket(CitySurface.Paving, r.Center.X, r.Center.Y);
            var edge = new Color(0.62f, 0.61f, 0.58f);
            pg.Ground(new GroundRect(r.X0, r.Z0, r.X1, r.Z0 + e), k + 0.004f, edge);
            pg.Ground(new GroundRect(r.X0, r.Z1 - e, r.X1, r.Z1), k + 0.004f, edge);
            pg.Ground(new GroundRect(r.X0, r.Z0 + e, r.X0 + e, r.Z1 - e), k + 0.004f, edge);
            pg.Ground(new GroundRect(r.X1 - e, r.Z0 + e, r.X1, r.Z1 - e), k + 0.004f, edge);
        }
    }

    /// <summary>The four vertical sides of a raised rectangle, facing out.</summary>
    private static void Sides(MeshBuilder g, GroundRect r, float y0, float y1, Color color)
    {
        var a = new Vector3(r.X0, y0, r.Z0);
        var b = new Vector3(r.X1, y0, r.Z0);
        var c = new Vector3(r.X1, y0, r.Z1);
        var d = new Vector3(r.X0, y0, r.Z1);
        var up = new Vector3(0, y1 - y0, 0);
        g.Quad(b, a, a + up, b + up, color);
        g.Quad(c, b, b + up, c + up, color);
        g.Quad(d, c, c + up, d + up, color);
        g.Quad(a, d, d + up, a + up, color);
    }

    private void BuildMarkings()
    {
        foreach (var m in _plan.Markings)
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, m.Yaw * MathF.PI / 180f);
            var r = Vector3.Transform(Vector3.UnitX, q) * (m.Size.X * 0.5f);
            var f = Vector3.Transform(Vector3.UnitZ, q) * (m.Size.Y * 0.5f);
            var c = m.Center with { Y = m.Center.Y + 0.008f };
            Bucket(CitySurface.Plain, c).Quad(c - r + f, c + r + f, c + r - f, c - r - f, m.Color);
        }
    }

    private void BuildGroundColliders()
    {
        var ground = Child(_root, "Ground");
        var b = _plan.Bounds;
        float o = _p.Outskirts;
        var streets = new SceneObject("Streets", ground) { Layer = GameLayers.Default };
        streets.Transform.Position = new Vector3(b.Center.X, -1f, b.Center.Y);
        streets.AddComponent<BoxCollider>().Size = new Vector3(b.Width + 2 * o, 2f, b.Depth + 2 * o);
        _result.ColliderCount++;
        float k = _p.KerbHeight;
        foreach (var blk in _plan.Blocks)
        {
            var slab = new SceneObject($"Block_{blk.X}_{blk.Z}", ground) { Layer = GameLayers.Default };
            float depth = 1f;
            slab.Transform.Position = new Vector3(blk.Outer.Center.X, k - (depth + k) * 0.5f, blk.Outer.Center.Y);
            slab.AddComponent<BoxCollider>().Size = new Vector3(blk.Outer.Width, depth + k, blk.Outer.Depth);
            _result.ColliderCount++;
            _nav?.AddBox(new Vector3(blk.Outer.Center.X, k * 0.5f, blk.Outer.Center.Y), new Vector3(blk.Outer.Width, k, blk.Outer.Depth));
        }
        foreach (var s in _plan.Surfaces)
        {
            if (s.Height <= k + 0.05f) continue;
            // raised platforms (bus bays)
            var c = s.Rect.Center;
            var plat = new SceneObject("Platform", ground) { Layer = GameLayers.Default };
            plat.Transform.Position = new Vector3(c.X, (k + s.Height) * 0.5f, c.Y);
            plat.AddComponent<BoxCollider>().Size = new Vector3(s.Rect.Width, s.Height - k, s.Rect.Depth);
            _result.ColliderCount++;
            _nav?.AddBox(new Vector3(c.X, s.Height * 0.5f, c.Y), new Vector3(s.Rect.Width, s.Height, s.Rect.Depth));
        }
    }

    // ---- sky anchors --------------------------------------------------------------------------------------

    private void BuildSkyAnchors()
    {
        var parent = Child(_root, "SkyAnchors");
        int i = 0;
        foreach (var a in _plan.SkyAnchors)
        {
            var o = new SceneObject($"Anchor{i++:000}", parent) { Layer = GameLayers.Sky };
            o.Transform.Position = a.Center;
            var box = o.AddComponent<BoxCollider>();
            box.Size = a.Size;
            _result.SkyAnchors.Add(box);
            _result.ColliderCount++;
        }
    }

    // ---- walking groups and traffic loops -----------------------------------------------------------------

    private void BuildGroups(string parentName, List<PointGroup> groups, List<Transform> into, bool traffic)
    {
        var parent = Child(_root, parentName);
        foreach (var g in groups)
        {
            var go = new SceneObject(g.Name, parent);
            var first = g.Points.Count > 0 ? g.Points[0] : Vector3.Zero;
            go.Transform.Position = first;
            for (int i = 0; i < g.Points.Count; i++)
            {
                var wp = new SceneObject($"WP{i:00}", go.Transform);
                wp.Transform.Position = g.Points[i];
                if (traffic)
                {
                    var next = g.Points[(i + 1) % g.Points.Count];
                    var dir = next - g.Points[i];
                    dir.Y = 0;
                    if (dir.LengthSquared() > 1e-4f) wp.Transform.Rotation = MathUtil.LookRotation(dir);
                    // a car starts here: the population spawner looks for this marker
                    if (i < g.Spawns.Count && g.Spawns[i]) wp.AddComponent<SpawnNpcType>().spawnNPC = NPC_Category.trafficVehicle;
                }
            }
            into.Add(go.Transform);
        }
    }
}
