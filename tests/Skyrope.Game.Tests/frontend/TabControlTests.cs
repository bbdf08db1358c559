using Skyrope.Game.frontend;
using Skyrope.Platform.Core;
using Xunit;

namespace Skyrope.Game.Tests.frontend;

public sealed class TabControlTests : GameFixture
{
    [Fact]
    public void Selecting_a_tab_deselects_the_old_one_first_and_shows_its_panel()
    {
        var strip = new SceneObject("Tabs");
        var control = strip.AddComponent<CustomUiTabControl>();
        var order = new List<string>();
        var tabs = new CustomTabButton[2];
        for (int i = 0; i < 2; i++)
        {
            var t = new SceneObject("Tab" + i, strip.Transform).AddComponent<CustomTabButton>();
            t.tabControl = control;
            int n = i;
            t.onTabSelected.AddListener(() => order.Add("select" + n));
            t.onTabDeSelected.AddListener(() => order.Add("deselect" + n));
            tabs[i] = t;
            control.panelsToSwap.Add(new SceneObject("Panel" + i));
        }
        Engine.Run(1);
        control.OnTabSelected(tabs[0]);
        control.OnTabSelected(tabs[1]);
        Assert.Equal(new[] { "select0", "deselect0", "select1" }, order);
        Assert.False(control.panelsToSwap[0].ActiveSelf);
        Assert.True(control.panelsToSwap[1].ActiveSelf);
        Assert.Equal(2, control.tabButtons!.Count);
    }
}
