/*
 * Checks that the camera switcher puts the third-person camera into the state asked for, and how
 * it handles the smoothing of the Strafing state. The switcher works on the very state object in
 * the camera's list, so a change to its smoothing is seen by the camera at once and lasts until it
 * is reset. The constructor wires input, camera and switcher together and runs one frame before a
 * test begins.
 */
using Skyrope.Game.frontend;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Game.Tests.frontend;

/// <summary>Camera states asked of the third-person input, and the strafing smoothing loosened for the way back from a swing.</summary>
public sealed class SwitchToCamStatesTests : GameFixture
{
    private readonly ThirdPersonCamera _camera;
    private readonly SwitchToCamStates _switch;

    public SwitchToCamStatesTests()
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.AddComponent<Camera>();
        _camera = camObj.AddComponent<ThirdPersonCamera>();
        var hero = new SceneObject("Player");
        var input = hero.AddComponent<ThirdPersonInput>();
        input.CameraController = _camera;
        var o = new SceneObject("CameraStates");
        // The component needs its input and state list before its start-up looks for the Strafing
        // state, so its steps are held back until both fields are set.
        using (Engine.SuspendSteps())
        {
            _switch = o.AddComponent<SwitchToCamStates>();
            _switch.vTPInput = input;
            _switch.vTPCameraListData = _camera.States;
        }
        Engine.Run(1);
    }

    [Theory]
    [InlineData(nameof(SwitchToCamStates.SwitchToDefault), "Default")]
    [InlineData(nameof(SwitchToCamStates.SwitchToDeadlyAttack), "DeadlyAttack01")]
    [InlineData(nameof(SwitchToCamStates.SwitchToStraf), "Strafing")]
    [InlineData(nameof(SwitchToCamStates.swithToWebSwing), "WebSwing")]
    public void Each_switch_asks_the_camera_for_its_named_state(string operation, string state)
    {
        // Called by reflection so that the rows can name the operation. The method must stay
        // public, without parameters and without overloads, or the lookup or the call fails.
        typeof(SwitchToCamStates).GetMethod(operation)!.Invoke(_switch, null);
        Assert.Equal(state, _camera.CurrentStateName);
    }

    [Fact]
    public void Every_state_name_exists_in_the_cameras_list()
    {
        // Ties the enum to the camera's list: a camStates member is matched by its name, so
        // renaming it or adding one without a state of the same name breaks the switch.
        foreach (var name in Enum.GetNames<camStates>())
        {
            _switch.SwitchCamState(Enum.Parse<camStates>(name));
            Assert.Equal(name, _camera.CurrentStateName);
        }
    }

    [Fact]
    public void A_swing_loosens_the_strafing_smoothing_until_it_is_reset_to_the_remembered_value()
    {
        var strafing = _camera.States!.Find("Strafing")!;
        // Read before the swing, because the swing overwrites it in the shared state; the
        // switcher's StrafSmoothDamp must hold the same number to restore it later.
        float own = strafing.Smooth;
        Assert.Same(strafing, SwitchToCamStates.instance!.strafCamState);
        Assert.Equal(own, _switch.StrafSmoothDamp);

        _switch.swithToWebSwing();
        Assert.Equal(2f, strafing.Smooth);
        _switch.SwitchToStraf();
        // Going back to strafing does not restore the smoothing by itself: the state stays at 2
        // until ResetStrafCamSmoothDamp is called.
        Assert.Equal(2f, _camera.CurrentState.Smooth);
        _switch.ResetStrafCamSmoothDamp();
        Assert.Equal(own, strafing.Smooth);
    }

    [Fact]
    public void With_two_strafing_states_the_last_one_is_taken()
    {
        var list = new CameraStateList();
        // The two states differ just in the last argument, the smoothing, so a remembered 9 rather
        // than 6 shows that the search goes on past the first match.
        list.States.Add(new CameraState("Strafing", 3, 1.6f, 0.4f, 60, 6));
        list.States.Add(new CameraState("Strafing", 3, 1.6f, 0.4f, 60, 9));
        var o = new SceneObject("Other");
        SwitchToCamStates other;
        using (Engine.SuspendSteps())
        {
            other = o.AddComponent<SwitchToCamStates>();
            other.vTPCameraListData = list;
        }
        Assert.Same(list.States[1], other.strafCamState);
        Assert.Equal(9f, other.StrafSmoothDamp);
    }
}
