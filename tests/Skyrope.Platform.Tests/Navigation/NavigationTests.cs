/*
 * Bakes a small yard into navigation data and checks it at two levels: direct queries for paths,
 * snapping, floor height and regions, and agents that walk the data as the engine runs. Agent
 * tests install the baked data into the engine first, then create an agent, give it a destination
 * and advance time. xUnit makes a new instance of the class for each test, so each has its own
 * engine, disposed afterwards.
 */
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Navigation;
using Xunit;

namespace Skyrope.Platform.Tests.Navigation;

public sealed class NavigationTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    /// <summary>A 60 m square with one 20 m block in the middle and a walled courtyard in a corner.</summary>
    private static NavBakeInput Yard()
    {
        // Min and Max hold X and Z. The agent radius widens obstacles, so the block's faces at 10
        // m keep agent centres out to 10.5 m.
        var input = new NavBakeInput { Min = new Vector2(-30, -30), Max = new Vector2(30, 30), AgentRadius = 0.5f };
        input.AddBox(new Vector3(0, 5, 0), new Vector3(20, 10, 20));
        // courtyard walls around (20..28, 20..28)
        input.AddBox(new Vector3(24, 1.5f, 20), new Vector3(9, 3, 0.5f));
        // Each wall is 9 m long on an 8 m square, so the ends overlap at the corners and leave no
        // gap to slip through.
        input.AddBox(new Vector3(24, 1.5f, 28), new Vector3(9, 3, 0.5f));
        input.AddBox(new Vector3(20, 1.5f, 24), new Vector3(0.5f, 3, 9));
        input.AddBox(new Vector3(28, 1.5f, 24), new Vector3(0.5f, 3, 9));
        // a pavement kerb: low enough to walk onto
        input.AddBox(new Vector3(-20, 0.075f, -20), new Vector3(10, 0.15f, 10));
        return input;
    }

    /// <summary>
    /// Looks at X and Z alone, so height does not matter; grow moves the tested edge outwards from
    /// the block's 10 m half width.
    /// </summary>
    private static bool InsideBlock(Vector3 p, float grow) => MathF.Abs(p.X) < 10f + grow && MathF.Abs(p.Z) < 10f + grow;

    [Fact]
    public void A_path_goes_around_the_block_and_never_through_it()
    {
        var nav = NavigationData.Bake(Yard());
        var path = new NavPath();
        Assert.True(nav.CalculatePath(new Vector3(-20, 0, 0), new Vector3(20, 0, 0), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Start, at least one turn, and end: two corners would mean a straight line through the
        // block.
        Assert.True(path.CornerCount >= 3);
        Assert.Equal(new Vector3(-20, 0, 0), path[0]);
        Assert.Equal(new Vector3(20, 0, 0), path[path.CornerCount - 1]);
        for (int i = 1; i < path.CornerCount; i++)
            for (float u = 0; u <= 1f; u += 0.02f)
                Assert.False(InsideBlock(Vector3.Lerp(path[i - 1], path[i], u), 0.3f), $"segment {i} enters the block");
        // close to the shortest way round the grown block corners
        float shortest = 2f * Vector2.Distance(new Vector2(-20, 0), new Vector2(-10.5f, 10.5f)) + 21f;
        // From (-20, 0) to the grown corner (-10.5, 10.5) is about 14.16 m, the same again on the
        // far side, and 21 m lies between the corners: about 49.3 m in all.
        Assert.InRange(path.Length, shortest - 0.5f, shortest + 2.5f);
    }

    [Fact]
    public void Open_ground_gives_a_straight_line()
    {
        var nav = NavigationData.Bake(Yard());
        var path = new NavPath();
        // The line at x = -25 passes well west of the block and starts north of the kerb, which
        // ends at z = -15, so start and end are the sole corners.
        Assert.True(nav.CalculatePath(new Vector3(-25, 0, -5), new Vector3(-25, 0, 25), path));
        Assert.Equal(2, path.CornerCount);
    }

    [Theory]
    [InlineData(24f, 24f)]     // inside the walled courtyard
    [InlineData(500f, 0f)]     // far outside the data
    [InlineData(0f, 0f)]       // deep inside the block, beyond the snap distance
    public void No_path_to_an_unreachable_point(float x, float z)
    {
        var nav = NavigationData.Bake(Yard());
        var path = new NavPath();
        // The start is walkable in all three cases, so the failure comes from the goal.
        Assert.False(nav.CalculatePath(new Vector3(-20, 0, 0), new Vector3(x, 0, z), path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void Sampling_snaps_to_the_nearest_walkable_point_at_street_level()
    {
        var nav = NavigationData.Bake(Yard());
        // x = 9.5 lies inside the widened block, 1 m from its edge at 10.5, so a 3 m search finds
        // ground. From the block's centre the nearest edge is 10.5 m off and the same search
        // fails.
        Assert.True(nav.SamplePosition(new Vector3(9.5f, 0, 0), 3f, out var hit));
        Assert.True(hit.Position.X >= 10.5f - 1e-3f && hit.Position.X < 11.6f, $"{hit.Position}");
        Assert.False(nav.SamplePosition(new Vector3(0, 0, 0), 3f, out _));
        // The kerb is centred at 0.075 and 0.15 high, which puts its top at 0.15.
        Assert.Equal(0.15f, nav.FloorHeight(new Vector3(-20, 0, -20)), 3);
        Assert.Equal(0f, nav.FloorHeight(new Vector3(-20, 0, 5)), 3);
        // The closed walls cut the courtyard off, so it must carry a different region from the
        // street.
        Assert.NotEqual(nav.RegionOf(new Vector3(24, 0, 24)), nav.RegionOf(new Vector3(-20, 0, 0)));
    }

    /// <summary>
    /// Call this after the navigation data is installed, as the tests here do. The stopping
    /// distance of 0 makes an agent aim for the goal itself.
    /// </summary>
    private NavAgent Agent(Vector3 at, float speed = 3f, float stopping = 0f)
    {
        var o = new SceneObject("agent");
        o.Transform.Position = at;
        var a = o.AddComponent<NavAgent>();
        a.Speed = speed;
        a.StoppingDistance = stopping;
        return a;
    }

    [Fact]
    public void An_agent_walks_round_the_block_and_stops_within_its_stopping_distance()
    {
        NavigationData.Bake(Yard()).Install(_engine);
        var a = Agent(new Vector3(-20, 0, 0), 4f, 1.5f);
        var goal = new Vector3(20, 0, 0);
        Assert.True(a.SetDestination(goal));
        Assert.True(a.IsOnNavigation);
        // The cap of 1800 runs ends the loop even if the agent gets stuck; the checks after it
        // then fail instead of the test hanging.
        for (int i = 0; i < 60 * 30 && a.RemainingDistance > a.StoppingDistance; i++)
        {
            _engine.Run(1);
            // Unlike the path test this uses the block's true size, leaving the agent room to cut
            // into the 0.5 m margin while turning.
            Assert.False(InsideBlock(a.Transform.Position, 0f), $"agent entered the block at {a.Transform.Position}");
        }
        // Extra time to brake, since the loop ends as soon as the remaining distance reaches the
        // stopping distance.
        _engine.RunSeconds(1f);
        float d = Vector3.Distance(a.Transform.Position, goal);
        // The lower bound proves that the agent stopped short of the goal and did not walk right
        // up to it.
        Assert.InRange(d, 0.5f, a.StoppingDistance + 0.1f);
        Assert.True(a.Velocity.Length() < 0.1f);
        Assert.Equal(0f, a.Transform.Position.Y);
    }

    [Fact]
    public void An_agent_follows_the_ground_height_onto_a_pavement()
    {
        NavigationData.Bake(Yard()).Install(_engine);
        var a = Agent(new Vector3(-20, 0, 0), 4f);
        a.SetDestination(new Vector3(-20, 0, -20));
        // 20 m at 4 m/s takes 5 s, which leaves 3 s for speeding up and settling.
        _engine.RunSeconds(8f);
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(-20, 0.15f, -20)) < 0.3f);
        Assert.Equal(0.15f, a.Transform.Position.Y, 3);
    }

    [Fact]
    public void An_agent_with_speed_zero_plans_but_never_moves()
    {
        NavigationData.Bake(Yard()).Install(_engine);
        var a = Agent(new Vector3(-20, 0, 0), 0f);
        Assert.True(a.SetDestination(new Vector3(20, 0, 0)));
        _engine.RunSeconds(2f);
        Assert.Equal(new Vector3(-20, 0, 0), a.Transform.Position);
        Assert.True(a.HasPath);
        Assert.True(a.Path.CornerCount >= 3);
        // The way round is about 49 m against 40 m in a straight line, so this also shows that the
        // distance is measured along the path.
        Assert.True(a.RemainingDistance > 40f);
    }

    [Fact]
    public void Stopped_and_disabled_agents_stay_put()
    {
        NavigationData.Bake(Yard()).Install(_engine);
        var a = Agent(new Vector3(-20, 0, 0));
        a.SetDestination(new Vector3(-20, 0, 20));
        // Stopping keeps the destination: clearing the flag below lets the agent go on without a
        // new SetDestination.
        a.IsStopped = true;
        _engine.RunSeconds(1f);
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(-20, 0, 0)) < 0.01f);
        a.IsStopped = false;
        _engine.RunSeconds(1f);
        Assert.True(a.Transform.Position.Z > 1f);
        a.Enabled = false;
        var p = a.Transform.Position;
        _engine.RunSeconds(1f);
        Assert.Equal(p, a.Transform.Position);
        // A disabled agent refuses a destination even though the point is walkable.
        Assert.False(a.SetDestination(new Vector3(-25, 0, 0)));
    }

    [Fact]
    public void Agents_meeting_head_on_keep_apart_and_both_arrive()
    {
        NavigationData.Bake(Yard()).Install(_engine);
        // Both walk the same line, x = -25, in opposite directions and swap ends, so they must
        // step aside to pass. The 20 m take under 7 s at 3 m/s, well within the 900 runs.
        var a = Agent(new Vector3(-25, 0, -5), 3f, 0.5f);
        var b = Agent(new Vector3(-25, 0, 15), 3f, 0.5f);
        a.SetDestination(new Vector3(-25, 0, 15));
        b.SetDestination(new Vector3(-25, 0, -5));
        float closest = float.MaxValue;
        for (int i = 0; i < 60 * 15; i++)
        {
            _engine.Run(1);
            // Sampled after each run, because the closest moment is brief and would be missed by a
            // check at the end.
            closest = MathF.Min(closest, Vector3.Distance(a.Transform.Position, b.Transform.Position));
        }
        Assert.True(closest > (a.Radius + b.Radius) * 0.8f, $"came within {closest}");
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(-25, 0, 15)) < 1.5f);
        Assert.True(Vector3.Distance(b.Transform.Position, new Vector3(-25, 0, -5)) < 1.5f);
    }

    [Fact]
    public void Oriented_boxes_block_their_turned_footprint()
    {
        var input = new NavBakeInput { Min = new Vector2(-20, -20), Max = new Vector2(20, 20), AgentRadius = 0.3f };
        // The turn lays the 20 m side along the line from (-x, +z) to (+x, -z). An upright
        // bounding box would reach about 7.8 m on both axes and wrongly block (5, 5), which the
        // second check below rules out.
        input.AddBox(new Vector3(0, 2, 0), new Vector3(20, 4, 2), MathUtil.FromEulerDegrees(0, 45, 0));
        var nav = NavigationData.Bake(input);
        Assert.False(nav.IsWalkable(new Vector3(5, 0, -5)));   // on the diagonal the box lies along
        Assert.True(nav.IsWalkable(new Vector3(5, 0, 5)));     // across it
        var path = new NavPath();
        // The straight line between these points crosses the box at the origin, so the path has to
        // bend round one of its ends.
        Assert.True(nav.CalculatePath(new Vector3(-3, 0, -6), new Vector3(3, 0, 6), path));
        Assert.True(path.CornerCount >= 3);
    }
}
