using Skyrope.Game.missions;
using Skyrope.Game.session;
using Skyrope.Platform.Services;
using Skyrope.Platform.Storage;

namespace Skyrope.Game.frontend;

/// <summary>
/// The game's own "adverts": instead of anyone else's, a card now and then for a mission the player has not
/// finished or a suit he does not own yet, taking turns. Only in use when the player turns it on in the settings.
/// It has no banners.
/// </summary>
public sealed class PromoCards : IAdvertService
{
    private AdOrderData? _next;
    private int _turn;

    public InterstitialState Interstitial => _next != null ? InterstitialState.Loaded : InterstitialState.None;

    /// <summary>Every card that could show now, missions and suits taking turns.</summary>
    public static List<AdOrderData> Rotation()
    {
        var missions = new List<(string name, int n)>();
        var handler = MissionsHandler.instance;
        if (handler != null)
            for (int i = 0; i < handler.missions.Length; i++)
                if (handler.missions[i].missionScript is { } s && s.missionName.Length > 0 && StoredSettings.GetInt(s.missionName) != 1)
                    missions.Add((s.missionName, i));
        var suits = new List<(string name, int n)>();
        for (int i = 1; i < HeroSkins.All.Count; i++)
            if (StoredSettings.GetInt(HeroSkins.All[i].Name) != 1) suits.Add((HeroSkins.All[i].Title, i));
        var order = new List<AdOrderData>();
        for (int k = 0; k < Math.Max(missions.Count, suits.Count); k++)
        {
            if (k < missions.Count) order.Add(new AdOrderData(order.Count, "mission:" + missions[k].name, missions[k].n));
            if (k < suits.Count) order.Add(new AdOrderData(order.Count, "suit:" + suits[k].name, suits[k].n));
        }
        return order;
    }

    public void RequestInterstitial()
    {
        var order = Rotation();
        _next = order.Count == 0 ? null : order[_turn++ % order.Count];
    }

    public void ShowInterstitial()
    {
        var card = _next;
        _next = null;
        if (card != null) PromoCardPanel.instance?.Show(card);
    }

    public void HideSmallBanner() { }
    public void HideAllBanners() { }
}
