/*
 * Sends the hero over the edge of the land with scripted keys and checks the fence, the warning
 * flag and the notice on screen together. The hero is first moved to a point 60 m inside the
 * fence, in the direction the camera faces, because W walks that way. The single test then runs in
 * order: no warning at the start, warning and stop at the fence, and no warning after walking
 * back.
 */
using System.Numerics;
using Skyrope.Game.city;
using Skyrope.Game.frontend;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Game.Tests.city;

/// <summary>The edge of the playable land in the GamePlay scene, walked up to with the keyboard.</summary>
public sealed class CityEdgeTests : IDisposable
{
    private readonly GamePlayCity _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Walking_out_of_town_the_hero_is_told_to_turn_back_and_held_at_the_edge()
    {
        var engine = _game.Engine;
        var edge = _game.City.GetComponent<CityEdge>()!;
        var fence = edge.Fence;
        Assert.True(fence.Width > _game.Plan.Bounds.Width + 2 * 300f);
        var player = _game.Scene.Roots.Single(r => r.Name == "Player");
        var forward = Camera.Main!.Transform.Forward;
        // stand 60 m short of the fence the camera looks at, on the outskirts' ground
        var at = player.Transform.Position;
        // The camera's heading is snapped to the nearer axis, so the walk meets the fence
        // squarely: a forward of (0.3, 0, -0.9) gives the direction (0, -1).
        var dir = MathF.Abs(forward.Z) >= MathF.Abs(forward.X) ? new Vector2(0, MathF.Sign(forward.Z)) : new Vector2(MathF.Sign(forward.X), 0);
        var c = fence.Center;
        // With the direction (1, 0) and X1 at 900 the start is X = 840; with (-1, 0) and X0 at
        // -900 it is -840. The other coordinate stays at the fence's centre.
        var start = new Vector2(dir.X == 0 ? c.X : (dir.X > 0 ? fence.X1 : fence.X0) - dir.X * 60f,
                                dir.Y == 0 ? c.Y : (dir.Y > 0 ? fence.Z1 : fence.Z0) - dir.Y * 60f);
        player.Transform.Position = new Vector3(start.X, 0.2f, start.Y);
        engine.Run(20);
        Assert.False(edge.IsWarning);

        var keys = InputSystem.For(engine).Scripted;
        keys.PressKey(Key.W);
        keys.PressKey(Key.LeftShift);
        engine.RunSeconds(16f);
        var p = player.Transform.Position;
        // Progress along the walking direction, less the 60 m to the fence: 59 m walked gives -1,
        // and a positive value means the hero got past it.
        float beyond = Vector2.Dot(new Vector2(p.X, p.Z) - start, dir) - 60f;
        Assert.True(beyond <= 0.05f, $"the hero got {beyond:0.00} m past the edge");
        Assert.True(beyond > -3f, $"the hero stopped {-beyond:0.0} m short of the edge");
        Assert.True(edge.IsWarning);
        var notice = UIManager.instance!.genericStatementText!;
        Assert.True(notice.Object.ActiveInHierarchy);
        Assert.Equal(CityEdge.TurnBackText, notice.Text);

        // walking back in takes the notice away
        keys.ReleaseKey(Key.W);
        // Left Shift is still held here, so the way back is made with the same modifier as the way
        // out.
        keys.PressKey(Key.S);
        engine.RunSeconds(12f);
        Assert.False(edge.IsWarning);
        Assert.False(notice.Object.ActiveInHierarchy);
    }
}
