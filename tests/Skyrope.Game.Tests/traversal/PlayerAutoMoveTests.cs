using System.Numerics;
using Skyrope.Game.frontend;
using Skyrope.Game.missions;
using Skyrope.Game.traversal;
using Skyrope.Platform.Audio;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.UI;
using Xunit;

namespace Skyrope.Game.Tests.traversal;

/// <summary>The hero walked along a path of points, and the sprint effects.</summary>
public sealed class PlayerAutoMoveTests : ControlFixture
{
    private readonly PlayerAutoMove _move;
    private readonly VirtualJoystick _stick;

    public PlayerAutoMoveTests()
    {
        Ground();
        var locomotion = Hero.AddComponent<SetPlayerLocomotionType>();
        locomotion.vTPC = Tpc;
        locomotion.vThirdPersonMotor = Tpc;
        _move = Hero.AddComponent<PlayerAutoMove>();
        _move.vTpc = Tpc;
        _stick = Stick();
        _move.joyStick = _stick;
    }

    /// <summary>A path parent whose children are points at these places, each firing its event into <paramref name="reached"/>.</summary>
    private static Transform Path(List<int> reached, params Vector3[] points)
    {
        var parent = new SceneObject("Path").Transform;
        for (int i = 0; i < points.Length; i++)
        {
            var p = new SceneObject("P" + i, parent);
            p.Transform.Position = points[i];
            var events = p.AddComponent<CustomEventsAndProperties>();
            var e = new callingCustomEvents { name = "reached" };
            int index = i;
            e.callEvent.AddListener(() => reached.Add(index));
            events.customEvent = new[] { e };
        }
        return parent;
    }

    [Fact]
    public void A_three_point_path_is_walked_at_a_fifth_of_the_input_and_ends_with_the_stick_released()
    {
        var reached = new List<int>();
        var path = Path(reached, new Vector3(0, 0, 6), new Vector3(6, 0, 6), new Vector3(6, 0, 12));
        _move.AssignPathForAutoMove(path);
        _move.callEventsOnWaypoints = true;
        Frames(5);
        _stick.SetVirtualAxes(new Vector2(0, 60));
        _move.ResetAndFollowTarget();

        var switches = new List<(int from, float distance)>();
        int walkingFrames = 0, lastIndex = 0;
        for (int frame = 0; frame < 2500 && _move.autoMovingState; frame++)
        {
            Frames();
            var point = path.GetChild(_move.childIndex).Position;
            if (_move.childIndex != lastIndex || !_move.autoMovingState)
            {
                var left = path.GetChild(lastIndex).Position;
                switches.Add((lastIndex, Vector3.Distance(Hero.Transform.Position, left)));
                lastIndex = _move.childIndex;
                continue;
            }
            if (_move.distance <= _move.stopingDistance) continue;
            walkingFrames++;
            // the move-to input toward the point, divided by five, and the hero facing it
            var toward = point - Hero.Transform.Position;
            toward.Y = 0;
            Assert.Equal(0.2f, Tpc.MoveInput.Length(), 3);
            Assert.True(MathUtil.Angle(Tpc.MoveInput, toward) < 1f, $"input {Tpc.MoveInput} heads for {point}");
            Assert.True(MathUtil.Angle(Hero.Transform.Forward, toward) < 2f, $"faces {Hero.Transform.Forward}");
            Assert.True(Tpc.autoMoveState && Tpc.IsStrafing);
        }
        Frames(2);

        Assert.True(walkingFrames > 100, $"walked {walkingFrames} frames");
        Assert.Equal(new[] { 0, 1, 2 }, switches.Select(s => s.from));
        Assert.All(switches, s => Assert.InRange(s.distance, 1.9f, 2.0f));
        Assert.Equal(new[] { 0, 1, 2 }, reached);
        Assert.False(_move.autoMovingState);
        Assert.Equal(0, _move.childIndex);
        Assert.False(Tpc.autoMoveState);
        Assert.Equal(LocomotionType.FreeWithStrafe, Tpc.Locomotion);
        Assert.Equal(Vector2.Zero, _stick.Axes);
    }

    [Theory]
    [InlineData("stands on the first point", 3, 1)]
    [InlineData("the second point lies by the first", 3, 2)]
    [InlineData("no points", 0, 0)]
    public void A_walk_that_has_nothing_to_walk_to_moves_on_instead_of_holding_the_hero(string why, int points, int expectIndex)
    {
        var reached = new List<int>();
        var at = new[] { new Vector3(0, 0, 1), why.Contains("second") ? new Vector3(0.5f, 0, 1.5f) : new Vector3(0, 0, 10), new Vector3(0, 0, 20) };
        _move.AssignPathForAutoMove(Path(reached, at[..points]));
        Frames(5);
        _move.ResetAndFollowTarget();
        Frames(3);
        Assert.Equal(expectIndex, _move.childIndex);
        Assert.Equal(points > 0, _move.autoMovingState);
        Assert.Equal(points > 0, Tpc.autoMoveState);
        if (points > 0) Assert.True(Tpc.MoveInput.Length() > 0.19f, "walking to the next point");
    }

    private sealed class SeatedRider : Component, IVehicleRider
    {
        public bool IsAvailable => true;
        public bool IsOnAction => true;
    }

    [Fact]
    public void A_hero_on_a_vehicle_is_not_walked()
    {
        Hero.AddComponent<SeatedRider>();
        _move.AssignPathForAutoMove(Path(new List<int>(), new Vector3(0, 0, 10), new Vector3(0, 0, 20)));
        Frames(2);
        _move.ResetAndFollowTarget();
        Frames(3);
        Assert.False(_move.autoMovingState);
        Assert.False(Tpc.autoMoveState);
        Assert.Equal(Vector3.Zero, Tpc.MoveInput);
    }

    [Fact]
    public void The_sprint_effects_follow_a_sprint_faster_than_1_and_a_new_sprint_starts_its_sound_again()
    {
        var trail = new SceneObject("Trail");
        var blur = new SceneObject("Cam").AddComponent<RadialBlurFilter>();
        var start = new AudioClip("start", 44100, 1, new float[2205]);
        var loop = new AudioClip("loop", 44100, 1, new float[44100]);
        var fx = _move.customSprintEffetc;
        fx.sprintTrailParticle = trail;
        fx.blurRadialFast = blur;
        fx.onStartSprintSound = start;
        fx.onSprintSound = loop;
        Frames(5);
        Assert.False(trail.ActiveSelf || blur.Enabled);

        var sounds = SoundsManager.instance;
        // the start sound is a one-shot on the pool: count the pooled sources that begin to play
        int starts = 0;
        var playing = new HashSet<AudioSource>();
        void Sprint(float speed, float seconds)
        {
            Tpc.FreeSpeed = new MovementSpeed { WalkSpeed = 1f, RunningSpeed = 2f, SprintSpeed = speed };
            Tpc.MoveInput = Vector3.UnitZ;
            Tpc.IsSprinting = true;
            for (int i = 0; i < (int)(seconds / Step); i++)
            {
                Frames();
                foreach (var s in sounds.shortClipSource)
                {
                    if (s == null) continue;
                    if (s.IsPlaying && playing.Add(s)) starts++;
                    else if (!s.IsPlaying) playing.Remove(s);
                }
            }
        }
        bool LoopPlays() => sounds.loopedAudioSource?.GetComponent<AudioSource>() is { IsPlaying: true } s && s.Clip == loop;

        Sprint(4f, 0.5f);
        Assert.True(trail.ActiveSelf && blur.Enabled && fx.onSprint);
        Assert.True(LoopPlays());
        Assert.Equal(1, starts);

        Sprint(0.9f, 0.6f);
        Assert.InRange(HeroBody.Velocity.Length(), 0.7f, 0.95f); // still moving, below the sprint threshold
        Assert.False(trail.ActiveSelf || blur.Enabled || fx.onSprint);
        Assert.False(LoopPlays(), "the rush of air ends with the sprint");

        Sprint(4f, 0.5f);
        Assert.True(trail.ActiveSelf && blur.Enabled && fx.onSprint);
        Assert.Equal(2, starts);
        Assert.True(LoopPlays());
    }
}
