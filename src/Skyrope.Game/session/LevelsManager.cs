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

    public static LevelsManager? instance;
    public static bool isTrainingMode;

    /// <summary>Asked to close the game (the window host sets this; headless it only logs).</summary>
    public static Action? QuitRequested;

    protected override void OnCreated() => instance = this;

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

    public void UpdateLevels()
    {
        foreach (var mode in totalModes)
            foreach (var level in mode.totalLevels)
            {
                if (level.lock_Image != null) level.lock_Image.SetActive(!IsUnlocked(level));
                SpecsOf(level.levelButton)?.UpdateTitleText(level.name);
            }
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
                ActiveLoadingpanel();
                break;
            }
            var specs = SpecsOf(selectedMode.selectedLevelButton);
            // Nothing is selected yet (or the selection has no price tag): there is no price to pay, so do nothing.
            if (specs == null || level == null) break;
            var gm = GameManager.instance;
            bool bought = false;
            // The debit and the unlock are saved together or not at all.
            StoredSettings.InTransaction(() =>
            {
                bought = gm.DebitCashAccount(specs.price);
                if (bought) level.SaveMissionUnlockStatus(level.id, 1);
            });
            if (bought)
            {
                if (cashText != null) cashText.Text = gm.UpdateCashAccount().ToString();
                OnSelectLevelButton(selectedMode.selectedLevelButton!);
                UpdateLevels();
                DisableUnlockText();
                ActiveLoadingpanel();
                Log.Debug("OnPlay Loop Count");
            }
            else
            {
                if (inSufficieantCash != null) inSufficieantCash.Object.SetActive(true);
                CallLater(nameof(DisableInSufficientCashText), 2.5f);
            }
            break;
        }
        Analytics.Send("Play_Button");
        Log.Debug("Play_Button");
    }

    public void OnMissionsButton()
    {
        Show(gridCanvas, true);
        Show(levelsPanel, true);
        Show(mainMenuPanel, false);
        Show(playerSelectionPanel, false);
        StoredSettings.SetString("Mode_", "OnCampaignButton");
        Analytics.Send("OnCampaignButton");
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
