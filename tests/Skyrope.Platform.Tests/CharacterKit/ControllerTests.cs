using System.Numerics;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Xunit;

namespace Skyrope.Platform.Tests.CharacterKit;

public sealed class ControllerTests : KitFixture
{
    private readonly ThirdPersonController _hero;

    public ControllerTests()
    {
        Floor();
        _hero = Hero(Vector3.Zero);
        Settle();
    }

    [Fact]
    public void The_hero_answers_at_once_runs_sprints_and_stops_short()
    {
        _hero.MoveInput = Vector3.UnitZ;
        Seconds(0.12f);
        Assert.True(_hero.HorizontalSpeed > 5.5f, $"near full speed after 0.12 s: {_hero.HorizontalSpeed}");
        Seconds(0.5f);
        Assert.InRange(_hero.HorizontalSpeed, 5.8f, 6.2f);
        Assert.True(_hero.IsGrounded);

        _hero.Sprint(true);
        Seconds(0.3f);
        Assert.InRange(_hero.HorizontalSpeed, 8.7f, 9.3f);
        Assert.True(_hero.CurrentStamina < _hero.MaxStamina, "sprinting spends stamina");

        _hero.Sprint(false);
        _hero.MoveInput = Vector3.Zero;
        var at = _hero.Transform.Position;
        Seconds(0.5f);
        Assert.True(_hero.HorizontalSpeed < 0.05f);
        Assert.True(Vector3.Distance(at, _hero.Transform.Position) < 0.6f, "stops within a short slide");
    }

    public static IEnumerable<object[]> Locks() => new[]
    {
        new object[] { "movement" },
        new object[] { "rotation" },
        new object[] { "speed" },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void Locks_hold_what_they_lock(string which)
    {
        var start = _hero.Transform.Position;
        var facing = _hero.Transform.Forward;
        _hero.MoveInput = Vector3.UnitX * 0.4f; // a walk to the side
        switch (which)
        {
            case "movement":
                _hero.LockMovement = true;
                Seconds(0.5f);
                Assert.True(Flat(_hero.Transform.Position - start) < 0.02f, "no steps");
                Assert.True(_hero.IsGrounded);
                break;
            case "rotation":
                _hero.LockRotation = true;
                Seconds(0.5f);
                Assert.True(Flat(_hero.Transform.Position - start) > 0.5f, "it still walks");
                Assert.True(MathUtil.Angle(facing, _hero.Transform.Forward) < 0.5f, "but does not turn");
                break;
            default:
                Seconds(0.3f);
                float walking = _hero.HorizontalSpeed;
                _hero.LockSpeed = true;
                _hero.MoveInput = Vector3.UnitX;
                Seconds(0.3f);
                Assert.Equal(walking, _hero.HorizontalSpeed, 1);
                _hero.LockSpeed = false;
                Seconds(0.3f);
                Assert.True(_hero.HorizontalSpeed > walking + 2f, "full input runs again once unlocked");
                break;
        }
    }

    [Theory]
    [InlineData(1.25f)]
    [InlineData(3f)]
    public void A_jump_rises_to_the_jump_height(float height)
    {
        _hero.JumpHeight = height;
        float y0 = _hero.Transform.Position.Y, top = y0;
        _hero.JumpInput();
        Assert.True(_hero.IsJumping);
        for (int i = 0; i < 200; i++)
        {
            engine.Run(1, engine.Time.StepLength);
            top = MathF.Max(top, _hero.Transform.Position.Y);
        }
        Assert.InRange(top - y0, height * 0.93f, height * 1.03f);
        Assert.True(_hero.IsGrounded && !_hero.IsJumping, "landed again");
    }

    [Fact]
    public void A_jump_from_code_can_skip_its_stamina_cost()
    {
        _hero.Jump(consumeStamina: false);
        Assert.Equal(_hero.MaxStamina, _hero.CurrentStamina);
        Seconds(1.5f);
        _hero.Jump();
        Assert.Equal(_hero.MaxStamina - _hero.JumpStamina, _hero.CurrentStamina, 3);
    }

    [Fact]
    public void In_the_air_the_body_keeps_its_velocity_and_input_only_steers_a_little()
    {
        var rb = _hero.Body!;
        rb.Position = new Vector3(0, 30, 0);
        rb.Velocity = new Vector3(20, 0, 0); // launched by a rope, say
        _hero.MoveInput = -Vector3.UnitX;    // the player pulls the other way
        Seconds(0.5f);
        Assert.False(_hero.IsGrounded);
        // only the air steering slows it (14 m/s² for 0.5 s): nothing resets the velocity
        Assert.InRange(rb.Velocity.X, 20f - 14f * 0.55f, 20f - 14f * 0.45f);
        Assert.True(rb.Velocity.Y < -4f, "gravity keeps pulling");

        // a push from outside (a spring, a blast) keeps its full effect
        var before = rb.Velocity;
        _hero.MoveInput = Vector3.Zero;
        rb.AddForce(new Vector3(0, 0, 700f), ForceMode.Impulse);
        engine.Run(1, engine.Time.StepLength);
        Assert.InRange(rb.Velocity.Z - before.Z, 9.5f, 10.5f);
    }

    [Theory]
    [InlineData(LocomotionType.FreeWithStrafe, false, false)]
    [InlineData(LocomotionType.FreeWithStrafe, true, true)]
    [InlineData(LocomotionType.OnlyStrafe, false, true)]
    [InlineData(LocomotionType.OnlyFree, true, false)]
    public void The_locomotion_type_decides_whether_the_hero_faces_the_view_or_its_way(LocomotionType type, bool strafeFlag, bool facesView)
    {
        _hero.Locomotion = type;
        _hero.IsStrafing = strafeFlag;
        Assert.Equal(facesView, _hero.IsStrafing);
        _hero.StrafeDirection = Vector3.UnitZ; // the camera looks north
        _hero.MoveInput = Vector3.UnitX;       // the hero walks east
        Seconds(0.5f);
        var expect = facesView ? Vector3.UnitZ : Vector3.UnitX;
        Assert.True(MathUtil.Angle(_hero.Transform.Forward, expect) < 3f, $"faces {_hero.Transform.Forward}");
        Assert.True(_hero.Transform.Position.X > 1f, "walks east either way");
    }

    [Fact]
    public void Move_to_position_and_the_auto_move_flag_keep_the_callers_heading()
    {
        _hero.MoveToPosition(new Vector3(-10, 0, 0));
        Assert.Equal(-Vector3.UnitX, _hero.MoveInput);
        _hero.autoMoveState = true;
        _hero.RotateToDirection(Vector3.UnitZ);
        _hero.MoveInput /= 5f;
        Seconds(1f);
        Assert.True(_hero.Transform.Position.X < -0.5f, "walks toward the point");
        Assert.True(MathUtil.Angle(_hero.Transform.Forward, Vector3.UnitZ) < 1f, "without stick input it does not turn by itself");
    }

    [Fact]
    public void Crouching_lowers_the_capsule_and_standing_up_needs_head_room()
    {
        _hero.Crouch();
        Seconds(0.1f);
        Assert.InRange(_hero.Capsule!.Height, 1.0f, 1.2f);
        Box("Ceiling", new Vector3(0, 1.5f, 0), new Vector3(4, 0.2f, 4));
        Seconds(0.1f);
        _hero.Crouch();
        Assert.True(_hero.IsCrouching, "no room to stand");
        _hero.ResetCapsule();
        Assert.Equal(_hero.DefaultColliderHeight, _hero.Capsule.Height);
        Assert.Equal(new Vector3(0, 0.9f, 0), _hero.DefaultColliderCenter);
    }

    [Theory]
    [InlineData(true, true, 0.9f)]    // seated: the seated capsule stays
    [InlineData(false, true, 1.8f)]   // a rider that cannot ride does not hold it
    [InlineData(true, false, 1.8f)]   // off the vehicle the motor sizes the capsule again
    public void A_rider_on_a_vehicle_keeps_the_seated_capsule(bool available, bool onAction, float height)
    {
        var seated = Hero(new Vector3(6, 0, 0));
        var rider = seated.Object.AddComponent<TestRider>();
        rider.available = available;
        rider.onAction = onAction;
        Settle();
        seated.Capsule!.Height = 0.9f;
        Seconds(0.2f);
        Assert.Equal(available && onAction, seated.IsVehicleRiderOnAction);
        Assert.Equal(height, seated.Capsule.Height, 3);
    }

    [Theory]
    [InlineData(0.3f, false, true)]   // a kerb: walked onto
    [InlineData(0.44f, false, true)]  // a bench seat
    [InlineData(0.6f, false, false)]  // a planter's rim stops a walk...
    [InlineData(0.6f, true, true)]    // ...but a sprint vaults it
    [InlineData(0.9f, true, true)]    // a bench with its back
    [InlineData(1.6f, true, false)]   // a wall is a wall
    public void The_hero_steps_onto_low_ledges_and_vaults_higher_ones_at_a_sprint(float height, bool sprint, bool over)
    {
        // a block 0.6 m deep across the way, 3 m ahead
        Box("Block", new Vector3(0, height * 0.5f, 3.3f), new Vector3(4, height, 0.6f));
        _hero.MoveInput = Vector3.UnitZ;
        _hero.Sprint(sprint);
        Seconds(2f);
        Assert.Equal(over, _hero.Transform.Position.Z > 4.5f);
        if (over) Assert.Equal(sprint && height > _hero.StepHeight ? 1 : 0, _hero.Vaults);
    }
}
