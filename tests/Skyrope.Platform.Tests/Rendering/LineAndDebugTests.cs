/*
 * Checks line ribbons and debug lines without a window, by reading back the vertices and counts
 * they produce. The ribbon tests get a LineRenderer from Line, call BuildRibbon with a viewer
 * position and inspect the vertex list, which holds two vertices per point. The last two tests run
 * whole frames, because debug lines are collected and dropped within a frame. Scene objects take
 * no engine argument, so the engine field has to exist before one is made.
 */
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Platform.Tests.Rendering;

public sealed class LineAndDebugTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so hooks and objects do not carry
    /// over.
    /// </summary>
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    private static LineRenderer Line(params Vector3[] points)
    {
        var l = new SceneObject("line").AddComponent<LineRenderer>();
        l.SetPositions(points);
        return l;
    }

    [Fact]
    public void The_ribbon_faces_the_viewer_with_the_width_blending_from_start_to_end()
    {
        var l = Line(new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(20, 0, 0));
        l.StartWidth = 1f;
        l.EndWidth = 0.2f;
        l.StartColor = Color.Red;
        l.EndColor = Color.Blue;
        var v = new List<RibbonVertex>();
        Assert.Equal(3, l.BuildRibbon(new Vector3(10, 0, -20), v));
        Assert.Equal(6, v.Count);
        float Width(int i) => Vector3.Distance(v[i * 2].Position, v[i * 2 + 1].Position);
        Assert.Equal(1f, Width(0), 4);
        // Point 1 lies 10 m along a 20 m line, so the blend is at one half: 1 + (0.2 - 1) * 0.5 =
        // 0.6.
        Assert.Equal(0.6f, Width(1), 4);
        Assert.Equal(0.2f, Width(2), 4);
        // seen from -Z the ribbon spreads along Y (across the view), not Z (toward the viewer)
        var side = v[1].Position - v[0].Position;
        Assert.Equal(0f, side.Z, 3);
        // The absolute value accepts either edge as the first vertex of the pair.
        Assert.Equal(1f, MathF.Abs(side.Y), 3);
        Assert.Equal(new Color(0.5f, 0, 0.5f), v[2].Color);
        Assert.Equal(0.5f, v[2].TexCoord.X, 4);
        // from above it spreads along Z instead
        v.Clear();
        l.BuildRibbon(new Vector3(10, 30, 0), v);
        Assert.Equal(1f, MathF.Abs((v[1].Position - v[0].Position).Z), 3);
    }

    [Fact]
    public void Local_points_follow_the_object_and_tiling_counts_metres()
    {
        var l = Line(Vector3.Zero, new Vector3(0, 0, 4));
        l.UseWorldSpace = false;
        l.TextureMode = LineTextureMode.Tile;
        l.Transform.Position = new Vector3(5, 1, 0);
        l.Transform.LocalScale = new Vector3(1, 1, 2);
        var v = new List<RibbonVertex>();
        l.BuildRibbon(new Vector3(0, 50, 0), v);
        // Averaging the two edges cancels the ribbon's width and leaves the point itself.
        var mid0 = (v[0].Position + v[1].Position) / 2;
        var mid1 = (v[2].Position + v[3].Position) / 2;
        Assert.Equal(new Vector3(5, 1, 0), mid0);
        Assert.Equal(new Vector3(5, 1, 8), mid1);
        // The local length of 4 is doubled by the Z scale, and tiling follows the resulting 8 m in
        // the world.
        Assert.Equal(8f, v[2].TexCoord.X, 4);
        Assert.Equal(new Vector3(5, 1, 8), l.WorldPosition(1));
    }

    [Fact]
    public void Point_counts_resize_and_short_or_degenerate_lines_build_safely()
    {
        var l = Line(Vector3.Zero, Vector3.One);
        l.PositionCount = 5;
        // Growing from 2 to 5 keeps the old points and fills the new ones with zero; index 5 is
        // then one past the end.
        Assert.Equal(Vector3.One, l.GetPosition(1));
        Assert.Equal(Vector3.Zero, l.GetPosition(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => l.SetPosition(5, Vector3.One));
        l.PositionCount = 1;
        var v = new List<RibbonVertex>();
        // One point gives no direction to spread across, so nothing is added to the list.
        Assert.Equal(0, l.BuildRibbon(Vector3.UnitZ, v));
        Assert.Empty(v);
        // all points in one place, viewed along the line: still finite vertices
        l.SetPositions(new[] { Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 1) });
        // Both the zero-length segment and the view along the line make a cross product of zero,
        // which would turn into NaN if it were normalised unchecked.
        l.BuildRibbon(new Vector3(0, 0, -5), v);
        Assert.All(v, x => Assert.True(float.IsFinite(x.Position.X) && float.IsFinite(x.Position.Y) && float.IsFinite(x.Position.Z)));
    }

    [Fact]
    public void Debug_lines_are_kept_only_while_enabled_and_only_for_the_frame()
    {
        var d = DebugLines.For(_engine);
        d.Add(Vector3.Zero, Vector3.One, Color.Red);
        Assert.Equal(0, d.Count);
        d.Enabled = true;
        _engine.AddHook(FrameStage.Animation, () => d.AddBox(Vector3.Zero, Vector3.One, Color.Green));
        int seenAtRender = -1;
        _engine.AddHook(FrameStage.Render, () => seenAtRender = d.Count, 50);
        _engine.Run(3);
        // A box has 12 edges. Seeing 12 in the third frame, not 36, shows that earlier frames'
        // lines were dropped.
        Assert.Equal(12, seenAtRender);
        Assert.Equal(0, d.Count);
    }

    [Fact]
    public void A_headless_renderer_draws_nothing_and_never_throws()
    {
        var renderer = Renderer.Install(_engine);
        TestScenes.BuildShowcase();
        renderer.DebugLines.Enabled = true;
        renderer.DebugLines.AddSphere(Vector3.Zero, 2f, Color.White);
        // Catches failures that are logged instead of thrown during the 30 frames.
        using var errors = Skyrope.Platform.Diagnostics.Log.Capture(Skyrope.Platform.Diagnostics.LogLevel.Error);
        _engine.Run(30);
        Assert.False(renderer.CanDraw);
        Assert.Equal(0, renderer.Stats.DrawCalls);
        Assert.Empty(errors.Lines);
        Assert.Empty(renderer.Batcher.Batches);
        Assert.Same(renderer, Renderer.Install(_engine));
        // the effects still ran
        Assert.Contains(_engine.FindAll<ParticleEffect>(false), fx => fx.ParticleCount > 0);
    }
}
