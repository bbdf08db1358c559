/*
 * Tests the civilians of the game: walking a loop or to a target, running from danger, avoiding
 * obstacles, clothing colours and distance detail, plus a flickering object. Loop and Civilian
 * build the scene by hand, then a test steps the engine by frames or seconds and reads the
 * component's public state or the animator's "movingSpeed". Timed behaviour is mostly checked just
 * before and just after the moment it should change. A civilian is moved by its animation clips,
 * so the engine has to run for it to get anywhere.
 */
using System.Numerics;
using Skyrope.Game.characters;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Game.Tests.characters;

public sealed class CivilianControlTests : GameFixture
{
    /// <summary>
    /// Spreads the waypoints evenly on a circle whose radius is "side", starting at +Z. With four
    /// and the default 8 they stand at (0,0,8), (8,0,0), (0,0,-8) and (-8,0,0), which the danger
    /// test relies on. A count of zero gives a group without children.
    /// </summary>
    private static Transform Loop(int count, float side = 8f, string name = "Loop")
    {
        var g = new SceneObject(name).Transform;
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / Math.Max(1, count);
            new SceneObject("WP" + i, g).Transform.Position = new Vector3(MathF.Sin(a) * side, 0, MathF.Cos(a) * side);
        }
        return g;
    }

    /// <summary>A civilian with the game's civilian animation controller and no body (the clips still move it).</summary>
    private static Basic_CharacterControl Civilian(Transform? loop = null, Vector3 at = default, bool vision = false)
    {
        var o = new SceneObject("Civilian") { Layer = 10 };
        o.Transform.Position = at;
        var anim = o.AddComponent<AnimationController>();
        anim.ControllerName = "civilian";
        var c = o.AddComponent<Basic_CharacterControl>();
        c.character = o;
        c.waypointParentObj = loop;
        c.stopingDistance = 1f;
        // The eye sits 1.2 up and 0.38 ahead of the body. Only layer 0 counts as a hurdle, so the
        // civilian's own object, on layer 10, is outside the mask.
        if (vision)
        {
            var eye = new SceneObject("Vision", o.Transform);
            eye.Transform.LocalPosition = new Vector3(0, 1.2f, 0.38f);
            c.npcVisionObject = eye.Transform;
            c.hurdleLayer = LayerMask.Of(0);
        }
        return c;
    }

    /// <summary>
    /// The animator parameter tells the gait: 0 is standing, 0.2 walking and 0.7 running.
    /// </summary>
    private float Speed(Basic_CharacterControl c) => c.animator!.GetFloat("movingSpeed");

    [Fact]
    public void A_civilian_walks_its_loop_and_wraps_from_the_last_waypoint_to_the_first()
    {
        var loop = Loop(4);
        var c = Civilian(loop, new Vector3(0, 0, 8));
        int started = 0;
        c.events.onStartMove.AddListener(() => started++);
        Engine.Run(1);
        c.SetAnim_ToWalk();
        Assert.Equal((0.2f, 1, true), (Speed(c), started, c.isMoving));

        // Puts the civilian 0.5 from the last waypoint, inside its stopping distance of 1, so it
        // counts as arrived and the index must wrap from 3 to 0.
        c.currentWaypoint = 3;
        c.target = loop.GetChild(3);
        c.Transform.Position = loop.GetChild(3).Position + new Vector3(0.5f, 0, 0);
        Engine.Run(3);
        Assert.Equal(0, c.currentWaypoint);
        Assert.Same(loop.GetChild(0), c.target);

        // by root motion alone it gets round the loop
        var seen = new HashSet<int>();
        // Neighbouring waypoints are about 11.3 apart, so a full round is about 45. The set shows
        // that each index came up within the 2400 frames, not in which order.
        for (int i = 0; i < 60 * 40; i++)
        {
            Engine.Run(1);
            seen.Add(c.currentWaypoint);
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.Order());
    }

    [Fact]
    public void Running_on_a_loop_returns_to_walking_ten_seconds_later()
    {
        var c = Civilian(Loop(4));
        Engine.Run(1);
        c.walkAnimSpeed = 1.3f;
        c.SetAnim_ToRun();
        Assert.Equal(0.7f, Speed(c));
        // 9.8 seconds is just short of the ten and 10.2 just past it. The walking animation speed
        // of 1.3 set beforehand must survive the run.
        Engine.RunSeconds(9.8f);
        Assert.Equal(0.7f, Speed(c));
        Engine.RunSeconds(0.4f);
        Assert.Equal(0.2f, Speed(c));
        Assert.Equal(1.3f, c.animator!.GetFloat("walkAnimSpeed"));
    }

    [Fact]
    public void Without_a_loop_a_civilian_stops_at_its_target_once_and_stays_stopped()
    {
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(0, 0, 4);
        var c = Civilian();
        int stops = 0;
        c.events.onStopMove.AddListener(() => stops++);
        Engine.Run(1);
        c.AssignTargetToMove(target);
        c.SetAnim_ToWalk();
        Engine.RunSeconds(6f);
        Assert.Equal(1, stops);
        Assert.False(c.isMoving);
        // The extra wait is longer than the ten seconds after which a run turns back to walking,
        // so a late restart or a second stop event would show.
        Engine.RunSeconds(11f);
        Assert.Equal(0f, Speed(c));
        Assert.Equal(1, stops);
    }

    [Theory]
    [InlineData(0, false)]   // a group with no waypoints counts as no loop
    [InlineData(-1, false)]  // no group at all
    public void Walking_without_a_loop_or_a_target_is_refused_with_a_message(int waypoints, bool moves)
    {
        // A count of -1 passes null, while 0 passes a group that exists but is empty; both must
        // leave the civilian standing.
        var c = Civilian(waypoints >= 0 ? Loop(waypoints) : null);
        Engine.Run(1);
        using var log = Log.Capture(LogLevel.Error);
        c.SetAnim_ToWalk();
        c.SetAnim_ToTdle();
        Engine.RunSeconds(1f);
        Assert.Equal(moves, c.isMoving);
        Assert.Contains(log.Lines, l => l.Contains("Assign Target to target Variable"));
    }

    [Theory]
    [InlineData(1.9f, true)]
    [InlineData(2.1f, false)]
    public void An_obstacle_inside_the_vision_ray_turns_the_civilian_away_for_three_seconds(float ahead, bool avoids)
    {
        // The wall is 0.2 thick, so its centre lies 0.1 behind its near face: for 1.9 the centre
        // is at 2.38 and the face at 2.28, which is 1.9 from the eye at 0.38. The two cases place
        // the ray's reach between 1.9 and 2.1. Standing 3 high around 1.5, the wall covers the
        // eye's height of 1.2.
        var wall = new SceneObject("Wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(6, 3, 0.2f);
        // the eye is 0.38 in front of the body; the wall's near face stands "ahead" of the eye
        wall.Transform.Position = new Vector3(0, 1.5f, 0.38f + ahead + 0.1f);
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(0, 0, 30);
        var c = Civilian(vision: true);
        Engine.Run(1);
        c.AssignTargetToMove(target);
        c.StartMove();
        // MoveTowardTarget is called directly here, outside Engine.Run, so the step length is set
        // by hand.
        Engine.Time.StepLength = 0.02f;
        c.MoveTowardTarget();
        Assert.Equal(avoids, c.hurdleDetected);
        Assert.Equal(!avoids, c.npcAutoTurn);
        if (!avoids) return;
        // Stopped so that it doesn't walk on while the three seconds are timed: the detection must
        // hold at 2.9 and be gone at 3.1.
        c.StopMove();
        Engine.RunSeconds(2.9f);
        Assert.True(c.hurdleDetected);
        Engine.RunSeconds(0.2f);
        Assert.False(c.hurdleDetected);
        Assert.True(c.npcAutoTurn);
    }

    [Fact]
    public void Danger_sends_a_civilian_running_along_its_loop_away_from_it_once_and_not_when_dead()
    {
        var loop = Loop(4);
        var c = Civilian(loop, new Vector3(0, 0, 8));
        // Stands in the same place with a loop of its own, so being dead is what sets it apart
        // when both are told of the same danger.
        var dead = Civilian(Loop(4, name: "Other"), new Vector3(0, 0, 8));
        Engine.Run(1);
        dead.SetAnimToDead();
        c.SetAnimToTalking();

        var danger = new Vector3(0, 0, 20);   // behind, to the north: the loop's far (southern) waypoint is away from it
        c.RunFromDanger(danger);
        dead.RunFromDanger(danger);
        Assert.True(c.IsPanicking);
        Assert.Equal((0.7f, false), (Speed(c), c.animator!.GetBool("talking")));
        Assert.Same(loop.GetChild(2), c.target);
        // Facing is checked before any further frame runs, so the turn must be immediate. A dot
        // product above 0.99 allows about 8 degrees off due south.
        Assert.True(Vector3.Dot(c.Transform.Forward, -Vector3.UnitZ) > 0.99f);
        Assert.False(dead.IsPanicking);
        Assert.Equal(0f, Speed(dead));

        Engine.RunSeconds(5f);
        c.RunFromDanger(danger);   // still running: no second run is stacked on the first
        // Now 10.3 seconds after the first call. Had the second call started the ten seconds
        // again, the civilian would still be running.
        Engine.RunSeconds(5.3f);
        Assert.Equal(0.2f, Speed(c));
        Assert.False(c.IsPanicking);
    }

    [Fact]
    public void Stopping_the_flicker_leaves_the_object_on()
    {
        var light = new SceneObject("Light");
        var o = new SceneObject("Sign").AddComponent<RandomOnOffAnim>();
        o.ObjectForOnOffAnim = light;
        o.StartAnim();
        bool sawOff = false, sawOn = false;
        for (int i = 0; i < 240; i++)
        {
            Engine.Run(1);
            sawOff |= !light.ActiveSelf;
            sawOn |= light.ActiveSelf;
        }
        Assert.True(sawOff && sawOn);
        o.StopAnim();
        // A change already under way may finish after the stop, so the light is looked at 2.1
        // seconds later and once more after another 3.
        Engine.RunSeconds(2.1f);
        Assert.True(light.ActiveSelf);
        Engine.RunSeconds(3f);
        Assert.True(light.ActiveSelf);
        Assert.False(o.animState);
    }

    [Fact]
    public void Copies_of_one_civilian_are_dressed_differently_from_the_palette()
    {
        var palette = new CivilianPalette();
        palette.skinTones.AddRange(new[] { new Color(1, 0.8f, 0.7f), new Color(0.4f, 0.3f, 0.2f) });
        palette.tops.AddRange(new[] { new Color(1, 0, 0), new Color(0, 0, 1), new Color(0, 1, 0), new Color(1, 1, 0) });
        palette.bottoms.Add(new Color(0.1f, 0.1f, 0.3f));
        palette.shoes.Add(new Color(0, 0, 0));
        palette.hairs.Add(new Color(0.2f, 0.1f, 0));
        // The template is kept under an inactive parent, apart from the copies being checked. Just
        // skin and top have several colours to choose from in this palette.
        var templates = new SceneObject("Templates");
        templates.SetActive(false);
        var t = new SceneObject("Civ", templates.Transform);
        t.AddComponent<CivilianLook>().palette = palette;
        t.AddComponent<Humanoid>();

        var tops = new HashSet<Color>();
        for (int i = 0; i < 12; i++)
        {
            var look = SceneObject.Instantiate(t).GetComponent<Humanoid>()!.Look!;
            Assert.Contains(look.Top, palette.tops);
            Assert.Contains(look.Skin, palette.skinTones);
            tops.Add(look.Top);
        }
        // Three of the four tops are enough, which leaves room for one colour not turning up among
        // twelve copies.
        Assert.True(tops.Count >= 3, $"only {tops.Count} tops among 12 civilians");
    }

    [Fact]
    public void Far_from_the_camera_a_civilian_leaves_out_its_smallest_pieces_and_shows_them_again_up_close()
    {
        var o = new SceneObject("Civilian");
        var body = new SceneObject("Model", o.Transform).AddComponent<Humanoid>();
        o.AddComponent<CivilianDetail>().body = body;
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -10);
        // All is true for an empty list, so it is the later check for hidden hands that proves the
        // body has any. Single throws unless exactly one part is named Chest.
        bool HandsShown() => body.Parts.Where(p => p.rigPartName.EndsWith("Hand")).All(p => p.Renderer!.Enabled);
        bool ChestShown() => body.Parts.Single(p => p.rigPartName == "Chest").Renderer!.Enabled;

        // Ten frames follow each camera move, so the detail need not change on the very next
        // frame. Hands must show at about 10 and 20 units and be hidden at 60, while the chest
        // stays visible there.
        Engine.Run(10);
        Assert.True(HandsShown());
        cam.Transform.Position = new Vector3(0, 2, -60);
        Engine.Run(10);
        Assert.False(HandsShown());
        Assert.True(ChestShown());
        cam.Transform.Position = new Vector3(0, 2, -20);
        Engine.Run(10);
        Assert.True(HandsShown());
    }
}
