/*
 * Verifies where UI elements end up on screen, from anchors and scaling to rows, columns, grids
 * and canvases in the 3D world. Each test builds a small tree, sets sizes and options, calls
 * Layout and then reads ScreenRect, which is in pixels. Sizes given to elements are in canvas
 * units, so expected values are multiplied by the canvas scale where that is not 1. Changes made
 * after a Layout call are checked after another one.
 */
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.UI;
using Xunit;
using static Skyrope.Platform.Tests.UI.UiKit;

namespace Skyrope.Platform.Tests.UI;

public sealed class UiLayoutTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Compares position and size number by number, since scaled coordinates carry rounding errors.
    /// The tolerance is in pixels.
    /// </summary>
    private static void Near(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance
                    && MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void Anchored_rectangles_follow_the_screen_and_the_reference_scale(int width, int height)
    {
        var ui = UiSystem.For(_engine);
        ui.ScreenSize = new Vector2(width, height);
        var canvas = ScreenCanvas();
        var corner = Rect(canvas, "corner", TopLeft, new Vector2(20, 30), new Vector2(200, 100));
        var bottomRight = Rect(canvas, "bottomRight", BottomRight, new Vector2(-10, -10), new Vector2(300, 50));
        var centre = Rect(canvas, "centre", Centre, new Vector2(0, 40), new Vector2(400, 200));
        // Stretch comes first because the lines after it override part of what it sets. Pulling
        // AnchorMax to the top edge leaves no height between the anchors, so Size.Y supplies it,
        // while the side margins of 50 still decide the width.
        var banner = new SceneObject("banner", canvas.Transform).AddComponent<UiRect>().Stretch(left: 50, top: 0, right: 50, bottom: 0);
        banner.AnchorMax = new Vector2(1, 0);     // a strip along the top edge
        banner.Pivot = new Vector2(0.5f, 0f);
        banner.Size.Y = 80;
        var child = Rect(centre, "child", BottomRight, Vector2.Zero, new Vector2(50, 50), pivot: BottomRight);

        ui.Layout();

        // width and height ratios blended half and half in log space
        float s = MathF.Sqrt(width / 1920f * (height / 1080f));
        // For 2560 x 1080 the ratios are 1.333 and 1, so the scale is about 1.155; for 1280 x 720
        // both are 0.667 and so is the scale.
        Assert.Equal(s, canvas.Scale, 3);
        Near(new Rect(20 * s, 30 * s, 200 * s, 100 * s), corner.ScreenRect);
        Near(new Rect(width - 310 * s, height - 60 * s, 300 * s, 50 * s), bottomRight.ScreenRect);
        // The position moves the centre 40 units down and half the height is 100, so the top is 60
        // units above the middle of the screen.
        Near(new Rect(width / 2f - 200 * s, height / 2f - 60 * s, 400 * s, 200 * s), centre.ScreenRect);
        Near(new Rect(50 * s, 0, width - 100 * s, 80 * s), banner.ScreenRect);
        var c = centre.ScreenRect;
        Near(new Rect(c.XMax - 50 * s, c.YMax - 50 * s, 50 * s, 50 * s), child.ScreenRect);
        // RectSize stays in canvas units and does not change with the screen.
        Assert.Equal(new Vector2(400, 200), centre.RectSize);
    }

    [Fact]
    public void Hidden_panels_drop_out_of_layout_drawing_and_hit_testing()
    {
        var ui = UiSystem.For(_engine);
        var canvas = ScreenCanvas();
        var panel = Image(canvas, "panel", Centre, Vector2.Zero, new Vector2(600, 400));
        var inner = Image(panel, "inner", Centre, Vector2.Zero, new Vector2(100, 100));
        ui.Layout();
        Assert.True(inner.Rect.IsLaidOut);
        // Panel and inner image both cover this point, and the child wins over its parent.
        Assert.Same(inner.Rect, ui.HitTest(new Vector2(960, 540)));

        // Just the parent is switched off. The child must disappear with it, although nothing was
        // done to the child itself.
        panel.Object.SetActive(false);
        ui.Layout();
        Assert.False(inner.Rect.IsLaidOut);
        Assert.DoesNotContain(inner, ui.DrawList);
        Assert.Null(ui.HitTest(new Vector2(960, 540)));
    }

    [Fact]
    public void Horizontal_and_vertical_layouts_place_children_with_padding_spacing_and_alignment()
    {
        var ui = UiSystem.For(_engine);
        var canvas = ScreenCanvas();
        var row = Rect(canvas, "row", TopLeft, Vector2.Zero, new Vector2(500, 100), pivot: TopLeft);
        var h = row.Object.AddComponent<HorizontalLayout>();
        h.Padding = new UiPadding(10, 10, 5, 5);
        h.Spacing = 20;
        h.ChildAlignment = UiAlignment.MiddleLeft;
        // The row decides where its children go, so this far-off position must have no effect.
        var a = Rect(row, "a", Centre, new Vector2(999, 999), new Vector2(100, 40));
        var b = Rect(row, "b", Centre, Vector2.Zero, new Vector2(60, 90));
        var skipped = Rect(row, "skipped", Centre, Vector2.Zero, new Vector2(60, 90));
        // An inactive child takes neither width nor spacing: c starts at 130 + 60 + 20 = 210,
        // right after b.
        skipped.Object.SetActive(false);
        var c = Rect(row, "c", Centre, Vector2.Zero, new Vector2(50, 50));

        var column = Rect(canvas, "column", TopLeft, new Vector2(0, 200), new Vector2(300, 400), pivot: TopLeft);
        var v = column.Object.AddComponent<VerticalLayout>();
        v.Spacing = 10;
        v.StretchChildren = true;
        v.ExpandChildren = true;
        var top = Rect(column, "top", Centre, Vector2.Zero, new Vector2(10, 10));
        var bottom = Rect(column, "bottom", Centre, Vector2.Zero, new Vector2(10, 10));

        ui.Layout();

        // The padding leaves 90 units of height with its middle at y = 50, so a child 40 high
        // starts at 30.
        Near(new Rect(10, 30, 100, 40), a.ScreenRect);
        Near(new Rect(130, 5, 60, 90), b.ScreenRect);
        Near(new Rect(210, 25, 50, 50), c.ScreenRect);
        // Stretching gives each child the full width of 300, and expanding shares the height: (400
        // - 10) / 2 = 195. The second child starts at 200 + 195 + 10 = 405.
        Near(new Rect(0, 200, 300, 195), top.ScreenRect);
        Near(new Rect(0, 405, 300, 195), bottom.ScreenRect);
    }

    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 2, 5, 2, 3)]
    [InlineData(GridConstraint.FixedRowCount, 2, 5, 3, 2)]
    [InlineData(GridConstraint.Flexible, 0, 7, 4, 2)] // 440 wide: four 100-wide cells with 10 spacing fit
    public void Grid_counts_cells_and_places_children_row_by_row(GridConstraint constraint, int count, int children, int columns, int rows)
    {
        var ui = UiSystem.For(_engine);
        var canvas = ScreenCanvas();
        var area = Rect(canvas, "grid", TopLeft, Vector2.Zero, new Vector2(440, 600), pivot: TopLeft);
        var grid = area.Object.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        var kids = new List<UiRect>();
        for (int i = 0; i < children; i++) kids.Add(Rect(area, "cell" + i, Centre, Vector2.Zero, new Vector2(1, 1)));

        ui.Layout();

        // The count that is not fixed is rounded up: five children in two columns need three rows.
        // In the flexible case four cells take 4 * 100 + 3 * 10 = 430 of 440, and a fifth would
        // not fit.
        Assert.Equal(columns, grid.ColumnCount);
        Assert.Equal(rows, grid.RowCount);
        var last = kids[^1].ScreenRect;
        int li = children - 1;
        // One step is a cell plus its spacing, 110 across and 55 down. The integer division gives
        // the row: index 4 in two columns is column 0, row 2, at (0, 110).
        Near(new Rect(li % columns * 110, li / columns * 55, 100, 50), last);
    }

    /// <summary>A grid that sizes its cells to fill its rectangle, done only in the horizontal measuring step.</summary>
    private sealed class FittingGrid : GridLayout
    {
        public override void MeasureHorizontal()
        {
            // The base call has to come first, because the column and row counts used below come
            // from it.
            base.MeasureHorizontal();
            // Takes padding and the gaps between cells off the rectangle, then divides by the
            // count. For 400 x 300 with padding 10 and no spacing that is 380 / 2 = 190 by 280 / 2
            // = 140.
            CellSize = new Vector2((RectSize.X - Padding.Horizontal - Spacing.X * (ColumnCount - 1)) / ColumnCount,
                (RectSize.Y - Padding.Vertical - Spacing.Y * (RowCount - 1)) / RowCount);
        }
    }

    [Fact]
    public void A_grid_subclass_can_size_its_cells_before_they_are_placed()
    {
        var ui = UiSystem.For(_engine);
        var canvas = ScreenCanvas();
        var area = Rect(canvas, "grid", TopLeft, Vector2.Zero, new Vector2(400, 300), pivot: TopLeft);
        var grid = area.Object.AddComponent<FittingGrid>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.Padding = new UiPadding(10);
        for (int i = 0; i < 4; i++) Rect(area, "cell" + i, Centre, Vector2.Zero, Vector2.One);

        ui.Layout();

        Assert.Equal(new Vector2(190, 140), grid.CellSize);
        // The fourth child sits in column 1, row 1, so its corner is padding plus one cell: (10 +
        // 190, 10 + 140). This shows that placing used the new cell size.
        Near(new Rect(200, 150, 190, 140), area.Transform.GetChild(3).Object.GetComponent<UiRect>()!.ScreenRect);
    }

    [Fact]
    public void World_space_canvas_is_projected_through_the_main_camera_and_hidden_behind_it()
    {
        var ui = UiSystem.For(_engine);
        ui.ScreenSize = new Vector2(1600, 900);
        // The tag is what makes this the main camera. It stays at the origin looking along +Z, so
        // the bar at z = 10 is straight ahead.
        var camObj = new SceneObject("Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;

        var barObj = new SceneObject("HealthBar");
        barObj.Transform.Position = new Vector3(0, 0, 10);
        var canvas = barObj.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.WorldSpace;
        canvas.WorldScale = 0.01f;
        canvas.Rect.Size = new Vector2(200, 20);
        var fill = Image(canvas, "fill", Centre, Vector2.Zero, new Vector2(200, 20), Color.Red);

        ui.Layout();

        // At 60 degrees the view is 1.155 m high one metre away, which gives about 779 px per
        // metre there and 77.9 at ten metres. With a WorldScale of 0.01 one canvas unit is 0.779
        // px, and the 200 unit bar is about 156 px wide.
        float pxPerMetre = 900f / (2f * MathF.Tan(30f * MathF.PI / 180f)) / 10f;
        float s = pxPerMetre * 0.01f;
        Assert.True(canvas.IsVisible);
        Assert.Equal(s, canvas.Scale, 3);
        Near(new Rect(800 - 100 * s, 450 - 10 * s, 200 * s, 20 * s), fill.Rect.ScreenRect, 0.05f);
        // facing the camera: turned the way the camera looks
        Assert.True(Vector3.Dot(canvas.Transform.Forward, Vector3.UnitZ) > 0.999f);

        // Behind the camera a projection could still yield coordinates on the screen, so the
        // canvas must be marked hidden and also stop taking hits.
        barObj.Transform.Position = new Vector3(0, 0, -5);
        ui.Layout();
        Assert.False(canvas.IsVisible);
        Assert.Null(ui.HitTest(new Vector2(800, 450)));
    }
}
