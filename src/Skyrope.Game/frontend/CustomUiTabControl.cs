using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.frontend;

/// <summary>A strip of tabs that swaps panels: panel i belongs to the tab at sibling index i.</summary>
public sealed class CustomUiTabControl : Component
{
    public List<CustomTabButton>? tabButtons;
    public Texture? tabIdle;
    public Texture? tabHover;
    public Texture? tabActive;
    public CustomTabButton? selectedTab;
    public List<SceneObject> panelsToSwap = new();

    public void Subscribe(CustomTabButton button)
    {
        tabButtons ??= new List<CustomTabButton>();
        tabButtons.Add(button);
    }

    public void OnTabEnter(CustomTabButton button)
    {
        ResetTabs();
        if (selectedTab == null || button != selectedTab) button.SetLook(tabHover);
    }

    public void OnTabExit(CustomTabButton button) => ResetTabs();

    public void OnTabSelected(CustomTabButton button)
    {
        if (selectedTab != null) selectedTab.DeSelect();
        selectedTab = button;
        button.Select();
        ResetTabs();
        button.SetLook(tabActive);
        int index = button.Transform.SiblingIndex;
        for (int i = 0; i < panelsToSwap.Count; i++)
            if (panelsToSwap[i] != null) panelsToSwap[i].SetActive(i == index);
    }

    public void ResetTabs()
    {
        if (tabButtons == null) return;
        foreach (var b in tabButtons)
        {
            if (b == null || (selectedTab != null && b == selectedTab)) continue;
            b.SetLook(tabIdle);
        }
    }
}
