/*
 * Examines one finished GamePlay scene from many sides, comparing the objects in it with the plan
 * they were built from. The tests look at renderers, waypoints, anchors, walls, places and paths,
 * some through the scene tree and some through physics rays or navigation queries. Points for the
 * rope shots come from StreetPoints and RoofPoints, which draw from fixed seeds. The sweeping
 * tests over shots and walls collect their failures in a list and assert once at the end, so one
 * run shows many of them.
 */
using System.Numerics;
using Skyrope.Game.characters;
using Skyrope.Game.platform;
using Skyrope.Game.population;
using Skyrope.Game.city;
using Skyrope.Platform.Core;
using Skyrope.Platform.Navigation;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Game.Tests.city;

/// <summary>
/// The city as the GamePlay scene builds it: the scene's stable objects, walking groups and traffic loops, rope
/// shots at the sky anchors, the top edges of climbable walls, the places missions use and the navigation data.
/// </summary>
public sealed class GamePlayCityTests : IClassFixture<GamePlayCity>
{
    /// <summary>
    /// xUnit hands the same instance to each test of this class, so tests should only read from it;
    /// a moved object or extra engine steps would carry over into the others.
    /// </summary>
    private readonly GamePlayCity _game;
    private CityPlan Plan => _game.Plan;

    public GamePlayCityTests(GamePlayCity game) => _game = game;

    [Fact]
    public void The_scene_loads_its_stable_objects_without_errors()
    {
        Assert.True(_game.Errors.Count == 0, "errors while loading GamePlay:\n" + string.Join("\n", _game.Errors));
        Assert.True(_game.City.IsBuilt);
        foreach (var path in new[] { "City", "City/Buildings", "City/SkyAnchors", "City/CivilianWaypoints", "City/TrafficRoutes", "City/Visuals", "Places", "Player", "MainCamera", "HUD", "MissionsHandler", "MissionsDataSpawner", "Fader", "Fader/Panel" })
            Assert.True(_game.Engine.Find(path) != null, $"no object at {path}");
        var cam = _game.Engine.Find("MainCamera")!;
        Assert.Equal("MainCamera", cam.Tag);
        Assert.False(cam.GetComponent<ColorAdjustFilter>()!.Enabled);
        Assert.False(cam.GetComponent<BlackAndWhiteFilter>()!.Enabled);
        Assert.False(cam.GetComponent<NightVisionFilter>()!.Enabled);
        Assert.Equal("Player", _game.Engine.Find("Player")!.Tag);
        // the whole city is drawn from merged static meshes, each holding many pieces
        var renderers = _game.City.Result!.Renderers;
        Assert.All(renderers, r => Assert.True(r.IsStatic));
        // The upper bound shows that pieces were merged: 3000 props would allow at most 1500
        // renderers.
        Assert.InRange(renderers.Count, 10, Plan.Props.Count / 2);
    }

    [Fact]
    public void Street_furniture_and_roof_clutter_are_drawn_only_near_while_walls_and_ground_reach_the_horizon()
    {
        var renderers = _game.City.Result!.Renderers;
        // A cull distance of 0 stands for no limit, so the positive ones are the meshes that
        // vanish with distance.
        var near = renderers.Where(r => r.CullDistance > 0f).ToList();
        Assert.NotEmpty(near);
        Assert.All(near, r => Assert.InRange(r.CullDistance, CityBuilder.SmallDetailReach, CityBuilder.StreetDetailReach));
        // a detail mesh covers a small cell, so it drops out close to where its pieces stand
        Assert.All(near, r =>
        {
            // The bounds may exceed the cell by up to 40 m, which leaves room for pieces that
            // reach over its border.
            var size = r.Mesh!.BoundsMax - r.Mesh.BoundsMin;
            Assert.True(size.X <= CityBuilder.DetailCellSize + 40f && size.Z <= CityBuilder.DetailCellSize + 40f, $"{r.Object.Name} spans {size}");
        });
        foreach (var surface in new[] { CitySurface.Facade, CitySurface.Ground, CitySurface.Paving })
        {
            // Renderers are matched by reference below, so this needs Get to hand out the very
            // material the builder used, and the plan's own LitWindows value is passed for that.
            var material = CityMaterials.Get(surface, _game.Plan.Parameters.Facades.LitWindows);
            Assert.All(renderers.Where(r => ReferenceEquals(r.Material, material)), r => Assert.Equal(0f, r.CullDistance));
        }
    }

    [Fact]
    public void Every_walking_group_and_traffic_loop_has_at_least_two_waypoints()
    {
        var groups = Children("City/CivilianWaypoints").Concat(Children("City/TrafficRoutes")).ToList();
        // The children in the scene are counted against the generator's own lists, so a group
        // present in only one of them is noticed.
        Assert.Equal(_game.City.CivilianWaypointGroups.Count + _game.City.TrafficRouteGroups.Count, groups.Count);
        Assert.True(_game.City.CivilianWaypointGroups.Count >= Plan.Blocks.Count / 2);
        Assert.NotEmpty(_game.City.TrafficRouteGroups);
        Assert.All(groups, g => Assert.True(g.ChildCount >= 2, $"{g.Object.Path} has {g.ChildCount} waypoints"));
        var nav = NavigationData.For(_game.Engine)!;
        foreach (var g in _game.City.CivilianWaypointGroups)
            foreach (var wp in g.Children)
                Assert.True(nav.IsWalkable(wp.Position), $"{wp.Object.Path} at {wp.Position} is not on walkable ground");
    }

    [Fact]
    public void Traffic_loops_close_keep_to_the_right_and_have_car_starts()
    {
        // Half the road's width is the furthest a lane may lie from the centre line of its street.
        float half = Plan.Parameters.RoadWidth * 0.5f;
        foreach (var route in _game.City.TrafficRouteGroups)
        {
            int n = route.ChildCount;
            // Only some waypoints carry a SpawnNpcType; the others give null and are dropped.
            var starts = route.Children.Select(w => w.Object.GetComponent<SpawnNpcType>()).Where(m => m != null).ToList();
            Assert.True(starts.Count >= 2, $"{route.Object.Name} has {starts.Count} car starts");
            Assert.All(starts, m => Assert.Equal(NPC_Category.trafficVehicle, m!.spawnNPC));
            for (int i = 0; i < n; i++)
            {
                var a = route.GetChild(i).Position;
                // The remainder closes the loop: with 12 waypoints, number 11 is paired with
                // number 0, so the last leg is held to the same rules.
                var b = route.GetChild((i + 1) % n).Position;
                Assert.InRange(Vector3.Distance(a, b), 1f, Plan.Parameters.Traffic.WaypointSpacing * 1.6f);
                // on a road, never on a block
                Assert.DoesNotContain(Plan.Blocks, blk => blk.Outer.Contains(a.X, a.Z));
                // a waypoint faces the next one, so a car started there points the right way
                var dir = Vector3.Normalize(b - a);
                // Both vectors have length 1, so 0.9 allows the waypoint to be turned about 25
                // degrees away from the next one.
                Assert.True(Vector3.Dot(route.GetChild(i).Forward, dir) > 0.9f, $"{route.GetChild(i).Object.Path} does not face its next waypoint");
                // along a straight, the lane lies right of the street's centre line for the way the car goes
                if (MathF.Abs(dir.X) > 0.99f || MathF.Abs(dir.Z) > 0.99f)
                {
                    // The right-hand side for a car seen from above: driving along +Z, (0, 0, 1),
                    // gives +X, (1, 0, 0). The 0.99 limit admits only legs within about 8 degrees
                    // of an axis, which leaves corners out.
                    var right = new Vector3(dir.Z, 0, -dir.X);
                    var (centre, offset) = NearestCentreLine(a, dir);
                    Assert.True(offset <= half, $"{route.GetChild(i).Object.Path} is {offset:F1} m from the nearest street centre");
                    Assert.True(Vector3.Dot(a - centre, right) > 0.5f, $"{route.GetChild(i).Object.Path} drives on the left");
                }
            }
        }
    }

    /// <summary>The nearest point on a street centre line running along <paramref name="dir"/>, and how far it is.</summary>
    private (Vector3 point, float distance) NearestCentreLine(Vector3 p, Vector3 dir)
    {
        // A street running along X has a fixed Z, so its centre is looked up in StreetsZ, and the
        // other way round. For a point at Z = 98 between lines at 0 and 100 the result is the line
        // at 100, 2 m away.
        bool alongX = MathF.Abs(dir.X) > 0.5f;
        var lines = alongX ? Plan.StreetsZ : Plan.StreetsX;
        float coord = alongX ? p.Z : p.X;
        float best = lines.OrderBy(l => MathF.Abs(l - coord)).First();
        var point = alongX ? new Vector3(p.X, p.Y, best) : new Vector3(best, p.Y, p.Z);
        return (point, MathF.Abs(best - coord));
    }

    public static IEnumerable<object[]> ShotOrigins => new[] { new object[] { "street" }, new object[] { "roof" } };

    /// <summary>
    /// The hero's sky emitter sits 1.5 m up and aims 60 degrees above the horizon; from a sample of street and roof
    /// points, a shot every 45 degrees round finds a sky anchor within the rope's 100 m, high enough to swing from.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShotOrigins))]
    public void A_sky_shot_from_streets_and_roofs_finds_a_sky_anchor_within_100_m(string from)
    {
        var points = from == "street" ? StreetPoints(160) : RoofPoints(160);
        Assert.True(points.Count >= 100);
        var misses = new List<string>();
        // The mask leaves only the sky layer, so a tower standing between the hero and an anchor
        // does not stop the ray.
        var sky = LayerMask.Of(GameLayers.Sky);
        float elevation = 60f * MathF.PI / 180f;
        foreach (var p in points)
        {
            var origin = p + new Vector3(0, 1.5f, 0);
            for (int k = 0; k < 8; k++)
            {
                float yaw = k * MathF.PI / 4f;
                // The direction has length 1: at yaw 0 it is (0, 0.866, 0.5), so a full 100 m shot
                // ends about 87 m above its origin.
                var dir = new Vector3(MathF.Sin(yaw) * MathF.Cos(elevation), MathF.Sin(elevation), MathF.Cos(yaw) * MathF.Cos(elevation));
                // A hit also counts as a miss when it is closer than 12 m, which at this angle is
                // only about 10 m above the emitter.
                if (!PhysicsQuery.Raycast(origin, dir, out var hit, 100f, sky))
                    misses.Add($"{origin} toward {k * 45} deg: nothing");
                else if (hit.Object!.Layer != GameLayers.Sky || hit.Distance < 12f)
                    misses.Add($"{origin} toward {k * 45} deg: {hit.Object.Path} at {hit.Distance:F1} m");
            }
        }
        Assert.True(misses.Count == 0, $"{misses.Count} of {points.Count * 8} shots failed, e.g.\n" + string.Join("\n", misses.Take(12)));
        // the anchors only answer rope shots: nothing collides with them
        Assert.False(CollisionMatrix.Collides(GameLayers.Sky, GameLayers.Player));
        Assert.False(CollisionMatrix.Collides(GameLayers.Sky, GameLayers.Enemy));
    }

    private List<Vector3> StreetPoints(int count)
    {
        // The fixed seed gives the same points on each run of an unchanged city, so a failing shot
        // can be repeated.
        var rng = new Random(7);
        var b = Plan.Bounds;
        var list = new List<Vector3>();
        while (list.Count < count)
        {
            float x = b.X0 + (float)rng.NextDouble() * b.Width, z = b.Z0 + (float)rng.NextDouble() * b.Depth;
            // Outside every block the point is on the road at height 0; inside a block but off its
            // lot it is on the pavement at kerb height. Points on a lot are thrown away and drawn
            // again until the count is reached.
            var blk = Plan.Blocks.Find(k => k.Outer.Contains(x, z));
            if (blk == null) list.Add(new Vector3(x, 0, z));                                    // the road
            else if (!blk.Lot.Contains(x, z)) list.Add(new Vector3(x, Plan.Parameters.KerbHeight, z)); // the pavement
        }
        return list;
    }

    private List<Vector3> RoofPoints(int count)
    {
        var rng = new Random(11);
        // Each tier is kept with its building and its index, because the check below needs to find
        // the tier that stands on top of it.
        var tiers = Plan.Buildings.Where(x => x.Climbable).SelectMany(x => x.Tiers.Select((t, i) => (x, t, i))).ToList();
        var list = new List<Vector3>();
        // every tallest roof first (the hardest case), then random roofs
        foreach (var (bld, t, i) in tiers.OrderByDescending(e => e.t.Top).Take(12)) list.Add(new Vector3(t.Center.X + 2, t.Top, t.Center.Z - 2));
        while (list.Count < count)
        {
            var (bld, t, i) = tiers[rng.Next(tiers.Count)];
            // Taking 2 m off the size keeps the point at least 1 m from the roof's edge: on a 20 m
            // wide tier it lies within 9 m of the centre.
            float x = t.Center.X + ((float)rng.NextDouble() - 0.5f) * (t.Size.X - 2f);
            float z = t.Center.Z + ((float)rng.NextDouble() - 0.5f) * (t.Size.Z - 2f);
            if (i + 1 < bld.Tiers.Count)
            {
                var up = bld.Tiers[i + 1];
                // The part of a roof covered by the next tier is no place to stand. For an upper
                // tier 10 m wide and deep, points less than 5.5 m from its centre on both axes are
                // rejected, and a new tier and point are drawn.
                if (MathF.Abs(x - up.Center.X) < up.Size.X * 0.5f + 0.5f && MathF.Abs(z - up.Center.Z) < up.Size.Z * 0.5f + 0.5f) continue;
            }
            list.Add(new Vector3(x, t.Top, z));
        }
        return list;
    }

    /// <summary>
    /// Each wall of each climbable box: a climber's 1 m wall ray half a metre under the top meets the wall's top edge
    /// marker (tagged "wallTop" on the climb layer), and lower down it meets the wall itself.
    /// </summary>
    [Fact]
    public void Every_climbable_wall_has_its_wall_top()
    {
        var climbable = _game.City.Result!.BuildingColliders.Where(c => c.Object.Layer == GameLayers.Climbable).ToList();
        Assert.True(climbable.Count > 100);
        var climb = LayerMask.Of(GameLayers.Climbable);
        var problems = new List<string>();
        foreach (var wall in climbable)
        {
            var o = wall.Object;
            Assert.Equal(CityBuilder.BuildingTag, o.Tag);
            var tops = o.Transform.Children.Where(c => c.Object.CompareTag(CityBuilder.WallTopTag)).ToList();
            if (tops.Count != 4 || tops.Any(t => t.Object.Layer != GameLayers.Climbable)) problems.Add($"{o.Path}: {tops.Count} top edges");
            // The position is used as the centre of the box and Size as its full extent in the
            // world, so the rays below fit walls that are neither turned nor scaled and whose
            // collider is centred on the object.
            var c = o.Transform.Position;
            var half = wall.Size * 0.5f;
            foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                // The product picks the half extent along the face's normal: for a half size of
                // (10, 20, 6) it is 10 for both X faces and 6 for both Z faces.
                float reach = MathF.Abs(Vector3.Dot(half, n));
                var face = c + n * reach;
                // The ray starts 0.6 m in front of the wall and is 1 m long, so it ends 0.4 m
                // behind the face, and 0.5 m below the top it should run into the marker.
                var nearTop = face + n * 0.6f + new Vector3(0, half.Y - 0.5f, 0);
                // The marker has to be a child of this very wall; one that belongs to a neighbour
                // close by does not count.
                if (!PhysicsQuery.Raycast(nearTop, -n, out var hit, 1f, climb) || !hit.Object!.CompareTag(CityBuilder.WallTopTag) || hit.Transform!.Parent != o.Transform)
                    problems.Add($"{o.Path} facing {n}: the ray under the top met {(hit.Collider != null ? hit.Object!.Path : "nothing")}");
                // The lower ray starts 3 m below the top, so boxes less than 6 m high, where that
                // would be beneath the middle, are left out.
                if (half.Y < 3f) continue;
                var low = face + n * 0.6f + new Vector3(0, half.Y - 3f, 0);
                if (!PhysicsQuery.Raycast(low, -n, out hit, 1f, climb) || hit.Object != o)
                    problems.Add($"{o.Path} facing {n}: the ray on the wall met {(hit.Collider != null ? hit.Object!.Path : "nothing")}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
        // buildings with pitched roofs are buildings too, but not for climbing
        Assert.Contains(_game.City.Result.BuildingColliders, c => c.Object.Layer == GameLayers.Building && c.Object.CompareTag(CityBuilder.BuildingTag));
    }

    [Fact]
    public void Places_stand_where_the_city_has_them_and_carry_their_children()
    {
        var places = _game.Engine.Find("Places")!.Transform;
        var names = new[] { "Plaza", "BusStation", "FarmHouse", "Compound", "Park", "PlayerSpawn", "Rooftop1", "Rooftop2", "Rooftop3", "Rooftop4" };
        var nav = NavigationData.For(_game.Engine)!;
        foreach (var name in names)
        {
            var t = places.Find(name);
            Assert.True(t != null, $"no place {name}");
            var plan = Plan.Place(name)!;
            Assert.True(Vector3.Distance(plan.Position, t!.Position) < 0.01f, $"{name} is at {t.Position}, the city has it at {plan.Position}");
            var spawns = t.Find("Spawns")!;
            Assert.True(spawns.ChildCount >= 2, $"{name}/Spawns has {spawns.ChildCount} points");
            // Spawn points on rooftops are not held to the walkable check; those of the other
            // places are.
            if (!name.StartsWith("Rooftop", StringComparison.Ordinal))
                foreach (var s in spawns.Children) Assert.True(nav.IsWalkable(s.Position), $"{s.Object.Path} at {s.Position} is not walkable");
        }
        // a rooftop spot stands on a tower's roof
        var roof = places.Find("Rooftop1")!.Position;
        // The spot's height must equal the full height of a climbable building, to within 1 cm,
        // and that building must be at least as high as the lowest Downtown tower allowed.
        Assert.Contains(Plan.Buildings, b => b.Climbable && MathF.Abs(b.Height - roof.Y) < 0.01f && b.Height >= Plan.Parameters.Heights.Downtown.Min);
        // the compound's gate (declared in the scene) went to the gap in its wall
        var gate = places.Find("Compound/Gate")!.Position;
        // Single also demands that the plan has one Gate only, and the position must match
        // exactly, without the 1 cm allowed above.
        Assert.Equal(Plan.Place("Compound")!.Spots.Single(s => s.Name == "Gate").Position, gate);
        // the hero was carried along with the player spawn
        var hero = _game.Engine.Find("Player")!.Transform.Position;
        // Both heights are set to 0 so that only the distance over the ground counts; the hero's
        // own height may differ from the spawn's.
        Assert.True(Vector3.Distance(hero with { Y = 0 }, places.Find("PlayerSpawn")!.Position with { Y = 0 }) < 0.5f, $"the hero stands at {hero}");
    }

    [Fact]
    public void Navigation_joins_the_places_along_streets_and_pavements_and_keeps_out_of_buildings()
    {
        var nav = NavigationData.For(_game.Engine);
        Assert.NotNull(nav);
        var places = _game.Engine.Find("Places")!.Transform;
        var start = places.Find("PlayerSpawn")!.Position;
        // One path object is refilled for each goal, so its status has to be read before the next
        // call.
        var path = new NavPath();
        foreach (var to in new[] { "Park", "BusStation/Entrance", "FarmHouse", "Compound/Gate", "Plaza" })
        {
            // A path must be found and also be Complete, so one that is returned but stops short
            // of the goal fails.
            Assert.True(nav!.CalculatePath(start, places.Find(to)!.Position, path), $"no path to {to}");
            Assert.Equal(NavPathStatus.Complete, path.Status);
        }
        // A sample of 40 buildings, each tested at the centre of its lowest tier, which is inside
        // its walls.
        foreach (var b in Plan.Buildings.Take(40))
            Assert.False(nav!.IsWalkable(b.Tiers[0].Center), $"the middle of {b.Name} is walkable");
        // The first street listed is skipped, and the next three are tested 30 m past the fourth
        // line of StreetsZ, so the plan needs at least four of those.
        foreach (var x in Plan.StreetsX.Skip(1).Take(3))
            Assert.True(nav!.IsWalkable(new Vector3(x, 0, Plan.StreetsZ[3] + 30f)), $"the street at x={x} is not walkable");
    }

    /// <summary>
    /// Throws when there is no object at the path, so a missing node fails the test and is not
    /// taken for an empty one.
    /// </summary>
    private IEnumerable<Transform> Children(string path) => _game.Engine.Find(path)!.Transform.Children;
}
