using System.Numerics;
using Skyrope.Game.platform;
using Skyrope.Game.traversal;
using Skyrope.Platform.Input;
using Skyrope.Platform.Physics;
using Xunit;

namespace Skyrope.Game.Tests.traversal;

public sealed class SpringTests
{
    [Theory]
    // on the target: direction +1 and no force, so only the damping slows the velocity
    [InlineData(0f, 0f, 10f, 500f, 8f, 0.02f, 8.4f, 0.168f)]
    [InlineData(2f, 2f, -5f, 500f, 4f, 0.1f, -3f, 1.7f)]
    // off the target the pull follows the sign of the gap
    [InlineData(1f, 0f, 0f, 100f, 0f, 0.01f, -1f, 0.99f)]
    [InlineData(-1f, 0f, 0f, 100f, 0f, 0.01f, 1f, -0.99f)]
    public void OneStepPullsTowardTheTargetAndDamps(float value, float target, float velocity, float strength, float damper, float dt,
        float expectedVelocity, float expectedValue)
    {
        var s = new Spring();
        s.SetValue(value);
        s.SetTarget(target);
        s.SetVelocity(velocity);
        s.SetStrength(strength);
        s.SetDamper(damper);
        s.Update(dt);
        Assert.Equal(expectedVelocity, s.velocity, 4);
        Assert.Equal(expectedValue, s.Value, 4);
    }

    [Fact]
    public void A_kicked_spring_swings_out_and_settles_back_to_rest()
    {
        var s = new Spring();
        s.SetStrength(800f);
        s.SetDamper(14f);
        s.SetVelocity(15f);
        float peak = 0f;
        for (int i = 0; i < 120; i++)
        {
            s.Update(1f / 60f);
            peak = MathF.Max(peak, MathF.Abs(s.Value));
        }
        Assert.True(peak > 0.3f, $"the wave swings out ({peak})");
        Assert.InRange(s.Value, -0.01f, 0.01f);
        s.Reset();
        Assert.Equal(0f, s.velocity);
        Assert.Equal(0f, s.Value);
    }
}

public sealed class SpringFrameRateTests
{
    [Theory]
    [InlineData(60)]
    [InlineData(15)]
    [InlineData(10)]
    [InlineData(5)]
    public void The_rope_wave_stays_small_and_settles_at_any_frame_rate(int fps)
    {
        var s = new Spring();
        s.SetStrength(800f);
        s.SetDamper(14f);
        s.SetVelocity(15f);
        float peak = 0f;
        for (int i = 0; i < fps * 2; i++)
        {
            s.Advance(1f / fps);
            peak = MathF.Max(peak, MathF.Abs(s.Value));
        }
        Assert.True(peak < 0.6f, $"the wave stays within its swing ({peak})");
        Assert.InRange(s.Value, -0.01f, 0.01f);
    }
}

public sealed class RopeGunTests : RopeFixture
{
    [Fact]
    public void A_sky_shot_ties_the_hero_to_the_slab_with_the_default_joint()
    {
        SkySlab(50f);
        Frames();
        Gun.StartGrappleForSky();

        var joint = Hero.GetComponent<SpringJoint>();
        Assert.NotNull(joint);
        Assert.Same(joint, Gun.joint);
        Assert.True(Gun.IsGrappling());
        Assert.Equal(50f, Gun.grapplePoint.Y, 3);
        Assert.True(Gun.grapplePoint.Z > 20f, "the emitter aims ahead as well as up");
        Assert.False(joint!.AutoConfigureConnectedAnchor);
        Assert.Equal(Gun.grapplePoint, joint.ConnectedAnchor);
        Assert.Null(joint.ConnectedBody);
        Assert.Equal(0.08f, joint.MaxDistance, 5);
        Assert.Equal(0.025f, joint.MinDistance, 5);
        Assert.Equal(10f, joint.Spring);
        Assert.Equal(7f, joint.Damper);
        Assert.Equal(4.5f, joint.MassScale);
        Assert.Equal(0.025f, joint.Tolerance, 5);
        Assert.Equal(1f, joint.ConnectedMassScale);
        Assert.Equal(Vector3.Distance(Hero.Transform.Position, Gun.grapplePoint), Gun.initialDistance, 3);
    }

    [Fact]
    public void A_sky_shot_that_misses_does_nothing()
    {
        Block("Wall", new Vector3(0, 5, 10), new Vector3(20, 10, 1), GameLayers.Climbable);
        Frames();
        Gun.StartGrappleForSky();
        Assert.False(Gun.IsGrappling());
        Assert.Null(Hero.GetComponent<SpringJoint>());
    }

    [Fact]
    public void The_sky_button_on_a_live_rope_only_lets_go()
    {
        SkySlab(50f);
        Frames();
        Gun.StartGrappleForSky();
        var first = Gun.grapplePoint;
        Emitter.LocalEulerAngles = new Vector3(-80f, 0, 0); // would find another point if it cast
        Gun.StartGrappleForSky();
        Assert.False(Gun.IsGrappling());
        Assert.Null(Hero.GetComponent<SpringJoint>());
        Assert.Equal(first, Gun.grapplePoint);
    }

    [Fact]
    public void The_wall_button_on_a_live_rope_lets_go_then_shoots_along_the_later_view()
    {
        var ahead = Block("Ahead", new Vector3(0, 10, 30), new Vector3(20, 20, 1), GameLayers.Climbable);
        var right = Block("Right", new Vector3(30, 10, 0), new Vector3(1, 20, 20), GameLayers.Climbable);
        Frames();
        AimCamera(new Vector3(0, 10, 30));
        Gun.StartGrappleForWall();
        Assert.True(Gun.IsGrappling());
        Assert.Same(ahead, Gun.hit.Collider!.Object);

        Gun.StartGrappleForWall();
        Assert.False(Gun.IsGrappling());
        Seconds(0.1f);
        AimCamera(new Vector3(30, 10, 0));
        Seconds(0.06f);
        Assert.False(Gun.IsGrappling());
        Seconds(0.06f);
        Assert.True(Gun.IsGrappling());
        Assert.Same(right, Gun.hit.Collider!.Object);
        Assert.Equal(29.5f, Gun.grapplePoint.X, 2);
    }

    [Theory]
    [InlineData(true, false)]  // the press hits a wall: the wall rope is let go at once by the sky call
    [InlineData(false, true)]  // the press misses the walls: a sky rope
    public void The_mouse_press_shoots_the_wall_then_the_sky(bool wallInView, bool grapplingAfter)
    {
        SkySlab(50f);
        if (wallInView) Block("Wall", new Vector3(0, 2, 12), new Vector3(20, 8, 1), GameLayers.Climbable);
        Gun.mobileControl = false;
        Frames();
        InputSystem.For(Engine).Scripted.TapMouseButton();
        Frames();
        Assert.Equal(grapplingAfter, Gun.IsGrappling());
        if (grapplingAfter) Assert.Equal(50f, Gun.grapplePoint.Y, 3);
    }

    [Fact]
    public void The_rope_line_has_one_point_per_segment_end_and_ends_at_hand_and_free_end()
    {
        SkySlab(50f);
        Frames();
        Assert.Equal(0, Line.PositionCount);
        Gun.StartGrappleForSky();
        Frames(3);
        Assert.Equal(11, Line.PositionCount);
        Assert.Equal(Hand.Position, Line.GetPosition(0));
        Assert.True(Vector3.Distance(Rope.currentGrapplePosition, Line.GetPosition(10)) < 1e-3f);
        Gun.StopGrapple();
        Frames();
        Assert.Equal(0, Line.PositionCount);
        Assert.Equal(Hand.Position, Rope.currentGrapplePosition);
    }

    [Fact]
    public void The_free_end_flies_out_a_fifth_of_the_remaining_gap_each_frame_at_60()
    {
        SkySlab(50f);
        Engine.Run(1, 1f / 60f);
        var start = Rope.currentGrapplePosition;
        Assert.Equal(Hand.Position, start);
        Gun.StartGrappleForSky();
        var anchor = Gun.grapplePoint;
        var expected = start;
        for (int frame = 0; frame < 4; frame++)
        {
            Engine.Run(1, 1f / 60f);
            expected += (anchor - expected) * 0.2f;
            Assert.True(Vector3.Distance(expected, Rope.currentGrapplePosition) < 1e-3f, $"frame {frame}: {Rope.currentGrapplePosition} vs {expected}");
        }
    }

    [Fact]
    public void The_rope_whips_out_and_straightens()
    {
        SkySlab(50f);
        Frames();
        Gun.StartGrappleForSky();
        float widest = 0f;
        for (int i = 0; i < 20; i++)
        {
            Frames();
            widest = MathF.Max(widest, MiddleOffset());
        }
        Assert.True(widest > 0.3f, $"the wave shows ({widest})");
        Frames(120);
        Assert.True(MiddleOffset() < 0.02f, $"the rope is straight again ({MiddleOffset()})");
    }

    /// <summary>How far the line's middle points stand off the straight line from the hand to the free end.</summary>
    private float MiddleOffset()
    {
        var a = Line.GetPosition(0);
        var b = Line.GetPosition(Line.PositionCount - 1);
        var dir = Vector3.Normalize(b - a);
        float worst = 0f;
        for (int i = 1; i < Line.PositionCount - 1; i++)
        {
            var p = Line.GetPosition(i) - a;
            worst = MathF.Max(worst, (p - dir * Vector3.Dot(p, dir)).Length());
        }
        return worst;
    }
}
