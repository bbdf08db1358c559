using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.Services;
using Skyrope.Platform.Storage;
using Skyrope.Platform.UI;
using Xunit;

namespace Skyrope.Game.Tests.session;

/// <summary>A menu with one mode of three levels: level 0 free, level 1 priced 300, level 2 priced 2,000.</summary>
public sealed class LevelsManagerTests : GameFixture
{
    private readonly LevelsManager _menu;
    private readonly UiButton[] _buttons = new UiButton[3];
    private readonly SceneObject _loading;
    private readonly UiText _noCash;

    public LevelsManagerTests()
    {
        var root = new SceneObject("Menu");
        _loading = new SceneObject("Loading", root.Transform);
        _loading.SetActive(false);
        var noCash = new SceneObject("NoCash", root.Transform);
        _noCash = noCash.AddComponent<UiText>();
        noCash.SetActive(false);
        var levels = new Levels[3];
        int[] prices = { 0, 300, 2000 };
        for (int i = 0; i < 3; i++)
        {
            var b = new SceneObject("Level" + i + "Button", root.Transform);
            _buttons[i] = b.AddComponent<UiButton>();
            var specs = b.AddComponent<Specs>();
            specs.price = prices[i];
            specs.specificationPanel = new SceneObject("Details", b.Transform);
            var lockImage = new SceneObject("Lock", b.Transform);
            levels[i] = new Levels { name = "Level " + i, id = i, levelButton = _buttons[i], lock_Image = lockImage };
        }
        using (Engine.SuspendSteps())
        {
            _menu = root.AddComponent<LevelsManager>();
            _menu.loadingPanel = _loading;
            _menu.inSufficieantCash = _noCash;
            _menu.totalModes = new[] { new Modes { name = "Campaign", id = 0, totalLevels = levels } };
        }
        Engine.Run(1);
    }

    private bool Locked(int i) => _menu.totalModes[0].totalLevels[i].lock_Image!.ActiveSelf;

    [Fact]
    public void Buying_a_locked_level_with_enough_cash_unlocks_it_and_starts_loading()
    {
        Assert.True(Locked(1));
        _menu.OnSelectLevelButton(_buttons[1]);
        Assert.True(_buttons[1].Object.Transform.Find("Details")!.Object.ActiveSelf);
        Assert.False(_buttons[0].Object.Transform.Find("Details")!.Object.ActiveSelf);
        Assert.False(GameManager.instance.isLevelLoadingCallFromMainMenu);
        _menu.OnPlayButton();
        Assert.Equal(200, GameManager.instance.cash);
        Assert.False(Locked(1));
        Assert.Equal(1, StoredSettings.GetInt("Level1"));
        Assert.Equal(1, GameManager.instance.currentMissionID);
        Assert.True(GameManager.instance.isLevelLoadingCallFromMainMenu);
        Assert.True(_loading.ActiveSelf);
    }

    [Fact]
    public void A_level_or_the_open_world_chosen_after_an_unfinished_training_is_not_the_training()
    {
        try
        {
            _menu.OnTrainingModeButton();
            Assert.True(LevelsManager.isTrainingMode);
            _menu.OnSelectLevelButton(_buttons[0]);
            _menu.OnPlayButton();
            Assert.False(LevelsManager.isTrainingMode);
            Assert.Equal(0, GameManager.instance.currentMissionID);

            _menu.OnTrainingModeButton();
            _menu.OnOpenWorldButton();
            Assert.False(LevelsManager.isTrainingMode);
        }
        finally
        {
            LevelsManager.isTrainingMode = false;
        }
    }

    [Fact]
    public void A_crash_at_any_write_of_a_purchase_leaves_the_cash_and_the_lock_agreeing()
    {
        var folder = Path.Combine(Path.GetTempPath(), "skyrope-purchase-" + Guid.NewGuid().ToString("N"));
        var snapshots = new List<string>();
        using (var disk = SettingsStore.Open(folder))
        {
            disk.SetInt("Cash", 500);
            StoredSettings.Current = disk;
            // Every row SQLite changes is a moment a crash could come: keep the files as they are then.
            SQLitePCL.raw.sqlite3_update_hook(disk.Connection.Handle, (SQLitePCL.strdelegate_update)((_, _, _, _, _) => snapshots.Add(SaveSnapshot.Take(folder))), null);
            _menu.OnSelectLevelButton(_buttons[1]);
            _menu.OnPlayButton();
            SQLitePCL.raw.sqlite3_update_hook(disk.Connection.Handle, (SQLitePCL.strdelegate_update?)null, null);
            snapshots.Add(SaveSnapshot.Take(folder));
            StoredSettings.Current = Store;
        }

        Assert.True(snapshots.Count >= 3);
        var seen = new HashSet<(int, int)>();
        foreach (var snapshot in snapshots)
        {
            using var after = SettingsStore.Open(snapshot);
            seen.Add((after.GetInt("Cash"), after.GetInt("Level1")));
        }

        Assert.Subset(new HashSet<(int, int)> { (500, 0), (200, 1) }, seen);
        Assert.Contains((200, 1), seen);
        foreach (var dir in snapshots.Append(folder)) Directory.Delete(dir, true);
    }

    [Fact]
    public void Too_little_cash_shows_the_notice_for_two_and_a_half_seconds_and_changes_nothing()
    {
        _menu.OnSelectLevelButton(_buttons[2]);
        _menu.OnPlayButton();
        Assert.True(_noCash.Object.ActiveSelf);
        Assert.Equal(500, GameManager.instance.cash);
        Assert.True(Locked(2));
        Assert.False(_loading.ActiveSelf);
        Engine.RunSeconds(2.4f);
        Assert.True(_noCash.Object.ActiveSelf);
        Engine.RunSeconds(0.2f);
        Assert.False(_noCash.Object.ActiveSelf);
        Assert.Equal("Play_Button", Analytics.Current.Last(1)[0].Name);
    }

    [Fact]
    public void Play_with_nothing_selected_only_reports_the_press_and_a_free_level_unlocks_at_once()
    {
        _menu.OnPlayButton();
        Assert.False(Locked(0)); // a level without a price shows no lock
        Assert.Equal(0, StoredSettings.GetInt("Level0"));
        Assert.False(_loading.ActiveSelf);
        Assert.Equal("Play_Button", Analytics.Current.Last(1)[0].Name);

        _menu.OnSelectLevelButton(_buttons[0]);
        _menu.OnPlayButton();
        Assert.Equal(1, StoredSettings.GetInt("Level0"));
        Assert.Equal(500, GameManager.instance.cash);
        Assert.True(_loading.ActiveSelf);
    }

    [Fact]
    public void Selecting_an_unlocked_level_hands_it_to_the_session()
    {
        StoredSettings.SetInt("Level2", 1);
        _menu.UpdateLevels();
        Assert.False(Locked(2));
        _menu.OnSelectLevelButton(_buttons[2]);
        Assert.Equal(2, GameManager.instance.currentMissionID);
        Assert.True(GameManager.instance.isLevelLoadingCallFromMainMenu);
        Assert.Contains(Analytics.Current.Last(3), e => e.Name == "Chapter_1_Level_Level2Button (UiButton)");
        _menu.OnMissionsButton();
        Assert.Equal("OnCampaignButton", StoredSettings.GetString("Mode_"));
    }

    [Fact]
    public void With_a_confirmation_a_priced_level_is_bought_only_on_yes_and_a_short_wallet_is_told_and_not_asked()
    {
        var ask = new SceneObject("BuyConfirm");
        ask.SetActive(false);
        var question = new SceneObject("Question", ask.Transform).AddComponent<UiText>();
        _menu.buyConfirmPanel = ask;
        _menu.buyQuestionText = question;

        _menu.OnSelectLevelButton(_buttons[1]);
        _menu.OnPlayButton();
        Assert.True(ask.ActiveSelf);
        Assert.Equal("Buy Level 1 for 300?", question.Text);
        Assert.Equal(500, GameManager.instance.cash);
        _menu.OnCancelBuyButton();
        Assert.False(ask.ActiveSelf);
        Assert.Equal((500, 0), (GameManager.instance.cash, StoredSettings.GetInt("Level1")));

        _menu.OnSelectLevelButton(_buttons[2]);
        _menu.OnPlayButton();
        Assert.False(ask.ActiveSelf);
        Assert.Equal("NOT ENOUGH CASH: NEED 2000, HAVE 500", _noCash.Text);

        _menu.OnSelectLevelButton(_buttons[1]);
        _menu.OnPlayButton();
        _menu.OnConfirmBuyButton();
        Assert.Equal((200, 1), (GameManager.instance.cash, StoredSettings.GetInt("Level1")));
        Assert.False(Locked(1));
        Assert.Equal(1, GameManager.instance.currentMissionID);
        Assert.True(_loading.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 0, "FREE", false)]
    [InlineData(true, 0, "FREE", false)]
    [InlineData(true, 300, "OWNED", false)]
    [InlineData(false, 300, "LOCKED", true)]
    public void A_card_says_free_owned_or_locked_and_shows_its_price_only_while_for_sale(bool unlocked, int price, string text, bool priceShown)
    {
        var card = new SceneObject("Card");
        var status = card.AddComponent<LevelCardStatus>();
        status.label = new SceneObject("Label", card.Transform).AddComponent<UiText>();
        status.priceTag = new SceneObject("Price", card.Transform);
        status.ShowStatus(unlocked, price);
        Assert.Equal((text, priceShown), (status.label.Text, status.priceTag.ActiveSelf));
    }

    [Fact]
    public void Opening_the_level_list_selects_the_current_mission_when_open_else_the_first_open_card_and_hands_over_only_on_play()
    {
        _menu.OnMissionsButton();
        Assert.Same(_buttons[0], _menu.selectedMode.selectedLevelButton);
        Assert.True(_buttons[0].Object.Transform.Find("Details")!.Object.ActiveSelf);
        Assert.False(GameManager.instance.isLevelLoadingCallFromMainMenu);
        _menu.OnPlayButton();
        Assert.True(_loading.ActiveSelf);
        Assert.True(GameManager.instance.isLevelLoadingCallFromMainMenu);

        StoredSettings.SetInt("Level2", 1);
        GameManager.instance.UpdateCurrentLvl(2);
        _menu.selectedMode = default;
        _menu.OnMissionsButton();
        Assert.Same(_buttons[2], _menu.selectedMode.selectedLevelButton);
    }
}
