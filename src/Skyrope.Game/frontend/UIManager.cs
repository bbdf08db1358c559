using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.Scenes;
using Skyrope.Platform.Services;
using Skyrope.Platform.Storage;
using Skyrope.Platform.UI;

namespace Skyrope.Game.frontend;

/// <summary>The HUD's link to the on-screen joystick.</summary>
[Serializable]
public sealed class ScriptsReference
{
    public VirtualJoystick? Joystick;
}

/// <summary>The individual on-foot control buttons of the HUD.</summary>
[Serializable]
public sealed class UIbuttons
{
    public SceneObject? swingButton;
    public SceneObject? zipButton;
    public SceneObject? laserButton;
    public SceneObject? vfxButton;
    public SceneObject? unArmButton;
    public SceneObject? joyStick;
    public SceneObject? trackPad;
    public SceneObject? combatButton;
    /// <summary>The strong attack's button (the great punch); it shows and hides with the combat button.</summary>
    public SceneObject? greatPunchButton;
    public SceneObject[] locoMotionButtons = Array.Empty<SceneObject>();
}

/// <summary>A camera that can carry the black-and-white filter.</summary>
[Serializable]
public sealed class InGameAllCams
{
    public string name = "Camera";
    public Camera? camera;
}

/// <summary>
/// The gameplay scene's screen overlay: mission panels, the one-line notice, the on-foot and driving controls,
/// the black-and-white filter for dramatic moments, and the pause, resume, restart and back-to-menu buttons.
/// Every level start, success, failure, pause, resume and restart is reported to the analytics service.
/// </summary>
public sealed class UIManager : Component
{
    public ScriptsReference scriptsReference = new();
    public UiText? statementText;
    public UiText? missionTypeNameText;
    public UiText? cashRewardText;
    public UiText? genericStatementText;
    public StatementManager? statementManagerRef;
    public SceneObject? successPanel;
    public SceneObject? failPanel;
    public SceneObject? pausePanel;
    public SceneObject? statementPanel;
    public SceneObject? missionPanel;
    public SceneObject? loadingPanel;
    public SceneObject? drive_Canvas;
    public SceneObject? uiObject;
    public InGameAllCams[] inGameAllCams = Array.Empty<InGameAllCams>();
    public UIbuttons uiButtons = new();

    public static UIManager? instance;

    private const string TypingRoutine = "TypeStatement";

    protected override void OnCreated() => instance = this;

    /// <summary>The registration goes with its object (a level left behind is not kept by it).</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnFirstActive()
    {
        SendLevelEvent("Level_Start_Mode_");
        Adverts.HideSmallBanner();
    }

    // ---- level events --------------------------------------------------------------------------

    /// <summary>A level event's name: prefix, stored mode, "_Level_", current mission id.</summary>
    public static string LevelEventName(string prefix) =>
        prefix + StoredSettings.GetString("Mode_") + "_Level_" + GameManager.instance.currentMissionID;

    /// <summary>Records a level event with the analytics service, which also writes it to the debug log.</summary>
    private static void SendLevelEvent(string prefix) => Analytics.Send(LevelEventName(prefix));

    // ---- panels and texts ----------------------------------------------------------------------

    public void SetMissionTypeOrName(string name)
    {
        if (missionTypeNameText != null) missionTypeNameText.Text = name;
    }

    /// <summary>Opens the statement panel, turns the black-and-white filter on and types the statement into it.</summary>
    public void StartTypingMissionStatement(string statement_)
    {
        Show(statementPanel, true);
        ActiveBlackAndWhiteFilter();
        if (statementManagerRef == null) return;
        // a new statement replaces one still being typed instead of interleaving with it
        StopRoutine(TypingRoutine);
        StartRoutine(statementManagerRef.TypeStatement(statement_ ?? ""), TypingRoutine);
    }

    public void ActiveStatementPanel() => Show(statementPanel, true);

    public void ActiveSuccessPanel()
    {
        Show(successPanel, true);
        SendLevelEvent("Level_Success_");
    }

    public void UpdateCashReward(int cashReward)
    {
        if (cashRewardText != null) cashRewardText.Text = cashReward.ToString();
    }

    public void ActiveFailPanel() => ActiveFailPanel(true);

    /// <summary>The fail panel; the level-fail event is sent only for a mission that was running.</summary>
    public void ActiveFailPanel(bool reportMissionFail)
    {
        Show(failPanel, true);
        if (reportMissionFail) SendLevelEvent("Level_Fail_");
    }

    public void ActiveloadinPanel() => Show(loadingPanel, true);
    public void DisableloadinPanel() => Show(loadingPanel, false);
    public void ActiveMissionPanel() => Show(missionPanel, true);
    public void DisableMissionPanel() => Show(missionPanel, false);

    public void ActiveGenericStatement(string statement)
    {
        if (genericStatementText == null) return;
        genericStatementText.Text = statement;
        if (!genericStatementText.Object.ActiveSelf) genericStatementText.Object.SetActive(true);
    }

    public void D_ActiveGenericStatement()
    {
        if (genericStatementText != null) genericStatementText.Object.SetActive(false);
    }

    // ---- black-and-white filter ----------------------------------------------------------------

    public void ActiveBlackAndWhiteFilter() => SetBlackAndWhite(true);

    /// <summary>The filter on, and off again after <paramref name="duration"/> seconds of game time.</summary>
    public void ActiveBlackAndWhiteFilter(float duration)
    {
        SetBlackAndWhite(true);
        CallLater(nameof(DisableBlackAndWhiteFilter), duration);
    }

    public void DisableBlackAndWhiteFilter() => SetBlackAndWhite(false);

    /// <summary>Every listed camera carrying the filter; with none listed, the main camera (a HUD copied into a scene cannot name its cameras).</summary>
    private void SetBlackAndWhite(bool on)
    {
        if (inGameAllCams.Length == 0)
        {
            SetFilter(Camera.Main, on);
            return;
        }
        foreach (var entry in inGameAllCams) SetFilter(entry?.camera, on);
    }

    private static void SetFilter(Camera? cam, bool on)
    {
        if (cam == null) return;
        var filter = cam.GetComponent<BlackAndWhiteFilter>();
        if (filter != null) filter.Enabled = on;
    }

    // ---- controls ------------------------------------------------------------------------------

    public void DisableAllUI() => Show(uiObject, false);
    public void EnableAllUI() => Show(uiObject, true);
    public void EnableAllUIWithDelay(float delay) => CallLater(nameof(EnableAllUI), delay);
    public void EnableDisableCharacterUi(bool state) => Show(uiObject, state);
    public void EnableDisableDriveUi(bool state) => Show(drive_Canvas, state);

    public void EnableDisableSwingButton(bool state) => Show(uiButtons.swingButton, state);
    public void EnableDisableZipButton(bool state) => Show(uiButtons.zipButton, state);
    public void EnableDisableLaserButton(bool state) => Show(uiButtons.laserButton, state);
    public void EnableDisableVfxButton(bool state) => Show(uiButtons.vfxButton, state);
    public void EnableDisableUnArmButton(bool state) => Show(uiButtons.unArmButton, state);
    public void EnableDisableJoystick(bool state) => Show(uiButtons.joyStick, state);
    public void EnableDisableTrackPad(bool state) => Show(uiButtons.trackPad, state);
    public void EnableDisableCombatButton(bool state)
    {
        Show(uiButtons.combatButton, state);
        Show(uiButtons.greatPunchButton, state);
    }

    public void ResetJoystick()
    {
        var stick = scriptsReference.Joystick;
        if (stick != null) stick.ResetAxes();
    }

    /// <summary>Hides every control button except the track pad.</summary>
    public void DisableAllUiButtons() => SetButtons(false, true);

    public void EnableAllUiButtons() => SetButtons(true, true);

    public void DisableAllUiButtonsExceptJoystic() => SetButtons(false, false);

    private void SetButtons(bool on, bool withJoystick)
    {
        var b = uiButtons;
        Show(b.swingButton, on);
        Show(b.zipButton, on);
        Show(b.laserButton, on);
        Show(b.vfxButton, on);
        Show(b.unArmButton, on);
        if (withJoystick) Show(b.joyStick, on);
        Show(b.combatButton, on);
        Show(b.greatPunchButton, on);
        foreach (var loco in b.locoMotionButtons) Show(loco, on);
    }

    /// <summary>Boards (true) or leaves (false) a vehicle through the current player's vehicle rider.</summary>
    public void VehicleEnterExitInput(bool state)
    {
        var player = GameManager.instance.currentPlayer;
        if (player == null) return;
        var rider = player.GetComponent<IVehicleRiderControls>();
        if (rider == null) return;
        if (state) rider.EnterVehicle();
        else rider.ExitVehicle();
    }

    // ---- HUD buttons ---------------------------------------------------------------------------

    public void OnPauseButton()
    {
        GameTime.Scale = 0f;
        SendLevelEvent("Level_Pause_");
        Adverts.HideSmallBanner();
    }

    public void OnResumeButton()
    {
        GameTime.Scale = 1f;
        SendLevelEvent("Level_Resume_");
        Adverts.HideSmallBanner();
    }

    public void OnRestartButton()
    {
        MissionStartGuide.ShowAfterRestart(GameManager.instance.currentMissionID);
        GameScenes.Load("GamePlay");
        SendLevelEvent("Level_Restart_");
        Adverts.HideSmallBanner();
    }

    public void GoToMainMenuButton()
    {
        GameScenes.Load("MainMenu");
        GameManager.instance.GoToMainMenuPanel();
    }

    public void OnMissionsButton()
    {
        GameScenes.Load("MainMenu");
        GameManager.instance.GoToMissionsPanel();
    }

    /// <summary>The success panel's OK button: a full-screen advert, when an advertising service is present.</summary>
    public void OnOkButton() => Adverts.ShowInterstitial();

    private static void Show(SceneObject? target, bool on)
    {
        if (target != null && target.ActiveSelf != on) target.SetActive(on);
    }
}
