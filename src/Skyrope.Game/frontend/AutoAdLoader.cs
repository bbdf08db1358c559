using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Services;

namespace Skyrope.Game.frontend;

/// <summary>
/// Offers a full-screen advert once every <see cref="maxDelayInSeconds"/> of game time while enabled: a loaded one
/// is shown 2.5 s later, a missing one is asked for, and a miss simply starts the interval again. Nothing happens
/// while no advertising service is present.
/// </summary>
public sealed class AutoAdLoader : Component
{
    public float maxDelayInSeconds = 60f;
    public float delay;
    public SceneEvent? onCompleteTimeInterval;

    protected override void OnEnabled()
    {
        delay = 0f;
        onCompleteTimeInterval ??= new SceneEvent();
    }

    protected override void OnAfterFrame()
    {
        if (maxDelayInSeconds > delay) delay += Engine.Time.Delta;
        else if (maxDelayInSeconds < delay)
        {
            ShowInterstitialAd();
            delay = 0f;
        }
    }

    public void ShowInterstitialAd()
    {
        var service = Adverts.Service;
        if (service == null || service.Interstitial == InterstitialState.Loading) return;
        if (service.Interstitial == InterstitialState.Loaded)
        {
            CallLater(nameof(LoadInterstetial), 2.5f);
            Log.Debug("Ad is Started");
            onCompleteTimeInterval?.Invoke();
            return;
        }
        Log.Debug("Ad is Being Load");
        service.RequestInterstitial();
    }

    public void LoadInterstetial() => Adverts.Service?.ShowInterstitial();
}
