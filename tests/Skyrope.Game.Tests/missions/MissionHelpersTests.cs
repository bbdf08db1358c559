/*
 * Checks four small mission helpers, each in its own test with its own objects. Named events and
 * cloning need engine frames before their results show, while spawn positions and picked chase
 * points take effect within the call. The chase test also needs a missions handler, because the
 * script of the current mission decides whether a picked point is counted.
 */
using System.Numerics;
using Skyrope.Game.missions;
using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Xunit;

namespace Skyrope.Game.Tests.missions;

/// <summary>The small components mission scenes are wired from: named events, spawn offsets, copies on buildings, chase points.</summary>
public sealed class MissionHelpersTests : GameFixture
{
    [Fact]
    public void Named_events_run_the_first_match_after_their_delay_and_only_on_active_objects()
    {
        var list = new SceneObject("Events").AddComponent<CustomEventsAndProperties>();
        var fired = new List<string>();
        // The tag is recorded in place of the name, so that the two entries called "go" can be
        // told apart.
        callingCustomEvents Entry(string name, float delay, string tag)
        {
            var e = new callingCustomEvents { name = name, eventCallingDelay = delay };
            e.callEvent.AddListener(() => fired.Add(tag));
            return e;
        }
        list.customEvent = new[] { Entry("go", 0f, "first"), Entry("go", 0f, "second"), Entry("late", 1f, "late") };
        list.CallEventByName("go");
        // An unknown name is ignored: it neither throws nor adds an event.
        list.CallEventByName("nothing");
        Assert.Empty(fired); // a zero delay still waits one frame
        Engine.Run(1);
        Assert.Equal(new[] { "first" }, fired);
        list.CallEventByName("late");
        // The delay is 1 s: after 0.9 s nothing has come, after 1.1 s in all the event has.
        Engine.RunSeconds(0.9f);
        Assert.DoesNotContain("late", fired);
        Engine.RunSeconds(0.2f);
        Assert.Contains("late", fired);

        list.Object.SetActive(false);
        // On an inactive object the call does nothing, so the count stays at 2, the "first" and
        // "late" from before.
        list.CallCustomEvent();
        Engine.Run(2);
        Assert.Equal(2, fired.Count);
    }

    [Fact]
    public void Spawn_positions_accumulate()
    {
        var o = new SceneObject("Thing").AddComponent<OnSpawnObject>();
        o.SpawnOffSet = new Vector3(0, 1, 0);
        var a = new SceneObject("A");
        a.Transform.Position = new Vector3(1, 0, 0);
        var b = new SceneObject("B");
        b.Transform.Position = new Vector3(0, 0, 2);
        o.SpawnPosition(a.Transform);
        Assert.Equal(new Vector3(1, 1, 0), o.Transform.Position);
        // The second point is added to the earlier result: (1, 1, 0) plus (0, 0, 2) gives (1, 1,
        // 2). The offset itself enters once, or y would now be 2.
        o.SpawnPosition(b.Transform);
        Assert.Equal(new Vector3(1, 1, 2), o.Transform.Position);
    }

    [Fact]
    public void Every_building_gets_one_copy_and_is_active_again()
    {
        for (int i = 0; i < 3; i++) new SceneObject("Building" + i) { Tag = "building" };
        var deco = new SceneObject("Antenna");
        deco.Transform.LocalPosition = new Vector3(0, 30, 0);
        var cloner = new SceneObject("Cloner");
        // The object to copy must be set before the component's start-up makes the copies, so its
        // steps wait until the block ends.
        using (Engine.SuspendSteps())
        {
            var c = cloner.AddComponent<CloneObjectAndSetAsChild>();
            c.objectForCloning = deco;
        }
        Engine.Run(1);
        var buildings = SceneObject.FindAllWithTag("building");
        Assert.Equal(3, buildings.Count);
        Assert.All(buildings, b => Assert.Equal(1, b.Transform.ChildCount));
        // The local position is what must survive the copying, so that the copy sits 30 above its
        // own building wherever that stands.
        Assert.All(buildings, b => Assert.Equal(new Vector3(0, 30, 0), b.Transform.GetChild(0).LocalPosition));
    }

    [Fact]
    public void Chase_points_count_only_in_the_chase_and_reveal_the_next_one()
    {
        var handler = new SceneObject("Handler").AddComponent<MissionsHandler>();
        var chase = new SceneObject("Chase").AddComponent<BeginningStoryChase>();
        var other = new SceneObject("Other").AddComponent<MissionScriptGeneric>();
        handler.missions = new[] { new Missions { missionScript = chase }, new Missions { missionScript = other } };
        var parent = new SceneObject("Points");
        // The points are siblings in picking order, and the later ones start hidden, so a point
        // can become visible just by the pick before it.
        var points = Enumerable.Range(0, 3).Select(i => new SceneObject("P" + i, parent.Transform) { Tag = "ChasePoint" }).ToArray();
        points[1].SetActive(false);
        points[2].SetActive(false);
        var picker = new SceneObject("Player").AddComponent<pickUpStuff>();
        handler.StartMission();

        picker.PickUp(points[0]);
        Assert.False(points[0].ActiveSelf);
        Assert.True(points[1].ActiveSelf);
        picker.PickUp(points[1]);
        // The last point has no next one to reveal; picking it must still count and not fail.
        picker.PickUp(points[2]);
        Assert.Equal(3, GameManager.instance.totalPickedChasepoints);

        // With another mission current, the point is still hidden when picked, but the total stays
        // at 3.
        handler.missionID = 1;
        points[0].SetActive(true);
        picker.PickUp(points[0]);
        Assert.False(points[0].ActiveSelf);
        Assert.Equal(3, GameManager.instance.totalPickedChasepoints);
    }
}
