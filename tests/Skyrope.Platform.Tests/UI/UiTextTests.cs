/*
 * Checks text measuring, wrapping and shrinking with a default engine and no window. Widths are
 * taken straight from `UiFonts`, while line breaking is read from a `UiText` placed in a box of
 * known size. The lines are valid only after a layout, so each test runs one before reading them.
 */
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.UI;
using Xunit;
using static Skyrope.Platform.Tests.UI.UiKit;

namespace Skyrope.Platform.Tests.UI;

public sealed class UiTextTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Text_is_measured_without_a_window_with_proportional_widths()
    {
        float narrow = UiFonts.MeasureWidth("iiii", 40);
        float wide = UiFonts.MeasureWidth("WWWW", 40);
        // The check above zero matters: if nothing were measured, a zero width would make the
        // comparison with `wide` easy to pass.
        Assert.True(narrow > 0 && wide > narrow * 2, $"iiii {narrow}, WWWW {wide}");
        // Width scales in proportion to font size, here to two decimals.
        Assert.Equal(UiFonts.MeasureWidth("Mission", 20) * 2, UiFonts.MeasureWidth("Mission", 40), 2);
        Assert.True(UiFonts.MeasureWidth("Bold", 40, UiFontWeight.Bold) >= UiFonts.MeasureWidth("Bold", 40));
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_within_the_width_and_keeps_explicit_breaks()
    {
        var canvas = ScreenCanvas();
        var t = Image(canvas, "box", Centre, Vector2.Zero, new Vector2(300, 400)).Object.AddComponent<UiText>();
        t.FontSize = 40;
        t.Text = "Reach the rooftop before the timer runs out\nGood luck";
        UiSystem.For(_engine).Layout();

        var lines = t.Lines;
        Assert.True(lines.Count >= 4, $"{lines.Count} lines");
        // The extra 0.01 allows for float rounding in the summed widths.
        foreach (var line in lines) Assert.True(line.Width <= 300.01f, $"line of {line.Width}");
        // no line starts with the space it was broken at, and the explicit break starts the last line
        foreach (var line in lines) Assert.NotEqual(' ', t.Text[line.Start]);
        var last = lines[^1];
        Assert.Equal("Good luck", t.Text.Substring(last.Start, last.Length));
        // every character is on some line exactly once (spaces at breaks excepted)
        int covered = 0;
        foreach (var line in lines) covered += line.Length;
        // Each break uses up one character, a space or the newline. The text has 53 characters, so
        // four lines would cover 50 and five would cover 49.
        Assert.Equal(t.Text.Length - (lines.Count - 1), covered);
    }

    [Fact]
    public void A_word_longer_than_the_width_is_split_and_shrinking_makes_text_fit()
    {
        var canvas = ScreenCanvas();
        var t = Image(canvas, "box", Centre, Vector2.Zero, new Vector2(120, 60)).Object.AddComponent<UiText>();
        t.FontSize = 40;
        t.Text = "Unbelievable";
        UiSystem.For(_engine).Layout();
        // There is no space to break at, so a second line can only come from splitting the word
        // itself.
        Assert.True(t.Lines.Count >= 2);
        foreach (var line in t.Lines) Assert.True(line.Width <= 120.01f);

        t.ShrinkToFit = true;
        // With wrapping off, the word must fit on one line, which leaves a smaller font as the
        // only way to stay within 120 x 60.
        t.Wrap = false;
        t.EnsureLayout();
        Assert.True(t.UsedFontSize < 40);
        Assert.True(t.TextSize.X <= 120.01f && t.TextSize.Y <= 60.01f, $"{t.TextSize} at {t.UsedFontSize}");
    }
}
