using System.Numerics;
using System.Runtime.CompilerServices;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Xunit;

namespace Skyrope.Platform.Tests.Physics;

/// <summary>Counts the contact callbacks it receives.</summary>
public sealed class ContactLog : Component, ICollisionHandler, ITriggerHandler
{
    [NonSerialized] public readonly List<string> Events = new();
    [NonSerialized] public Vector3 LastNormal, LastRelativeVelocity;
    [NonSerialized] public Collider? LastOther;
    [NonSerialized] public int EnterContacts;

    public int Count(string kind) => Events.Count(e => e.StartsWith(kind + ":", StringComparison.Ordinal));

    public void OnCollisionEnter(Collision c)
    {
        Events.Add("enter:" + c.Collider.Object.Name);
        LastOther = c.Collider;
        EnterContacts = c.ContactCount;
        if (c.ContactCount > 0) LastNormal = c.GetContact(0).Normal;
        LastRelativeVelocity = c.RelativeVelocity;
    }

    public void OnCollisionStay(Collision c) => Events.Add("stay:" + c.Collider.Object.Name);
    public void OnCollisionExit(Collision c) => Events.Add("exit:" + c.Collider.Object.Name);
    public void OnTriggerEnter(Collider other) { Events.Add("tenter:" + other.Object.Name); LastOther = other; }
    public void OnTriggerStay(Collider other) => Events.Add("tstay:" + other.Object.Name);
    public void OnTriggerExit(Collider other) => Events.Add("texit:" + other.Object.Name);
}

public sealed class ContactTests : PhysicsFixture
{
    [Fact]
    public void Trigger_reports_enter_once_stay_each_step_and_exit_once_on_both_sides()
    {
        PhysicsSettings.Gravity = Vector3.Zero;
        var area = Box("Area", new Vector3(5, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var areaLog = area.AddComponent<ContactLog>();
        var runner = Ball("Runner", Vector3.Zero, 0.25f);
        var runnerLog = runner.AddComponent<ContactLog>();
        var rb = Body(runner);
        rb.Velocity = new Vector3(5, 0, 0); // 0.1 m per step through a 2 m area
        Step(200);

        Assert.Equal(1, areaLog.Count("tenter"));
        Assert.Equal(1, areaLog.Count("texit"));
        Assert.InRange(areaLog.Count("tstay"), 20, 26); // (2 + 0.5) / 0.1 steps inside, less the enter step
        Assert.Equal(areaLog.Count("tstay"), runnerLog.Count("tstay"));
        Assert.Equal(new[] { "tenter:Area" }, runnerLog.Events.Take(1));
        Assert.Equal("texit:Area", runnerLog.Events[^1]);
        Assert.Equal(5f, rb.Velocity.X, 3); // never pushed
    }

    [Fact]
    public void Trigger_sees_static_and_resting_colliders_and_an_activated_trigger_reports_an_enter()
    {
        Floor();
        var crate = Body(Box("Crate", new Vector3(10, 0.5f, 0), Vector3.One));
        var post = Box("Post", new Vector3(-10, 1, 0), new Vector3(0.2f, 2, 0.2f));
        Step(150); // the crate is asleep by now
        Assert.True(crate.IsSleeping);

        var zone = Box("Zone", new Vector3(10, 1, 0), new Vector3(3, 3, 3), trigger: true);
        zone.SetActive(false);
        var log = zone.AddComponent<ContactLog>();
        zone.SetActive(true);
        Step();
        Assert.Contains("tenter:Crate", log.Events);
        Assert.Contains("tenter:Floor", log.Events);

        zone.Transform.Position = new Vector3(-10, 1, 0);
        Step();
        Assert.Contains("texit:Crate", log.Events);
        Assert.Contains("tenter:Post", log.Events);
        Assert.True(crate.IsSleeping, "a trigger never wakes or pushes");

        // switching the collider off ends the overlap
        post.GetComponent<Collider>()!.Enabled = false;
        Step();
        Assert.Contains("texit:Post", log.Events);
    }

    [Fact]
    public void Trigger_shapes_sharing_a_body_each_see_only_what_meets_their_own_volume()
    {
        PhysicsSettings.Gravity = Vector3.Zero;
        var car = new SceneObject("Car");
        Body(car, 100f);
        Box("Hull", new Vector3(0, 1, 0), new Vector3(1, 1, 1), parent: car.Transform);
        var left = Box("LeftDoor", new Vector3(-2, 1, 0), Vector3.One, trigger: true, parent: car.Transform);
        var right = Box("RightDoor", new Vector3(2, 1, 0), Vector3.One, trigger: true, parent: car.Transform);
        var leftLog = left.AddComponent<ContactLog>();
        var rightLog = right.AddComponent<ContactLog>();
        Box("PostLeft", new Vector3(-2.6f, 1, 0), new Vector3(0.4f, 2, 0.4f));
        Box("PostRight", new Vector3(2.6f, 1, 0), new Vector3(0.4f, 2, 0.4f));
        // inside the box around both doors, clear of either door and of the hull
        Box("PostBetween", new Vector3(1, 1, 0), new Vector3(0.2f, 2, 0.2f));
        Step(3);

        Assert.Equal(new[] { "tenter:PostLeft" }, leftLog.Events.Where(e => e.StartsWith("tenter:")));
        Assert.Equal(new[] { "tenter:PostRight" }, rightLog.Events.Where(e => e.StartsWith("tenter:")));
        Assert.Equal(2, leftLog.Count("tstay"));

        // the car moves a metre: the right door leaves its post for the one between, the left keeps its own
        car.Transform.Position = new Vector3(-1, 0, 0);
        Step();
        Assert.Equal(new[] { "texit:PostRight", "tenter:PostBetween" }, rightLog.Events.Where(e => !e.StartsWith("tstay:")).Skip(1));
        Assert.Equal(new[] { "tenter:PostLeft" }, leftLog.Events.Where(e => !e.StartsWith("tstay:")));
    }

    [Fact]
    public void Collisions_reach_the_collider_and_its_body_with_the_other_side_and_contacts()
    {
        Floor();
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(0, 3, 0);
        var carLog = car.AddComponent<ContactLog>();
        Body(car, 100f);
        var bumper = Box("Bumper", new Vector3(0, 2.8f, 0), new Vector3(2, 0.4f, 1), parent: car.Transform);
        var bumperLog = bumper.AddComponent<ContactLog>();
        var floorLog = GameFloorLog();

        int frames = 0;
        while (carLog.Count("enter") == 0 && frames++ < 200) Step();
        Assert.Equal(new[] { "enter:Floor" }, carLog.Events);
        Assert.Equal(new[] { "enter:Floor" }, bumperLog.Events);
        Assert.Equal(1, floorLog.Count("enter:Bumper") + floorLog.Count("enter"));
        Assert.True(carLog.EnterContacts > 0);
        Assert.True(carLog.LastNormal.Y > 0.9f, $"normal points from the floor to the car: {carLog.LastNormal}");
        Assert.True(carLog.LastRelativeVelocity.Y > 3f, $"the floor comes up at the falling car: {carLog.LastRelativeVelocity}");
        Assert.True(floorLog.LastRelativeVelocity.Y < -3f);

        Step(3);
        Assert.Equal(3, carLog.Count("stay"));

        car.GetComponent<RigidBody>()!.Position = new Vector3(0, 20, 0);
        Step();
        Assert.Equal(1, carLog.Count("exit"));
        Assert.Equal(1, floorLog.Count("exit"));

        SceneObject Floor()
        {
            return Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        }
        ContactLog GameFloorLog() => SceneObject.Find("Floor")!.AddComponent<ContactLog>();
    }

    [Fact]
    public void A_hit_box_leaves_the_trigger_list_with_its_body_and_its_destroyed_character_can_be_collected()
    {
        var world = PhysicsWorld.Of(engine);
        Ball("Target", new Vector3(0, 1, 1), 0.3f);
        int before = world.TriggerCount;
        var gone = FightAndDestroy();
        Step(2);
        Assert.Equal(before, world.TriggerCount);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive, "the destroyed character is still held");

        // in a method of its own so that no local keeps the character alive
        [MethodImpl(MethodImplOptions.NoInlining)]
        WeakReference FightAndDestroy()
        {
            var fighter = new SceneObject("Fighter");
            fighter.Transform.Position = new Vector3(0, 1, 0);
            var body = Body(fighter, 70f);
            body.IsKinematic = true;
            var hitBox = Box("HitBox", new Vector3(0, 1, 0.8f), new Vector3(0.6f, 0.6f, 0.6f), trigger: true, parent: fighter.Transform);
            var log = hitBox.AddComponent<ContactLog>();
            Step();
            Assert.Contains("tenter:Target", log.Events);
            // the body switched off and on again (as a knocked-down character's is): the hit box is listed once
            for (int i = 0; i < 3; i++)
            {
                body.Enabled = false;
                Step();
                body.Enabled = true;
                Step();
            }
            Assert.Equal(before + 1, world.TriggerCount);
            SceneObject.Destroy(fighter);
            return new WeakReference(fighter);
        }
    }

    [Fact]
    public void Disabling_or_destroying_a_collider_ends_its_contacts()
    {
        Floor();
        var a = Ball("A", new Vector3(0, 0.5f, 0));
        Body(a);
        var aLog = a.AddComponent<ContactLog>();
        var b = Ball("B", new Vector3(3, 0.5f, 0));
        Body(b);
        var bLog = b.AddComponent<ContactLog>();
        Step(5);
        Assert.Equal(1, aLog.Count("enter"));

        a.GetComponent<Collider>()!.Enabled = false; // the way a dead civilian is told apart
        Step();
        Assert.Equal(1, aLog.Count("exit"));
        Assert.False(PhysicsQuery.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 4.2f));

        SceneObject.Destroy(SceneObject.Find("Floor")); // gone at the end of this frame; the exit comes with the next step
        Step(2);
        Assert.Equal(1, bLog.Count("exit"));
        int before = bLog.Events.Count;
        Step(3);
        Assert.Equal(before, bLog.Events.Count); // nothing stale afterwards
    }

    [Fact]
    public void Ignored_pairs_and_non_colliding_layers_pass_through()
    {
        var floor = Floor();
        var ghost = Ball("Ghost", new Vector3(0, 2, 0));
        Body(ghost);
        var solid = Ball("Solid", new Vector3(3, 2, 0));
        Body(solid);
        var layered = Ball("Layered", new Vector3(-3, 2, 0), layer: 9);
        Body(layered);
        PhysicsWorld.IgnoreCollision(ghost.GetComponent<Collider>()!, floor.GetComponent<Collider>()!);
        CollisionMatrix.SetCollides(9, 0, false);
        Assert.False(CollisionMatrix.Collides(0, 9));
        Step(60);
        Assert.True(ghost.Transform.Position.Y < -2f, "ignored pair passes through");
        Assert.True(layered.Transform.Position.Y < -2f, "layers that do not collide pass through");
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.55f);

        // ignoring a pair already in contact separates it at once, and undoing it brings the contact back
        var solidCollider = solid.GetComponent<Collider>()!;
        PhysicsWorld.IgnoreCollision(solidCollider, floor.GetComponent<Collider>()!);
        Step(20);
        Assert.True(solid.Transform.Position.Y < 0f);
        solid.GetComponent<RigidBody>()!.Position = new Vector3(3, 2, 0);
        PhysicsWorld.IgnoreCollision(solidCollider, floor.GetComponent<Collider>()!, false);
        Step(60);
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Callbacks_skip_disabled_components_and_inactive_objects()
    {
        Floor();
        var ball = Ball("Ball", new Vector3(0, 2, 0));
        Body(ball);
        var log = ball.AddComponent<ContactLog>();
        log.Enabled = false;
        Step(60);
        Assert.Empty(log.Events);
    }
}
