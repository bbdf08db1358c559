using System.Numerics;
using Skyrope.Game.characters;
using Skyrope.Game.session;
using Skyrope.Game.traversal;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;
using Skyrope.Platform.VehicleKit;
using Xunit;

namespace Skyrope.Game.Tests.traversal;

/// <summary>Hands and head pinned in the IK pass, root motion switched off by a state, objects that face a target, the glider.</summary>
public sealed class PoseAndLookTests : GameFixture
{
    private const string Machine = """
        rootMotion: true
        parameters:
          hit: bool
          Rise: bool
        layers:
          - name: Base
            ikPass: true
            default: Walk
            states:
              - name: Walk
                clip: Walk
                transitions:
                  - {to: Stagger, when: [hit], duration: 0}
              - name: Stagger
                clip: Walk
                behaviours: [RootMotionOff]
                transitions:
                  - {to: Walk, when: ["!hit"], duration: 0}
        """;

    private (SceneObject body, AnimationController animator, Humanoid humanoid) Character(string name = "Body", bool standing = false)
    {
        var o = new SceneObject(name);
        var humanoid = o.AddComponent<Humanoid>();
        var animator = o.AddComponent<AnimationController>();
        animator.SetController(AnimationControllerAsset.Parse(standing ? Machine.Replace("default: Walk", "default: Stand").Replace("states:", "states:\n      - {name: Stand, clip: Idle}") : Machine, "pose.yaml"));
        return (o, animator, humanoid);
    }

    [Fact]
    public void Custom_IK_makes_its_hand_markers_and_pins_hands_and_head_to_their_targets_only_while_on()
    {
        var (body, animator, humanoid) = Character(standing: true);
        var headTarget = new SceneObject("Look").Transform;
        headTarget.Position = new Vector3(3, 1.6f, 0.5f);
        var ik = body.AddComponent<CustomIK>();
        ik.useLeftHand_IK = ik.useRightHand_IK = ik.useHeadTrack = true;
        ik.headTarget = headTarget;
        Engine.Run(2);

        var right = body.Transform.Find("rightHandIK");
        var left = body.Transform.Find("leftHandIK");
        Assert.NotNull(right);
        Assert.NotNull(left);
        Assert.Same(animator, ik.animator);
        Assert.Same(right, ik.rightHandTarget);
        Assert.True(Vector3.Distance(left!.Position, humanoid.GetBone(HumanBone.LeftHand)!.Position) < 0.1f, "the marker starts at the hand");

        // both hands up in front of the chest, the head toward the side
        left.Position = body.Transform.Position + new Vector3(-0.15f, 1.45f, 0.35f);
        right.Position = body.Transform.Position + new Vector3(0.15f, 1.45f, 0.35f);
        Engine.Run(3);
        Assert.True(Vector3.Distance(humanoid.GetBone(HumanBone.LeftHand)!.Position, left.Position) > 0.2f, "off: the animation has the hands");

        ik.useIK = true;
        Engine.Run(3);
        Assert.True(Vector3.Distance(humanoid.GetBone(HumanBone.LeftHand)!.Position, left.Position) < 0.03f, "left hand pinned");
        Assert.True(Vector3.Distance(humanoid.GetBone(HumanBone.RightHand)!.Position, right.Position) < 0.03f, "right hand pinned");
        var head = humanoid.GetBone(HumanBone.Head)!;
        var toTarget = Vector3.Normalize(headTarget.Position - head.Position);
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, head.Rotation), toTarget) > 0.6f, "the head turns toward its target");
    }

    [Fact]
    public void A_state_with_root_motion_off_holds_the_body_still_and_leaving_it_moves_the_body_again()
    {
        var (body, animator, _) = Character();
        Engine.RunSeconds(0.5f);
        var z0 = body.Transform.Position.Z;
        Assert.True(z0 > 0.3f, "walking moves the root");
        animator.SetBool("hit", true);
        Engine.RunSeconds(0.5f);
        Assert.False(animator.ApplyRootMotion);
        Assert.True(body.Transform.Position.Z - z0 < 0.05f, $"held still: moved {body.Transform.Position.Z - z0}");
        animator.SetBool("hit", false);
        Engine.RunSeconds(0.5f);
        Assert.True(animator.ApplyRootMotion);
        Assert.True(body.Transform.Position.Z - z0 > 0.3f, "walks on");
    }

    [Fact]
    public void Look_at_and_clamped_look_at_face_their_targets_and_a_target_on_the_spot_keeps_the_heading()
    {
        var player = new SceneObject("Player") { Tag = "Player" };
        player.Transform.Position = new Vector3(10, 0, 0);
        GameManager.instance.currentPlayer = player;

        var sign = new SceneObject("Sign").AddComponent<LookAt>();
        sign.target = player.Transform;
        var sniper = new SceneObject("Sniper");
        var ai = sniper.AddComponent<CustomAiEnemy>();
        var gun = sniper.AddComponent<ClampedLookAtTarget>();
        gun.Transform.Position = new Vector3(0, 5, 0);
        gun.offset = new Vector3(0, 6, 0);
        Engine.Run(2);

        Assert.Same(player.Transform, gun.target);
        Assert.False(ai.lookTowardTheTarget, "the enemy leaves its turning to the look-at");
        Assert.True(MathUtil.Angle(sign.Transform.Forward, Vector3.UnitX) < 0.5f);
        // offset 6 up from the feet: the gun looks along (10, 1, 0)
        Assert.True(MathUtil.Angle(gun.Transform.Forward, Vector3.Normalize(new Vector3(10, 1, 0))) < 0.5f);

        var before = gun.Transform.Rotation;
        player.Transform.Position = new Vector3(0, -1, 0);
        Engine.Run(1);
        Assert.Equal(before, gun.Transform.Rotation);
        Assert.False(float.IsNaN(gun.Transform.Rotation.W));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(5f, false)]
    [InlineData(5.5f, true)]
    [InlineData(40f, true)]
    public void The_glider_rises_while_its_vehicle_goes_faster_than_5(float speed, bool rises)
    {
        var vehicle = new SceneObject("Vehicle");
        var car = vehicle.AddComponent<CarController>();
        var (_, glider, _) = Character("Glider");
        var p = vehicle.AddComponent<Paraglider>();
        p.paraglider = glider;
        Engine.Run(1);
        Assert.Same(car, p.carMotor);
        car.speed = speed;
        Engine.Run(1);
        Assert.Equal(rises, glider.GetBool("Rise"));
    }
}
