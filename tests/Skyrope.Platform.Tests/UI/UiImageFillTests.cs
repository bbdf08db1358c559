/*
 * Checks the geometry of partly filled images: bars that grow from one side and dials that sweep
 * around the centre. The first tests call FillGeometry directly and compare screen positions with
 * the matching texture coordinates, in which v runs from 0 at the top to 1 at the bottom. The last
 * one goes through a real image on a canvas to cover clamping of the amount and fitting a sprite
 * to its box.
 */
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.UI;
using Xunit;
using static Skyrope.Platform.Tests.UI.UiKit;

namespace Skyrope.Platform.Tests.UI;

public sealed class UiImageFillTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Width, height and both offsets differ, so swapped axes or a forgotten origin change the
    /// result.
    /// </summary>
    private static readonly Rect Box = new(100, 50, 200, 80);

    [Theory]
    [InlineData(ImageFill.Horizontal, FillOrigin.Default, 0.25f, 100, 50, 50, 80, 0, 0, 0.25f, 1)]
    [InlineData(ImageFill.Horizontal, FillOrigin.Right, 0.25f, 250, 50, 50, 80, 0.75f, 0, 0.25f, 1)]
    [InlineData(ImageFill.Vertical, FillOrigin.Default, 0.5f, 100, 90, 200, 40, 0, 0.5f, 1, 0.5f)]
    [InlineData(ImageFill.Vertical, FillOrigin.Top, 0.5f, 100, 50, 200, 40, 0, 0, 1, 0.5f)]
    [InlineData(ImageFill.Horizontal, FillOrigin.Default, 1.7f, 100, 50, 200, 80, 0, 0, 1, 1)]
    [InlineData(ImageFill.Horizontal, FillOrigin.Default, -1f, 100, 50, 0, 80, 0, 0, 0, 1)]
    public void Linear_fills_cover_the_filled_part_from_their_origin(ImageFill method, FillOrigin origin, float amount,
        float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        // The area and the texture part shrink together, so the image is cropped and not squeezed.
        // Filling a quarter from the right starts at x = 100 + 200 * 0.75 = 250 with u = 0.75.
        // Amounts outside 0..1 are clamped, as in the 1.7 and -1 cases.
        var (area, uv) = FillGeometry.Linear(Box, method, origin, amount);
        Assert.Equal(new Rect(x, y, w, h), area);
        Assert.Equal(new Rect(u, v, uw, vh), uv);
    }

    /// <summary>
    /// Each case lists the centre, the start point, the corners passed and the end point. The sweep
    /// is measured as if the box were square: an eighth of a turn ends exactly in the corner (300,
    /// 50), where a true 45 degrees would meet the top edge at (240, 50). A corner that is also the
    /// end point appears once.
    /// </summary>
    public static IEnumerable<object[]> RadialCases()
    {
        // rectangle (100, 50, 200 x 80): centre (200, 90); top-middle (200, 50); corners TR (300, 50), BR (300, 130), BL (100, 130), TL (100, 50)
        yield return new object[] { FillOrigin.Default, true, 0.125f, new[] { (200f, 90f), (200f, 50f), (300f, 50f) } };
        yield return new object[] { FillOrigin.Default, true, 0.25f, new[] { (200f, 90f), (200f, 50f), (300f, 50f), (300f, 90f) } };
        yield return new object[] { FillOrigin.Default, false, 0.25f, new[] { (200f, 90f), (200f, 50f), (100f, 50f), (100f, 90f) } };
        // Half a turn from the left middle passes both top corners and ends at the right middle,
        // which makes five points.
        yield return new object[] { FillOrigin.Left, true, 0.5f, new[] { (200f, 90f), (100f, 90f), (100f, 50f), (300f, 50f), (300f, 90f) } };
        // A full turn repeats the start point to close the fan. That makes seven points, so the
        // buffer must hold at least that many.
        yield return new object[] { FillOrigin.Default, true, 1f,
            new[] { (200f, 90f), (200f, 50f), (300f, 50f), (300f, 130f), (100f, 130f), (100f, 50f), (200f, 50f) } };
    }

    [Theory]
    [MemberData(nameof(RadialCases))]
    public void Radial_fill_is_a_fan_from_the_centre_through_the_corners_it_passes(FillOrigin origin, bool clockwise, float amount, (float x, float y)[] expected)
    {
        Span<Vector2> points = stackalloc Vector2[FillGeometry.MaxRadialPoints];
        // The caller owns the buffer and the return value says how much of it was written; entries
        // past n are not part of the shape.
        int n = FillGeometry.Radial(Box, origin, clockwise, amount, points);
        Assert.Equal(expected.Length, n);
        for (int i = 0; i < n; i++)
        {
            Assert.True(MathF.Abs(points[i].X - expected[i].x) < 0.01f && MathF.Abs(points[i].Y - expected[i].y) < 0.01f,
                $"point {i}: expected ({expected[i].x}, {expected[i].y}), got {points[i]}");
        }
    }

    [Fact]
    public void Radial_fill_gives_matching_texture_coordinates_and_nothing_when_empty()
    {
        Span<Vector2> points = stackalloc Vector2[FillGeometry.MaxRadialPoints];
        Span<Vector2> uvs = stackalloc Vector2[FillGeometry.MaxRadialPoints];
        // An empty fill returns no points at all, not even the centre.
        Assert.Equal(0, FillGeometry.Radial(Box, FillOrigin.Default, true, 0f, points, uvs));
        int n = FillGeometry.Radial(Box, FillOrigin.Bottom, true, 0.25f, points, uvs);
        Assert.Equal(4, n);
        static void Near(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
        Near(new Vector2(0.5f, 0.5f), uvs[0]);
        Near(new Vector2(0.5f, 1f), uvs[1]);   // bottom middle
        Near(new Vector2(0f, 1f), uvs[2]);     // clockwise from the bottom goes left
        Near(new Vector2(0f, 0.5f), uvs[3]);
    }

    [Fact]
    public void Fill_amount_is_kept_in_range_and_sprites_can_keep_their_aspect()
    {
        var canvas = ScreenCanvas();
        var img = Image(canvas, "icon", TopLeft, new Vector2(50, 50), new Vector2(400, 100));
        img.FillAmount = 3f;
        Assert.Equal(1f, img.FillAmount);
        // NaN needs handling of its own, because Math.Clamp would pass it through. It counts as
        // empty.
        img.FillAmount = float.NaN;
        Assert.Equal(0f, img.FillAmount);

        img.Sprite = new Texture(64, 32);
        img.PreserveAspect = true;
        // DrawRect is read after layout. The height is the tighter limit, and the 200 units of
        // spare width are split evenly: x = 50 + 100.
        UiSystem.For(_engine).Layout();
        // 400 x 100 box, 2:1 sprite: 200 x 100 in the middle
        Assert.Equal(new Rect(150, 50, 200, 100), img.DrawRect);
    }
}
