using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.UI;
using Xunit;

namespace Skyrope.Game.Tests.session;

public sealed class LevelListPagesTests : GameFixture
{
    private readonly LevelListPages _pages;
    private readonly List<SceneObject> _cards = new();
    private readonly SceneObject _prev, _next;

    public LevelListPagesTests()
    {
        var list = new SceneObject("List");
        for (int i = 0; i < 10; i++) _cards.Add(new SceneObject("Level" + i, list.Transform));
        _prev = new SceneObject("Prev");
        _next = new SceneObject("Next");
        using (Engine.SuspendSteps())
        {
            list.AddComponent<UiRect>().Size = new System.Numerics.Vector2(1600, 560);
            list.AddComponent<CustomGridLayout>().spacing = new System.Numerics.Vector2(40, 0);
            _pages = list.AddComponent<LevelListPages>();
            _pages.prevButton = _prev;
            _pages.nextButton = _next;
            _pages.pageText = new SceneObject("Page").AddComponent<UiText>();
        }
        Engine.Run(1);
    }

    private string Shown() => string.Join(",", _cards.Where(c => c.ActiveSelf).Select(c => c.Name[5..]));

    [Fact]
    public void Pages_of_four_turn_with_the_arrows_which_hide_at_the_ends()
    {
        Assert.Equal("0,1,2,3", Shown());
        Assert.False(_prev.ActiveSelf);
        Assert.True(_next.ActiveSelf);
        Assert.Equal("1 / 3", _pages.pageText!.Text);

        _pages.NextPage();
        Assert.Equal("4,5,6,7", Shown());
        Assert.True(_prev.ActiveSelf && _next.ActiveSelf);

        _pages.NextPage();
        _pages.NextPage();
        Assert.Equal("8,9", Shown());
        Assert.False(_next.ActiveSelf);
        Assert.Equal("3 / 3", _pages.pageText.Text);
        // the short page keeps the cards' width (380) and narrows the list round them
        Assert.Equal(2, _pages.GetComponent<CustomGridLayout>()!.columns);
        Assert.Equal(2 * 380 + 80, _pages.GetComponent<UiRect>()!.Size.X, 3);

        _pages.PreviousPage();
        Assert.Equal("4,5,6,7", Shown());
        Assert.Equal(1600, _pages.GetComponent<UiRect>()!.Size.X, 3);
        Assert.Equal(2, _pages.PageOf(_cards[9].Transform));
        Assert.Equal(-1, _pages.PageOf(_prev.Transform));
    }

    [Fact]
    public void The_list_opens_on_the_page_of_the_selected_level()
    {
        var menu = new SceneObject("Menu").AddComponent<LevelsManager>();
        Engine.Run(1);
        var button = _cards[6].AddComponent<UiButton>();
        menu.selectedMode = new SelectedMode { selectedLevelButton = button };
        _pages.Object.SetActive(false);
        _pages.Object.SetActive(true);
        Assert.Equal("4,5,6,7", Shown());
    }
}
