/*
 * Builds a small menu, renders it through a non-headless engine into the fixture's window, and
 * compares the screen image with positions worked out by hand from the layout. Canvas sizes are in
 * reference units, twice the window's pixels, and `At` and `Bright` then scale window positions to
 * the captured image. Flat areas are compared by colour, while text is checked by counting
 * near-white pixels, since exact glyph shapes are not fixed here.
 */
using System.Numerics;
using Raylib_cs;
using Skyrope.Platform.Core;
using Skyrope.Platform.UI;
using Xunit;
using static Skyrope.Platform.Tests.UI.UiKit;
using Color = Skyrope.Platform.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Skyrope.Platform.Tests.UI;

/// <summary>The UI drawn in a real window: a panel with a title, a health bar and a button, checked pixel by pixel.</summary>
public sealed class UiWindowTests : IClassFixture<UiWindowFixture>
{
    private readonly UiWindowFixture _window;

    /// <summary>
    /// xUnit creates the fixture once for the class and passes it in, so the window outlives each
    /// test instance and is closed by the fixture, not here.
    /// </summary>
    public UiWindowTests(UiWindowFixture window) => _window = window;

    private static readonly Color Sky = Color.FromHex("#3a6ea5");
    private static readonly Color PanelColor = Color.FromHex("#1d2433");
    private static readonly Color ButtonColor = Color.FromHex("#f28c28");
    private static readonly Color BarColor = Color.FromHex("#d93636");

    [WindowFact]
    public void A_panel_with_a_button_and_text_is_drawn_where_the_layout_says()
    {
        Assert.True(_window.Ready, "the window did not open");
        using var engine = new Engine(new EngineOptions { Headless = false });
        var ui = UiSystem.For(engine);
        Assert.True(ui.DrawingEnabled);

        // at 960 x 540 the 1920 x 1080 reference gives half-size canvas units
        var canvas = ScreenCanvas("Menu");
        var panel = Image(canvas, "Panel", Centre, Vector2.Zero, new Vector2(1000, 700), PanelColor);
        panel.CornerRadius = 40;
        var title = new SceneObject("Title", panel.Transform).AddComponent<UiText>();
        // Anchored and pivoted at the panel's top centre, 40 units down. That puts it at (255,
        // 115) on screen, 450 x 60, which is the area counted for white pixels below.
        title.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(900, 120), new Vector2(0.5f, 0f));
        title.Text = "SKYROPE";
        title.FontSize = 96;
        title.Weight = UiFontWeight.Bold;
        title.Color = Color.White;
        // On screen the bar spans (280, 235) to (680, 265). Half filled, the colour stops at x
        // 480, between the two sampled points at 300 and 640.
        var bar = Image(panel, "Health", Centre, new Vector2(0, -40), new Vector2(800, 60), BarColor);
        bar.FillMethod = ImageFill.Horizontal;
        bar.FillAmount = 0.5f;
        var button = Button(panel, "Play", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(500, 140));
        // With pivot and anchor both at the bottom centre, the offset of -60 lifts the button's
        // lower edge 30 pixels above the panel's, to y 415.
        button.Rect.Pivot = new Vector2(0.5f, 1f);
        var face = button.GetComponent<UiImage>()!;
        face.Color = ButtonColor;
        face.CornerRadius = 24;
        var label = new SceneObject("Label", button.Transform).AddComponent<UiText>();
        label.Rect.Stretch();
        label.Text = "PLAY";
        label.FontSize = 64;
        label.Weight = UiFontWeight.Bold;
        label.Color = Color.White;
        label.OutlineWidth = 3;

        Image shot = default;
        for (int i = 0; i < 3; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Rl(Sky));
            engine.Frame(1 / 60f);
            if (i == 2)
            {
                // Raylib queues draw calls in a batch. Without this flush the captured image could
                // lack shapes still waiting to be drawn, and the capture has to come before
                // `EndDrawing` swaps the buffers.
                Rlgl.DrawRenderBatchActive();
                shot = Raylib.LoadImageFromScreen();
            }
            Raylib.EndDrawing();
        }
        // The image is native memory that the garbage collector does not free, so it is unloaded
        // even when an assertion fails.
        try
        {
            Raylib.ExportImage(shot, Path.Combine(Path.GetTempPath(), "skyrope-ui-window-test.png"));
            // If a 960-wide window reads back 1920 wide, `s` is 2 and `At(100, 270)` reads pixel
            // (200, 540).
            var s = shot.Width / (float)UiWindowFixture.Width; // a high-density screen reads back larger
            RlColor At(float x, float y) => Raylib.GetImageColor(shot, (int)(x * s), (int)(y * s));

            // the panel spans (230, 95) to (730, 445) on screen; the button is its bottom strip at (355, 345) to (605, 415)
            AssertColour(Sky, At(100, 270), "background left of the panel");
            AssertColour(PanelColor, At(260, 270), "panel body");
            // The radius of 40 units is 20 pixels, so the arc's centre is (250, 115). This point
            // is about 25 pixels from it, inside the panel's bounds but beyond the curve.
            AssertColour(Sky, At(232, 97), "outside the rounded corner");
            AssertColour(BarColor, At(300, 255), "filled half of the health bar");
            AssertColour(PanelColor, At(640, 255), "empty half of the health bar");
            AssertColour(ButtonColor, At(365, 380), "button face");

            Assert.True(Bright(shot, s, new Rect(405, 348, 150, 64)) > 150, "the button's label is drawn in white");
            Assert.True(Bright(shot, s, new Rect(255, 115, 450, 60)) > 400, "the title is drawn in white");
            // A bare patch of panel, below the bar and left of the button, proves that the count
            // does not pick up the background itself.
            Assert.Equal(0, Bright(shot, s, new Rect(260, 300, 80, 40)));
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    private static RlColor Rl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    private static void AssertColour(Color expected, RlColor actual, string where)
    {
        var (r, g, b, _) = expected.ToBytes();
        // The three channel differences are summed, so 12 is the limit for all of them together,
        // for example 4 each. Alpha is ignored.
        int d = Math.Abs(r - actual.R) + Math.Abs(g - actual.G) + Math.Abs(b - actual.B);
        Assert.True(d <= 12, $"{where}: expected #{r:x2}{g:x2}{b:x2}, got #{actual.R:x2}{actual.G:x2}{actual.B:x2}");
    }

    /// <summary>How many near-white pixels a screen area holds.</summary>
    private static int Bright(Image shot, float s, Rect area)
    {
        int n = 0;
        for (int y = (int)(area.Y * s); y < (int)(area.YMax * s); y++)
            for (int x = (int)(area.X * s); x < (int)(area.XMax * s); x++)
            {
                var c = Raylib.GetImageColor(shot, x, y);
                // All three channels must be high: the orange button face has red 242 but green
                // 140, so it is not counted as white.
                if (c.R > 225 && c.G > 225 && c.B > 225) n++;
            }
        return n;
    }
}
