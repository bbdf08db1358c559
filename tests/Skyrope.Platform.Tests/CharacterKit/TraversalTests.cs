using System.Numerics;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.Physics;
using Xunit;

namespace Skyrope.Platform.Tests.CharacterKit;

public sealed class ClimbTests : KitFixture
{
    private readonly ThirdPersonController _hero;
    private readonly FreeClimb _climb;

    public ClimbTests()
    {
        Floor();
        // a climbable block whose face is at z = 1.5 and whose top is at 4 m
        Box("Wall", new Vector3(0, 2, 2.5f), new Vector3(6, 4, 2), ClimbLayer);
        _hero = Hero(Vector3.Zero);
        _climb = _hero.Object.AddComponent<FreeClimb>();
        _climb.ClimbLayer = LayerMask.Of(ClimbLayer);
        _hero.GroundLayer = LayerMask.Of(0, ClimbLayer);
        Settle();
    }

    [Fact]
    public void Pushing_into_a_wall_climbs_it_kinematically_and_vaults_onto_the_top()
    {
        int entered = 0, vaulted = 0;
        _climb.onEnterClimb.AddListener(() => entered++);
        _climb.onVault.AddListener(() => vaulted++);
        _hero.MoveInput = Vector3.UnitZ;
        Seconds(0.8f);
        Assert.True(_climb.IsClimbing);
        Assert.True(_hero.Body!.IsKinematic, "the climb holds the body");
        Assert.Equal(-Vector3.UnitZ, _climb.WallNormal);
        float y = _hero.Transform.Position.Y;
        Seconds(0.5f);
        Assert.True(_hero.Transform.Position.Y > y + 0.5f, "climbs with the stick");
        Assert.InRange(_hero.Transform.Position.Z, 1.5f - 0.6f, 1.5f - 0.2f);

        // the player lets go of the stick once over the edge
        _climb.onVault.AddListener(() => _hero.MoveInput = Vector3.Zero);
        Seconds(3.5f);
        Assert.Equal(1, entered);
        Assert.Equal(1, vaulted);
        Assert.False(_climb.IsClimbing);
        Assert.False(_hero.Body.IsKinematic);
        Assert.True(_hero.IsGrounded);
        Assert.InRange(_hero.Transform.Position.Y, 3.95f, 4.1f);
        Assert.True(_hero.Transform.Position.Z > 1.6f, "standing on the top");
    }

    [Theory]
    [InlineData(false)] // the wall's edge at x = 3: round it onto the block's side, facing +x
    [InlineData(true)]  // a second block across the way at x = 3: onto its face, facing -x
    public void Climbing_sideways_turns_the_corner_and_keeps_hold_of_the_building(bool inner)
    {
        if (inner) Box("Across", new Vector3(4, 2, 1.5f), new Vector3(2, 4, 4), ClimbLayer);
        _hero.MoveInput = Vector3.UnitZ;
        Seconds(0.8f);
        Assert.True(_climb.IsClimbing);
        _hero.MoveInput = Vector3.UnitX;
        for (int i = 0; i < 60 && _climb.CornersTurned == 0; i++) Seconds(0.05f);
        // the player lets go of the stick round the corner
        _hero.MoveInput = Vector3.Zero;
        Seconds(0.3f);
        Assert.True(_climb.IsClimbing, "still on the building");
        Assert.Equal(inner ? -Vector3.UnitX : Vector3.UnitX, _climb.WallNormal);
        Assert.Equal(1, _climb.CornersTurned);
        var p = _hero.Transform.Position;
        if (inner) Assert.InRange(p.X, 3f - 0.6f, 3f - 0.2f);
        else Assert.InRange(p.X, 3f + 0.2f, 3f + 0.6f);
    }

    [Fact]
    public void In_the_air_a_wall_is_taken_at_once_and_exit_lets_go()
    {
        _hero.Body!.Position = new Vector3(0, 1.5f, 0.6f);
        _hero.MoveInput = Vector3.UnitZ;
        engine.Run(3, engine.Time.StepLength);
        Assert.True(_climb.IsClimbing);
        _climb.ExitClimb();
        Assert.False(_hero.Body.IsKinematic);
        Assert.False(_climb.IsClimbing);
    }

    [Fact]
    public void Only_walls_of_the_climb_layers_are_climbed()
    {
        Box("Plain", new Vector3(10, 2, 2.5f), new Vector3(6, 4, 2));
        _hero.Body!.Position = new Vector3(10, 0, 0);
        _hero.MoveInput = Vector3.UnitZ;
        Seconds(1f);
        Assert.False(_climb.IsClimbing);
    }
}

public sealed class GrenadeTests : KitFixture
{
    [Fact]
    public void An_explosion_hurts_by_distance_within_its_radius_and_throws_bodies()
    {
        Floor();
        HealthController Dummy(float x)
        {
            var d = Box("Dummy" + x, new Vector3(x, 0.9f, 0), new Vector3(0.6f, 1.8f, 0.6f), EnemyLayer);
            return d.AddComponent<HealthController>();
        }
        var near = Dummy(1f);
        var mid = Dummy(4f);
        var far = Dummy(9f);
        var crate = Box("Crate", new Vector3(-2, 0.5f, 0), Vector3.One);
        var crateBody = crate.AddComponent<RigidBody>();
        var g = new SceneObject("Grenade").AddComponent<Grenade>();
        g.Transform.Position = new Vector3(0, 0.2f, 0);
        g.MaxExplosionRadius = 6f;
        g.MinExplosionRadius = 1.5f;
        g.Damage = new DamageRecord(80);
        int booms = 0;
        g.onExplode.AddListener(() => booms++);
        engine.Run(2);
        g.Arm();
        Seconds(g.TimeToExplode + 0.1f);
        Assert.True(g.HasExploded);
        g.Explode();
        Assert.Equal(1, booms);
        Assert.Equal(20f, near.CurrentHealth, 0);
        Assert.InRange(mid.CurrentHealth, 40f, 90f);
        Assert.Equal(100f, far.CurrentHealth);
        Seconds(0.2f);
        Assert.True(crateBody.Transform.Position.X < -2.2f, "the loose crate is blown away");
    }

    [Fact]
    public void A_thing_with_health_is_pushed_as_a_body_of_its_own_mass_not_like_a_person()
    {
        HealthController Thing(string name, float x, float mass)
        {
            var o = Box(name, new Vector3(x, 1f, 0), new Vector3(1.8f, 1.2f, 1.8f), EnemyLayer);
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = mass;
            rb.UseGravity = false;
            return o.AddComponent<HealthController>();
        }
        var car = Thing("Car", 2f, 1300f);
        var box = Thing("Box", -2f, 20f);
        var g = new SceneObject("Grenade").AddComponent<Grenade>();
        g.Transform.Position = new Vector3(0, 1f, 0);
        g.ExplosionForce = 30000f;
        g.BodyForce = 100000f;
        g.MaxKnockback = 10f;
        g.UpwardsModifier = 0f;
        g.Damage = new DamageRecord(20);
        engine.Run(2);
        g.Explode();
        engine.Run(2);
        var carBody = car.GetComponent<RigidBody>()!;
        // a car takes the blast's impulse by its mass (100000 N over a 0.02 s step: about 1.5 m/s), never the
        // 8.6 m/s a 70 kg person would get from the same blast
        Assert.InRange(carBody.Velocity.X, 0.8f, 2.5f);
        Assert.True(car.CurrentHealth < car.MaxHealth);
        // a light thing is thrown no faster than the cap
        Assert.InRange(-box.GetComponent<RigidBody>()!.Velocity.X, 5f, 10.5f);
    }
}

public sealed class GenericActionTests : KitFixture
{
    [Fact]
    public void A_volume_offers_its_action_and_the_button_plays_it()
    {
        Floor();
        var hero = Hero(Vector3.Zero);
        var actions = hero.Object.AddComponent<GenericAction>();
        var volume = Box("Lever", new Vector3(0, 1, 3), new Vector3(2, 2, 2));
        volume.GetComponent<BoxCollider>()!.IsTrigger = true;
        var lever = volume.AddComponent<GenericActionTrigger>();
        lever.Duration = 0.5f;
        SceneObject? validated = null;
        int ended = 0;
        lever.onValidate.AddListener(o => validated = o);
        lever.onEndAction.AddListener(() => ended++);
        Settle();
        Assert.Null(actions.TriggerAction);

        hero.MoveInput = Vector3.UnitZ;
        Seconds(0.5f);
        hero.MoveInput = Vector3.Zero;
        Seconds(0.2f);
        Assert.Same(lever, actions.TriggerAction);
        Assert.Same(hero.Object, validated);

        InputSystem.For(engine).Scripted.TapKey(Key.G);
        Seconds(0.1f);
        Assert.True(actions.IsPlayingAction);
        Assert.True(hero.LockMovement);
        Seconds(0.6f);
        Assert.False(actions.IsPlayingAction);
        Assert.False(hero.LockMovement);
        Assert.Equal(1, ended);
    }
}
