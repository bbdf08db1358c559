using Skyrope.Game.frontend;
using Skyrope.Platform.Audio;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Services;
using Skyrope.Platform.Storage;
using Skyrope.Platform.UI;

namespace Skyrope.Game.session;

/// <summary>One level of a mode: its button, lock picture and id (the mission it starts).</summary>
[Serializable]
public sealed class Levels
{
    public string name = "";
    public int id;
    public UiButton? levelButton;
    public SceneObject? lock_Image;

    public void SaveMissionUnlockStatus(int missionId, int value)
    {
        StoredSettings.SetInt("Level" + missionId, value);
        Log.Debug("Missions Record is Updated " + value);
    }

    public bool GetMissionUnlockStatus(int missionId) => StoredSettings.GetInt("Level" + missionId) == 1;
}

/// <summary>A mode of play with its levels.</summary>
[Serializable]
public sealed class Modes
{
    public string name = "";
    public int id;
    public UiButton? modeButton;
    public Levels[] totalLevels = Array.Empty<Levels>();
}

/// <summary>The menu's current selection.</summary>
[Serializable]
public struct SelectedMode
{
    public int selectedModeID;
    public int selectedLevelID;
    public UiButton? selectedLevelButton;
}

/// <summary>
/// The main menu's controller: panel switching, the modes and levels with their lock state, buying a level,
/// and handing the chosen level to the session manager.
/// </summary>
public sealed class LevelsManager : Component
{
    public RopeGameDataManager? dataManager;
    public UiText? unlockText;
    public UiText? inSufficieantCash;
    public UiText? cashText;
    public UiText? goldText;
    public SceneObject? weaponsInstructionText;
    public SceneObject? playerSelectionPanel;
    public SceneObject? gridCanvas;
    public SceneObject? levelsPanel;
    public SceneObject? mainMenuPanel;
    public SceneObject? loadingPanel;
    public SceneObject? missionsPanelButton;
    public SceneObject? playersPanelButton;
    public SceneObject? quitPanel;
    public Modes[] totalModes = Array.Empty<Modes>();
    public SelectedMode selectedMode;
    /// <summary>Asks before a priced level is bought; without it PLAY buys at once.</summary>
    public SceneObject? buyConfirmPanel;
    /// <summary>The question on <see cref="buyConfirmPanel"/>: "Buy (title) for (price)?".</summary>
    public UiText? buyQuestionText;

    public static LevelsManager? instance;
    public static bool isTrainingMode;

    /// <summary>Asked to close the game (the window host sets this; headless it only logs).</summary>
    public static Action? QuitRequested;

    protected override void OnCreated() => instance = this;

    /// <summary>The registration goes with its object (a level left behind is not kept by it).</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnFirstActive()
    {
        if (GameTime.Scale != 1f) GameTime.Scale = 1f;
        if (AudioSystem.PauseAll) AudioSystem.PauseAll = false;
        Analytics.Send("EnterInMainMenu");
        Log.Debug("EnterInMainMenu");
        UpdateLevels();
        var gm = GameManager.instance;
        if (cashText != null) cashText.Text = gm.UpdateCashAccount().ToString();
        if (goldText != null) goldText.Text = gm.UpdateGoldAccount().ToString();
    }

    private static bool IsUnlocked(Levels level) => level.GetMissionUnlockStatus(level.id);

    private static Specs? SpecsOf(UiButton? button) => button != null ? button.Object.GetComponent<Specs>() : null;

    private static int PriceOf(Levels level) => SpecsOf(level.levelButton)?.price ?? 0;

    /// <summary>
    /// Every card shows its lock only while the level is for sale (a level without a price is open), its title,
    /// and its badge: free, owned or locked.
    /// </summary>
    public void UpdateLevels()
    {
        foreach (var mode in totalModes)
            foreach (var level in mode.totalLevels)
            {
                bool unlocked = IsUnlocked(level);
                int price = PriceOf(level);
                if (level.lock_Image != null) level.lock_Image.SetActive(!LevelCardStatus.IsOpen(unlocked, price));
                SpecsOf(level.levelButton)?.UpdateTitleText(level.name);
                var status = level.levelButton != null ? level.levelButton.GetComponent<LevelCardStatus>() : null;
                status?.ShowStatus(unlocked, price);
            }
    }

    /// <summary>
    /// With nothing chosen yet, shows the card of the current mission when it can be played, else the first card
    /// that can, else the first card, as selected, so PLAY works at once. It hands nothing to the session: PLAY does.
    /// </summary>
    private void SelectSensibleLevel()
    {
        if (selectedMode.selectedLevelButton != null) return;
        (Modes mode, Levels level)? pick = null, first = null, current = null;
        int currentId = GameManager.instance.currentMissionID;
        foreach (var mode in totalModes)
            foreach (var level in mode.totalLevels)
            {
                if (level.levelButton == null) continue;
                first ??= (mode, level);
                if (!LevelCardStatus.IsOpen(IsUnlocked(level), PriceOf(level))) continue;
                pick ??= (mode, level);
                if (level.id == currentId) current ??= (mode, level);
            }
        var chosen = current ?? pick ?? first;
        if (chosen is not { } c) return;
        foreach (var mode in totalModes)
            foreach (var level in mode.totalLevels)
            {
                var specs = SpecsOf(level.levelButton);
                if (level == c.level) specs?.EnableSpecificationPanel();
                else specs?.DisableSpecificationPanel();
            }
        selectedMode = new SelectedMode { selectedModeID = c.mode.id, selectedLevelID = c.level.id, selectedLevelButton = c.level.levelButton };
    }

    public void OnSelectLevelButton(UiButton button)
    {
        foreach (var mode in totalModes)
        {
            foreach (var level in mode.totalLevels)
            {
                var specs = SpecsOf(level.levelButton);
                if (level.levelButton != button)
                {
                    specs?.DisableSpecificationPanel();
                    continue;
                }
                specs?.EnableSpecificationPanel();
                selectedMode = new SelectedMode { selectedModeID = mode.id, selectedLevelID = level.id, selectedLevelButton = button };
                Analytics.Send("Chapter_1_Level_" + button);
                if (IsUnlocked(level))
                {
                    Log.Debug("Button ID is Found " + level.id);
                    var gm = GameManager.instance;
                    gm.UpdateCurrentLvl(level.id);
                    gm.isLevelLoadingCallFromMainMenu = true;
                    break;
                }
            }
        }
    }

    public void OnPlayButton()
    {
        foreach (var mode in totalModes)
        {
            if (mode.id != selectedMode.selectedModeID) continue;
            var level = Array.Find(mode.totalLevels, l => l.id == selectedMode.selectedLevelID);
            if (StoredSettings.GetInt("Level" + selectedMode.selectedLevelID) == 1)
            {
                if (level != null) HandOver(level);
                ActiveLoadingpanel();
                break;
            }
            var specs = SpecsOf(selectedMode.selectedLevelButton);
            // Nothing is selected yet (or the selection has no price tag): there is no price to pay, so do nothing.
            if (specs == null || level == null) break;
            if (specs.price > 0 && buyConfirmPanel != null)
            {
                // a priced level is bought only once the player says yes, and only asked for when the wallet holds enough
                if (GameManager.instance.UpdateCashAccount() < specs.price) ShowShortOfCash(specs.price);
                else AskToBuy(level, specs.price);
            }
            else PayAndPlay(level, specs.price);
            break;
        }
        Analytics.Send("Play_Button");
        Log.Debug("Play_Button");
    }

    /// <summary>The confirmation's yes: buys the selected level (if it is still for sale) and starts it.</summary>
    public void OnConfirmBuyButton()
    {
        Show(buyConfirmPanel, false);
        foreach (var mode in totalModes)
        {
            if (mode.id != selectedMode.selectedModeID) continue;
            var level = Array.Find(mode.totalLevels, l => l.id == selectedMode.selectedLevelID);
            var specs = SpecsOf(selectedMode.selectedLevelButton);
            if (level == null || specs == null) return;
            if (IsUnlocked(level))
            {
                HandOver(level);
                ActiveLoadingpanel();
            }
            else PayAndPlay(level, specs.price);
            return;
        }
    }

    /// <summary>The confirmation's no: nothing is bought.</summary>
    public void OnCancelBuyButton() => Show(buyConfirmPanel, false);

    /// <summary>
    /// Buys a level: the price is taken first and the level unlocked only when it was paid, both in one write of the
    /// store, so a failure cannot leave the cash taken and the level locked. False (nothing changes) when short.
    /// </summary>
    public static bool BuyLevel(Levels level, int price)
    {
        bool paid = false;
        StoredSettings.InTransaction(() =>
        {
            paid = GameManager.instance.DebitCashAccount(price);
            if (paid) level.SaveMissionUnlockStatus(level.id, 1);
        });
        return paid;
    }

    private void PayAndPlay(Levels level, int price)
    {
        var gm = GameManager.instance;
        if (!BuyLevel(level, price))
        {
            ShowShortOfCash(price);
            return;
        }
        if (cashText != null) cashText.Text = gm.UpdateCashAccount().ToString();
        OnSelectLevelButton(selectedMode.selectedLevelButton!);
        UpdateLevels();
        DisableUnlockText();
        ActiveLoadingpanel();
    }

    private void AskToBuy(Levels level, int price)
    {
        if (buyQuestionText != null) buyQuestionText.Text = BuyQuestion(level.name, price);
        Show(buyConfirmPanel, true);
    }

    public static string BuyQuestion(string title, int price) => $"Buy {title} for {price}?";

    public static string ShortOfCash(int price, int cash) => $"NOT ENOUGH CASH: NEED {price}, HAVE {cash}";

    private void ShowShortOfCash(int price)
    {
        if (inSufficieantCash == null) return;
        int cash = GameManager.instance.UpdateCashAccount();
        inSufficieantCash.Text = ShortOfCash(price, cash);
        inSufficieantCash.Object.SetActive(true);
        CallLater(nameof(DisableInSufficientCashText), 2.5f);
    }

    /// <summary>The chosen level becomes the session's current mission, entered when the gameplay scene starts.</summary>
    private static void HandOver(Levels level)
    {
        var gm = GameManager.instance;
        gm.UpdateCurrentLvl(level.id);
        gm.isLevelLoadingCallFromMainMenu = true;
    }

    public void OnMissionsButton()
    {
        Show(gridCanvas, true);
        Show(levelsPanel, true);
        Show(mainMenuPanel, false);
        Show(playerSelectionPanel, false);
        StoredSettings.SetString("Mode_", "OnCampaignButton");
        Analytics.Send("OnCampaignButton");
        SelectSensibleLevel();
    }

    public void GoToMissionsPanel()
    {
        Show(gridCanvas, true);
        SelectTab(missionsPanelButton);
        Show(mainMenuPanel, false);
        Show(playerSelectionPanel, false);
        Show(levelsPanel, false);
        Analytics.Send("Main_Menu_Play");
        Log.Debug("Play_Button");
    }

    public void GoToPlayersPanel()
    {
        Show(gridCanvas, true);
        SelectTab(playersPanelButton);
        Show(mainMenuPanel, false);
        Show(playerSelectionPanel, false);
        Show(levelsPanel, false);
    }

    private static void SelectTab(SceneObject? tabObject)
    {
        var tab = tabObject != null ? tabObject.GetComponent<CustomTabButton>() : null;
        if (tab != null && tab.tabControl != null) tab.tabControl.OnTabSelected(tab);
    }

    public void GoToMainMenu()
    {
        Show(gridCanvas, false);
        Show(playerSelectionPanel, false);
        Show(mainMenuPanel, true);
    }

    public void OnPlayersButton()
    {
        Show(gridCanvas, false);
        Show(mainMenuPanel, false);
        Show(playerSelectionPanel, true);
    }

    public void OnOpenWorldButton()
    {
        Show(gridCanvas, true);
        Show(loadingPanel, true);
    }

    public void OnTrainingModeButton()
    {
        isTrainingMode = true;
        Show(loadingPanel, true);
    }

    public void GoToQuitPanel() => Show(quitPanel, true);
    public void OnQuitNoButton() => Show(quitPanel, false);

    public void OnQuitYesButton()
    {
        Log.Info("Quit from the menu");
        QuitRequested?.Invoke();
    }

    public void ActiveLoadingpanel() => Show(loadingPanel, true);
    public void DisableUnlockText() { if (unlockText != null) unlockText.Object.SetActive(false); }
    public void DisableInSufficientCashText() { if (inSufficieantCash != null) inSufficieantCash.Object.SetActive(false); }

    public void EnableWeaponsInstructionText()
    {
        Show(weaponsInstructionText, true);
        CallLater(nameof(DisableWeaponsInstructionText), 2f);
    }

    public void DisableWeaponsInstructionText() => Show(weaponsInstructionText, false);

    public void OnPressAnalyticsString(string eventText) => Analytics.Send(eventText);

    public void RateUs() => StoreLinks.Open(StoreLinks.GamePage);
    public void MoreGames() => StoreLinks.Open(StoreLinks.MakerPage);

    private static void Show(SceneObject? o, bool on)
    {
        if (o != null) o.SetActive(on);
    }
}
