/*
 * Tests sliders, text fields and keyboard focus by what they store, what they report to listeners
 * and what they show. Values are set from code, by pointer calls on the UI system, or by a
 * scripted device whose keys take effect when a frame runs. Listeners collect into lists or
 * counters, so a test sees an event that is missing as well as one fired too often. Positions are
 * pixels of a 1920 x 1080 screen, where (960, 540) is the middle.
 */
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.UI;
using Xunit;
using static Skyrope.Platform.Tests.UI.UiKit;

namespace Skyrope.Platform.Tests.UI;

public sealed class UiControlTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly UiSystem _ui;
    private readonly Canvas _canvas;

    public UiControlTests()
    {
        _ui = UiSystem.For(_engine);
        _canvas = ScreenCanvas();
    }

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(0f, 100f, false, 42.5f, 42.5f)]
    [InlineData(0f, 100f, false, 150f, 100f)]
    [InlineData(0f, 100f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0.5f, 2.5f, true, 0.6f, 1f)]
    [InlineData(100f, 0f, false, 150f, 100f)] // a range given backwards still clamps
    public void Slider_values_are_clamped_and_rounded(float min, float max, bool whole, float set, float expected)
    {
        // The range and rounding are in place before Value is set, so the one assignment goes
        // through both. In the 0.5 to 2.5 case, 0.6 rounds to 1, which lies inside the range.
        var slider = Control<UiSlider>(_canvas, "Volume", Centre, Vector2.Zero, new Vector2(400, 40));
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void Slider_reports_changes_once_follows_the_pointer_and_moves_its_fill()
    {
        var slider = Control<UiSlider>(_canvas, "Volume", TopLeft, new Vector2(100, 100), new Vector2(400, 40));
        var fill = Image(slider, "Fill", TopLeft, Vector2.Zero, Vector2.Zero);
        fill.Rect.Pivot = Vector2.Zero;
        slider.FillRect = fill.Rect;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        slider.Value = 4;
        slider.Value = 4;
        slider.Value = 4.2f; // rounds to the same value: no event
        // Moves the value to 5 silently. The list must still hold just the 4, and the 5 must not
        // turn up in it later either.
        slider.SetValueWithoutNotify(5);
        Assert.Equal(new[] { 4f }, seen);

        // drag from a quarter to three quarters of the way, then past the end
        _ui.PointerDown(new Vector2(200, 120));
        // The slider spans x 100 to 500, so 200 is a quarter of the way: 2.5 of 10. The half goes
        // up to 3, whereas .NET's default rounding to even would give 2.
        Assert.Equal(3f, slider.Value);
        _ui.PointerMoveTo(new Vector2(400, 125));
        // Three quarters of the way is 7.5, which rounds to 8. The pointer's y has no part in the
        // value.
        Assert.Equal(8f, slider.Value);
        _ui.PointerMoveTo(new Vector2(900, 125));
        _ui.PointerUp();
        Assert.Equal(10f, slider.Value);
        // One entry for each change of value. Letting go of the pointer adds none, since 10 was
        // already reported.
        Assert.Equal(new[] { 4f, 3f, 8f, 10f }, seen);

        slider.Value = 5;
        // The fill's rectangle is read after a layout pass: 5 of 10 makes it half of the 400 wide
        // slider.
        _ui.Layout();
        Assert.Equal(new Rect(100, 100, 200, 40), fill.Rect.ScreenRect);
    }

    [Fact]
    public void Input_field_keeps_printable_text_within_its_limit()
    {
        var field = Control<UiInputField>(_canvas, "Name", Centre, Vector2.Zero, new Vector2(500, 80));
        // The limit counts UTF-16 code units after unprintable characters are dropped. The first
        // text below has 12 units, of which exactly 8 remain, so nothing is cut from its end.
        field.CharacterLimit = 8;
        field.Text = "Ra\u0007y\nor\tXY\u200Bq"; // bell, line break, tab and a zero-width space are dropped
        Assert.Equal("RayorXYq", field.Text);
        field.Text = "Zoë the quick";
        Assert.Equal("Zoë the ", field.Text);
        field.Text = "Hero12\U0001F600!";    // the emoji would be the 7th and 8th code units: it fits
        Assert.Equal("Hero12\U0001F600", field.Text);
        field.Text = "Hero123\U0001F600";    // here it would split at the limit, so it is left out whole
        Assert.Equal("Hero123", field.Text);

        // Takes a number and not just a char, so it can judge a whole code point; a surrogate on
        // its own is refused.
        Assert.True(UiInputField.IsPrintable('é'));
        Assert.False(UiInputField.IsPrintable(0x7F));
        Assert.False(UiInputField.IsPrintable(0xE000)); // private use
        Assert.False(UiInputField.IsPrintable(0xD800)); // a lone surrogate
    }

    [Fact]
    public void Typing_into_a_focused_field_then_enter_ends_the_edit_with_the_text()
    {
        var device = InputSystem.For(_engine).Scripted;
        var field = Control<UiInputField>(_canvas, "Name", Centre, Vector2.Zero, new Vector2(500, 80));
        var shown = new SceneObject("Text", field.Transform).AddComponent<UiText>();
        shown.Rect.Stretch();
        field.TextDisplay = shown;
        field.CharacterLimit = 6;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);

        _ui.Press(new Vector2(960, 540));
        Assert.True(field.IsEditing);
        // Typed text goes through the same filter and limit as assigned text: the control
        // character is dropped and the rest stops at six, \"Sam Sm\".
        device.Type("Sam\u0001 Smith");
        _engine.Frame(1 / 60f);
        Assert.Equal("Sam Sm", field.Text);
        device.TapKey(Key.Backspace);
        _engine.Frame(1 / 60f);
        Assert.Equal("Sam S", field.Text);
        Assert.Equal("Sam S", shown.Text);
        device.TapKey(Key.Enter);
        _engine.Frame(1 / 60f);
        Assert.False(field.IsEditing);
        Assert.Equal(new[] { "Sam S" }, ended);

        // typing while not focused changes nothing; a press elsewhere also ends an edit
        device.Type("x");
        _engine.Frame(1 / 60f);
        Assert.Equal("Sam S", field.Text);
        // Editing can begin from code without a press. The press at (10, 10) is outside the field
        // and ends it, and onEndEdit fires again although the text has not changed.
        field.BeginEdit();
        _ui.Press(new Vector2(10, 10));
        Assert.Equal(new[] { "Sam S", "Sam S" }, ended);
    }

    [Fact]
    public void Keyboard_focus_moves_between_buttons_and_submit_clicks()
    {
        var device = InputSystem.For(_engine).Scripted;
        var first = Button(_canvas, "First", Centre, new Vector2(0, -100), new Vector2(300, 80));
        var second = Button(_canvas, "Second", Centre, new Vector2(0, 100), new Vector2(300, 80));
        int clicks = 0;
        second.onClick.AddListener(() => clicks++);
        _engine.Frame(1 / 60f);

        // Nothing has focus yet, so the first Down lands on the upper button and does not skip
        // past it. The gamepad then moves on from that same focus.
        device.TapKey(Key.Down);
        _engine.Frame(1 / 60f);
        Assert.Same(first, _ui.Focused);
        device.TapButton(GamepadButton.DpadDown);
        _engine.Frame(1 / 60f);
        Assert.Same(second, _ui.Focused);
        device.TapKey(Key.Enter);
        _engine.Frame(1 / 60f);
        Assert.Equal(1, clicks);
    }
}
