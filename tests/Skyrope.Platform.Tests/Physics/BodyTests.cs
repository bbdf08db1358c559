/*
 * Exercises rigid bodies through the shared physics fixture: tests build objects with its helpers,
 * set velocities, forces or transforms, advance the world with Step, and compare poses with
 * hand-worked values. A step is 0.02 s, so 50 steps make one second. Several tests switch gravity
 * off before stepping so that the effect under test is the sole cause of motion. Others query the
 * world between a change and the next step, to show that the change is visible without simulation.
 */
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Xunit;

namespace Skyrope.Platform.Tests.Physics;

public sealed class BodyTests : PhysicsFixture
{
    [Fact]
    public void Ball_falls_and_comes_to_rest_on_the_floor()
    {
        Floor();
        var ball = Body(Ball("Ball", new Vector3(0, 5, 0)));
        // 0.2 s of fall, which at a pull near 10 m/s² gives about 2 m/s and 0.2 m, roughly twice
        // what the checks ask for.
        Step(10);
        Assert.True(ball.Transform.Position.Y < 5f - 0.1f, "falling");
        Assert.True(ball.Velocity.Y < -1f);
        Step(150);
        // At rest the centre sits one radius above the floor; the range allows for slight sinking
        // or hovering at the contact.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);
        Assert.InRange(ball.Speed, 0f, 0.05f);
        // With no interpolation asked for, the drawn transform and the simulated position must be
        // identical.
        Assert.Equal(ball.Position, ball.Transform.Position);
    }

    [Fact]
    public void Kinematic_body_pushes_but_is_not_pushed()
    {
        Floor();
        var crate = Body(Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One), mass: 5f);
        var pusher = Body(Box("Pusher", new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 3)), mass: 1000f);
        pusher.IsKinematic = true;
        Step(30); // crate settles
        for (int i = 0; i < 100; i++)
        {
            // The target is built from the body's own position, so 100 moves of 0.04 m add up to 4
            // m and take it from x = -3 to x = 1.
            pusher.MovePosition(pusher.Position + new Vector3(0.04f, 0, 0)); // 2 m/s
            Step();
        }
        Assert.Equal(1f, pusher.Transform.Position.X, 2);           // went exactly where it was moved
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 3);
        // The pusher's front face ends at 1.5 and the crate is 0.5 from centre to side, so a clean
        // push leaves it at 2.0 or beyond; 1.7 allows for some overlap.
        Assert.True(crate.Transform.Position.X > 1.7f, $"crate pushed ahead to {crate.Transform.Position.X}");

        // a heavy dynamic box thrown at the kinematic one bounces off it; the kinematic one stays
        var thrown = Body(Box("Thrown", new Vector3(4, 0.5f, 0), Vector3.One), mass: 1000f);
        // The thrown box is as heavy as the pusher, so the blow would shift the pusher if its mass
        // counted for anything.
        thrown.Velocity = new Vector3(-6, 0, 0);
        Step(60);
        Assert.Equal(1f, pusher.Transform.Position.X, 2);
    }

    [Fact]
    public void Zero_gravity_leaves_bodies_floating_until_it_returns()
    {
        var a = Body(Ball("A", new Vector3(0, 10, 0)));
        var b = Body(Box("B", new Vector3(3, 12, 0), Vector3.One));
        // Set before the first step, so neither body has gained any speed and both must keep their
        // exact height.
        PhysicsSettings.Gravity = Vector3.Zero;
        Step(120); // long enough for both to fall asleep
        Assert.Equal(10f, a.Transform.Position.Y, 3);
        Assert.Equal(12f, b.Transform.Position.Y, 3);

        // Sleeping bodies are left out of the motion until something wakes them, so a change of
        // gravity has to do that. In 25 steps, half a second, they fall more than a metre, and the
        // checks need 0.5 m.
        PhysicsSettings.Gravity = PhysicsSettings.DefaultGravity;
        Step(25);
        Assert.True(a.Transform.Position.Y < 9.5f && b.Transform.Position.Y < 11.5f, "resting bodies fall again");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    [InlineData(5f)]
    [InlineData(100f)]
    public void Drag_slows_each_step_by_one_over_one_plus_drag_times_step(float drag)
    {
        PhysicsSettings.Gravity = Vector3.Zero;
        var rb = Body(Ball("Ball", Vector3.Zero));
        rb.Drag = drag;
        rb.Velocity = new Vector3(10, 0, 0);
        Step(50);
        // Worked for drag 2: each step divides the speed by 1.04, and after 50 steps 10 m/s has
        // become about 1.41. Smooth exponential decay would give 1.35, which the two-decimal check
        // tells apart. Drag 0 leaves the speed at 10.
        float expected = 10f * MathF.Pow(1f / (1f + drag * 0.02f), 50);
        Assert.Equal(expected, rb.Speed, 2);
        if (drag >= 100f) Assert.True(rb.Speed < 1e-3f, "drag 100 all but stops the body");
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² for one step
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_as_named(ForceMode mode, float expectedSpeed)
    {
        PhysicsSettings.Gravity = Vector3.Zero;
        // A mass other than 1 is needed to tell the modes apart: Force and Impulse are halved by
        // it, while Acceleration and VelocityChange ignore it.
        var rb = Body(Ball("Ball", Vector3.Zero), mass: 2f);
        rb.AddForce(new Vector3(0, 0, 10), mode);
        Step();
        Assert.Equal(expectedSpeed, rb.Velocity.Z, 3);
        Step(); // a force lasts one step only
        Assert.Equal(expectedSpeed, rb.Velocity.Z, 3);
    }

    [Fact]
    public void Frozen_axes_hold_while_pushed()
    {
        PhysicsSettings.Gravity = Vector3.Zero;
        var rb = Body(Box("Capsule", Vector3.Zero, new Vector3(0.5f, 2, 0.5f)));
        rb.FrozenAxes = FreezeAxes.Rotation | FreezeAxes.PositionY;
        // The push acts 1 m above the centre, so it would tip a free body, and its upward half
        // tests the frozen Y axis. X stays free and has to move.
        rb.AddForceAtPosition(new Vector3(50, 50, 0), new Vector3(0, 1, 0), ForceMode.Impulse);
        Step(10);
        Assert.True(rb.Transform.Position.X > 1f);
        Assert.Equal(0f, rb.Transform.Position.Y, 4);
        Assert.True(MathUtil.Angle(rb.Transform.Rotation, Quaternion.Identity) < 0.01f, "does not tip over");
    }

    [Fact]
    public void Moving_a_transform_moves_the_body_and_its_colliders_at_once()
    {
        Floor();
        var crate = Body(Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One));
        Step(5);
        crate.Transform.Position = new Vector3(20, 5, 0);
        // No step has run since the transform was set, so the hit proves that the query itself
        // picks up the move. The crate's top is at 5 + 0.5.
        Assert.True(PhysicsQuery.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(crate.GetComponent<Collider>(), hit.Collider);
        Assert.Equal(5.5f, hit.Point.Y, 3);
        Step();
        Assert.True(crate.Transform.Position.Y < 5f && MathF.Abs(crate.Transform.Position.X - 20f) < 1e-3f, "simulation carries on from the new place");

        // code that moves a collider after a query in the same stage of a frame: it is followed at once, however
        // long it stood still (and SyncTransforms changes nothing then)
        var wall = Box("Wall", new Vector3(50, 1, 0), new Vector3(1, 2, 1));
        var gate = Box("Gate", new Vector3(-40, 1, 0), new Vector3(1, 2, 1));
        // A long rest, so that the colliders count as still when the probe moves them.
        Step(100);
        // A tally in two digits: each wall hit adds 1 and the gate hit adds 10. One full pass
        // gives 12, so a wrong total shows which check missed or whether the probe ran more than
        // once.
        int found = 0;
        var probe = new SceneObject("Probe").AddComponent<StageProbe>();
        probe.action = () =>
        {
            PhysicsQuery.Raycast(Vector3.UnitY, -Vector3.UnitY); // some earlier query in this stage
            wall.Transform.Position = new Vector3(60, 1, 0);
            if (PhysicsQuery.Raycast(new Vector3(60, 10, 0), -Vector3.UnitY, out var h) && h.Collider!.Object == wall) found++;
            PhysicsWorld.Of(engine).SyncTransforms();
            if (PhysicsQuery.Raycast(new Vector3(60, 10, 0), -Vector3.UnitY, out h) && h.Collider!.Object == wall) found++;
            // Moves by an offset, so the gate is in a new place on each pass, while the wall is
            // set to the same spot again on the second.
            gate.Transform.Position += new Vector3(0, 0, 10);
            if (PhysicsQuery.Raycast(gate.Transform.Position + Vector3.UnitY * 9, -Vector3.UnitY, out h) && h.Collider!.Object == gate) found += 10;
        };
        Step(); // the first move of both after a long rest
        Assert.Equal(12, found);
        found = 0;
        Step(); // and again
        Assert.Equal(12, found);
    }

    [Fact]
    public void A_still_collider_follows_moves_made_above_it_and_after_a_change_of_parent()
    {
        var grand = new SceneObject("Grand");
        var parent = new SceneObject("Parent");
        parent.Transform.SetParent(grand.Transform, false);
        var sign = Box("Sign", new Vector3(0, 1, 0), Vector3.One);
        // This keeps the sign where it is in the world, whereas the call with false above keeps
        // local values; the third case below relies on the same default.
        sign.Transform.SetParent(parent.Transform);
        var other = new SceneObject("Other");
        other.Transform.Position = new Vector3(-30, 0, 0);
        Step(100);

        // Casts down from 10 m above the point. A miss or another object gives NaN, which is near
        // to nothing, so the comparison fails. Hits land on the sign's top, at 1 + 0.5.
        Vector3 Found(Vector3 at) =>
            PhysicsQuery.Raycast(at + new Vector3(0, 10, 0), -Vector3.UnitY, out var h) && h.Collider!.Object == sign ? h.Point : new Vector3(float.NaN);
        // The cases build on each other and must run in this order: X goes to 10, Z to 5, the new
        // parent changes nothing, Z goes to 6, and moving the former grandparent no longer has any
        // effect.
        var cases = new (Action move, Vector3 expected)[]
        {
            (() => grand.Transform.Position = new Vector3(10, 0, 0), new Vector3(10, 1.5f, 0)),
            (() => parent.Transform.LocalPosition = new Vector3(0, 0, 5), new Vector3(10, 1.5f, 5)),
            (() => sign.Transform.SetParent(other.Transform), new Vector3(10, 1.5f, 5)),
            (() => other.Transform.Position += new Vector3(0, 0, 1), new Vector3(10, 1.5f, 6)),
            (() => grand.Transform.Position = Vector3.Zero, new Vector3(10, 1.5f, 6)), // no longer above it
        };
        foreach (var (move, expected) in cases)
        {
            move();
            // Checked before the step, so the query must notice the move by itself.
            Assert.Equal(expected, Found(expected), new Vector3Near(1e-3f));
            Step();
        }
    }

    /// <summary>Runs a piece of test code in the per-frame updates.</summary>
    public sealed class StageProbe : Component
    {
        [NonSerialized] public Action? action;
        protected override void OnFrame() => action?.Invoke();
    }

    [Fact]
    public void Colliders_on_child_objects_join_the_nearest_body_also_when_it_is_added_later()
    {
        Floor();
        // Box takes world positions even when a parent is given: the skid at 9.3 ends up 0.7 below
        // the helicopter's centre at 10, which the TransformPoint check further down uses.
        var heli = Box("Heli", new Vector3(0, 10, 0), new Vector3(3, 1, 2));
        var rotor = Box("Rotor", new Vector3(0, 10.8f, 0), new Vector3(4, 0.1f, 0.3f), parent: heli.Transform);
        var skid = Box("Skid", new Vector3(0, 9.3f, 0), new Vector3(2, 0.2f, 0.2f), parent: heli.Transform);
        Step(5);
        // With no body on the object or above it the colliders are static, so five steps of
        // gravity leave the height untouched.
        Assert.Null(heli.GetComponent<Collider>()!.AttachedBody);
        Assert.Equal(10f, heli.Transform.Position.Y);

        // the wreck falls: bodies are added to the helicopter and to its rotor
        var heliBody = Body(heli, 500f);
        // The rotor now has a body of its own, nearer than the helicopter's, so its collider goes
        // to that one while the skid stays with the helicopter.
        var rotorBody = Body(rotor, 20f);
        Assert.Same(heliBody, heli.GetComponent<Collider>()!.AttachedBody);
        Assert.Same(heliBody, skid.GetComponent<Collider>()!.AttachedBody);
        Assert.Same(rotorBody, rotor.GetComponent<Collider>()!.AttachedBody);
        Step(100);
        Assert.True(heli.Transform.Position.Y < 2f, $"wreck fell to {heli.Transform.Position.Y}");
        Assert.True(rotor.Transform.Position.Y < 2f, $"rotor fell to {rotor.Transform.Position.Y}");
        // the skid moved with the helicopter's body
        Assert.Equal(heli.Transform.TransformPoint(new Vector3(0, -0.7f, 0)).Y, skid.Transform.Position.Y, 3);

        // removing the helicopter's body leaves its colliders static where they are
        SceneObject.Destroy(heliBody);
        // The destroyed body is gone once this step has run, so the height to compare with is read
        // after it.
        Step();
        Assert.Null(skid.GetComponent<Collider>()!.AttachedBody);
        var y = heli.Transform.Position.Y;
        Step(20);
        Assert.Equal(y, heli.Transform.Position.Y);
    }

    [Fact]
    public void A_kinematic_body_on_a_moving_body_rides_along_with_it()
    {
        PhysicsSettings.Gravity = Vector3.Zero;
        var car = Body(Box("Car", Vector3.Zero, new Vector3(2, 1, 4)), 1000f);
        var rider = Body(Ball("Rider", new Vector3(0, 1.5f, 0), 0.3f));
        rider.IsKinematic = true;
        rider.Transform.SetParent(car.Transform);
        // Contact between the two is ruled out, so the parent link alone explains the rider's
        // motion.
        PhysicsWorld.IgnoreCollision(rider.GetComponent<Collider>()!, car.GetComponent<Collider>()!);
        car.Velocity = new Vector3(0, 0, 10);
        Step(50);
        Assert.Equal(10f, car.Transform.Position.Z, 2);
        // Riding along means that the offset from the parent stays fixed, though the rider is
        // never moved by the test.
        Assert.Equal(new Vector3(0, 1.5f, 0), rider.Transform.LocalPosition, new Vector3Near(1e-4f));
        // The car covers 0.2 m in a step, so 0.25 m allows the simulated rider to lag by one.
        Assert.Equal(car.Position + new Vector3(0, 1.5f, 0), rider.Position, new Vector3Near(0.25f)); // at most a step behind
    }

    [Fact]
    public void Interpolation_blends_the_drawn_pose_between_steps()
    {
        PhysicsSettings.Gravity = Vector3.Zero;
        var plain = Body(Ball("Plain", Vector3.Zero));
        var smooth = Body(Ball("Smooth", new Vector3(0, 0, 5)));
        smooth.Interpolate = true;
        plain.Velocity = smooth.Velocity = new Vector3(1, 0, 0);
        // Frames of 1/60 s do not line up with steps of 0.02 s, so some time is left over; without
        // a remainder there would be nothing to blend.
        for (int i = 0; i < 7; i++) engine.Frame(1f / 60f); // 0.1167 s: 5 steps and a third left over
        Assert.Equal(plain.Position.X, plain.Transform.Position.X, 5);
        // At 1 m/s a step covers 0.02 m. The drawn pose must lag by more than 0.001 m, which rules
        // out showing the newest pose, and by less than that one step.
        Assert.True(smooth.Transform.Position.X < smooth.Position.X - 0.001f, "drawn behind the simulated pose");
        Assert.True(smooth.Transform.Position.X > smooth.Position.X - 0.02f, "but less than a step behind");
    }
}
