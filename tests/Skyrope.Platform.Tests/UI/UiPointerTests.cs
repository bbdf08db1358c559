/*
 * Exercises how pointer input turns into UI events, using one labelled button on a screen canvas.
 * Some tests call `_ui.Press`, which runs a whole press at a point in one call; the others script
 * a mouse or finger on the device and step the engine, because scripted input is read when a frame
 * runs. Listeners append "enter", "click" and "exit" to `_events`, so a test checks order as well
 * as count. xUnit builds a new instance for every test, so each begins with its own engine and an
 * empty list.
 */
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.UI;
using Xunit;
using static Skyrope.Platform.Tests.UI.UiKit;

namespace Skyrope.Platform.Tests.UI;

public sealed class UiPointerTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly UiSystem _ui;
    private readonly ScriptedInputDevice _device;
    private readonly Canvas _canvas;
    private readonly UiButton _button;
    /// <summary>
    /// Shared by the three listeners in call order; a test that presses twice must clear it or
    /// count entries with the first press included.
    /// </summary>
    private readonly List<string> _events = new();

    // a 300 x 120 button in the middle of a 1920 x 1080 screen
    private static readonly Vector2 OnButton = new(960, 540);
    /// <summary>
    /// The button spans x 810 to 1110 and y 480 to 600, so this point misses it on both axes.
    /// </summary>
    private static readonly Vector2 OffButton = new(300, 900);

    public UiPointerTests()
    {
        _ui = UiSystem.For(_engine);
        _device = InputSystem.For(_engine).Scripted;
        _canvas = ScreenCanvas();
        _button = Button(_canvas, "Play", Centre, Vector2.Zero, new Vector2(300, 120));
        _button.onClick.AddListener(() => _events.Add("click"));
        _button.onPointerEnter.AddListener(() => _events.Add("enter"));
        _button.onPointerExit.AddListener(() => _events.Add("exit"));
        // The label stretches over the whole button as its child, so every point on the button is
        // also on the label. The tests therefore also cover passing a hit on a child up to the
        // button that owns it.
        var label = new SceneObject("Label", _button.Transform).AddComponent<UiText>();
        label.Rect.Stretch();
        label.Text = "PLAY";
        label.RaycastTarget = true; // a label that catches the pointer still lets its button react
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Pressing_a_point_clicks_the_button_under_it_and_only_that_one()
    {
        // The label covers this point, yet the returned rectangle must be the button's own
        // instance. One call yields the full enter, click, exit sequence with no frame in between.
        Assert.Same(_button.Rect, _ui.Press(OnButton));
        Assert.Equal(new[] { "enter", "click", "exit" }, _events);

        _events.Clear();
        Assert.Null(_ui.Press(OffButton));
        Assert.Empty(_events);
    }

    [Fact]
    public void A_button_that_cannot_be_clicked_does_not_fire_but_still_blocks_the_point()
    {
        _button.Interactable = false;
        Assert.False(_button.Click());
        // A non-null result means the disabled button still takes the point, so the press does not
        // fall through to whatever lies behind.
        Assert.NotNull(_ui.Press(OnButton));
        Assert.DoesNotContain("click", _events);

        _button.Interactable = true;
        // The button's own flag is back on here, so only the group on the same object can refuse
        // the click. Layout runs after each change to the group and before `Click` is asked again.
        _button.Object.AddComponent<UiGroup>().Interactable = false;
        _ui.Layout();
        Assert.False(_button.Click());

        _button.GetComponent<UiGroup>()!.Interactable = true;
        _ui.Layout();
        Assert.True(_button.Click());
        // Filtered to clicks because the earlier `Press` may have left enter or exit entries; the
        // one click left is from the last `Click` call, so neither refused call fired.
        Assert.Equal(new[] { "click" }, _events.Where(e => e == "click"));
    }

    [Fact]
    public void The_mouse_enters_and_leaves_and_a_press_dragged_off_the_button_does_not_click()
    {
        _engine.Frame(1 / 60f);
        _device.SetMousePosition(OnButton);
        _engine.Frame(1 / 60f);
        Assert.Equal(new[] { "enter" }, _events);
        Assert.True(_button.IsHovered);

        _device.PressMouseButton();
        _engine.Frame(1 / 60f);
        Assert.Equal(SelectionState.Pressed, _button.State);
        // The button stays down while the cursor leaves, and the release happens at the outside
        // point. The list gains "exit" but no "click": a click needs the release on the button
        // too.
        _device.SetMousePosition(OffButton);
        _engine.Frame(1 / 60f);
        _device.ReleaseMouseButton();
        _engine.Frame(1 / 60f);
        Assert.Equal(new[] { "enter", "exit" }, _events);

        // Move and press land in the same frame this time, and "enter" must still be reported
        // before "click".
        _device.SetMousePosition(OnButton);
        _device.PressMouseButton();
        _engine.Frame(1 / 60f);
        _device.ReleaseMouseButton();
        _engine.Frame(1 / 60f);
        Assert.Equal(new[] { "enter", "exit", "enter", "click" }, _events);
    }

    [Fact]
    public void A_finger_tap_clicks_with_enter_on_touch_and_exit_on_lift()
    {
        _engine.Frame(1 / 60f);
        // The id 3 names this finger and has to match in `Touch`, `IsPointerOverUi` and
        // `EndTouch`.
        _device.Touch(3, OnButton);
        _engine.Frame(1 / 60f);
        Assert.True(UiPointer.IsPointerOverUi(3));
        _device.EndTouch(3);
        _engine.Frame(1 / 60f);
        // A lifted finger has no position left to hover at, so the exit follows the click, unlike
        // the mouse, which stays hovering after its release.
        Assert.Equal(new[] { "enter", "click", "exit" }, _events);
        Assert.False(UiPointer.IsOverUi);
    }

    [Fact]
    public void The_topmost_raycast_target_gets_the_pointer()
    {
        var overlay = Button(_canvas, "Overlay", Centre, new Vector2(100, 0), new Vector2(300, 120)); // later sibling: on top
        int overlayClicks = 0;
        overlay.onClick.AddListener(() => overlayClicks++);
        var top = ScreenCanvas("Popup", sortOrder: 10);
        // On screen the popup covers x 810 to 910 and y 490 to 590, while the overlay covers x 910
        // to 1210. The two do not overlap, so each can be tested against the first button
        // separately.
        var popup = Button(top, "Ok", Centre, new Vector2(-100, 0), new Vector2(100, 100));
        int popupClicks = 0;
        popup.onClick.AddListener(() => popupClicks++);

        _ui.Press(OnButton + new Vector2(60, 0));   // under both buttons, not the popup
        Assert.Equal(1, overlayClicks);
        _ui.Press(OnButton + new Vector2(-100, 0)); // under the first button and the higher canvas's popup
        Assert.Equal(1, popupClicks);
        // This is (820, 595): left of the overlay and 5 units below the popup's lower edge, but
        // still inside the first button, which ends at y 600.
        _ui.Press(OnButton + new Vector2(-140, 55)); // only the first button
        Assert.Single(_events, "click");

        // a group that lets the pointer through takes the overlay out of hit testing
        overlay.Object.AddComponent<UiGroup>().BlocksPointer = false;
        // The same point as the first press, (1020, 540). The overlay's count stays at 1 and the
        // first button gets its second click.
        _ui.Press(OnButton + new Vector2(60, 0));
        Assert.Equal(1, overlayClicks);
        Assert.Equal(2, _events.Count(e => e == "click"));
    }

    [Fact]
    public void A_click_on_the_ui_does_not_reach_world_input()
    {
        var actions = InputSystem.For(_engine).Actions;
        _engine.Frame(1 / 60f);

        _device.SetMousePosition(OnButton);
        // Press and release are scripted together, and two frames run before the click is
        // asserted. The world actions are checked after the first frame, when the press would have
        // reached them.
        _device.TapMouseButton();
        _engine.Frame(1 / 60f);
        Assert.True(UiPointer.IsOverUi);
        Assert.False(actions.WasPressed(ActionNames.Attack));
        Assert.False(actions.IsDown(ActionNames.Fire));
        _engine.Frame(1 / 60f);
        Assert.Contains("click", _events);

        _device.SetMousePosition(OffButton);
        // This press starts off the UI and is not released for the rest of the test, so the later
        // slide onto the button is a drag and adds no second click.
        _device.PressMouseButton();
        _engine.Frame(1 / 60f);
        Assert.False(UiPointer.IsOverUi);
        Assert.True(actions.WasPressed(ActionNames.Attack));

        // a press that began in the world stays with the world when the cursor slides over the UI
        _device.SetMousePosition(OnButton);
        _engine.Frame(1 / 60f);
        Assert.True(actions.IsDown(ActionNames.Attack));
        Assert.Single(_events, "click");
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_checkmark()
    {
        var toggle = Control<UiToggle>(_canvas, "Music", TopLeft, new Vector2(100, 100), new Vector2(80, 80));
        var check = Image(toggle, "Check", Centre, Vector2.Zero, new Vector2(40, 40));
        toggle.Checkmark = check;
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        // Sets a known starting state without calling the listener; otherwise `seen` could hold an
        // extra entry before the two presses.
        toggle.SetWithoutNotify(false);
        _ui.Layout();
        Assert.DoesNotContain(check, _ui.DrawList);

        // The toggle covers 100 to 180 on both axes, so this is its middle. Layout is run again
        // before the draw list is read, so that the list reflects the new state.
        _ui.Press(new Vector2(140, 140));
        Assert.True(toggle.IsOn);
        _ui.Layout();
        Assert.Contains(check, _ui.DrawList);
        _ui.Press(new Vector2(140, 140));
        Assert.Equal(new[] { true, false }, seen);
    }
}
