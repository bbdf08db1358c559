using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.Storage;
using Skyrope.Platform.UI;

namespace Skyrope.Game.session;

/// <summary>
/// The skin selection of the menu's players tab: previous and next browse the skins on the hero, buy pays for a
/// locked one with cash and puts it on. Owned skins become the selection as soon as they are shown.
/// </summary>
public sealed class SelectionScript : Component
{
    public int counter;
    public SceneObject? buyButton;
    public SceneObject? insufficientCashText;
    public DataRecord record;
    public ModelSkinsManager? skinsManager;
    public data_[] objects = Array.Empty<data_>();
    /// <summary>Shows the shown skin's price on the buy button.</summary>
    public UiText? priceText;
    /// <summary>Shown instead of the buy button when the skin is owned.</summary>
    public SceneObject? ownedLabel;
    /// <summary>The trim colour picker, offered for owned suits.</summary>
    public SceneObject? trimPanel;

    [NonSerialized] private bool _started;

    protected override void OnFirstActive()
    {
        _started = true;
        skinsManager ??= SceneObject.FindFirst<ModelSkinsManager>();
        counter = skinsManager != null ? skinsManager.GetSlectedSkin() : 0;
        if (objects.Length > 0 && objects[0].id == 0 && StoredSettings.GetInt("object0") != 1) StoredSettings.SetInt("object0", 1);
        UpdateActivePlayer();
    }

    protected override void OnEnabled()
    {
        if (!_started) return;
        skinsManager ??= SceneObject.FindFirst<ModelSkinsManager>();
        if (skinsManager != null) counter = skinsManager.GetSlectedSkin();
        UpdateActivePlayer();
    }

    /// <summary>Leaving the tab puts the selected skin back on the hero in place of a preview.</summary>
    protected override void OnDisabled()
    {
        if (skinsManager != null && !skinsManager.IsDestroyed) skinsManager.ApplySkinOnPlayer(skinsManager.GetSlectedSkin());
    }

    private bool EntryUnlocked(int j) =>
        StoredSettings.GetInt("object" + objects[j].id) == 1 || (skinsManager != null && skinsManager.IsUnlocked(objects[j].id));

    public void UpdateActivePlayer() => ShowEntries(preview: false);

    private void ShowEntries(bool preview)
    {
        for (int j = 0; j < objects.Length; j++)
        {
            var shown = j == counter;
            if (shown && preview) skinsManager?.TestSkinOnPlayer(counter);
            objects[j].object_?.SetActive(shown);
            if (!shown) continue;
            bool owned = EntryUnlocked(j);
            buyButton?.SetActive(!owned);
            ownedLabel?.SetActive(owned);
            trimPanel?.SetActive(owned);
            if (priceText != null) priceText.Text = PriceOf(j).ToString();
        }
    }

    private int PriceOf(int j) => objects[j].object_?.GetComponent<Specs>()?.price ?? 0;

    public void OnPressingNextButton()
    {
        if (counter < objects.Length - 1) counter++;
        ShowEntries(preview: true);
    }

    public void OnPressingPreviousButton()
    {
        if (counter > 0) counter--;
        ShowEntries(preview: true);
    }

    /// <summary>
    /// Buys the shown skin: the cash is taken first and the skin unlocked only when that succeeded, both in one
    /// save, so a refused or failed payment never hands out the skin.
    /// </summary>
    public void OnPressingBuyButton()
    {
        if (counter < 0 || counter >= objects.Length || skinsManager == null) return;
        int price = PriceOf(counter);
        var gm = GameManager.instance;
        if (gm.cash < price)
        {
            NotEnoughCash();
            return;
        }
        if (EntryUnlocked(counter)) return;
        bool paid = false;
        int id = objects[counter].id;
        StoredSettings.InTransaction(() =>
        {
            paid = gm.DebitCashAccount(price);
            if (!paid) return;
            skinsManager.UnLockSkin(counter);
            StoredSettings.SetInt("object" + id, 1);
        });
        if (!paid)
        {
            gm.UpdateCashAccount();
            NotEnoughCash();
            return;
        }
        skinsManager.ApplySkinOnPlayer(counter);
        buyButton?.SetActive(false);
        ownedLabel?.SetActive(true);
        trimPanel?.SetActive(true);
    }

    /// <summary>The colour picker's pick: the trims of the owned suit on the hero take it.</summary>
    public void OnTrimColourPicked(Color colour) => skinsManager?.SetTrimColour(colour);

    public void OnTrimColourReset() => skinsManager?.ResetTrimColour();

    private void NotEnoughCash()
    {
        insufficientCashText?.SetActive(true);
        CallLater(nameof(InsufficientCash), 2.5f);
    }

    public void InsufficientCash() => insufficientCashText?.SetActive(false);
}
