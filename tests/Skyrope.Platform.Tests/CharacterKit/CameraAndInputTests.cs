using System.Numerics;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Platform.Tests.CharacterKit;

public sealed class CameraTests : KitFixture
{
    private readonly Transform _target;
    private readonly ThirdPersonCamera _cam;

    public CameraTests()
    {
        Floor();
        _target = new SceneObject("Target") { Layer = HeroLayer }.Transform;
        var o = new SceneObject("Camera");
        o.AddComponent<Camera>();
        _cam = o.AddComponent<ThirdPersonCamera>();
        _cam.Target = _target;
        engine.Run(2);
    }

    [Fact]
    public void The_camera_defines_every_state_the_game_names()
    {
        foreach (var name in new[] { "Strafing", "WebSwing", "LaserAttack", "Building", "Aiming", "Default", "DeadlyAttack01", "ComboFight", "Brenlo_Boarding" })
            Assert.True(_cam.ChangeState(name, false), name);
        Assert.False(_cam.ChangeState("NoSuchState"));
        Assert.Equal("Brenlo_Boarding", _cam.CurrentStateName);
        _cam.ResetState();
        Assert.Equal("Default", _cam.CurrentStateName);
    }

    [Fact]
    public void Without_blending_a_state_applies_at_once_and_with_it_the_view_eases_over()
    {
        var fov = _cam.Camera!;
        _cam.ChangeState("Aiming", blend: false);
        engine.Run(1);
        Assert.Equal(45f, fov.FieldOfView, 2);
        _cam.ChangeState("WebSwing", blend: true);
        engine.Run(1);
        Assert.InRange(fov.FieldOfView, 45.5f, 60f);
        Seconds(3f);
        Assert.Equal(72f, fov.FieldOfView, 1);
    }

    /// <summary>How far behind its resting place the camera is 12 frames after its target jumped 6 m forward.</summary>
    private float LagAfterJump()
    {
        _target.Position = Vector3.Zero;
        _cam.Init();
        _target.Position = new Vector3(0, 0, 6);
        engine.Run(12);
        float rest = 6f - MathF.Cos(_cam.Pitch * MathUtil.Deg2Rad) * _cam.CurrentState.Distance;
        return rest - _cam.Transform.Position.Z;
    }

    [Fact]
    public void Writing_a_shared_states_smoothing_changes_the_live_camera()
    {
        _cam.ChangeState("Strafing", blend: false);
        float tight = LagAfterJump();
        var shared = _cam.States!.Find("Strafing")!;
        Assert.Same(shared, _cam.CurrentState);
        shared.Smooth = 2f;
        float loose = LagAfterJump();
        Assert.True(loose > tight + 1f, $"smoothing 2 trails further behind than 6 ({loose:0.00} vs {tight:0.00})");
    }

    [Fact]
    public void A_wall_behind_the_target_stops_the_camera_in_front_of_it()
    {
        _cam.ChangeState("Default", blend: false);
        _cam.Yaw = 0f;
        _cam.Pitch = 10f;
        var wall = Box("Wall", new Vector3(0, 2, -1.6f), new Vector3(10, 6, 0.4f));
        engine.Run(3);
        var p = _cam.Transform.Position;
        Assert.True(p.Z > -1.4f, $"in front of the wall's face (-1.4): {p}");
        Assert.False(PhysicsQuery.CheckSphere(p, 0.12f, LayerMask.Of(0), QueryTriggers.Ignore), "not inside anything");
        Assert.True(_cam.CurrentDistance < _cam.CurrentState.Distance);

        // sideways into a wall at the shoulder too
        wall.Transform.Position = new Vector3(0.5f, 2, 0);
        wall.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        engine.Run(3);
        Assert.False(PhysicsQuery.CheckSphere(_cam.Transform.Position, 0.12f, LayerMask.Of(0), QueryTriggers.Ignore));

        // once the way is clear it moves back out
        SceneObject.Destroy(wall);
        Seconds(2f);
        Assert.Equal(_cam.CurrentState.Distance, _cam.CurrentDistance, 1);
    }
}

public sealed class InputTests : KitFixture
{
    private readonly ThirdPersonController _hero;
    private readonly ThirdPersonInput _input;
    private readonly ThirdPersonCamera _cam;
    private readonly ScriptedInputDevice _keys;

    public InputTests()
    {
        Floor();
        _hero = Hero(Vector3.Zero, animator: "hero");
        var c = new SceneObject("Camera");
        c.AddComponent<Camera>();
        _cam = c.AddComponent<ThirdPersonCamera>();
        _input = _hero.Object.AddComponent<ThirdPersonInput>();
        _keys = InputSystem.For(engine).Scripted;
        Settle();
    }

    [Fact]
    public void The_input_finds_the_camera_and_moves_the_hero_relative_to_its_view()
    {
        Assert.Same(_cam, _input.CameraController);
        Assert.Same(_hero.Transform, _cam.Target);
        Assert.Same(_cam.Camera, _input.MainCamera);
        _cam.Yaw = 90f; // looking east
        _keys.PressKey(Key.W);
        Seconds(0.5f);
        Assert.True(Vector3.Dot(Vector3.Normalize(_hero.MoveInput), Vector3.UnitX) > 0.99f, $"{_hero.MoveInput}");
        Assert.True(_hero.Transform.Position.X > 1f);
    }

    [Fact]
    public void Locked_input_lets_the_hero_stand()
    {
        _keys.PressKey(Key.W);
        Seconds(0.2f);
        _input.LockInput = true;
        Seconds(0.3f);
        Assert.Equal(Vector3.Zero, _hero.MoveInput);
        _input.LockInput = false;
        _input.LockMoveInput = true;
        _keys.TapKey(Key.Space);
        Seconds(0.1f);
        Assert.Equal(Vector3.Zero, _hero.MoveInput);
        Assert.True(_hero.IsJumping || !_hero.IsGrounded, "other actions still work");
        _input.LockMoveInput = false;
        _input.SetLockAllInput(true);
        Assert.True(_input.LockInput && _input.LockCameraInput);
    }

    [Fact]
    public void Camera_states_go_through_the_input_and_the_records_are_the_controllers()
    {
        _input.ChangeCameraState("WebSwing", true);
        Assert.Equal("WebSwing", _cam.CurrentStateName);
        _input.ResetCameraState();
        Assert.Equal("Default", _cam.CurrentStateName);

        Assert.Same(_hero.AnimationStateRecords, _input.AnimationStateRecords);
        Assert.Equal(_hero.Animator!.LayerCount, _input.AnimationStateRecords.Count);
        var layer0 = _input.AnimationStateRecords.Single(r => r.layer == 0);
        Assert.Contains("Locomotion", layer0.tags);
        _input.RemoveTagState("Locomotion", 0);
        Assert.DoesNotContain("Locomotion", layer0.tags);
        layer0.normalizedTime = 0;
        Assert.InRange(_hero.BaseLayerNormalizedTime, 0f, 100f);
    }

    [Fact]
    public void Resetting_the_input_parameters_brings_the_locomotion_floats_to_rest()
    {
        _keys.PressKey(Key.W);
        Seconds(0.5f);
        Assert.True(_hero.Animator!.GetFloat("InputMagnitude") > 0.5f);
        _hero.ResetInputAnimatorParameters();
        Assert.Equal(0f, _hero.Animator.GetFloat("InputMagnitude"));
        Assert.Equal(0f, _hero.Animator.GetFloat("VerticalInput"));
    }
}
