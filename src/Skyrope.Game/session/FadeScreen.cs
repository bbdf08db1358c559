using Skyrope.Game.missions;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.UI;
using System.Collections;

namespace Skyrope.Game.session;

/// <summary>
/// The gameplay scene's full-screen black fade. A fade to black and a fade back each advance once per frame (so
/// with the default speeds a fade takes ten frames); when one ends, this screen's own event runs and then the
/// running mission's event for the same moment. A fade to black always finishes before a fade back starts.
/// </summary>
public sealed class FadeScreen : Component
{
    public EventsAtFadeInOutState? callMyEeventsAtFadeInOut = new();
    public MissionsHandler? missionsHandlerRef;
    public SceneObject? FadeScreenPanel;
    public UiImage? fadingImage;
    public float alphaColorValue;
    public bool fadeIn;
    public bool fadeOut;
    public float fadeInSpeed = 0.1f;
    public float fadeOutSpeed = 0.1f;

    [NonSerialized] private Action? _forwardFadeIn, _forwardFadeOut;

    protected override void OnFirstActive()
    {
        if (missionsHandlerRef == null) missionsHandlerRef = MissionsHandler.instance;
        if (fadingImage == null && FadeScreenPanel != null) fadingImage = FadeScreenPanel.GetComponent<UiImage>();
    }

    /// <summary>The fade to black starts on the next frame.</summary>
    public void StartFadeInScreen() => fadeIn = true;

    /// <summary>The fade back starts after one second of game time.</summary>
    public void StartFadeOutScreen() => StartRoutine(StartFadeOutScreenWithDelay(1f));

    public void StartFadeOutWithDelay(float delay) => StartRoutine(StartFadeOutScreenWithDelay(delay));

    public IEnumerator StartFadeOutScreenWithDelay(float delay)
    {
        yield return Wait.Seconds(delay);
        fadeOut = true;
    }

    protected override void OnAfterFrame()
    {
        if (fadeIn)
        {
            SetOverlay(alphaColorValue);
            alphaColorValue += fadeInSpeed;
            if (alphaColorValue >= 1f)
            {
                fadeIn = false;
                alphaColorValue = 1f;
                SetOverlay(1f);
                FadeEnded(toBlack: true);
            }
        }
        else if (fadeOut)
        {
            SetOverlay(alphaColorValue);
            alphaColorValue -= fadeOutSpeed;
            if (alphaColorValue <= 0f)
            {
                fadeIn = false;
                fadeOut = false;
                alphaColorValue = 0f;
                SetOverlay(0f);
                FadeEnded(toBlack: false);
            }
        }
    }

    private void SetOverlay(float alpha)
    {
        if (fadingImage != null) fadingImage.Color = new Color(0f, 0f, 0f, Math.Clamp(alpha, 0f, 1f));
    }

    /// <summary>
    /// Runs this screen's end-of-fade event with, as its last callback, a forwarder to the running mission's event
    /// of the same moment. The forwarder is re-added at every fade end (the designer's callbacks stay as they are).
    /// </summary>
    private void FadeEnded(bool toBlack)
    {
        var own = callMyEeventsAtFadeInOut;
        if (own == null) return;
        var ev = toBlack ? own.callEventOnFadeScreen : own.callEventOnFadeOutScreen;
        if (ev == null) return;
        var forward = toBlack ? _forwardFadeIn ??= ForwardFadeIn : _forwardFadeOut ??= ForwardFadeOut;
        ev.RemoveListener(forward);
        ev.AddListener(forward);
        ev.Invoke();
    }

    private void ForwardFadeIn() => RunningMissionEvents()?.callEventOnFadeScreen.Invoke();
    private void ForwardFadeOut() => RunningMissionEvents()?.callEventOnFadeOutScreen.Invoke();

    private EventsAtFadeInOutState? RunningMissionEvents()
    {
        var h = missionsHandlerRef != null ? missionsHandlerRef : MissionsHandler.instance;
        if (h == null || h.missionID < 0 || h.missionID >= h.missions.Length) return null;
        return h.missions[h.missionID].callEventOnScreenFadeInOut;
    }
}
