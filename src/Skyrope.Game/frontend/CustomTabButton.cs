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
