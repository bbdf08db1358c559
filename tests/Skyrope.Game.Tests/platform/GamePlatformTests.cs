using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Skyrope.Platform.Storage;
using Xunit;

namespace Skyrope.Game.Tests.platform;

public sealed class GamePlatformTests
{
    [Fact]
    public void The_game_keeps_its_saves_and_content_variables_where_players_have_them()
    {
        // Players' saves live in ~/.local/share/skyrope and the README tells them about these two variables:
        // registering the game must name the folders exactly as before, or a save would seem lost.
        Skyrope.GameHost.RegisterGame();
        Assert.Equal("skyrope", HostApp.Name);
        Assert.Equal("SKYROPE_DATA_DIR", DataFolder.EnvironmentVariable);
        Assert.Equal("SKYROPE_CONTENT", ContentDirectory.EnvironmentVariable);
    }
}
