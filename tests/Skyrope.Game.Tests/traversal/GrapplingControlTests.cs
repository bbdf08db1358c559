/*
 * Tests the control that ties the rope gun to the hero: launch, animation blends and release of a
 * rope, gripping and leaving walls, and when the zip button shows. ControlFixture adds the
 * character controller, the animation controller and GrapplingControl to the hero of RopeFixture,
 * and the test classes build on it. A test places its blocks, then starts a rope through the gun
 * or lets the wall probe meet a wall, and reads the outcome from Control, Tpc, Animator and the
 * body. Gravity is shared through PhysicsSettings: a wall grip sets it to zero, and leaving the
 * wall restores it.
 */
using System.Numerics;
using Skyrope.Game.platform;
using Skyrope.Game.traversal;
using Skyrope.Platform.Animation;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.UI;
using Xunit;

namespace Skyrope.Game.Tests.traversal;

/// <summary>The rope yard with the kit's controller, the hero's animation controller and the rope controller on the hero.</summary>
public abstract class ControlFixture : RopeFixture
{
    protected readonly ThirdPersonController Tpc;
    protected readonly AnimationController Animator;
    protected readonly GrapplingControl Control;
    protected readonly Transform WallProbe;

    protected ControlFixture()
    {
        Tpc = Hero.AddComponent<ThirdPersonController>();
        Animator = Hero.AddComponent<AnimationController>();
        Animator.ControllerName = "hero";
        WallProbe = new SceneObject("WallProbe", Hero.Transform).Transform;
        // The probe sits 1.2 above the hero's root and 0.2 ahead of it. The wall tests derive
        // their distances from these numbers, so moving it shifts the grip distances they expect.
        WallProbe.LocalPosition = new Vector3(0, 1.2f, 0.2f);
        Control = Hero.AddComponent<GrapplingControl>();
        Control.grapplingGunRef = Gun;
        Control.wallHitDetectionPoint = WallProbe;
        Control.playerCamera = Cam.Object;
        Control.climbLayer = LayerMask.Of(GameLayers.Climbable);
        Control.ropeTargetState = false;
    }

    /// <summary>
    /// The top face lies at y = 0, level with the hero's root at the start.
    /// </summary>
    protected static SceneObject Ground() => Block("Ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400), GameLayers.Default);

    /// <summary>
    /// Needs a scene without ground under the hero. He falls a little during these frames, so tests
    /// read his position after this call when they place something relative to him.
    /// </summary>
    protected void Airborne()
    {
        Frames(2); // the motor finds there is no ground under the hero
        Assert.False(Tpc.IsGrounded);
    }

    protected VirtualJoystick Stick()
    {
        var stick = new SceneObject("Stick").AddComponent<VirtualJoystick>();
        Control.vJoystick = stick;
        return stick;
    }
}

public sealed class RopeStartAndEndTests : ControlFixture
{
    /// <summary>
    /// Covers one whole sky rope from standing: the launch is checked before a frame runs, the
    /// flight after one second, and the clean-up right after the rope ends.
    /// </summary>
    [Fact]
    public void A_sky_rope_from_the_ground_jumps_with_height_45_and_the_stored_height_comes_back_after()
    {
        Ground();
        SkySlab(50f);
        Frames(10);
        Assert.True(Tpc.IsGrounded);
        float stored = Tpc.JumpHeight;
        Assert.Equal(stored, Control.initialJumpHight);

        Gun.StartGrappleForSky();
        Assert.True(Control.swingStateSky);
        Assert.Equal(10f, Control.grappleOffDist);
        Assert.Equal(45f, Tpc.JumpHeight);
        // The launch speed for a jump of height h is the square root of 2gh, here of 2 * 9.81 * 45
        // = 882.9, or about 29.71 m/s. It is read before any step runs, since gravity and drag
        // would lower it.
        Assert.Equal(MathF.Sqrt(2f * 9.81f * 45f), HeroBody.Velocity.Y, 2);
        Assert.True(Animator.GetBool("throwRope"));
        Assert.Equal(1f, Animator.GetLayerWeight(GrapplingControl.RopeLayer));

        Seconds(1f);
        Assert.True(Hero.Transform.Position.Y > 3f, "the launch carries the hero up");
        Assert.Equal(5f, HeroBody.Drag);
        // Calling the start method while a rope is out ends that rope, so this line is the
        // release.
        Gun.StartGrappleForSky();
        Assert.False(Control.swingStateSky);
        Assert.Equal(stored, Tpc.JumpHeight);
        Assert.Equal(0f, HeroBody.Drag);
        Assert.False(Animator.GetBool("throwRope"));
        Assert.Equal(0f, Animator.GetLayerWeight(GrapplingControl.RopeLayer));
    }

    [Fact]
    public void Later_sky_ropes_use_the_raised_tolerance()
    {
        SkySlab(50f);
        Airborne();
        Gun.StartGrappleForSky();
        Assert.Equal(0.025f, Gun.joint!.Tolerance, 5);
        Frames();
        Assert.Equal(2f, Gun.jointTolerance);
        // The first of these calls ends the running rope and the second fires a new one. Its joint
        // is built with the 2 that the gun has held since the frame above, while the first joint
        // was made with 0.025.
        Gun.StartGrappleForSky();
        Gun.StartGrappleForSky();
        Assert.Equal(2f, Gun.joint!.Tolerance);
    }

    [Theory]
    [InlineData(true, 3.2f, true)]   // a sky rope lets go within 10 / 3
    [InlineData(true, 3.5f, false)]
    [InlineData(false, 1.9f, true)]  // a zip lets go within 6 / 3
    [InlineData(false, 2.2f, false)]
    public void The_rope_lets_go_at_a_third_of_its_release_distance(bool sky, float gap, bool released)
    {
        Airborne();
        var at = Hero.Transform.Position;
        if (sky)
        {
            Emitter.LocalEulerAngles = new Vector3(-90f, 0, 0);
            // The slab is 2 thick and centred at gap + 1, which puts its underside gap above the
            // hero. He falls during the next frame, so his position is read again before the
            // emitter is moved to his root, from where it shoots straight up.
            Block("Sky", at + new Vector3(0, gap + 1f, 0), new Vector3(20, 2, 20), GameLayers.Sky);
            Frames();
            at = Hero.Transform.Position;
            Emitter.Transform.Position = at + new Vector3(0, 0.01f, 0);
            Gun.StartGrappleForSky();
        }
        else
        {
            var target = at + new Vector3(0, 0, gap);
            // The wall is 1 thick, so the offset of 0.5 puts its near face exactly on the target.
            Block("Wall", target + new Vector3(0, 0, 0.5f), new Vector3(20, 20, 1), GameLayers.Building);
            AimCamera(target);
            Gun.StartGrappleForWall();
        }
        Assert.True(Gun.IsGrappling());
        Assert.Equal(sky ? 10f : 6f, Control.grappleOffDist);
        Frames();
        // Compared to one decimal, because the hero moves during the frame in which the distance
        // is measured.
        Assert.Equal(gap, Control.distance, 1);
        Assert.Equal(!released, Gun.IsGrappling());
    }

    [Fact]
    public void The_zip_blend_rises_from_none_at_the_start_toward_a_hundred_at_the_anchor()
    {
        Airborne();
        var target = Hero.Transform.Position + new Vector3(0, 0, 30f);
        Block("Roof", target + new Vector3(0, 0, 0.5f), new Vector3(40, 40, 1), GameLayers.Building);
        AimCamera(target);
        Gun.StartGrappleForWall();
        Frames();
        // With zero decimals this accepts anything that rounds to 0, which leaves room for the way
        // covered in the first frame.
        Assert.Equal(0f, Animator.GetFloat("grappleVelocity"), 0);
        float last = 0f;
        int rises = 0;
        // The blend is read before each frame, so last keeps the value from just before the
        // release; afterwards it is already back at 0. The count of 500 frames, 10 s, ends the
        // loop if the zip never arrives.
        while (Gun.IsGrappling() && rises < 500)
        {
            last = Animator.GetFloat("grappleVelocity");
            Frames();
            rises++;
        }
        Assert.False(Gun.IsGrappling(), "the zip reaches the wall");
        // A zip lets go within 2 m of its anchor. Out of 30 m that leaves 28 covered, about 93 of
        // 100, and the last reading comes one frame earlier.
        Assert.InRange(last, 85f, 100f);
        Assert.Equal(0f, Animator.GetFloat("grappleVelocity"));
        Assert.Equal(0f, Animator.GetLayerWeight(GrapplingControl.RopeLayer));
    }

    [Fact]
    public void The_swing_blend_is_full_after_two_and_a_half_seconds_and_cleared_when_the_rope_ends()
    {
        SkySlab(60f);
        Airborne();
        Gun.StartGrappleForSky();
        Seconds(1f);
        // One second out of two and a half gives 1 / 2.5 = 0.4.
        Assert.Equal(0.4f, Animator.GetFloat("freeSwingVelocity"), 1);
        Seconds(1.5f);
        Assert.True(Animator.GetFloat("freeSwingVelocity") > 0.98f);
        // Two spare frames absorb rounding in the summed time, so the full value can be compared
        // exactly.
        Frames(2);
        Assert.Equal(1f, Animator.GetFloat("freeSwingVelocity"));
        Gun.StopGrapple();
        // No frame runs after StopGrapple, so the blend has to be cleared by the stop itself.
        Assert.Equal(0f, Animator.GetFloat("freeSwingVelocity"));
        Assert.Equal(0f, Control.freeSwingLerp);
    }
}

public sealed class WallClimbTests : ControlFixture
{
    [Theory]
    [InlineData(1.47f, 1f, 0f)]    // inside the grip band: no correction
    [InlineData(1.6f, 1f, 1f)]     // too far, n toward +z: +n
    [InlineData(1.6f, -1f, -1f)]   // too far, n toward -z: -n (in the hero's own axes, so still toward the wall it faces)
    [InlineData(1.4f, 1f, -1f)]    // too near
    [InlineData(1.4f, -1f, 1f)]
    [InlineData(1.6f, 0f, 0f)]     // a wall point straight to the side is never corrected
    public void The_grip_correction_follows_the_band_and_the_side_of_the_wall(float d, float nz, float alongN)
    {
        // (0, 0.6, 0.8) has length 1, so the expected move is exactly one step of 0.02 long. For d
        // = 1.6 and nz = -1 the result is -n * 0.02 = (0, -0.012, 0.016).
        var n = nz == 0f ? Vector3.UnitX : new Vector3(0f, 0.6f, 0.8f * nz);
        var move = GrapplingControl.GripCorrection(n, d, 0.02f);
        Assert.True(Vector3.Distance(n * (alongN * 0.02f), move) < 1e-6f, $"{move}");
    }

    [Fact]
    public void Gripping_at_one_point_six_moves_one_step_of_grip_force_per_step_toward_the_wall()
    {
        // With this flag the hero grips in the first frame that meets the wall; the free climb
        // test below leaves it unset and waits more than a second for the grip.
        Control.customWallClimbState = true;
        Control.gripForceOnWall = 1.5f;
        Airborne();
        var probe = WallProbe.Position;
        // the wall point the probe meets is 1.6 from the hero's root
        float flat = MathF.Sqrt(1.6f * 1.6f - 1.2f * 1.2f);
        // The probe is 1.2 above the root, so a wall point 1.6 away from the root is sqrt(2.56 -
        // 1.44), about 1.058, ahead of it. The extra 0.5 is half the wall's thickness and brings
        // the near face to that distance.
        Block("Wall", new Vector3(probe.X, probe.Y, Hero.Transform.Position.Z + flat + 0.5f), new Vector3(10, 10, 1), GameLayers.Climbable);
        Control.wallDetectDistance = 2f;
        var before = Hero.Transform.Position;
        Frames();
        Assert.True(Control.onWallState);
        Assert.Equal(Vector3.Zero, PhysicsSettings.Gravity);
        // along the line to the wall point (its upward part is mixed with the body's fall, so read it across)
        var moved = Hero.Transform.Position - before;
        // One step moves 1.5 * 0.02 = 0.03 along the slanted line to the wall point. Its share
        // across is 1.058 / 1.6, which leaves about 0.0198 on z.
        Assert.Equal(1.5f * Step * flat / 1.6f, moved.Z, 4);
        Assert.Equal(0f, moved.X, 4);
        Assert.True(Animator.GetBool("climbOnWall"));
        Assert.Equal(1f, Animator.GetLayerWeight(GrapplingControl.WallLayer));
        Frames(); // the first grip let go of the rope state, which clears the drag once; from then on it holds
        Assert.Equal(100f, HeroBody.Drag);
    }

    [Theory]
    [InlineData(0.3f, 0.7f)] // between the thresholds the climb keeps its speed
    [InlineData(0.5f, 1.5f)] // pushed up: half the climb speed
    [InlineData(0.1f, 0f)]   // let go: the climb stops
    public void The_stick_sets_the_climb_speed(float vertical, float expected)
    {
        Control.customWallClimbState = true;
        Control.wallClimbSpeed = 3f;
        var stick = Stick();
        // With a range of 100, an axis offset of vertical * 100 reads back as vertical: 30 gives
        // 0.3.
        stick.MovementRange = 100f;
        Airborne();
        // The near face is at z = 0.9 and the probe is 1.2 up, so the wall point is sqrt(0.81 +
        // 1.44) = 1.5 from the root, inside the grip band.
        Block("Wall", new Vector3(0, Hero.Transform.Position.Y, 1.4f), new Vector3(10, 40, 1), GameLayers.Climbable);
        // The starting value 0.7 differs from both 0 and 1.5, so an untouched speed can be told
        // from one that was set.
        Animator.SetFloat("climbAnimSpeed", 0.7f);
        stick.SetVirtualAxes(new Vector2(0, vertical * 100f));
        Frames();
        Assert.True(Control.onWallState);
        Assert.Equal(expected, Animator.GetFloat("climbAnimSpeed"), 4);
    }

    [Fact]
    public void Leaving_a_wall_without_a_top_flips_with_a_force_that_fades_from_2000_to_10()
    {
        Control.customWallClimbState = true;
        Airborne();
        var wall = Block("Wall", new Vector3(0, Hero.Transform.Position.Y, 1.4f), new Vector3(10, 40, 1), GameLayers.Climbable);
        Frames(3);
        Assert.True(Control.onWallState);
        wall.SetActive(false);
        Frames();
        Assert.False(Control.onWallState);
        Assert.True(Control.airFlipState);

        Assert.Equal(2000f, StepForce(), 0);
        Assert.Equal(PhysicsSettings.DefaultGravity, PhysicsSettings.Gravity);
        // Fifty steps are one second, after which the fade has run out and the force stays at its
        // low end.
        Frames(50);
        Assert.True(Control.flipForceLerp >= 1f);
        Assert.Equal(10f, StepForce(), 0);
    }

    /// <summary>The flip force of the next step, read from its forward half (gravity plays no part across).</summary>
    private float StepForce()
    {
        // Facing +z makes the z velocity the forward speed. Force is mass times the change in
        // speed per step, doubled because half of it points forward: 2000 gives 1000 / 70 * 0.02 =
        // 0.286 m/s, which the formula turns back into 2000. A call runs one frame and so also
        // moves the fade on.
        Assert.True(Hero.Transform.Forward.Z > 0.999f);
        float vz = HeroBody.Velocity.Z;
        Frames();
        float dv = HeroBody.Velocity.Z - vz;
        return dv / Step * HeroBody.Mass * 2f;
    }

    [Fact]
    public void The_free_climb_path_hides_the_swing_button_from_the_first_contact_until_the_wall_is_gone()
    {
        var swingButton = new SceneObject("SwingButton");
        Control.skySwingBtn = swingButton;
        int entered = 0, released = 0;
        Control.onGrapplingEvents.onEnterWall.AddListener(() => entered++);
        Control.onGrapplingEvents.onRealeaseWall.AddListener(() => released++);
        var stick = Stick();
        SkySlab(50f);
        Airborne();
        Gun.StartGrappleForSky();
        // The near face is 0.5 ahead of the hero, so the next frame already makes contact, and
        // that contact has to end the rope.
        var wall = Block("Wall", Hero.Transform.Position + new Vector3(0, 0, 1.0f), new Vector3(10, 40, 1), GameLayers.Climbable);
        Frames();
        Assert.False(swingButton.ActiveSelf);
        Assert.False(Gun.IsGrappling());
        Assert.Equal(1, entered);
        // The control pushes the stick up by itself for the approach; the last check shows that it
        // lets go again.
        Assert.Equal(0.9f, stick.Vertical, 3);
        Seconds(1f);
        Assert.False(swingButton.ActiveSelf);
        // Not gripping at 1 s but gripping at 1.6 s puts the change between the two, with the
        // swing button hidden throughout.
        Assert.False(Control.onWallState);
        Seconds(0.6f);
        Assert.True(Control.onWallState);
        Assert.False(swingButton.ActiveSelf);

        wall.SetActive(false);
        Frames();
        Assert.True(swingButton.ActiveSelf);
        Assert.False(Control.onWallState);
        Assert.Equal(1, released);
        Assert.Equal(0f, stick.Vertical);
    }
}

public sealed class ZipButtonTests : ControlFixture
{
    [Theory]
    [InlineData(0f, 10f, 10f, true)]     // 45° from up
    [InlineData(10f, 0f, 0f, true)]      // level
    [InlineData(0.934f, -0.358f, 0f, true)]   // 111°
    [InlineData(0.927f, -0.375f, 0f, false)]  // 112°
    [InlineData(0f, -10f, 1f, false)]    // far below
    public void The_button_shows_for_targets_within_111_degrees_of_up(float x, float y, float z, bool shown)
    {
        // The angle is taken between straight up and the line from the hero's root to the point.
        // (0.934, -0.358) dips about 21 degrees below level, giving 111, while (0.927, -0.375)
        // dips 22 and is just outside.
        Frames();
        var from = Hero.Transform.Position;
        Assert.Equal(shown, Control.ZipTargetInReach(from + new Vector3(x, y, z)));
    }

    [Fact]
    public void The_button_follows_the_camera_ray_and_can_be_turned_off()
    {
        var button = new SceneObject("ZipButton");
        Control.grplingHookOrZipBtn = button;
        Airborne();
        var wallAt = Hero.Transform.Position + new Vector3(0, 0, 40);
        Block("Wall", wallAt, new Vector3(20, 40, 1), GameLayers.Climbable);
        AimCamera(wallAt);
        Frames();
        Assert.True(button.ActiveSelf);

        AimCamera(Hero.Transform.Position + new Vector3(0, 0, -40));
        Frames();
        Assert.False(button.ActiveSelf);

        AimCamera(wallAt);
        Control.DisableWebZipState();
        // The camera faces the wall again, so only the disabled state can keep the button hidden
        // over these frames.
        Frames(3);
        Assert.False(button.ActiveSelf);
        Control.EnableWebZipState();
        Frames();
        Assert.True(button.ActiveSelf);
    }

    [Fact]
    public void The_angle_is_measured_from_the_hero_not_from_the_world_origin()
    {
        // high above the street the same wall point that lies above the world origin's horizon is far below the hero
        Frames();
        // Seen from the origin, (0, 10, 10) is 45 degrees from up and would pass. From a hero at
        // height 80 the offset is (0, -70, 10), about 172 degrees.
        HeroBody.Position = new Vector3(0, 80, 0);
        Assert.False(Control.ZipTargetInReach(new Vector3(0, 10, 10)));
    }
}
