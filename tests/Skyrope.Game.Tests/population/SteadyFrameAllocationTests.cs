using System.Numerics;
using Skyrope.Game.characters;
using Skyrope.Game.population;
using Skyrope.Game.platform;
using Skyrope.Game.session;
using Skyrope.Game.traffic;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Xunit;

namespace Skyrope.Game.Tests.population;

/// <summary>
/// A small street as the game fills it (the hero, civilians walking their loop, traffic cars driving theirs), and
/// the GamePlay city with its population and HUD, do their frames without making garbage once under way: anything
/// allocated every frame adds up to collections and hitches in a city of hundreds of them.
/// </summary>
public sealed class SteadyFrameAllocationTests : GameFixture
{
    private const int Frames = 240;

    /// <summary>The game's own budget for a whole city frame, in bytes.</summary>
    private const long BudgetPerFrame = 1024;

    [Fact]
    public void Civilians_walking_and_cars_driving_allocate_within_the_frame_budget()
    {
        GameLayers.Define();
        var content = ContentLibrary.Mount(Engine, ContentDirectory.Find()!);
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 60);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 300);
        var hero = content.Instantiate("Hero", new Vector3(-20, 0, 0), Quaternion.Identity);
        GameManager.instance.currentPlayer = hero;

        // a pavement loop for four civilians, and two traffic loops: one near the hero, one beyond low-detail range
        var pavement = Loop("Pavement", new Vector3(-10, 0, 0), 6f, 8);
        var civilians = new List<Basic_CharacterControl>();
        for (int i = 0; i < 4; i++)
        {
            var c = content.Instantiate("Civilian0" + (i + 1), pavement.GetChild(i * 2).Position, Quaternion.Identity);
            var control = c.GetComponent<Basic_CharacterControl>()!;
            control.waypointParentObj = pavement;
            control.currentWaypoint = i * 2;
            civilians.Add(control);
        }
        var cars = new List<DriveControlAssistant>();
        foreach (var (route, at) in new[] { (Road("Near", 0f), 0), (Road("Far", 60f), 0) })
        {
            var car = content.Instantiate("TrafficSedan", route.GetChild(at).Position, Quaternion.Identity);
            var a = car.GetComponent<DriveControlAssistant>()!;
            a.waypointSystemDrive.waypointsParentObj = route.Object;
            a.waypointSystemDrive.currentWayPoint = at;
            cars.Add(a);
        }

        // under way: routes taken (one waypoint a frame), civilians set off, caches and pools filled
        Engine.Run(600);
        Assert.All(cars, a => Assert.True(a.carController!.speed > 5f, $"{a.Object.Name} is not driving"));
        Assert.All(civilians, c => Assert.True(c.isMoving, $"{c.Object.Name} is not walking"));

        long before = GC.GetAllocatedBytesForCurrentThread();
        Engine.Run(Frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes <= BudgetPerFrame * Frames / 8,
            $"{bytes} bytes over {Frames} steady frames ({(double)bytes / Frames:F0} a frame) for a street of four civilians and two cars");
    }

    [Fact]
    public void The_city_with_its_population_and_hud_allocates_within_the_frame_budget_while_the_hero_stands()
    {
        GameLayers.Define();
        ContentLibrary.Mount(Engine, ContentDirectory.Find()!);
        Engine.Scenes.LoadNow("GamePlay");
        var spawner = MissionsDataSpawner.instance!;
        spawner.deviceMemoryMegabytes = 1L << 20; // the whole population, whatever this machine has
        Engine.Run(900);
        Assert.True(spawner.ActiveCivilianCount > 0 && spawner.ActiveTrafficCount > 0, "the streets stayed empty");

        long before = GC.GetAllocatedBytesForCurrentThread();
        Engine.Run(Frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // a quarter of the busy city's budget: the standing hero's city makes well under a hundred bytes a frame
        Assert.True(bytes <= BudgetPerFrame / 4 * Frames,
            $"{bytes} bytes over {Frames} steady frames ({(double)bytes / Frames:F0} a frame) in GamePlay with {spawner.ActiveCivilianCount} civilians and {spawner.ActiveTrafficCount} cars around the hero");
    }

    private static Transform Loop(string name, Vector3 centre, float radius, int count)
    {
        var g = new SceneObject(name).Transform;
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count;
            new SceneObject("WP" + i, g).Transform.Position = centre + new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius);
        }
        return g;
    }

    /// <summary>A loop out along +z and back 12 m over, waypoints every 20 m.</summary>
    private static Transform Road(string name, float x)
    {
        var g = new SceneObject(name).Transform;
        int k = 0;
        for (int i = 0; i < 8; i++) new SceneObject("WP" + k++, g).Transform.Position = new Vector3(x, 0, i * 20f);
        for (int i = 7; i >= 0; i--) new SceneObject("WP" + k++, g).Transform.Position = new Vector3(x + 12, 0, i * 20f);
        return g;
    }
}
