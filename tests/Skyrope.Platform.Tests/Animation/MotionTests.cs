/*
 * Drives a walking humanoid through engine frames and checks what the animation controller does to
 * its owner and bones: root motion, target matching, the IK pass and look-at. Make supplies the
 * object, controller and body; a test then picks a state with Play or stays in the starting one,
 * runs frames and measures transforms. MotionTaker and HandPinner are components added to the same
 * object, and the controller calls them back during those frames.
 */
using System.Numerics;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;
using Xunit;

namespace Skyrope.Platform.Tests.Animation;

/// <summary>Takes the root motion itself and keeps a sum of it.</summary>
public sealed class MotionTaker : Component, IRootMotionReceiver
{
    public Vector3 Total;
    public int Calls;
    public void OnRootMotion(AnimationController controller, Vector3 deltaPosition, Quaternion deltaRotation)
    {
        Total += deltaPosition;
        Calls++;
    }
}

/// <summary>Pins the right hand to a point in the IK pass.</summary>
public sealed class HandPinner : Component, IIKReceiver
{
    public Vector3 Target;
    public readonly List<int> Layers = new();
    public void OnIK(AnimationController controller, int layerIndex)
    {
        Layers.Add(layerIndex);
        // Goal and weight are both set on every call, since the weight is back at 0 once the frame
        // is over and an earlier setting would not carry into the next pass.
        controller.SetIKPosition(IKGoal.RightHand, Target);
        controller.SetIKPositionWeight(IKGoal.RightHand, 1f);
    }
}

public sealed class MotionTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// There are no transitions, so a state changes only through Play, which takes the state name
    /// (Enter) and not the clip name (Low_Enter_L). Tests that never call Play rely on Walk, the
    /// first state, being the one that starts.
    /// </summary>
    private const string Yaml = """
        parameters:
          speed: float
        layers:
          - name: Base
            states:
              - name: Walk
                clip: Walk
              - name: Enter
                clip: Low_Enter_L
              - name: Stand
                clip: Idle
        """;

    private (SceneObject, AnimationController, Humanoid) Make(float height = 1.8f)
    {
        var o = new SceneObject("walker");
        var body = o.AddComponent<Humanoid>();
        body.Height = height;
        // The body is built before the controller is added, so its bones exist by the time the
        // states are loaded.
        body.BuildBody();
        var c = o.AddComponent<AnimationController>();
        c.SetController(AnimationControllerAsset.Parse(Yaml, "motion.yaml"));
        return (o, c, body);
    }

    [Fact]
    public void Walking_moves_its_owner_forward_at_the_clip_speed_scaled_to_the_body()
    {
        var (o, c, _) = Make(1.8f);
        o.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);   // facing +X
        _engine.RunSeconds(2f);
        var p = o.Transform.Position;
        float speed = ClipLibrary.Get("Walk").AverageSpeed;
        Assert.InRange(p.X, speed * 2f * 0.95f, speed * 2f * 1.05f);
        Assert.InRange(MathF.Abs(p.Z), 0f, 0.05f);

        // A height of 0.9 is half of 1.8, so half the distance is expected, here along +Z because
        // this walker is not turned.
        var (small, _, _) = Make(0.9f);
        _engine.RunSeconds(2f);
        Assert.InRange(small.Transform.Position.Z, speed * 2f * 0.5f * 0.9f, speed * 2f * 0.5f * 1.1f);
    }

    [Fact]
    public void A_receiver_takes_the_motion_and_the_owner_stays_put()
    {
        var (o, c, _) = Make();
        var taker = o.AddComponent<MotionTaker>();
        _engine.RunSeconds(1f);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        // One second is 60 frames, so more than 50 calls means the receiver is called about once a
        // frame.
        Assert.True(taker.Calls > 50);
        Assert.InRange(taker.Total.Z, 1.3f, 1.6f);
        Assert.True(c.Velocity.Z > 0.5f);
    }

    [Fact]
    public void Root_motion_switched_off_leaves_the_owner_in_place()
    {
        var (o, c, _) = Make();
        c.ApplyRootMotion = false;
        _engine.RunSeconds(1f);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        Assert.True(c.DeltaPosition.Z > 0f);   // still offered
    }

    [Theory]
    [InlineData(MatchTargetPart.Root)]
    [InlineData(MatchTargetPart.Hips)]
    public void Target_matching_lands_on_its_target_at_the_end_time(MatchTargetPart part)
    {
        var (o, c, body) = Make();
        c.Play("Enter", 0);
        var target = new Vector3(3f, 0.5f, -2f);
        var rot = MathUtil.FromEulerDegrees(0, 120, 0);
        float len = c.GetCurrentStateInfo(0).Length;
        int frames = 0;
        Vector3 atStart = default;
        // The loop runs to 0.95 so that the matching window, 0.1 to 0.9, has closed before
        // anything is measured. The cap of 1000 frames ends the test if the state never gets that
        // far.
        while (c.GetCurrentStateInfo(0).NormalizedTime < 0.95f && frames++ < 1000)
        {
            c.MatchTarget(target, rot, part, TargetMatchWeights.Full, 0.1f, 0.9f);   // asked every frame, as riders do
            if (c.GetCurrentStateInfo(0).NormalizedTime < 0.09f) atStart = o.Transform.Position;
            _engine.Run(1);
        }
        Assert.Equal(Vector3.Zero, atStart);   // nothing moves before the window
        var reached = part == MatchTargetPart.Root ? o.Transform.Position : body.GetBone(HumanBone.Hips)!.Position;
        // The root is placed directly and must land within 1 mm; the hips are a bone moved by way
        // of the root, so 5 cm is allowed.
        Assert.True(Vector3.Distance(reached, target) < (part == MatchTargetPart.Root ? 1e-3f : 0.05f), $"ended at {reached}");
        Assert.True(MathUtil.Angle(o.Transform.Rotation, rot) < 0.5f);
        Assert.False(c.IsMatchingTarget);
        Assert.True(len > 0f);
    }

    [Fact]
    public void Target_matching_with_zero_weights_on_an_axis_leaves_that_axis()
    {
        var (o, c, _) = Make();
        c.Play("Enter", 0);
        // The weights are 1 on X and Z, 0 on Y and 0 for rotation, so the target height of 5 must
        // have no effect. The window closes at 0.5 and the run goes on to 0.6 of the clip.
        c.MatchTarget(new Vector3(2, 5, 2), Quaternion.Identity, MatchTargetPart.Root, new TargetMatchWeights(new Vector3(1, 0, 1), 0f), 0f, 0.5f);
        _engine.RunSeconds(c.GetCurrentStateInfo(0).Length * 0.6f);
        var p = o.Transform.Position;
        Assert.True(MathF.Abs(p.X - 2f) < 1e-3f && MathF.Abs(p.Z - 2f) < 1e-3f);
        Assert.Equal(0f, p.Y);
    }

    [Fact]
    public void Ik_pass_brings_the_hand_to_a_reachable_goal_and_weights_reset_after()
    {
        var (o, c, body) = Make();
        c.Play("Stand", 0);
        var pin = o.AddComponent<HandPinner>();
        var shoulder = body.GetBone(HumanBone.RightUpperArm)!;
        // One frame poses the body first, so that the goal is set from the shoulder's animated
        // place. The offset is about 0.39 m long, within the arm's reach.
        _engine.Run(1);
        pin.Target = shoulder.Position + new Vector3(0.15f, -0.1f, 0.35f);
        _engine.Run(2);
        Assert.Contains(0, pin.Layers);
        var hand = body.GetBone(HumanBone.RightHand)!.Position;
        Assert.True(Vector3.Distance(hand, pin.Target) < 0.02f, $"hand at {hand}, goal {pin.Target}");
        Assert.Equal(0f, c.GetIKPositionWeight(IKGoal.RightHand));
        // without the receiver the goal no longer holds
        pin.Enabled = false;
        _engine.Run(2);
        Assert.True(Vector3.Distance(body.GetBone(HumanBone.RightHand)!.Position, pin.Target) > 0.1f);
    }

    [Fact]
    public void Look_at_turns_the_head_toward_the_point()
    {
        var (o, c, body) = Make();
        c.Play("Stand", 0);
        var head = body.GetBone(HumanBone.Head)!;
        var point = head.Position + new Vector3(3f, 0f, 3f);   // 45 degrees to the right
        // Position and weight are given again before each frame, and the head is measured after
        // the third.
        for (int i = 0; i < 3; i++)
        {
            c.SetLookAtPosition(point);
            c.SetLookAtWeight(1f);
            _engine.Run(1);
        }
        var fwd = Vector3.Transform(Vector3.UnitZ, head.Rotation);
        Assert.True(MathUtil.Angle(fwd, point - head.Position) < 5f);
    }
}
