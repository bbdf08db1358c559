using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.UI;

namespace Skyrope.Game.frontend;

/// <summary>Shows the wallet's cash and gold and the player's name.</summary>
public sealed class UpdateCashGold : Component
{
    public UiText? cashText;
    public UiText? goldText;
    public UiText? playerNameText;

    [NonSerialized] private int _shownCash = int.MinValue, _shownGold = int.MinValue;

    protected override void OnEnabled() => UpdateData();

    /// <summary>Keeps the figures current while the display is on (a reward paid while it shows).</summary>
    protected override void OnFrame()
    {
        var gm = GameManager.Existing;
        if (gm == null) return;
        if (gm.cash != _shownCash || gm.gold != _shownGold) UpdateData();
    }

    public void UpdateData()
    {
        var gm = GameManager.instance;
        int cash = gm.UpdateCashAccount();
        int gold = gm.UpdateGoldAccount();
        if (cashText != null) cashText.Text = cash.ToString();
        if (goldText != null) goldText.Text = gold.ToString();
        if (playerNameText != null) playerNameText.Text = gm.GetPlayerName();
        _shownCash = cash;
        _shownGold = gold;
    }
}
