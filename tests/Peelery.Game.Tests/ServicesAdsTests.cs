using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Tests;

/// <summary>Ads through the local network: callback order, fill rate, pacing of level-boundary interstitials.</summary>
public class ServicesAdsTests
{
    private static ShellHarness Boot(float fill, float autoClose = 0.1f)
    {
        AdsManager.configureNetwork = n =>
        {
            n.fillRate = fill;
            n.autoCloseSeconds = autoClose;
            n.rewardedSeconds = 1f;
            n.interstitialSeconds = 0.5f;
        };
        try
        {
            var h = new ShellHarness();
            h.RunToGameplay();
            // The start loads interstitials only; ask for a rewarded video too and let both answer.
            KVR.Ads.LoadAds(AdsType.RewardedVideo);
            h.Frames(120);
            return h;
        }
        finally { AdsManager.configureNetwork = null; }
    }

    [Fact]
    public void A_watched_rewarded_video_calls_shown_reward_then_close()
    {
        using var h = Boot(fill: 1);
        var ads = h.Main.gameSupport!.adsHandler;
        Assert.True(ads.IsAdsAvailable(AdsType.RewardedVideo));
        var order = new List<string>();
        ads.ShowRewardedVideo("PlayOn", () => order.Add("shown"), () => order.Add("reward"), () => order.Add("close"));
        Assert.Empty(order);
        Assert.True(ads.IsShowingAds());
        h.RunUntil(() => order.Contains("close"), 600);
        Assert.Equal(new[] { "shown", "reward", "close" }, order);
        Assert.False(ads.IsShowingAds());
    }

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
        h.Frames(300);
        Assert.Equal(0, calls);
        Assert.False(KVR.Ads.network!.IsShowing);
    }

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

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Level_boundary_interstitials_are_paced_by_the_delay_from_the_last_attempt(float fill)
    {
        using var h = Boot(fill);
        var im = h.GM.interstitial;
        var shown = new List<string>();
        KVR.Tracking.Analytics.Reported += (s, e, p) => { if (e == "interstitial_shown" && p.TryGetValue("network", out var n) && (string?)n == "unknown") shown.Add((string)p["placement"]!); };

        im.ShowInterstitial("CompleteLevel");           // the first attempt is never held back
        h.clock = h.clock.AddSeconds(60);
        im.ShowInterstitial("RetryFailLevel");          // exactly 60 s later: dropped
        h.clock = h.clock.AddSeconds(1);
        im.ShowInterstitial("CompleteLevel");           // later than the delay: goes ahead
        Assert.Equal(new[] { "CompleteLevel", "CompleteLevel" }, shown);
    }

    [Fact]
    public void The_ad_break_closes_at_once_when_no_interstitial_can_be_shown()
    {
        using var h = Boot(fill: 0);
        var im = h.GM.interstitial;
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
