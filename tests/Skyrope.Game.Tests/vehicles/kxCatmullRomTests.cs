/*
 * Checks the table of samples that a Catmull-Rom spline builds from its control points, and the
 * lookup into it by a fraction from 0 to 1. The constructor fills splinePoints, so tests read the
 * table straight after it with no further call. Its length is the number of segments times the
 * resolution, where a closed loop has one segment more than an open spline of the same points.
 * Degenerate input must give finite values or zero vectors, and the last test covers the linear
 * remap helper.
 */
using System.Numerics;
using Skyrope.Game.vehicles;
using Xunit;

namespace Skyrope.Game.Tests.vehicles;

public sealed class kxCatmullRomTests
{
    /// <summary>
    /// Evenly spaced points on one axis, so expected positions and directions can be read off
    /// without working out the curve.
    /// </summary>
    private static readonly Vector3[] Line = { new(0, 0, 0), new(1, 0, 0), new(2, 0, 0) };

    /// <summary>
    /// Compares by distance because the samples come from float arithmetic and may miss the exact
    /// value by a little.
    /// </summary>
    private static void Near(Vector3 want, Vector3 got) => Assert.True(Vector3.Distance(want, got) < 1e-5f, $"expected {want}, got {got}");

    [Fact]
    public void An_open_spline_of_three_points_samples_both_segments_and_ends_on_its_last_point()
    {
        // Three open points make two segments, so 2 × 20 = 40 entries. Entry 20 opens the second
        // segment at the middle point, and entry 39 must land on the end point itself, not one
        // step short of it.
        var s = new kxCatmullRom(Line, 20, closedLoop: false);
        Assert.Equal(40, s.splinePoints.Length);
        Near(new Vector3(0, 0, 0), s.splinePoints[0].position);
        Near(new Vector3(1, 0, 0), s.splinePoints[20].position);
        Near(new Vector3(2, 0, 0), s.splinePoints[39].position);
        // a straight line runs along x, and its side is the half-length horizontal normal
        Near(Vector3.UnitX, s.splinePoints[10].tangent);
        Near(new Vector3(0, 0, 0.5f), s.splinePoints[10].normal);
        Near(s.splinePoints[20].position, s.GetPoint(0.5f));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 39)]      // the last entry, not one past it
    [InlineData(-0.3f, 0)]    // outside 0..1: the nearest end
    [InlineData(1.7f, 39)]
    [InlineData(float.NaN, 0)]
    public void GetPoint_answers_an_entry_of_the_table(float t, int entry)
    {
        // A fraction of 1 scaled by the length would index entry 40 of a table that ends at 39.
        // NaN fails ordinary range comparisons, so it needs its own case and must answer the first
        // entry.
        var s = new kxCatmullRom(Line, 20, closedLoop: false);
        Near(s.splinePoints[entry].position, s.GetPoint(t));
    }

    [Fact]
    public void A_closed_loop_of_four_points_has_a_segment_back_to_its_first_point()
    {
        var square = new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 4), new Vector3(0, 0, 4) };
        // Four closed points make four segments of 10. The closing one fills entries 30 to 39,
        // from the fourth point back to the first.
        var s = new kxCatmullRom(square, 10, closedLoop: true);
        Assert.Equal(40, s.splinePoints.Length);
        Near(square[0], s.splinePoints[39].position);
        Near(square[3], s.splinePoints[30].position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_resolution_below_two_samples_each_segment_twice_instead_of_dividing_by_zero(int resolution)
    {
        // The line has two segments, so two samples in each make 4 entries, whichever low
        // resolution is asked for. The finite check would catch the NaN that a zero divided by
        // zero leaves in a position.
        var s = new kxCatmullRom(Line, resolution, closedLoop: false);
        Assert.Equal(4, s.splinePoints.Length);
        Assert.All(s.splinePoints, p => Assert.True(float.IsFinite(p.position.X)));
        Near(new Vector3(2, 0, 0), s.splinePoints[^1].position);
    }

    [Fact]
    public void With_fewer_than_two_points_the_table_holds_the_one_point_or_nothing()
    {
        // One point has no segment to walk along, so the fraction does not matter. With no points
        // the table is empty and GetPoint must answer zero, not index into it.
        var one = new kxCatmullRom(new[] { new Vector3(3, 1, 2) }, 20, closedLoop: false);
        Assert.Single(one.splinePoints);
        Near(new Vector3(3, 1, 2), one.GetPoint(0.7f));
        var none = new kxCatmullRom(Array.Empty<Vector3>(), 20, closedLoop: true);
        Assert.Empty(none.splinePoints);
        Near(Vector3.Zero, none.GetPoint(0.5f));
    }

    [Fact]
    public void The_default_spline_is_five_points_at_one_metre_up_sampled_at_once()
    {
        var s = new kxCatmullRom();
        Assert.Equal(kxCatmullRom.POINT_COUNT, s.controlPoints.Count);
        Assert.Equal(80, s.splinePoints.Length);
        // every point in one place: no direction, so a zero tangent and a zero normal
        Assert.Equal(Vector3.Zero, s.splinePoints[5].tangent);
        Assert.Equal(Vector3.Zero, s.splinePoints[5].normal);
        Near(new Vector3(0, 1, 0), s.GetPoint(0.3f));
    }

    [Fact]
    public void A_vertical_tangent_has_no_horizontal_side()
    {
        Assert.Equal(Vector3.Zero, kxCatmullRom.NormalFromTangent(Vector3.UnitY));
        // Equal end points with zero tangents give a zero derivative. Normalising that directly
        // would yield NaN, so a zero vector is expected.
        Assert.Equal(Vector3.Zero, kxCatmullRom.CalculateTangent(Vector3.One, Vector3.One, Vector3.Zero, Vector3.Zero, 0.5f));
    }

    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 100f, 50f)]
    [InlineData(0.5f, 0f, 1f, 0f, 40f, 20f)]
    [InlineData(3f, 2f, 2f, 7f, 9f, 7f)]   // an empty input range has no slope
    public void Remap_maps_linearly(float value, float inMin, float inMax, float outMin, float outMax, float want)
    {
        // In the third case the input range runs from 2 to 2, and dividing by its width would be a
        // division by zero; the lower output bound, 7, is expected.
        Assert.Equal(want, kxMath.Remap(value, inMin, inMax, outMin, outMax), 4);
    }
}
