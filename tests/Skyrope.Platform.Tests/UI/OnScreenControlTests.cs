/*
 * Drives the on-screen stick, button and touch pad and reads the result through the same input
 * actions that keyboard and gamepad feed. Each test builds its control on a shared canvas, changes
 * it by a scripted touch, a pointer call or a direct method, runs a frame, and then reads the
 * actions. The frame in between matters, because the actions are brought up to date there and
 * pressed or released are reported for a single frame. Screen y grows downward while the axes
 * count up as positive, so expected values flip the sign.
 */
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.UI;
using Xunit;
using static Skyrope.Platform.Tests.UI.UiKit;

namespace Skyrope.Platform.Tests.UI;

public sealed class OnScreenControlTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly UiSystem _ui;
    private readonly ScriptedInputDevice _device;
    private readonly InputActions _actions;
    private readonly Canvas _canvas;

    /// <summary>
    /// The field initialiser has already created the engine when this runs. That order matters
    /// because ScreenCanvas is given no engine, yet its objects must take part in this one's layout
    /// and input.
    /// </summary>
    public OnScreenControlTests()
    {
        _ui = UiSystem.For(_engine);
        _device = InputSystem.For(_engine).Scripted;
        _actions = InputSystem.For(_engine).Actions;
        _canvas = ScreenCanvas("Hud");
    }

    public void Dispose() => _engine.Dispose();

    private void Frame() => _engine.Frame(1 / 60f);

    private VirtualJoystick Joystick(Vector2 rest)
    {
        // a 300 x 300 stick whose centre sits at (300, 780) on a 1920 x 1080 screen
        var stick = Control<VirtualJoystick>(_canvas, "Joystick", new Vector2(0, 1), new Vector2(300, -300), new Vector2(300, 300));
        // An element placed without a pivot hangs from the point that matches its anchor, here the
        // bottom left. Its centre would then be (450, 630), so the pivot is moved to put the
        // centre on the placed position.
        stick.Rect.Pivot = Centre;
        stick.Knob = Image(stick, "Knob", Centre, Vector2.Zero, new Vector2(120, 120)).Rect;
        stick.MovementRange = 100;
        stick.KnobRestPosition = rest;
        return stick;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 90f, 0f, 0.9f)]
    [InlineData(0f, 0f, 50f, -50f, 0.5f, -0.5f)]
    [InlineData(0f, 0f, 250f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, -30f, -400f, -0.3f, -1f)]
    [InlineData(10f, 20f, 10f, 110f, 0f, 0.9f)]
    [InlineData(10f, 20f, 0f, 0f, -0.1f, -0.2f)]
    public void Joystick_axes_are_the_offset_from_rest_over_the_range(float restX, float restY, float x, float y, float h, float v)
    {
        var stick = Joystick(new Vector2(restX, restY));
        // Each axis is (position - rest) / 100, clamped to -1..1 separately. With rest (10, 20),
        // position (0, 0) gives (-0.1, -0.2), and from a zero rest (-30, -400) gives (-0.3, -1).
        stick.SetVirtualAxes(new Vector3(x, y, 0));
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
        Frame();
        // the movement action keeps the combined direction inside the unit circle
        var axes = new Vector2(h, v);
        // The stick's own axes may reach a corner of the square, but the action may not leave the
        // circle: (-0.3, -1) has length 1.044 and becomes about (-0.287, -0.958), while (0.5,
        // -0.5) passes unchanged.
        var move = axes.Length() > 1f ? Vector2.Normalize(axes) : axes;
        Assert.True(Vector2.Distance(move, _actions.Axis2D(ActionNames.Move)) < 1e-4f, $"{_actions.Axis2D(ActionNames.Move)}");
    }

    [Fact]
    public void The_zero_vector_releases_a_stick_resting_at_its_centre()
    {
        var stick = Joystick(Vector2.Zero);
        stick.SetVirtualAxes(new Vector3(0, 90, 0));
        Frame();
        Assert.True(_actions.IsDown(ActionNames.Move));
        // Zero is a position, not a release command. It lets go here because the rest position is
        // zero as well; with rest (10, 20) it would push the stick slightly.
        stick.SetVirtualAxes(Vector3.Zero);
        Frame();
        Assert.Equal(Vector2.Zero, stick.Axes);
        Assert.Equal(Vector2.Zero, _actions.Axis2D(ActionNames.Move));
        Assert.True(_actions.WasReleased(ActionNames.Move));
    }

    [Fact]
    public void Dragging_the_stick_moves_the_knob_within_its_range_and_letting_go_recentres_it()
    {
        var stick = Joystick(Vector2.Zero);
        // A frame has to lay the canvas out before ScreenRect can be used to aim the touch.
        Frame();
        var centre = stick.Rect.ScreenRect.Center;
        Assert.Equal(new Vector2(300, 780), centre);

        _device.Touch(1, centre + new Vector2(0, -60)); // 60 px up the screen is 60 units forward at this scale
        Frame();
        Assert.Equal(0.6f, stick.Vertical, 3);
        Assert.Equal(new Vector2(0, 0.6f), _actions.Axis2D(ActionNames.Move));
        // The knob's centre follows the finger to (300, 720), and half of its 120 size comes off
        // each coordinate.
        Assert.Equal(new Rect(240, 660, 120, 120), stick.Knob!.ScreenRect);

        // The same touch id continues the drag. 300 px over a range of 100 would be 3, so the axis
        // stops at 1.
        _device.Touch(1, centre + new Vector2(300, 0)); // far right: held at the rim
        Frame();
        Assert.Equal(1f, stick.Horizontal, 3);
        Assert.Equal(0f, stick.Vertical, 3);

        _device.EndTouch(1);
        Frame();
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, _actions.Axis2D(ActionNames.Move));
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter; C# rejects a less accessible
    /// type there.
    /// </summary>
    public enum Source { Keyboard, Gamepad, OnScreenButton }

    [Theory]
    [InlineData(Source.Keyboard)]
    [InlineData(Source.Gamepad)]
    [InlineData(Source.OnScreenButton)]
    public void One_action_is_reached_from_keyboard_gamepad_and_on_screen_button(Source source)
    {
        // The button exists in the keyboard and gamepad cases too, so its idle state must not
        // cancel the other sources.
        var button = Control<OnScreenButton>(_canvas, "JumpButton", BottomRight, new Vector2(-200, -200), new Vector2(160, 160));
        button.ActionName = ActionNames.Jump;
        Frame();
        var at = button.Rect.ScreenRect.Center;

        switch (source)
        {
            case Source.Keyboard: _device.PressKey(Key.Space); break;
            case Source.Gamepad: _device.PressButton(GamepadButton.A); break;
            default: _device.Touch(7, at); break;
        }
        Frame();
        Assert.True(_actions.WasPressed(ActionNames.Jump));
        // Holding on for two more frames separates the lasting state from the one-frame event:
        // IsDown stays true while WasPressed has gone back to false.
        Frame();
        Frame();
        Assert.True(_actions.IsDown(ActionNames.Jump));
        Assert.False(_actions.WasPressed(ActionNames.Jump));

        switch (source)
        {
            case Source.Keyboard: _device.ReleaseKey(Key.Space); break;
            case Source.Gamepad: _device.ReleaseButton(GamepadButton.A); break;
            default: _device.EndTouch(7); break;
        }
        Frame();
        Assert.False(_actions.IsDown(ActionNames.Jump));
        Assert.True(_actions.WasReleased(ActionNames.Jump));
    }

    [Fact]
    public void A_click_from_code_taps_the_action_for_one_frame_and_a_hidden_button_lets_go()
    {
        var button = Control<OnScreenButton>(_canvas, "SwingButton", Centre, Vector2.Zero, new Vector2(160, 160));
        button.ActionName = TestActions.Tap;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // No pointer is involved, so nothing will release the action later. The tap must end by
        // itself on the frame after the one that reports it.
        Assert.True(button.Click());
        Frame();
        Assert.True(_actions.WasPressed(TestActions.Tap));
        Frame();
        Assert.False(_actions.IsDown(TestActions.Tap));
        Assert.Equal(1, clicks);

        _ui.PointerDown(new Vector2(960, 540));
        Frame();
        Assert.True(_actions.IsDown(TestActions.Tap));
        // The pointer is still down on the button. Hiding it has to release the action, or the
        // action would stay held with no control left to let go of it.
        button.Object.SetActive(false);
        Frame();
        Assert.False(_actions.IsDown(TestActions.Tap));
        _ui.PointerUp();
    }

    [Fact]
    public void Touch_pad_drags_feed_look_for_the_frame_they_happen_in()
    {
        var pad = Control<TouchPad>(_canvas, "TrackPad", new Vector2(1, 0.5f), new Vector2(-500, 0), new Vector2(900, 1080));
        pad.Sensitivity = 2f;
        Frame();
        var at = pad.Rect.ScreenRect.Center;
        // The first contact only sets where the drag starts. Look is fed by the movement that
        // follows.
        _device.Touch(2, at);
        Frame();
        _device.Touch(2, at + new Vector2(10, -4));
        Frame();
        // The move (10, -4) is doubled by Sensitivity and its y flipped, giving (20, 8).
        Assert.Equal(new Vector2(20, 8), _actions.Axis2D(ActionNames.Look));
        Assert.Equal(new Vector2(20, 8), pad.Delta);
        // The finger is still down but has not moved, so the delta must fall to zero and not
        // repeat the last drag.
        Frame();
        Assert.Equal(Vector2.Zero, _actions.Axis2D(ActionNames.Look));
        Assert.Equal(Vector2.Zero, pad.Delta);
    }
}
