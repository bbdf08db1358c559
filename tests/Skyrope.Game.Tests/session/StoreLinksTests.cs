using Skyrope.Game.session;
using Xunit;

namespace Skyrope.Game.Tests.session;

public sealed class StoreLinksTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "skyrope-links-" + Guid.NewGuid().ToString("N") + ".yaml");
    private readonly List<string> _opened = new();

    public StoreLinksTests()
    {
        StoreLinks.SettingsFile = _file;
        StoreLinks.Opener = a => { _opened.Add(a); return true; };
    }

    public void Dispose()
    {
        StoreLinks.SettingsFile = null;
        StoreLinks.Opener = null;
        File.Delete(_file);
    }

    [Theory]
    [InlineData("https://example.com/game", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    public void Only_web_addresses_from_the_settings_file_are_opened(string address, bool opened)
    {
        File.WriteAllText(_file, $"game_page: \"{address}\"\n");
        Assert.Equal(address, StoreLinks.GamePage);
        Assert.Equal(opened, StoreLinks.Open(StoreLinks.GamePage));
        Assert.Equal(opened ? 1 : 0, _opened.Count);
    }

    [Fact]
    public void Missing_settings_fall_back_to_the_built_in_pages()
    {
        Assert.Equal(StoreLinks.DefaultMakerPage, StoreLinks.MakerPage);
        Assert.True(StoreLinks.Open(StoreLinks.MakerPage));
    }
}
