/*
 * Tests the ad code against LocalAdNetwork, a network inside the game whose fill rate and timings
 * each test sets. Boot starts the game with those settings and runs it until the first loads are
 * answered. Tests then show ads through the ads handler and record the callbacks in a list, so
 * that both their order and their absence can be checked. The simpler tests at the end of the
 * first class join an AdsManager to a network directly, without a game. The second class checks
 * the card that the local network puts on screen.
 */
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Tests;

/// <summary>Ads through the local network: callback order, fill rate, pacing of level-boundary interstitials.</summary>
public class ServicesAdsTests
{
    /// <summary>
    /// A fill of 1 answers each load with an ad and 0 answers none. A negative autoClose leaves the
    /// ad open until the test closes it. The 120 frames at the end, about two seconds, give the
    /// loads time to be answered.
    /// </summary>
    private static ShellHarness Boot(float fill, float autoClose = 0.1f)
    {
        var h = new ShellHarness(new BootOptions
        {
            ConfigureAdNetwork = n =>
            {
                n.fillRate = fill;
                n.autoCloseSeconds = autoClose;
                n.rewardedSeconds = 1f;
                n.interstitialSeconds = 0.5f;
            },
        });
        h.RunToGameplay();
        // The start loads interstitials only; ask for a rewarded video too and let both answer.
        KVR.Ads.LoadAds(AdsType.RewardedVideo);
        h.Frames(120);
        return h;
    }

    [Fact]
    public void A_watched_rewarded_video_calls_shown_reward_then_close()
    {
        using var h = Boot(fill: 1);
        var ads = h.Main.gameSupport!.adsHandler;
        Assert.True(ads.IsAdsAvailable(AdsType.RewardedVideo));
        var order = new List<string>();
        ads.ShowRewardedVideo("PlayOn", () => order.Add("shown"), () => order.Add("reward"), () => order.Add("close"));
        // No callback may come from inside the call itself; they arrive in later frames, while the
        // handler already reports that an ad is showing.
        Assert.Empty(order);
        Assert.True(ads.IsShowingAds());
        h.RunUntil(() => order.Contains("close"), 600);
        Assert.Equal(new[] { "shown", "reward", "close" }, order);
        Assert.False(ads.IsShowingAds());
    }

    /// <summary>
    /// The video lasts one second and is closed after 10 frames, about a sixth of that. The 90
    /// frames that follow go well past its full length, to show that the reward does not arrive
    /// late.
    /// </summary>
    [Fact]
    public void Leaving_a_rewarded_video_early_only_closes_and_the_next_one_waits_for_the_reload()
    {
        using var h = Boot(fill: 1, autoClose: -1);
        var ads = h.Main.gameSupport!.adsHandler;
        var order = new List<string>();
        ads.ShowRewardedVideo("BoosterBuy", () => order.Add("shown"), () => order.Add("reward"), () => order.Add("close"));
        h.Frames(10);
        KVR.Ads.network!.CloseCurrentAd();
        h.Frames(90);
        Assert.Equal(new[] { "shown", "close" }, order);
        Assert.False(KVR.Ads.rewardedVideo.available);
        // About 31 seconds more, enough for the reload that follows a closed ad; right after the
        // close, none was available.
        h.Frames(31 * 60);
        Assert.True(KVR.Ads.rewardedVideo.available);
    }

    [Fact]
    public void With_no_fill_nothing_is_shown_and_no_callback_comes()
    {
        using var h = Boot(fill: 0);
        var ads = h.Main.gameSupport!.adsHandler;
        Assert.False(ads.IsAdsAvailable(AdsType.RewardedVideo));
        Assert.False(ads.IsAdsAvailable(AdsType.Interstitial));
        int calls = 0;
        ads.ShowRewardedVideo("PlayOn", () => calls++, () => calls++, () => calls++);
        ads.ShowInterstitial("CompleteLevel", () => calls++, () => calls++, () => calls++);
        // Five seconds are longer than either kind of ad lasts here, so a late callback would have
        // been counted.
        h.Frames(300);
        Assert.Equal(0, calls);
        Assert.False(KVR.Ads.network!.IsShowing);
    }

    /// <summary>
    /// Nothing is loaded, as the fill is 0, yet ads count as available once skipping is on. No
    /// frame runs between the call and the check, so all three callbacks must come before
    /// ShowRewardedVideo returns.
    /// </summary>
    [Fact]
    public void Skip_video_answers_at_once_in_order_even_before_any_ad_loaded()
    {
        using var h = Boot(fill: 0);
        var ads = h.Main.gameSupport!.adsHandler;
        ads.ToggleSkipVideo();
        Assert.True(ads.IsAdsAvailable(AdsType.RewardedVideo));
        Assert.True(ads.IsAdsAvailable(AdsType.Banner));
        var order = new List<string>();
        ads.ShowRewardedVideo("DEBUG", () => order.Add("shown"), () => order.Add("reward"), () => order.Add("close"));
        Assert.Equal(new[] { "shown", "reward", "close" }, order);
    }

    /// <summary>
    /// Runs with and without fill and expects the same result, since the delay counts from the
    /// attempt and not from an ad that was really seen.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Level_boundary_interstitials_are_paced_by_the_delay_from_the_last_attempt(float fill)
    {
        using var h = Boot(fill);
        var im = h.GM.interstitial;
        var shown = new List<string>();
        // Listens to the analytics events to learn which attempts went ahead. Only reports whose
        // network is "unknown" are kept, so that one attempt is not counted again through other
        // reports of the same event.
        KVR.Tracking.Analytics.Reported += (s, e, p) => { if (e == "interstitial_shown" && p.TryGetValue("network", out var n) && (string?)n == "unknown") shown.Add((string)p["placement"]!); };

        im.ShowInterstitial("CompleteLevel");           // the first attempt is never held back
        h.clock = h.clock.AddSeconds(60);
        im.ShowInterstitial("RetryFailLevel");          // exactly 60 s later: dropped
        // This is 61 seconds after the first attempt but only one after the dropped one, so it
        // also shows that a dropped attempt does not start the delay again.
        h.clock = h.clock.AddSeconds(1);
        im.ShowInterstitial("CompleteLevel");           // later than the delay: goes ahead
        Assert.Equal(new[] { "CompleteLevel", "CompleteLevel" }, shown);
    }

    [Fact]
    public void The_ad_break_closes_at_once_when_no_interstitial_can_be_shown()
    {
        using var h = Boot(fill: 0);
        var im = h.GM.interstitial;
        // Puts the manager by hand into a break whose timer has run out, so that a single
        // OnAdsBreak step reaches the point where the ad would be shown. The popup is opened
        // first, so that its closing can be seen.
        im.featureManager = null;
        im.startingBreak = true;
        im.breakTimer = 0;
        h.UI.QueuePopup(PopupState.AdBreak);
        h.RunUntil(() => h.UI.currentPopupState == PopupState.AdBreak, 300);
        im.OnAdsBreak(0.016f);
        Assert.True(im.isCooldown);
        Assert.False(im.startingBreak);
        h.RunUntil(() => h.UI.currentPopupState != PopupState.AdBreak, 300);
    }

    /// <summary>
    /// The second request uses the same id with a new position, so the manager has to pass the
    /// position on with each request and not only with the first.
    /// </summary>
    [Fact]
    public void A_banner_position_other_than_footer_goes_to_the_top()
    {
        var net = new LocalAdNetwork();
        var m = new AdsManager();
        m.UseNetwork(net);
        m.targetBannerPosition = "Header";
        m.RequestBanner("b");
        Assert.True(net.IsBannerTop);
        m.targetBannerPosition = "Footer";
        m.RequestBanner("b");
        Assert.False(net.IsBannerTop);
    }

    /// <summary>
    /// An entry without an equals sign, such as broken, defines no variable, so looking it up gives
    /// the caller's default.
    /// </summary>
    [Theory]
    [InlineData("segment=b;version=3", "segment", "b")]
    [InlineData("segment=b;;broken", "broken", "fallback")]
    [InlineData("", "experiment_name", "fallback")]
    public void Remote_variables_come_from_settings_or_the_default(string settings, string id, string expected)
    {
        var net = new LocalAdNetwork(new LocalAdNetworkSettings { variables = AdsManager.ParseVariables(settings) });
        var m = new AdsManager();
        m.UseNetwork(net);
        Assert.Equal(expected, m.GetABTestValueFor(id, "fallback"));
    }
}

/// <summary>The house-ad card on screen: its picture and texts, and when its close button may be pressed.</summary>
public class ServicesHouseAdCardTests
{
    /// <summary>
    /// The countdown shows the remaining seconds rounded up: 0.05 s into a video of 2 s it reads 2,
    /// and at 1.05 s, with 0.95 left, it reads 1. After 123 frames, about 2.05 s, the close button
    /// replaces it. The reward comes at the end of the countdown, but close only after the button
    /// is pressed.
    /// </summary>
    [Fact]
    public void A_rewarded_card_counts_down_and_shows_its_close_button_only_when_the_countdown_ends()
    {
        using var h = new ShellHarness(new BootOptions { ConfigureAdNetwork = static n => { n.fillRate = 1; n.autoCloseSeconds = -1; n.rewardedSeconds = 2f; } });
        h.RunToGameplay();
        KVR.Ads.LoadAds(AdsType.RewardedVideo);
        h.Frames(120);
        var network = KVR.Ads.network!;
        var view = Assert.IsType<LocalAdCardView>(network.View);
        var order = new List<string>();
        h.Main.gameSupport!.adsHandler.ShowRewardedVideo("PlayOn", () => order.Add("shown"), () => order.Add("reward"), () => order.Add("close"));

        h.Frames(3);
        Assert.True(view.card!.activeSelf);
        Assert.False(view.closeButton!.activeSelf);
        Assert.Equal("Reward in 2", view.countdown!.text);
        Assert.Equal(network.CurrentCard!.headline, view.title!.text);
        Assert.True(view.picture!.enabled); // the test's content folder has no pictures: a plain block stands in

        h.Frames(60); // about 1.05 s in: one second left, still no way out
        Assert.False(view.closeButton.activeSelf);
        Assert.Equal("Reward in 1", view.countdown.text);
        Assert.DoesNotContain("reward", order);

        h.Frames(60);
        Assert.True(view.closeButton.activeSelf);
        Assert.False(view.countdownPanel!.activeSelf);
        h.Frames(5);
        Assert.Equal(new[] { "shown", "reward" }, order);

        view.closeButton.GetComponent<Button>()!.onClick.Invoke();
        h.Frames(5);
        Assert.False(view.card.activeSelf);
        Assert.Equal(new[] { "shown", "reward", "close" }, order);
    }

    [Fact]
    public void The_network_seed_picks_cards_from_the_whole_table_and_the_same_seed_picks_the_same_cards()
    {
        // With all delays at zero, each round needs only a few ticks: one to answer the load and
        // two to run the ad through. CurrentCard can still be read after that, and its sprite
        // identifies the card.
        static List<string> Picks(int seed)
        {
            var n = new LocalAdNetwork(new LocalAdNetworkSettings { seed = seed, fillRate = 1, interstitialSeconds = 0, autoCloseSeconds = 0, loadLatencySeconds = 0, initLatencySeconds = 0 });
            n.InitializeSdk();
            var picks = new List<string>();
            for (int i = 0; i < 40; i++)
            {
                n.LoadInterstitial("I");
                n.Tick(0.01f);
                n.ShowInterstitial("I", "p");
                n.Tick(0.01f);
                n.Tick(0.01f);
                picks.Add(n.CurrentCard!.sprite);
            }
            return picks;
        }
        var a = Picks(7);
        Assert.Equal(a, Picks(7));
        // Relies on 40 rounds with seed 7 reaching each card at least once. A longer table may
        // need more rounds for this to hold.
        Assert.Equal(HouseAdCards.All.Select(c => c.sprite).Order(), a.Distinct().Order());
    }
}
