/*
 * Pushes an item's stored price, picture, description and stat values into whichever UI elements
 * are assigned, skipping missing ones. Enabling the component refreshes the price label every
 * time, but the picture, description and bars only when setValuesWhenEnabled is set; otherwise
 * DisplaySpecs has to be called for them. SelectionScript also reads the price field directly to
 * charge for a skin.
 */
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.UI;

namespace Skyrope.Game.session;

/// <summary>One stat bar of an item's details.</summary>
[Serializable]
public sealed class specification
{
    public string name = "";
    /// <summary>
    /// Handed to the bar's FillAmount unscaled, so the default gives a fill of 0.1.
    /// </summary>
    public float valueFillImage = 0.1f;
    public UiImage? fillImage;
}

/// <summary>Price, title, description and stat bars of a level button or a selectable character.</summary>
public sealed class Specs : Component
{
    public const string Hint = "Use Any one of these (selectedObjectImage) Or (selectedObjectSprite)";

    public bool setValuesWhenEnabled;
    public UiImage? imageForDisplay;
    public UiImage? selectedObjectImage;
    public SceneObject? specificationPanel;
    public UiText? titleText;
    public int price;
    public UiText? priceText;
    public string instruction = Hint;
    public Texture? selectedObjectSprite;
    public string description = "";
    public UiText? descriptionText;
    public specification[] specifications = Array.Empty<specification>();

    protected override void OnEnabled()
    {
        if (setValuesWhenEnabled) DisplaySpecs();
        instruction = Hint;
        UpdatePrice();
    }

    public void DisplaySpecs()
    {
        foreach (var s in specifications)
            if (s.fillImage != null) s.fillImage.FillAmount = s.valueFillImage;
        if (imageForDisplay != null)
        {
            // The image's sprite wins over the texture; with neither set, the display keeps its
            // current picture.
            if (selectedObjectImage != null) imageForDisplay.Sprite = selectedObjectImage.Sprite;
            else if (selectedObjectSprite != null) imageForDisplay.Sprite = selectedObjectSprite;
        }
        if (descriptionText != null) descriptionText.Text = description;
    }

    /// <summary>
    /// The label holds a text copy, so call this again after changing price on an enabled
    /// component.
    /// </summary>
    public void UpdatePrice() { if (priceText != null) priceText.Text = price.ToString(); }
    public void UpdateTitleText(string title) { if (titleText != null) titleText.Text = title; }
    public void EnableSpecificationPanel() { if (specificationPanel != null) specificationPanel.SetActive(true); }
    public void DisableSpecificationPanel() { if (specificationPanel != null) specificationPanel.SetActive(false); }
    public void UnloackOrBuy() => GameManager.instance.DebitCashAccount(price);
}
