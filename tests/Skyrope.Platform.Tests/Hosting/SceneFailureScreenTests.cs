using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Skyrope.Platform.Hosting;
using Xunit;

namespace Skyrope.Platform.Tests.Hosting;

public sealed class SceneFailureScreenTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_scene_that_fails_to_build_shows_its_error_lines_until_the_player_goes_back()
    {
        _engine.Scenes.Register("Menu", scene => new SceneObject("MenuCanvas"));
        _engine.Scenes.Register("Play", _ => throw new ContentException(new[]
        {
            new ContentError("scenes/Play.yaml", 12, "Hero has no field 'jumpHieght'"),
            new ContentError("scenes/Play.yaml", 40, "no object at 'HUD/Timer'"),
        }));
        using var screen = new SceneFailureScreen(_engine, "Menu");
        _engine.Scenes.LoadNow("Menu");
        Assert.False(screen.Showing);

        _engine.Scenes.Load("Play");
        _engine.Frame(1f / 60);
        Assert.True(screen.Showing);
        Assert.Contains(screen.Lines, l => l.Contains("scenes/Play.yaml:12: Hero has no field 'jumpHieght'"));
        Assert.Contains(screen.Lines, l => l.Contains("scenes/Play.yaml:40: no object at 'HUD/Timer'"));

        screen.Back();
        _engine.Frame(1f / 60);
        Assert.False(screen.Showing);
        Assert.Equal("Menu", _engine.Scenes.ActiveScene.Name);
        Assert.NotNull(_engine.Find("MenuCanvas"));

        _engine.Scenes.Load("Play");
        _engine.Frame(1f / 60);
        Assert.True(screen.Showing);
    }
}
