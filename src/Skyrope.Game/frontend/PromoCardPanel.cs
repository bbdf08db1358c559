using Skyrope.Platform.Core;
using Skyrope.Platform.UI;

namespace Skyrope.Game.frontend;

/// <summary>The HUD's small card for the game's own offers: it slides nothing over the play, shows for a few seconds and goes.</summary>
public sealed class PromoCardPanel : Component
{
    public SceneObject? card;
    public UiText? heading;
    public UiText? body;
    public float showSeconds = 6f;

    public static PromoCardPanel? instance;

    protected override void OnCreated() => instance = this;

    /// <summary>The registration goes with its object (a level left behind is not kept by it).</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void Show(AdOrderData ad)
    {
        bool mission = ad.AdOrderName.StartsWith("mission:", StringComparison.Ordinal);
        var name = ad.AdOrderName[(ad.AdOrderName.IndexOf(':') + 1)..];
        if (heading != null) heading.Text = mission ? "NOT PLAYED YET" : "SUIT FOR SALE";
        if (body != null) body.Text = mission ? $"{name.ToUpperInvariant()} - walk into its marker or pick it in the menu" : $"{name} - in the menu's PLAYERS tab";
        card?.SetActive(true);
        CallLater(nameof(Hide), showSeconds);
    }

    public void Hide() => card?.SetActive(false);
}
