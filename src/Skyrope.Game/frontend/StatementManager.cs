using System.Collections;
using Skyrope.Game.session;
using Skyrope.Platform.Audio;
using Skyrope.Platform.Core;

namespace Skyrope.Game.frontend;

/// <summary>Types a mission statement into the HUD letter by letter, with a click for every letter.</summary>
public sealed class StatementManager : Component
{
    public AudioClip? typingAudio;
    public float typingDelay = 0.01f;
    public bool typingState = true;

    protected override void OnFirstActive() => typingState = true;

    /// <summary>
    /// Types <paramref name="statement_"/> one 16-bit character at a time, waiting <see cref="typingDelay"/> seconds
    /// of game time after each, so a time scale of 0 holds the typing. Ends early once <see cref="typingState"/> is off.
    /// </summary>
    public IEnumerator TypeStatement(string statement_)
    {
        typingState = true;
        var hud = UIManager.instance;
        var text = hud != null ? hud.statementText : null;
        if (text != null) text.Text = "";
        statement_ ??= "";
        for (int i = 0; i < statement_.Length; i++)
        {
            if (text != null) text.Text = statement_.Substring(0, i + 1);
            PlayClick();
            yield return Wait.Seconds(typingDelay);
            if (!typingState) yield break;
        }
    }

    private void PlayClick()
    {
        if (typingAudio == null) return;
        var player = GameManager.instance.currentPlayer;
        if (player != null) SoundsManager.instance.PlayOneShotClip(player.Transform.Position, typingAudio);
        else SoundsManager.instance.PlayOneShotClip(typingAudio);
    }

    /// <summary>The statement panel's skip control: time back to normal, typing stopped, filter off.</summary>
    public void StopTyping()
    {
        GameManager.instance.ResetTimeScale();
        typingState = false;
        var hud = UIManager.instance;
        if (hud != null) hud.DisableBlackAndWhiteFilter();
    }
}
