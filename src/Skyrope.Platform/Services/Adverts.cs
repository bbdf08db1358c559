namespace Skyrope.Platform.Services;

/// <summary>Where a service's full-screen advert stands.</summary>
public enum InterstitialState
{
    /// <summary>None was asked for yet (or the last one was shown): ask with <see cref="IAdvertService.RequestInterstitial"/>.</summary>
    None,
    Loading,
    Loaded,
}

/// <summary>What the game asks of an advertising service.</summary>
public interface IAdvertService
{
    InterstitialState Interstitial { get; }
    void RequestInterstitial();
    void ShowInterstitial();
    void HideSmallBanner();
    void HideAllBanners();
}

/// <summary>The advertising service in use, if any. Every advert call is skipped while there is none.</summary>
public static class Adverts
{
    public static IAdvertService? Service { get; set; }

    public static void HideSmallBanner() => Service?.HideSmallBanner();
    public static void HideAllBanners() => Service?.HideAllBanners();
    public static void ShowInterstitial() => Service?.ShowInterstitial();
}
