using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.UI;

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

/// <summary>One tab of a tab strip.</summary>
public sealed class CustomTabButton : Component, IPointerClickReceiver, IPointerHoverReceiver
{
    public CustomUiTabControl? tabControl;
    public UiImage? backgroundImage;
    public SceneEvent onTabSelected = new();
    public SceneEvent onTabDeSelected = new();

    protected override void OnFirstActive()
    {
        backgroundImage = GetComponent<UiImage>();
        tabControl?.Subscribe(this);
    }

    public void OnPointerClicked(PointerInfo pointer) => tabControl?.OnTabSelected(this);
    public void OnPointerEntered(PointerInfo pointer) => tabControl?.OnTabEnter(this);
    public void OnPointerLeft(PointerInfo pointer) => tabControl?.ResetTabs();

    public void Select() => onTabSelected.Invoke();
    public void DeSelect() => onTabDeSelected.Invoke();

    /// <summary>Shows one of the strip's looks; a strip without pictures keeps the image as it is.</summary>
    internal void SetLook(Texture? sprite)
    {
        if (backgroundImage != null && sprite != null) backgroundImage.Sprite = sprite;
    }
}
