/*
 * Checks the map camera and the way drawn to a mission's destination. The map reads the
 * destination and the running state from the missions handler, and the player's place from its
 * target. Navigation is a repeating routine, so the tests count the engine's routines to see that
 * starts do not pile up and that a stop lets the last one run out.
 */
using System.Numerics;
using Skyrope.Game.missions;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Game.Tests.missions;

public sealed class MapScriptTests : GameFixture
{
    private readonly MissionsHandler _handler;
    private readonly SceneObject _player;
    private readonly Transform _destination;

    public MapScriptTests()
    {
        _player = new SceneObject("Player") { Tag = "Player" };
        _player.Transform.Position = new Vector3(30, 1.2f, 40);
        _destination = new SceneObject("Destination").Transform;
        _handler = new SceneObject("Handler").AddComponent<MissionsHandler>();
        _handler.missions = new[] { new Missions { missionDestinPoint = _destination } };
    }

    /// <summary>
    /// The missions must be in place before navigation starts, so a test that wants others replaces
    /// them first. The frame at the end lets the map start up with its target and line already set.
    /// </summary>
    private MapScript Map(float height = 150f)
    {
        var cam = new SceneObject("MapCamera");
        cam.Transform.Position = new Vector3(0, height, 0);
        cam.AddComponent<Camera>();
        var map = cam.AddComponent<MapScript>();
        map.target = _player.Transform;
        map.lr = new SceneObject("Path").AddComponent<LineRenderer>();
        Engine.Run(1);
        return map;
    }

    [Fact]
    public void The_map_camera_keeps_its_height_over_the_player_and_turns_with_him()
    {
        var map = Map(150f);
        // The player's own height of 35 must not reach the camera: x and z follow him, while y
        // stays at the 150 the camera began with.
        _player.Transform.Position = new Vector3(-12, 35, 8);
        _player.Transform.Rotation = Platform.Core.MathUtil.FromEulerDegrees(0, 90, 0);
        Engine.Run(1);
        Assert.Equal(new Vector3(-12, 150, 8), map.mapCamera!.Position);
        var down = Vector3.Transform(Vector3.UnitZ, map.mapCamera.Rotation);
        Assert.True(down.Y < -0.99f, "looks straight down");
        // The camera's local up axis is the top edge of the map, so a dot product near 1 with the
        // player's forward means his heading points up.
        var top = Vector3.Transform(Vector3.UnitY, map.mapCamera.Rotation);
        Assert.True(Vector3.Dot(top, _player.Transform.Forward) > 0.99f, "the player's heading is up on the map");
    }

    [Fact]
    public void Without_a_mission_destination_navigation_is_on_but_nothing_is_drawn()
    {
        _handler.missions = new[] { new Missions() };
        var map = Map();
        map.StartNavigation();
        Engine.Run(2);
        Assert.True(map.isFollowingMap);
        Assert.False(map.assignPath);
        Assert.Equal(0, map.PathPointCount);
    }

    [Fact]
    public void A_second_start_plans_again_but_keeps_one_chain_and_a_stop_ends_it_and_clears_the_line()
    {
        var map = Map();
        // Taken as a baseline, since other routines may already run; one start may add exactly 1,
        // and further starts nothing.
        int before = Engine.Routines.Count;
        map.StartNavigation();
        int one = Engine.Routines.Count;
        map.StartNavigation();
        map.StartNavigation();
        Assert.Equal(one, Engine.Routines.Count);
        Assert.Equal(before + 1, one);
        Assert.True(map.assignPath);
        Assert.NotNull(_destination.Object.GetComponent<Platform.Navigation.NavAgent>());
        // The agent serves to plan the path and must not walk it, hence a speed of 0.
        Assert.Equal(0f, map.mapNavigation!.Speed);

        // Gives the line points to lose, so that the count of 0 after the stop is a real result
        // and not just the empty state it had before.
        map.lr!.PositionCount = 3; // as drawn
        map.StopNavigation();
        Assert.Equal(0, map.PathPointCount);
        Assert.False(map.assignPath);
        Engine.Run(60 * 9); // the pending 8 s wait ends without starting another pass
        Assert.Equal(before, Engine.Routines.Count);
        Assert.False(map.isFollowingMap);
    }

    [Fact]
    public void A_running_mission_switches_the_way_on_and_its_end_switches_it_off()
    {
        var map = Map();
        // The flag is set directly, without StartMission: the map watches it by itself and needs
        // one frame to follow a change in either direction.
        _handler.onMissionState = true;
        Engine.Run(1);
        Assert.True(map.isFollowingMap);
        _handler.onMissionState = false;
        Engine.Run(1);
        Assert.False(map.isFollowingMap);
        Assert.Equal(0, map.PathPointCount);
    }
}
