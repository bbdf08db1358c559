using Skyrope.Game.session;
using Skyrope.Platform.Content;
using Xunit;

namespace Skyrope.Game.Tests.session;

public sealed class StoreLinksTests : GameFixture
{
    /// <summary>
    /// The unique part is the parent folder, so Dispose deletes the parent and not just "content".
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "skyrope-links-" + Guid.NewGuid().ToString("N")[..8], "content");
    private readonly List<string> _opened = new();

    public StoreLinksTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "assets"));
        // The marker file identifies the folder as game content.
        File.WriteAllText(Path.Combine(_content, ContentDirectory.MarkerFile), "format: 1\n");
        StoreLinks.Opener = a => { _opened.Add(a); return true; };
    }

    public override void Dispose()
    {
        // The opener is static and would otherwise carry over into later tests.
        StoreLinks.Opener = null;
        base.Dispose();
        // A folder that is still in use may be left behind without failing the test.
        try { Directory.Delete(Path.GetDirectoryName(_content)!, true); } catch (IOException) { }
    }

    private void WriteLinks(string fields) =>
        File.WriteAllText(Path.Combine(_content, "assets", "StoreLinks.yaml"), "asset: StoreLinks\ntype: StoreLinkPages\nfields:\n" + fields);

    [Theory]
    [InlineData("https://example.com/game", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    public void Only_web_addresses_from_the_content_are_opened(string address, bool opened)
    {
        WriteLinks($"  game_page: \"{address}\"\n");
        ContentLibrary.Mount(Engine, _content);
        // The address is loaded unchanged whatever its scheme; the refusal comes in Open, which
        // returns false without calling the opener.
        Assert.Equal(address, StoreLinks.GamePage);
        // A page missing from the file keeps its built-in address.
        Assert.Equal(StoreLinks.DefaultMakerPage, StoreLinks.MakerPage);
        Assert.Equal(opened, StoreLinks.Open(StoreLinks.GamePage));
        Assert.Equal(opened ? 1 : 0, _opened.Count);
    }

    [Fact]
    public void The_game_content_names_both_pages_and_without_it_the_built_in_pages_are_used()
    {
        Assert.Equal(StoreLinks.DefaultMakerPage, StoreLinks.MakerPage);
        Assert.True(StoreLinks.Open(StoreLinks.MakerPage));

        ContentLibrary.Mount(Engine, ContentDirectory.Find()!);
        Assert.Equal("https://skyrope.example.org/", StoreLinks.GamePage);
        Assert.Equal("https://skyrope.example.org/more-games", StoreLinks.MakerPage);
    }

    [Fact]
    public void A_misspelt_page_is_reported_with_its_file_and_line()
    {
        WriteLinks("  game_page: \"https://example.com/\"\n  makerpage: \"https://example.com/more\"\n");
        var error = Assert.Single(ContentValidator.ValidateAll(_content));
        Assert.Equal("content/assets/StoreLinks.yaml:5: StoreLinkPages has no field 'makerpage' (did you mean 'maker_page'?)", error.ToString());
    }
}
