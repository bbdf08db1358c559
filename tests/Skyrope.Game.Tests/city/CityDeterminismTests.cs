/*
 * Turns a generated city into one long string, so that two builds can be compared by plain text
 * equality. BuildAndDescribe starts a separate engine, loads the parameters, swaps in the wanted
 * seed, builds the city and walks its object tree depth first, writing one line per object. The
 * first test varies the city seed and the engine seed separately, to show that only the former
 * matters. The second stops at the planner and compares two plans list by list, with a draw from
 * the fixture engine's random in between.
 */
using System.Globalization;
using System.Text;
using Skyrope.Game.platform;
using Skyrope.Game.city;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Game.Tests.city;

/// <summary>The same seed gives the same city, down to every collider, waypoint and vertex; another seed another city.</summary>
public sealed class CityDeterminismTests : GameFixture
{
    /// <summary>Builds a city in a fresh engine (whose own random starts from <paramref name="engineSeed"/>) and describes everything it made.</summary>
    private static string BuildAndDescribe(int seed, int engineSeed = 1)
    {
        using var engine = new Engine(new EngineOptions { Seed = engineSeed });
        GameLayers.Define();
        var p = CityFile.Load(engine).WithSeed(seed);
        var root = new SceneObject("City");
        CityGenerator city;
        // The component is added and built within the suspension and the engine is not run
        // afterwards, so the description shows the city as Build left it.
        using (engine.SuspendSteps())
        {
            city = root.AddComponent<CityGenerator>();
            city.Build(p);
        }
        var sb = new StringBuilder();
        void Describe(Transform t)
        {
            sb.Append(t.Object.Path).Append(' ').Append(t.Object.Layer).Append(' ').Append(t.Object.Tag).Append(' ').Append(V(t.Position));
            foreach (var c in t.Object.Components)
            {
                sb.Append(' ').Append(c.GetType().Name);
                if (c is BoxCollider box) sb.Append(" box ").Append(V(box.Size)).Append(V(box.Center));
                if (c is MeshRenderer r && r.Mesh != null)
                {
                    sb.Append(" mesh ").Append(r.Mesh.VertexCount).Append(' ');
                    double sum = 0;
                    // Each axis has its own weight so that swapped coordinates change the sum: a
                    // vertex (1, 2, 3) adds 0.37 + 3.82 + 2.19 = 6.38, while (2, 1, 3) adds 4.84.
                    // The colour channels are weighted 1, 2 and 3 for the same reason.
                    foreach (var v in r.Mesh.Positions) sum += v.X * 0.37 + v.Y * 1.91 + v.Z * 0.73;
                    foreach (var col in r.Mesh.Colors) sum += col.R + col.G * 2 + col.B * 3;
                    sb.Append(sum.ToString("F2", CultureInfo.InvariantCulture));
                }
            }
            sb.Append('\n');
            foreach (var ch in t.Children) Describe(ch);
        }
        Describe(root.Transform);
        foreach (var place in city.Places!.Children) Describe(place);
        sb.Append("walkable ").Append(city.Result!.Navigation!.WalkableCellCount);
        return sb.ToString();
    }

    /// <summary>
    /// The invariant culture keeps a decimal comma out of the text, and three decimals mean that
    /// differences well below a millimetre may not show.
    /// </summary>
    private static string V(System.Numerics.Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F3},{v.Y:F3},{v.Z:F3})");

    [Fact]
    public void The_same_seed_builds_the_same_city_and_another_seed_another()
    {
        var seed = CityFile.Load(Engine).Seed;
        var first = BuildAndDescribe(seed);
        // a game whose shared random is in another state builds the same city
        var second = BuildAndDescribe(seed, engineSeed: 99);
        // Two nearly empty descriptions would be equal as well, so the length is checked before
        // the comparison can count as proof.
        Assert.True(first.Length > 100_000, "the description should cover thousands of objects");
        Assert.Equal(first, second);
        Assert.NotEqual(first, BuildAndDescribe(seed + 1));
    }

    [Fact]
    public void A_plan_depends_on_nothing_but_its_parameters()
    {
        var a = CityPlanner.Plan(CityFile.Load(Engine));
        // the game's shared random is not the generator's: drawing from it changes nothing
        Engine.Random.Range(0, 1000);
        var b = CityPlanner.Plan(CityFile.Load(Engine));
        Assert.Equal(a.Buildings.Count, b.Buildings.Count);
        // Flattening compares the tiers in building order but not where one building ends and the
        // next begins; the building counts are compared separately for that.
        Assert.Equal(a.Buildings.SelectMany(x => x.Tiers), b.Buildings.SelectMany(x => x.Tiers));
        Assert.Equal(a.Props, b.Props);
        Assert.Equal(a.SkyAnchors, b.SkyAnchors);
        Assert.Equal(a.TrafficRoutes.SelectMany(r => r.Points), b.TrafficRoutes.SelectMany(r => r.Points));
        Assert.Equal(a.Places.Select(p => p.Position), b.Places.Select(p => p.Position));
        // and the towers the file asks for are there
        var towers = a.Buildings.Where(x => x.District == District.Downtown).Select(x => x.Height).ToList();
        Assert.True(towers.Count >= 10);
        Assert.All(towers, h => Assert.InRange(h, a.Parameters.Heights.Downtown.Min, a.Parameters.Heights.Downtown.Max + 5f));
        Assert.True(towers.Max() > 150f, $"the tallest tower is {towers.Max():F0} m");
    }
}
