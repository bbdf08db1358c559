using System.Collections;
using Skyrope.Game.session;
using Skyrope.Platform.Audio;
using Skyrope.Platform.Core;

namespace Skyrope.Game.frontend;

/// <summary>Types a mission statement into the HUD letter by letter, with a click as the letters come.</summary>
public sealed class StatementManager : Component
{
    public AudioClip? typingAudio;
    public float typingDelay = 0.01f;
    public bool typingState = true;
    /// <summary>Seconds of game time a whole statement stays up before a fade that waited for it starts.</summary>
    public float holdAfterTyping = 1.5f;

    /// <summary>True while a statement is being typed.</summary>
    public bool IsTyping { get; private set; }

    /// <summary>Whether the last statement was typed to its end (false when it was skipped).</summary>
    public bool TypedWhole { get; private set; }

    protected override void OnFirstActive() => typingState = true;

    /// <summary>
    /// Types <paramref name="statement_"/> one 16-bit character per <see cref="typingDelay"/> seconds of game time,
    /// so the pace is the same at any frame rate (a slow frame shows every letter that fell due in it) and a time
    /// scale of 0 holds the typing. Ends early once <see cref="typingState"/> is off.
    /// </summary>
    public IEnumerator TypeStatement(string statement_)
    {
        typingState = true;
        TypedWhole = false;
        var hud = UIManager.instance;
        var text = hud != null ? hud.statementText : null;
        if (text != null) text.Text = "";
        statement_ ??= "";
        IsTyping = statement_.Length > 0;
        double start = Engine.Time.Now;
        int shown = 0;
        try
        {
            while (shown < statement_.Length)
            {
                int due = typingDelay > 0f ? (int)((Engine.Time.Now - start) / typingDelay + 1e-6) + 1 : statement_.Length;
                shown = Math.Clamp(due, shown + 1, statement_.Length);
                if (text != null) text.Text = statement_.Substring(0, shown);
                PlayClick();
                yield return Wait.Seconds(typingDelay);
                if (!typingState) yield break;
            }
            TypedWhole = true;
        }
        finally { IsTyping = false; }
    }

    /// <summary>
    /// Waits while a statement is being typed and, when it was typed whole, for <see cref="holdAfterTyping"/>
    /// seconds more so its end can be read; a statement the player skipped is not waited for.
    /// </summary>
    public IEnumerator WaitUntilRead()
    {
        if (!IsTyping) yield break;
        while (IsTyping) yield return Wait.NextFrame;
        if (TypedWhole && holdAfterTyping > 0f) yield return Wait.Seconds(holdAfterTyping);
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
