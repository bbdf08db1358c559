/*
 * Drives the hero through scripted keys and checks the path from key to camera-relative movement,
 * the input locks, the camera states and the animation records. The constructor puts camera and
 * input into the scene without linking them, leaving the input to find the camera itself. A
 * pressed key stays down across later Seconds calls, and several tests rely on that. Camera states
 * can be changed on the camera directly or through the input, and both act on the same camera.
 */
using System.Numerics;
using Skyrope.Game.platform;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;
using Xunit;
using Skyrope.Platform.Tests.CharacterKit;

namespace Skyrope.Game.Tests.platform;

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
        // The scripted device belongs to this test's engine, so its keys reach the input component
        // just made.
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
        // Forward at yaw 90 must point along +X; a dot product above 0.99 allows about 8 degrees
        // of error.
        Assert.True(Vector3.Dot(Vector3.Normalize(_hero.MoveInput), Vector3.UnitX) > 0.99f, $"{_hero.MoveInput}");
        Assert.True(_hero.Transform.Position.X > 1f);
    }

    [Fact]
    public void Locked_input_lets_the_hero_stand()
    {
        _keys.PressKey(Key.W);
        Seconds(0.2f);
        // W is still down, so a zero MoveInput shows that the lock cleared the movement, not that
        // the key was let go.
        _input.LockInput = true;
        Seconds(0.3f);
        Assert.Equal(Vector3.Zero, _hero.MoveInput);
        _input.LockInput = false;
        // Only movement is locked now, with W still held: the hero must stay without move input
        // and yet jump on the space tap.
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
    public void The_camera_defines_every_state_the_game_names_with_its_framing()
    {
        // ChangeState must return true for each name. The last one in the list stays current,
        // which the Boarding check below depends on, so keep the order.
        foreach (var name in new[] { "Strafing", "WebSwing", "LaserAttack", "Building", "Aiming", "Default", "DeadlyAttack01", "ComboFight", "Brenlo_Boarding" })
            Assert.True(_cam.ChangeState(name, false), name);
        // The names of the camStates enum members double as camera state names, so renaming a
        // member without its state fails here. FindState only looks up and leaves the current
        // state alone.
        foreach (var name in Enum.GetNames<Skyrope.Game.frontend.camStates>()) Assert.NotNull(_cam.FindState(name));
        Assert.Equal(GameCameraStates.Boarding, _cam.CurrentStateName);
        var swing = _cam.FindState(GameCameraStates.WebSwing)!;
        Assert.Equal((5.2f, 72f, -50f, 75f), (swing.Distance, swing.FieldOfView, swing.MinPitch, swing.MaxPitch));
        _cam.ResetState();
        Assert.Equal("Default", _cam.CurrentStateName);
    }

    [Fact]
    public void Camera_states_go_through_the_input_and_the_records_are_the_controllers()
    {
        _input.ChangeCameraState("WebSwing", true);
        Assert.Equal("WebSwing", _cam.CurrentStateName);
        _input.ResetCameraState();
        Assert.Equal("Default", _cam.CurrentStateName);

        // The input hands out the controller's own list, so a tag removed through the input is
        // gone for the controller too.
        Assert.Same(_hero.AnimationStateRecords, _input.AnimationStateRecords);
        Assert.Equal(_hero.Animator!.LayerCount, _input.AnimationStateRecords.Count);
        // Single also demands that exactly one record exists for layer 0.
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
        // Makes sure the hero is really moving first; otherwise the zeros below would prove
        // nothing.
        Assert.True(_hero.Animator!.GetFloat("InputMagnitude") > 0.5f);
        // No frame runs between the reset and the reads. W is still held, so another frame could
        // raise the values again.
        _hero.ResetInputAnimatorParameters();
        Assert.Equal(0f, _hero.Animator.GetFloat("InputMagnitude"));
        Assert.Equal(0f, _hero.Animator.GetFloat("VerticalInput"));
    }
}
