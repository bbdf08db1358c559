/*
 * Drives the advert loader, the banner switch and the offer cards against the static
 * Adverts.Service, which is either null, a counting fake or the PromoCards that the player
 * settings install. Game time moves only through Engine.Run, at 60 frames to the second, so a
 * frame count stands for a delay. Because the service is static, the class remembers the one it
 * found and puts it back in Dispose.
 */
using Skyrope.Game.frontend;
using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.Services;
using Xunit;

namespace Skyrope.Game.Tests.frontend;

public sealed class AdvertTests : GameFixture
{
    private sealed class FakeService : IAdvertService
    {
        public InterstitialState Interstitial { get; set; }
        public int Requests, Shown, SmallBannersHidden, AllBannersHidden;
        /// <summary>
        /// A request only gets as far as Loading; a test sets Loaded by hand, so it decides at
        /// which turn the advert is ready.
        /// </summary>
        public void RequestInterstitial() { Requests++; Interstitial = InterstitialState.Loading; }
        public void ShowInterstitial() { Shown++; Interstitial = InterstitialState.None; }
        public void HideSmallBanner() => SmallBannersHidden++;
        public void HideAllBanners() => AllBannersHidden++;
    }

    /// <summary>
    /// Read by the field initialiser, before a test body can replace the service.
    /// </summary>
    private readonly IAdvertService? _previous = Adverts.Service;

    public override void Dispose()
    {
        Adverts.Service = _previous;
        base.Dispose();
    }

    private AutoAdLoader Loader(float every)
    {
        var loader = new SceneObject("Ads").AddComponent<AutoAdLoader>();
        loader.maxDelayInSeconds = every;
        return loader;
    }

    [Fact]
    public void Without_a_service_the_interval_keeps_cycling_and_nothing_else_happens()
    {
        Adverts.Service = null;
        var loader = Loader(1f);
        int offered = 0;
        loader.onCompleteTimeInterval!.AddListener(() => offered++);
        // 190 frames are about 3.17 s, so three 1 s intervals complete and the delay must have
        // wrapped back under 1.
        Engine.Run(60 * 3 + 10);
        Assert.Equal(0, offered);
        Assert.InRange(loader.delay, 0f, 1f);
        Adverts.HideAllBanners(); // skipped, no throw
        Adverts.ShowInterstitial();
    }

    [Fact]
    public void A_missing_advert_is_asked_for_and_a_loaded_one_is_shown_two_and_a_half_seconds_after_its_turn()
    {
        var service = new FakeService();
        Adverts.Service = service;
        var loader = Loader(1f);
        int offered = 0;
        loader.onCompleteTimeInterval!.AddListener(() => offered++);
        Engine.Run(70);
        Assert.Equal(1, service.Requests);
        Assert.Equal(0, offered);
        // still loading at the next turn: nothing, the interval starts again
        Engine.Run(62);
        Assert.Equal(1, service.Requests);
        service.Interstitial = InterstitialState.Loaded;
        // The third turn finds the advert loaded and calls the listener at once, but the show
        // waits another 2.5 s (150 frames); the 160 frames run below cover it.
        Engine.Run(62);
        Assert.Equal(1, offered);
        Assert.Equal(0, service.Shown);
        Engine.Run(60 * 2 + 40);
        Assert.Equal(1, service.Shown);
    }

    [Fact]
    public void A_paused_game_holds_the_interval_and_switching_the_timer_off_and_on_starts_it_again()
    {
        var loader = Loader(60f);
        Engine.Run(120);
        Assert.InRange(loader.delay, 1.9f, 2.1f);
        Engine.Time.Scale = 0f;
        Engine.Run(120);
        Assert.InRange(loader.delay, 1.9f, 2.1f);
        Engine.Time.Scale = 1f;
        loader.Enabled = false;
        loader.Enabled = true;
        // No frame runs after the switch, so the reset from about 2 s to 0 comes from enabling
        // itself.
        Assert.Equal(0f, loader.delay);
    }

    [Fact]
    public void A_screen_that_wants_no_banners_hides_them_when_it_opens()
    {
        var service = new FakeService();
        Adverts.Service = service;
        var screen = new SceneObject("Screen");
        // The object stays inactive until the flag is set, because the flag is read when the
        // object becomes active.
        screen.SetActive(false);
        screen.AddComponent<onenablebannaroff>().bannarofff = true;
        screen.SetActive(true);
        Assert.Equal(1, service.AllBannersHidden);
    }

    [Fact]
    public void Offer_cards_are_off_by_default_and_take_turns_between_unplayed_missions_and_unowned_suits()
    {
        Adverts.Service = null;
        PlayerSettings.ApplyAll(Engine);
        Assert.Null(Adverts.Service);
        PlayerSettings.SetPromoCards(true);
        Assert.IsType<PromoCards>(Adverts.Service);
        // Marks one suit as owned, so it drops out of the rotation; AdOrder must still count 0, 1,
        // 2 and so on without a gap.
        Store.SetInt("SkinMidnight", 1);
        var order = PromoCards.Rotation();
        Assert.DoesNotContain(order, o => o.AdOrderName == "suit:MIDNIGHT");
        Assert.Contains(order, o => o.AdOrderName == "suit:STEALTH");
        Assert.Equal(Enumerable.Range(0, order.Count), order.Select(o => o.AdOrder));
        PlayerSettings.SetPromoCards(false);
        Assert.Null(Adverts.Service);
    }
}
