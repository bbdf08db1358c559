using System.Text;
using Skyrope.Game.frontend;
using Skyrope.Platform.Core;
using Skyrope.Platform.UI;

namespace Skyrope.Game.session;

/// <summary>Asks once for the player's name (when none is stored yet) and stores it cleaned up.</summary>
public sealed class PlayerIdentityScript : Component
{
    /// <summary>The longest name kept, in characters.</summary>
    public const int MaxNameLength = 20;

    public SceneObject? IdentityPanel;
    /// <summary>The name entry of the panel; its OK button saves what it holds.</summary>
    public UiInputField? nameField;
    /// <summary>Shown while the entry holds nothing that makes a name.</summary>
    public SceneObject? emptyNameHint;
    /// <summary>Displays refreshed once a name is stored.</summary>
    public UpdateCashGold? nameDisplay;
    /// <summary>Takes the keyboard and gamepad focus once the name is in (the menu's first button).</summary>
    public UiSelectable? focusAfterwards;

    protected override void OnFirstActive()
    {
        if (GameManager.instance.GetPlayerName().Length == 0) IdentityPanel?.SetActive(true);
    }

    /// <summary>Saves the entry's text (the OK button).</summary>
    public void SaveEnteredName() => SaveName(nameField != null ? nameField.Text : "");

    public void SaveName(string name)
    {
        var clean = CleanName(name);
        if (clean.Length == 0)
        {
            emptyNameHint?.SetActive(true);
            return;
        }
        GameManager.instance.SavePlayerName(clean);
        emptyNameHint?.SetActive(false);
        IdentityPanel?.SetActive(false);
        nameDisplay?.UpdateData();
        if (focusAfterwards != null) UiSystem.For(Engine).Focus(focusAfterwards);
    }

    /// <summary>
    /// A name as it is stored: printable characters only, runs of spaces made one, no spaces at either end, and
    /// at most <see cref="MaxNameLength"/> characters (a character made of two code units is never split).
    /// </summary>
    public static string CleanName(string? name)
    {
        var printable = UiInputField.Filter((name ?? "").Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' '), 0);
        var sb = new StringBuilder(printable.Length);
        foreach (var r in printable.Trim().EnumerateRunes())
        {
            bool space = Rune.IsWhiteSpace(r);
            if (space && sb.Length > 0 && sb[^1] == ' ') continue;
            if (sb.Length + r.Utf16SequenceLength > MaxNameLength) break;
            sb.Append(space ? " " : r.ToString());
        }
        return sb.ToString().TrimEnd();
    }
}
