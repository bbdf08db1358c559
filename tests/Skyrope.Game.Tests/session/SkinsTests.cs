/*
 * Checks the hero's suits from their looks to their purchase, along with the player's name and
 * trim colours. Hero() builds a body that wears the stored suit, and Selection() builds a shop
 * panel over it with one entry per price. Browsing changes what the body wears, while buying also
 * changes what is stored. A purchase leaves three records that must agree: the suit's own key, the
 * entry's "object" key and the selected suit.
 */
using Skyrope.Game.platform;
using Skyrope.Game.session;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.Storage;
using Xunit;

namespace Skyrope.Game.Tests.session;

public sealed class SkinsTests : GameFixture
{
    private ModelSkinsManager Hero()
    {
        var hero = new SceneObject("Hero");
        var body = hero.AddComponent<Humanoid>();
        body.Style = GameLooks.Hero;
        // The body parts must exist before the skins manager takes its first step, because it
        // dresses them then.
        body.BuildBody();
        var skins = hero.AddComponent<ModelSkinsManager>();
        Engine.Run(1);
        return skins;
    }

    /// <summary>
    /// An entry's position is also its id and the suit it shows: 0 is SkinClassic, 1 SkinMidnight
    /// and 2 SkinStealth.
    /// </summary>
    private SelectionScript Selection(ModelSkinsManager skins, params int[] prices)
    {
        var panel = new SceneObject("Players");
        var buy = new SceneObject("Buy", panel.Transform);
        var noCash = new SceneObject("NoCash", panel.Transform);
        noCash.SetActive(false);
        var entries = prices.Select((p, i) =>
        {
            var card = new SceneObject("Skin" + i, panel.Transform);
            card.AddComponent<Specs>().price = p;
            return new data_ { name = "S" + i, id = i, object_ = card };
        }).ToArray();
        var s = panel.AddComponent<SelectionScript>();
        s.buyButton = buy;
        s.insufficientCashText = noCash;
        s.skinsManager = skins;
        s.objects = entries;
        Engine.Run(1);
        return s;
    }

    [Fact]
    public void There_are_at_least_six_suits_and_each_looks_different()
    {
        Assert.True(HeroSkins.All.Count >= 6);
        var chests = Enumerable.Range(0, HeroSkins.All.Count).Select(i => HeroSkins.Materials(i)["Chest"]).ToList();
        // Suits are compared by the colour, glow and texture of the chest taken together, so two
        // may share one of these but not all three.
        Assert.Equal(chests.Count, chests.Select(m => (m.Color, m.Emission, m.MainTexture)).Distinct().Count());
        Assert.Contains(Enumerable.Range(0, HeroSkins.All.Count), i => HeroSkins.Materials(i)["Belt"].Emission != Color.Black);
        Assert.Contains(chests, m => m.MainTexture != null);
    }

    [Fact]
    public void A_first_run_wears_the_first_suit_owns_it_and_owns_the_first_entry()
    {
        var skins = Hero();
        Selection(skins, 0, 400);
        Assert.Equal("SkinClassic", skins.currentActiveSkin.name);
        Assert.Equal("SkinClassic", Store.GetString(ModelSkinsManager.SelectedSkinKey));
        Assert.Equal(1, Store.GetInt("SkinClassic"));
        // Ownership is recorded twice, under the suit's name and under the shop entry's id.
        Assert.Equal(1, Store.GetInt("object0"));
        var chest = skins.Object.GetComponent<Humanoid>()!.FindPart("Chest")!;
        // The part wears the suit's shared material itself and not a copy, so changing that
        // material would show on the suit wherever it is worn.
        Assert.Same(HeroSkins.Materials(0)["Chest"], chest.Material);
    }

    [Fact]
    public void Browsing_previews_a_locked_suit_without_choosing_it_and_stops_at_both_ends()
    {
        var skins = Hero();
        var sel = Selection(skins, 0, 400, 600);
        sel.OnPressingPreviousButton();
        Assert.Equal(0, sel.counter);
        sel.OnPressingNextButton();
        sel.OnPressingNextButton();
        sel.OnPressingNextButton();
        // Three presses from 0 with three entries would give 3, but the counter stops at the last
        // index, 2.
        Assert.Equal(2, sel.counter);
        Assert.Equal("SkinStealth", skins.currentActiveSkin.name);
        Assert.True(sel.buyButton!.ActiveSelf);
        // A preview changes the body but not the stored choice, which is what lets closing the
        // panel restore the first suit.
        Assert.Equal("SkinClassic", Store.GetString(ModelSkinsManager.SelectedSkinKey));
        // leaving the panel puts the chosen suit back on
        sel.Object.SetActive(false);
        Assert.Equal("SkinClassic", skins.currentActiveSkin.name);
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_no_cash_and_the_suit_owned_and_chosen()
    {
        var skins = Hero();
        var sel = Selection(skins, 0, 500);
        sel.OnPressingNextButton();
        sel.OnPressingBuyButton();
        // 500 cash against a price of 500: having exactly enough must count as enough.
        Assert.Equal(0, Store.GetInt("Cash"));
        Assert.Equal(1, Store.GetInt("SkinMidnight"));
        Assert.Equal(1, Store.GetInt("object1"));
        Assert.Equal("SkinMidnight", Store.GetString(ModelSkinsManager.SelectedSkinKey));
        Assert.False(sel.buyButton!.ActiveSelf);
        // buying an owned suit again costs nothing
        GameManager.instance.CreditCashAccount(100);
        sel.OnPressingBuyButton();
        // The suit is already owned, so the 100 just credited must remain whole.
        Assert.Equal(100, Store.GetInt("Cash"));
    }

    [Fact]
    public void A_payment_the_wallet_refuses_gives_no_suit_even_when_the_shown_cash_looked_enough()
    {
        var skins = Hero();
        var sel = Selection(skins, 0, 400);
        var gm = GameManager.instance;
        // the shown balance is stale: the store holds less than it says (spent elsewhere since)
        Store.SetInt("Cash", 300);
        // The balance kept in memory still says 500, which would cover the price of 400, but the
        // store holds 300. The suit may be granted only after the store has accepted the payment.
        Assert.Equal(500, gm.cash);
        sel.OnPressingNextButton();
        sel.OnPressingBuyButton();
        Assert.Equal(300, Store.GetInt("Cash"));
        Assert.Equal(0, Store.GetInt("SkinMidnight"));
        Assert.Equal(0, Store.GetInt("object1"));
        Assert.Equal("SkinClassic", Store.GetString(ModelSkinsManager.SelectedSkinKey));
        Assert.True(sel.insufficientCashText!.ActiveSelf);
        // A refused payment also brings the shown balance back in line with the store.
        Assert.Equal(300, gm.cash);
        Engine.Run(60 * 3);
        Assert.False(sel.insufficientCashText.ActiveSelf);
    }

    [Fact]
    public void An_unknown_stored_suit_or_id_changes_nothing()
    {
        // Stored before the hero is built, since the manager reads the key on its first step.
        Store.SetString(ModelSkinsManager.SelectedSkinKey, "SkinNobody");
        var skins = Hero();
        Assert.Equal("SkinClassic", skins.currentActiveSkin.name);
        // 99 lies past the last suit and -1 before the first; both must be ignored and not throw.
        skins.ApplySkinOnPlayer(99);
        skins.TestSkinOnPlayer(-1);
        Assert.Equal("SkinClassic", skins.currentActiveSkin.name);
        Assert.Equal("SkinClassic", Store.GetString(ModelSkinsManager.SelectedSkinKey));
    }

    /// <summary>
    /// Control characters vanish, runs of white space shrink to one space, and the ends are
    /// trimmed. The limit counts UTF-16 units: 19 letters and a two-unit character make 21, so that
    /// character is dropped and 19 remain.
    /// </summary>
    [Theory]
    [InlineData("  Rook  ", "Rook")]
    [InlineData("\u0007Max\u0001\tPower\n", "Max Power")]
    [InlineData("a    b", "a b")]
    [InlineData("\u0000\u001b\r\n \t", "")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOPQRST")]
    [InlineData("ABCDEFGHIJKLMNOPQRS\U0001F600", "ABCDEFGHIJKLMNOPQRS")] // a two-unit character that would not fit is left out whole
    [InlineData("Ünïcødé Ñame", "Ünïcødé Ñame")]
    public void A_name_is_stored_printable_trimmed_and_at_most_twenty_characters(string typed, string stored) =>
        Assert.Equal(stored, PlayerIdentityScript.CleanName(typed));

    [Fact]
    public void A_two_hundred_character_name_is_cut_and_a_stored_name_is_never_replaced()
    {
        var id = new SceneObject("Identity").AddComponent<PlayerIdentityScript>();
        var panel = new SceneObject("Prompt");
        panel.SetActive(false);
        id.IdentityPanel = panel;
        Engine.Run(1);
        // The prompt opens because no name is stored yet.
        Assert.True(panel.ActiveSelf);
        id.SaveName(new string('x', 200));
        Assert.Equal(new string('x', 20), Store.GetString("PlayerName"));
        Assert.False(panel.ActiveSelf);
        // Once a name is stored, a second save is ignored.
        id.SaveName("Other");
        Assert.Equal(new string('x', 20), Store.GetString("PlayerName"));
    }

    [Fact]
    public void A_picked_trim_colour_dresses_only_an_owned_suit_and_comes_back_with_it()
    {
        var skins = Hero();
        var belt = skins.Object.GetComponent<Humanoid>()!.FindPart("Belt")!;
        skins.TestSkinOnPlayer(1); // previewing a suit not owned: the pick is not kept
        skins.SetTrimColour(new Color(1f, 0.5f, 0f));
        Assert.Equal("", Store.GetString(ModelSkinsManager.TrimKeyPrefix + "SkinMidnight"));
        skins.ApplySkinOnPlayer(0);
        skins.SetTrimColour(new Color(1f, 0.5f, 0f));
        // 0.5 of 255 is 127.5, which is stored as 128, or 80 in hexadecimal.
        Assert.Equal("#ff8000", Store.GetString(ModelSkinsManager.TrimKeyPrefix + "SkinClassic"));
        // Compared with the colour read from the text, because 128 / 255 is not exactly 0.5.
        Assert.Equal(Color.FromHex("#ff8000"), belt.Material!.Color);
        skins.ApplySkinOnPlayer(0); // worn again (a new scene): the trim stays
        Assert.Equal(Color.FromHex("#ff8000"), belt.Material!.Color);
        // The trim recolours the belt alone; the chest still wears the shared material.
        Assert.Same(HeroSkins.Materials(0)["Chest"], skins.Object.GetComponent<Humanoid>()!.FindPart("Chest")!.Material);
        skins.ResetTrimColour();
        // Resetting puts the shared material back, so the recoloured one is no longer worn.
        Assert.Same(HeroSkins.Materials(0)["Belt"], belt.Material);
        Store.SetString(ModelSkinsManager.TrimKeyPrefix + "SkinClassic", "#zzzzzz"); // damaged: the suit's own colour
        skins.ApplySkinOnPlayer(0);
        Assert.Same(HeroSkins.Materials(0)["Belt"], belt.Material);
    }
}
