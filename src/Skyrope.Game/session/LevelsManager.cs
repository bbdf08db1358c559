using Skyrope.Platform.Core;

namespace Skyrope.Game.session;

/// <summary>The main menu's controller: modes, levels and their lock state.</summary>
public sealed class LevelsManager : Component
{
    public SceneObject? mainMenuPanel;
    public SceneObject? levelsPanel;

    public static LevelsManager? instance;

    protected override void OnCreated() => instance = this;

    /// <summary>Opens the list of levels.</summary>
    public void OnMissionsButton()
    {
        if (mainMenuPanel != null) mainMenuPanel.SetActive(false);
        if (levelsPanel != null) levelsPanel.SetActive(true);
    }
}
