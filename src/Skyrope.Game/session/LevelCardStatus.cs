using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.UI;

namespace Skyrope.Game.session;

/// <summary>
/// The badge of a level card that says what the level costs the player now: FREE (no price), OWNED (bought) or
/// LOCKED (for sale; the price tag shows only then).
/// </summary>
public sealed class LevelCardStatus : Component
{
    public const string FreeText = "FREE";
    public const string OwnedText = "OWNED";
    public const string LockedText = "LOCKED";

    public UiText? label;
    public UiImage? badge;
    public SceneObject? priceTag;
    public Color freeColor = new(0.21f, 0.82f, 1f);
    public Color ownedColor = new(0.24f, 0.88f, 0.48f);
    public Color lockedColor = new(1f, 0.42f, 0.16f);

    /// <summary>Whether a level of that price and stored state can be played without paying.</summary>
    public static bool IsOpen(bool unlocked, int price) => unlocked || price <= 0;

    public static string TextFor(bool unlocked, int price) =>
        price <= 0 ? FreeText : unlocked ? OwnedText : LockedText;

    public void ShowStatus(bool unlocked, int price)
    {
        if (label != null) label.Text = TextFor(unlocked, price);
        if (badge != null) badge.Color = price <= 0 ? freeColor : unlocked ? ownedColor : lockedColor;
        if (priceTag != null && priceTag.ActiveSelf == IsOpen(unlocked, price)) priceTag.SetActive(!IsOpen(unlocked, price));
    }
}
