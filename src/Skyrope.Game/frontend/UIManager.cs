using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Services;
using Skyrope.Platform.Storage;
using Skyrope.Platform.UI;

namespace Skyrope.Game.frontend;

/// <summary>The gameplay scene's screen overlay: mission panels, notices, controls and the HUD buttons.</summary>
public sealed class UIManager : Component
{
    public UiText? statementText;
    public UiText? missionTypeNameText;
    public UiText? cashRewardText;
    public UiText? genericStatementText;
    public SceneObject? successPanel;
    public SceneObject? failPanel;
    public SceneObject? pausePanel;
    public SceneObject? statementPanel;
    public SceneObject? missionPanel;
    public SceneObject? loadingPanel;
    public SceneObject? drive_Canvas;
    public SceneObject? uiObject;

    public static UIManager? instance;

    protected override void OnCreated() => instance = this;

    protected override void OnFirstActive() => SendLevelEvent("Level_Start_Mode_");

    /// <summary>Sends a level event: prefix, stored mode, "_Level_", current mission id.</summary>
    public static string LevelEventName(string prefix) =>
        prefix + StoredSettings.GetString("Mode_") + "_Level_" + GameManager.instance.currentMissionID;

    private static void SendLevelEvent(string prefix)
    {
        var name = LevelEventName(prefix);
        Log.Debug(name);
        Analytics.Send(name);
    }

    public void SetMissionTypeOrName(string name) { if (missionTypeNameText != null) missionTypeNameText.Text = name; }
    public void ActiveStatementPanel() => Show(statementPanel, true);

    public void ActiveSuccessPanel()
    {
        Show(successPanel, true);
        SendLevelEvent("Level_Success_");
    }

    public void UpdateCashReward(int cashReward) { if (cashRewardText != null) cashRewardText.Text = cashReward.ToString(); }

    public void ActiveFailPanel()
    {
        Show(failPanel, true);
        SendLevelEvent("Level_Fail_");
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

    private static void Show(SceneObject? panel, bool on)
    {
        if (panel != null) panel.SetActive(on);
    }
}

