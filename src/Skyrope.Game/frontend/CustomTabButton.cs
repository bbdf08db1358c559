using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.UI;

namespace Skyrope.Game.frontend;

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
        // a strip opened and given its selection in the same call reaches this tab before it first ran
        tabControl?.ShowLook(this);
    }

    public void OnPointerClicked(PointerInfo pointer) => tabControl?.OnTabSelected(this);
    public void OnPointerEntered(PointerInfo pointer) => tabControl?.OnTabEnter(this);
    public void OnPointerLeft(PointerInfo pointer) => tabControl?.ResetTabs();

    public void Select() => onTabSelected.Invoke();
    public void DeSelect() => onTabDeSelected.Invoke();

    /// <summary>Shows one of the strip's looks: its picture and its tint, each only when the strip has one.</summary>
    internal void SetLook(Texture? sprite, Color? tint)
    {
        if (backgroundImage == null) backgroundImage = GetComponent<UiImage>();
        if (backgroundImage == null) return;
        if (sprite != null) backgroundImage.Sprite = sprite;
        if (tint is { } c) backgroundImage.Color = c;
    }
}
