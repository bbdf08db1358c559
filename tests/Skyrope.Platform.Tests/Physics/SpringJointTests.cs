/*
 * Checks that a spring joint pulls, pushes, rests and lets go as its distance band, tolerance and
 * mass scale demand. Each test places balls with bodies, adds a joint, runs single physics steps
 * and then reads positions, velocities or the joint's current distance. Most tests hang one body
 * from a fixed point through a shared helper; the last two set up the joint themselves, to link
 * two bodies and to try the automatic anchor.
 */
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Xunit;

namespace Skyrope.Platform.Tests.Physics;

public sealed class SpringJointTests : PhysicsFixture
{
    private static readonly Vector3 AnchorPoint = new(0, 20, 0);

    private static SpringJoint Rope(RigidBody body, float min, float max, float spring, float damper)
    {
        var j = body.Object.AddComponent<SpringJoint>();
        // Switched off so that the joint uses the point given next and not one it works out from
        // the body's place.
        j.AutoConfigureConnectedAnchor = false;
        j.ConnectedAnchor = AnchorPoint;
        j.MinDistance = min;
        j.MaxDistance = max;
        j.Spring = spring;
        j.Damper = damper;
        return j;
    }

    [Fact]
    public void Pulls_a_hanging_body_toward_its_anchor_and_destroying_it_lets_go()
    {
        // The offset (6, −8) has length sqrt(36 + 64) = 10.
        var hero = Body(Ball("Hero", AnchorPoint + new Vector3(6, -8, 0)), mass: 2f); // 10 m away
        var joint = Rope(hero, 0.025f, 0.08f, 60f, 7f);
        float start = joint.CurrentDistance;
        Step(100);
        Assert.True(joint.CurrentDistance < start * 0.5f, $"pulled in from {start} to {joint.CurrentDistance}");
        // The body starts at y 12 and must end above 14, so a sideways pull alone does not pass.
        Assert.True(hero.Transform.Position.Y > AnchorPoint.Y - 8f + 2f, "held up against gravity");

        SceneObject.Destroy(joint);
        // One step runs before the height is read, so the fall is measured with the joint already
        // gone.
        Step();
        float y = hero.Transform.Position.Y;
        Step(30);
        Assert.True(hero.Transform.Position.Y < y - 1f, "falls once the joint is gone");
    }

    [Theory]
    [InlineData(10f)]  // farther than the band: pulled back in
    [InlineData(0.5f)] // nearer than the band: pushed out
    public void Holds_the_distance_band_without_gravity(float startDistance)
    {
        PhysicsSettings.Gravity = Vector3.Zero;
        var body = Body(Ball("Body", AnchorPoint + new Vector3(0, -startDistance, 0)));
        var joint = Rope(body, 2f, 3f, 200f, 20f);
        // Gives the body time to settle; only the 200 steps after this must stay in the band.
        Step(60);
        float lo = float.MaxValue, hi = 0f;
        for (int i = 0; i < 200; i++)
        {
            Step();
            lo = MathF.Min(lo, joint.CurrentDistance);
            hi = MathF.Max(hi, joint.CurrentDistance);
        }
        Assert.True(lo > 2f - 0.1f && hi < 3f + 0.1f, $"stayed within {lo}..{hi}");
    }

    [Fact]
    public void Inside_the_band_and_the_tolerance_it_does_nothing()
    {
        PhysicsSettings.Gravity = Vector3.Zero;
        var body = Body(Ball("Body", AnchorPoint + new Vector3(0, -3.2f, 0)));
        var joint = Rope(body, 2f, 3f, 200f, 20f);
        // At 3.2 m the body is 0.2 past the maximum but within the tolerance, so neither spring
        // nor damper may change its small drift.
        joint.Tolerance = 0.5f;
        body.Velocity = new Vector3(0, 0, 0.01f);
        Step(20);
        Assert.Equal(new Vector3(0, 0, 0.01f), body.Velocity, new Vector3Near(1e-5f));
    }

    [Fact]
    public void Connects_two_bodies_and_mass_scale_shares_the_motion()
    {
        PhysicsSettings.Gravity = Vector3.Zero;
        var a = Body(Ball("A", new Vector3(-5, 0, 0)));
        var b = Body(Ball("B", new Vector3(5, 0, 0)));
        var j = a.Object.AddComponent<SpringJoint>();
        j.ConnectedBody = b;
        j.AutoConfigureConnectedAnchor = false;
        j.ConnectedAnchor = Vector3.Zero;
        j.MaxDistance = 1f;
        j.Spring = 50f;
        j.Damper = 10f;
        j.MassScale = 4f; // A moves a quarter as much as B
        Step(10);
        // Each distance is counted toward the other body, so both are positive when the two close
        // in.
        float movedA = a.Transform.Position.X + 5f, movedB = 5f - b.Transform.Position.X;
        Assert.True(movedA > 0f && movedB > 0f);
        Assert.Equal(4f, movedB / movedA, 1);
    }

    [Fact]
    public void Automatic_connected_anchor_holds_the_body_where_the_joint_started()
    {
        var body = Body(Ball("Body", new Vector3(0, 10, 0)));
        var j = body.Object.AddComponent<SpringJoint>();
        j.Spring = 2000f;
        j.Damper = 50f;
        Step(100);
        // No anchor was set, so the joint must have taken the body's starting point and kept it
        // there. A stiff spring lets the body sag only slightly below it.
        Assert.Equal(new Vector3(0, 10, 0), j.WorldConnectedAnchor);
        Assert.InRange(body.Transform.Position.Y, 9.9f, 10.01f);
    }
}
