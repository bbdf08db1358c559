/*
 * Checks a tab strip: selecting a tab raises the events, swaps the panels and, when tinting is on,
 * recolours the tabs. Tabs are children of the strip and point to its control, which keeps them in
 * tabButtons; panels are matched to tabs by their position. The control's handlers are called
 * directly, without a real pointer, after one frame has let the components start.
 */
using Skyrope.Game.frontend;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.UI;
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
            // The loop variable is shared by the lambdas, so its value is copied for them. Without
            // the copy both tabs would record the number 2 once the loop has ended.
            int n = i;
            t.onTabSelected.AddListener(() => order.Add("select" + n));
            t.onTabDeSelected.AddListener(() => order.Add("deselect" + n));
            tabs[i] = t;
            control.panelsToSwap.Add(new SceneObject("Panel" + i));
        }
        Engine.Run(1);
        control.OnTabSelected(tabs[0]);
        control.OnTabSelected(tabs[1]);
        // The first selection has no old tab and so raises no deselect event; the second one
        // raises deselect0 before select1.
        Assert.Equal(new[] { "select0", "deselect0", "select1" }, order);
        Assert.False(control.panelsToSwap[0].ActiveSelf);
        Assert.True(control.panelsToSwap[1].ActiveSelf);
        // The test never fills tabButtons itself, so a count of 2 shows that both tabs were
        // registered, and just once.
        Assert.Equal(2, control.tabButtons!.Count);
    }

    [Fact]
    public void A_tinted_strip_shows_the_selected_tab_active_a_hovered_one_hover_and_the_rest_idle()
    {
        var strip = new SceneObject("Tabs");
        var control = strip.AddComponent<CustomUiTabControl>();
        control.tintTabs = true;
        var tabs = new CustomTabButton[3];
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject("Tab" + i, strip.Transform);
            // The button's backgroundImage is never set here; it is found from the image on the
            // same object, which is therefore added first.
            o.AddComponent<UiImage>();
            tabs[i] = o.AddComponent<CustomTabButton>();
            tabs[i].tabControl = control;
        }
        Engine.Run(1);
        Color Look(int i) => tabs[i].backgroundImage!.Color;

        control.OnTabSelected(tabs[1]);
        Assert.Equal(new[] { control.tabIdleColor, control.tabActiveColor, control.tabIdleColor }, new[] { Look(0), Look(1), Look(2) });
        control.OnTabEnter(tabs[2]);
        Assert.Equal(control.tabHoverColor, Look(2));
        // No exit is sent for tab 2, so its return to idle comes from entering another tab.
        control.OnTabEnter(tabs[1]); // the selected tab keeps its look under the pointer
        Assert.Equal(new[] { control.tabIdleColor, control.tabActiveColor, control.tabIdleColor }, new[] { Look(0), Look(1), Look(2) });
        control.OnTabSelected(tabs[0]);
        Assert.Equal(new[] { control.tabActiveColor, control.tabIdleColor, control.tabIdleColor }, new[] { Look(0), Look(1), Look(2) });
    }
}
