/*
 * Tests a game character, an upright capsule on a body that cannot rotate, by driving it through
 * its velocity and by probing the ground below it. One test pushes it into a wall for three
 * seconds and measures drift, speed and jitter. The other places it at known heights and over a
 * ramp and compares the probe's report with the geometry.
 */
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Xunit;

namespace Skyrope.Platform.Tests.Physics;

public sealed class CharacterTests : PhysicsFixture
{
    /// <summary>
    /// The centre is at half the height, so the object's origin is at the soles and the position
    /// passed in is where the feet stand. Zero friction lets the capsule slide on walls and floor.
    /// </summary>
    private (RigidBody body, CapsuleCollider capsule) Character(Vector3 feet)
    {
        var o = new SceneObject("Hero");
        o.Transform.Position = feet;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Friction = 0f;
        var rb = Body(o, 70f);
        rb.FrozenAxes = FreezeAxes.Rotation;
        return (rb, capsule);
    }

    [Fact]
    public void A_capsule_driven_into_a_wall_at_an_angle_slides_along_it_without_bouncing()
    {
        // a floor of two slabs with a seam, and a wall along z = 3
        Box("SlabA", new Vector3(-10, -0.5f, 0), new Vector3(20, 1, 20));
        // The two slabs meet at x = 0, on the character's way, so an edge caught at the seam would
        // show as lost distance or a hop.
        Box("SlabB", new Vector3(10, -0.5f, 0), new Vector3(20, 1, 20));
        Box("Wall", new Vector3(0, 2, 3.5f), new Vector3(40, 4, 1));
        var (rb, _) = Character(new Vector3(-5, 0, 0));
        Step(30);
        var push = Vector3.Normalize(new Vector3(1, 0, 1)) * 4f;
        float minY = float.MaxValue, maxY = float.MinValue, maxVy = 0f;
        for (int i = 0; i < 150; i++)
        {
            var v = rb.Velocity;
            // X and Z are forced anew each step, as the wall takes away the part that presses into
            // it; Y is kept so that gravity and contacts still decide the height.
            rb.Velocity = new Vector3(push.X, v.Y, push.Z);
            Step();
            if (i < 40) continue; // reaching the wall
            minY = MathF.Min(minY, rb.Transform.Position.Y);
            maxY = MathF.Max(maxY, rb.Transform.Position.Y);
            maxVy = MathF.Max(maxVy, MathF.Abs(rb.Velocity.Y));
        }
        var p = rb.Transform.Position;
        Assert.True(p.Z > 2.6f && p.Z < 2.75f, $"pressed against the wall (face at 3, radius 0.3): {p}");
        // 4 m/s at 45° is about 2.83 m/s along X, or 8.5 m in 3 s. From -5 that reaches about 3.5,
        // less 0.2 of tolerance.
        Assert.True(p.X > -5f + push.X * 3f - 0.2f, $"slid along the wall at full speed, over the seam, to x {p.X}");
        Assert.True(maxY - minY < 0.02f, $"height stayed steady: {minY}..{maxY}");
        Assert.True(maxVy < 0.3f, $"no vertical jitter: {maxVy}");
        Assert.True(MathUtil.Angle(rb.Transform.Rotation, Quaternion.Identity) < 0.01f, "stays upright");
    }

    [Fact]
    public void Ground_probe_reports_the_gap_under_the_capsule_and_ignores_its_own_body()
    {
        Floor();
        Box("Ramp", new Vector3(10, 0, 0), new Vector3(4, 1, 4)).Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 9);
        var (rb, capsule) = Character(new Vector3(0, 0, 0));
        Step(30);
        var ground = CharacterGround.Probe(capsule, 0.5f);
        Assert.True(ground.Grounded);
        Assert.InRange(ground.Distance, 0f, 0.03f);
        Assert.Equal("Floor", ground.Collider!.Object.Name);
        Assert.Equal(0f, ground.SlopeAngle, 1);

        // No step runs between setting the position and probing, so the probe must use the new
        // place at once. The gap of 0.4 m is within reach of a 0.5 m probe but not of a 0.3 m one.
        rb.Position = new Vector3(0, 0.4f, 0);
        rb.Velocity = Vector3.Zero;
        ground = CharacterGround.Probe(capsule, 0.5f);
        Assert.Equal(0.4f, ground.Distance, 2);
        Assert.False(CharacterGround.Probe(capsule, 0.3f).Grounded);

        rb.Position = new Vector3(10, 1.5f, 0);
        ground = CharacterGround.Probe(capsule, 3f);
        Assert.Equal("Ramp", ground.Collider!.Object.Name);
        // Compared to the whole degree: the ramp was turned by π/9, which is 20°.
        Assert.Equal(20f, ground.SlopeAngle, 0);
    }
}
