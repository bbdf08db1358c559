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
    /// <summary>The three looks are also (or, without pictures, only) these tints of the tab's image.</summary>
    public bool tintTabs;
    public Color tabIdleColor = Color.FromHex("#35d0ff33");
    public Color tabHoverColor = Color.FromHex("#35d0ff80");
    public Color tabActiveColor = Color.FromHex("#35d0ff");

    public void Subscribe(CustomTabButton button)
    {
        tabButtons ??= new List<CustomTabButton>();
        tabButtons.Add(button);
    }

    public void OnTabEnter(CustomTabButton button)
    {
        ResetTabs();
        if (selectedTab == null || button != selectedTab) button.SetLook(tabHover, Tint(tabHoverColor));
    }

    public void OnTabExit(CustomTabButton button) => ResetTabs();

    public void OnTabSelected(CustomTabButton button)
    {
        if (selectedTab != null) selectedTab.DeSelect();
        selectedTab = button;
        button.Select();
        ResetTabs();
        button.SetLook(tabActive, Tint(tabActiveColor));
        int index = button.Transform.SiblingIndex;
        for (int i = 0; i < panelsToSwap.Count; i++)
            if (panelsToSwap[i] != null) panelsToSwap[i].SetActive(i == index);
    }

    /// <summary>Gives one tab the look it should have now: active when selected, idle otherwise.</summary>
    internal void ShowLook(CustomTabButton button)
    {
        if (selectedTab != null && button == selectedTab) button.SetLook(tabActive, Tint(tabActiveColor));
        else button.SetLook(tabIdle, Tint(tabIdleColor));
    }

    private Color? Tint(Color c) => tintTabs ? c : null;

    public void ResetTabs()
    {
        if (tabButtons == null) return;
        foreach (var b in tabButtons)
        {
            if (b == null || (selectedTab != null && b == selectedTab)) continue;
            b.SetLook(tabIdle, Tint(tabIdleColor));
        }
    }
}
