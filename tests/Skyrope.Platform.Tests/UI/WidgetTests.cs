/*
 * Covers the ready-made widgets one at a time: grid layout, cooldown fill, slideshow, hue cycle,
 * highlight and colour picker. Widgets that change over time are driven by stepping the engine and
 * then reading their public state, so the expected values follow from frame counts and speeds. The
 * others are called directly, some after a frame has laid out their rectangles.
 */
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.UI;
using Xunit;
using static Skyrope.Platform.Tests.UI.UiKit;

namespace Skyrope.Platform.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    private readonly Engine _engine = new();

    /// <summary>
    /// Called for its effect on the engine; the returned system is not needed because the tests
    /// reach the UI through their own components.
    /// </summary>
    public WidgetTests() => UiSystem.For(_engine);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The values are fit, children, columns and rows given, then columns and rows wanted. Five
    /// children under `Uniform` take the square root, 2.24, rounded up to 3 both ways. `Width` also
    /// gets 3 columns but only the rows it needs, 5 / 3 rounded up to 2.
    /// </summary>
    [Theory]
    [InlineData(FitType.Uniform, 5, 0, 0, 3, 3)]
    [InlineData(FitType.Uniform, 4, 0, 0, 2, 2)]
    [InlineData(FitType.FixedColumns, 5, 2, 0, 2, 3)]
    [InlineData(FitType.FixedRows, 5, 0, 2, 3, 2)]
    [InlineData(FitType.Width, 5, 0, 0, 3, 2)]
    [InlineData(FitType.FixedColumns, 5, 0, 0, 0, 5)] // no columns given: one column's worth of rows, no division by zero
    [InlineData(FitType.FixedRows, 5, 0, 0, 5, 0)]
    [InlineData(FitType.Uniform, 0, 0, 0, 1, 1)]
    public void A_grid_works_out_its_columns_and_rows(FitType fit, int children, int columns, int rows, int wantColumns, int wantRows) =>
        Assert.Equal((wantColumns, wantRows), CustomGridLayout.Cells(fit, children, columns, rows));

    [Fact]
    public void A_fitted_grid_stretches_its_cells_over_its_rectangle_and_places_them_row_by_row()
    {
        var canvas = ScreenCanvas();
        var grid = Control<CustomGridLayout>(canvas, "Grid", TopLeft, Vector2.Zero, new Vector2(300, 200));
        grid.fitType = FitType.FixedColumns;
        grid.columns = 3;
        grid.spacing = new Vector2(10, 10);
        // The children start as 1 x 1 at the same corner, so any later size or offset comes from
        // the grid.
        var cells = Enumerable.Range(0, 5).Select(i => Rect(grid, "C" + i, TopLeft, Vector2.Zero, Vector2.One)).ToArray();
        _engine.Frame(1 / 60f);
        // 300 / 3 - 2 * 10 / 3 = 93.33 wide, 200 / 2 - 2 * 10 / 2 = 90 high
        Assert.Equal(93.333f, grid.cellSize.X, 2);
        Assert.Equal(90f, grid.cellSize.Y, 2);
        // The row count was not set; it is worked out from five children in three columns.
        Assert.Equal(2, grid.rows);
        // Index 4 falls in the second row, second column, so it lies one cell and one gap away
        // from the first on both axes.
        var fifth = cells[4].ScreenRect;
        var first = cells[0].ScreenRect;
        Assert.Equal(first.X + 93.333f + 10f, fifth.X, 1);
        Assert.Equal(first.Y + 90f + 10f, fifth.Y, 1);
    }

    [Fact]
    public void A_cooldown_locks_its_button_until_the_fill_is_full_and_stands_still_while_the_game_is_paused()
    {
        var canvas = ScreenCanvas();
        var button = Button(canvas, "Laser", Centre, Vector2.Zero, new Vector2(100, 100));
        var fill = Image(button, "Fill", Centre, Vector2.Zero, new Vector2(100, 100));
        fill.FillMethod = ImageFill.Radial;
        var cooldown = button.Object.AddComponent<CustomImageFill>();
        cooldown.fillImage = fill;
        cooldown.button = button;
        cooldown.fillSpeed = 0.5f; // two seconds
        int started = 0, completed = 0;
        // A frame runs before the listeners are attached, and the events are declared nullable,
        // hence the `!` on both.
        _engine.Frame(1 / 60f);
        cooldown.onStartFill!.AddListener(() => started++);
        cooldown.onCompleteFill!.AddListener(() => completed++);

        cooldown.StartFill();
        Assert.False(button.Interactable);
        Assert.Equal(1, started);
        _engine.Run(60);
        Assert.InRange(fill.FillAmount, 0.45f, 0.55f);
        // At zero time scale frames still run but no game time passes, so the fill must stay in
        // the same range after 60 more.
        _engine.Time.Scale = 0f;
        _engine.Run(60);
        Assert.InRange(fill.FillAmount, 0.45f, 0.55f);
        _engine.Time.Scale = 1f;
        // Half the fill is left, which takes 60 frames at this speed; two more absorb rounding.
        // Completion then unlocks the button and resets the fill to 0.
        _engine.Run(62);
        Assert.Equal(1, completed);
        Assert.True(button.Interactable);
        Assert.Equal(0f, fill.FillAmount);

        cooldown.StartFill();
        // Switching off partway gives the button back. The next `StartFill` is ignored, so
        // `started` ends at 2 and not 3.
        cooldown.DisableImageFill();
        Assert.True(button.Interactable);
        cooldown.StartFill(); // a switched-off cooldown does not start
        Assert.True(button.Interactable);
        Assert.Equal(2, started);
    }

    [Fact]
    public void A_classic_slideshow_of_three_pictures_goes_round_one_two_three_one()
    {
        var canvas = ScreenCanvas();
        var images = Enumerable.Range(0, 3).Select(i => Image(canvas, "Slide" + i, Centre, Vector2.Zero, new Vector2(50, 50))).ToArray();
        var show = canvas.Object.AddComponent<CustomImageSlider>();
        show.sliderType = transitionType.classic;
        show.transitionSpeed = 1f; // each slide holds 1.5 s
        show.sliderImages = images;
        var seen = new List<int>();
        // Five seconds at 1.5 s a slide means changes at about 1.5, 3 and 4.5 s; the next would
        // come at 6 s. The run therefore ends with the first slide showing again.
        for (int f = 0; f < 60 * 5; f++)
        {
            _engine.Frame(1 / 60f);
            // Records the index only when it changes, so the list holds the order of slides and
            // not one entry per frame.
            if (seen.Count == 0 || seen[^1] != show.slideIndex) seen.Add(show.slideIndex);
        }
        Assert.Equal(new[] { 0, 1, 2, 0 }, seen);
        Assert.Equal(new[] { true, false, false }, images.Select(i => i.Object.ActiveSelf));
    }

    [Fact]
    public void The_hue_cycle_runs_from_yellow_through_red_magenta_blue_cyan_and_green_back_to_yellow()
    {
        var canvas = ScreenCanvas();
        var image = Image(canvas, "Tint", Centre, Vector2.Zero, new Vector2(50, 50));
        image.Object.AddComponent<ApplyColorsHue>();
        var corners = new List<(int, int, int)>();
        for (int f = 0; f < 700; f++)
        {
            _engine.Frame(1 / 60f);
            var c = image.Color;
            var rounded = ((int)MathF.Round(c.R * 100), (int)MathF.Round(c.G * 100), (int)MathF.Round(c.B * 100));
            // A corner is a colour with each channel at 0 or 100 percent. Rounding is needed
            // because a frame may land just beside the exact corner, and the comparison with the
            // last entry drops repeats when several frames round to the same one.
            if (rounded.Item1 % 100 == 0 && rounded.Item2 % 100 == 0 && rounded.Item3 % 100 == 0 && (corners.Count == 0 || corners[^1] != rounded))
                corners.Add(rounded);
        }
        Assert.Equal(new[] { (100, 100, 0), (100, 0, 0), (100, 0, 100), (0, 0, 100), (0, 100, 100), (0, 100, 0), (100, 100, 0) }, corners.Take(7));
    }

    [Fact]
    public void The_highlight_marks_one_item_only()
    {
        var strokes = Enumerable.Range(0, 3).Select(i => new SceneObject("S" + i)).ToArray();
        var stroke = new SceneObject("Group").AddComponent<AddStroke>();
        stroke.strokeImages = strokes;
        stroke.ApplyStroke(2);
        Assert.Equal(new[] { false, false, true }, strokes.Select(s => s.ActiveSelf));
        // An index past the end clears the highlight from all three items and does not throw.
        stroke.ApplyStroke(7);
        Assert.All(strokes, s => Assert.False(s.ActiveSelf));
    }

    [Fact]
    public void The_colour_picker_picks_the_colour_under_the_pointer_and_nothing_outside_it()
    {
        var canvas = ScreenCanvas();
        var image = Image(canvas, "Picker", TopLeft, Vector2.Zero, new Vector2(200, 200));
        var picker = image.Object.AddComponent<ColorPicker>();
        Color? reported = null;
        picker.onColorPicked.AddListener(c => reported = c);
        _engine.Frame(1 / 60f);
        var r = image.Rect.ScreenRect;
        // Sampled one unit inside the edge, so that rounding at the border cannot turn a hit into
        // a miss.
        Assert.True(picker.PickAt(new Vector2(r.X + 1, r.Y + 1)));  // top-left: pure red
        Assert.Equal(1f, picker.setColor.R, 2);
        Assert.True(picker.setColor.G < 0.1f && picker.setColor.B < 0.1f);
        // The listener must receive the same value the picker stores.
        Assert.Equal(picker.setColor, reported);
        Assert.True(picker.PickAt(new Vector2(r.X + r.Width / 2, r.Y + r.Height - 1))); // bottom: nearly white
        Assert.True(picker.setColor.R > 0.95f && picker.setColor.G > 0.95f && picker.setColor.B > 0.95f);
        Assert.False(picker.PickAt(new Vector2(r.X + r.Width + 5, r.Y)));
        // The same point that was picked first is now refused, so only the hidden state can be the
        // cause.
        picker.showPicker = false;
        Assert.False(picker.PickAt(new Vector2(r.X + 1, r.Y + 1)));
    }
}
