using System.Globalization;
using Peelery.Game.App;
using Peelery.Game.Core;

namespace Peelery.Game.Services;

/// <summary>
/// The game's single entry for analytics: every Track... operation with its event names and payloads,
/// the play-time tick, sessions and the persisted <see cref="TrackingData"/>.
/// </summary>
public class TrackingHandler
{
    public TrackingData trackingData = new();
    public string virtualItemCurrency = "Gems";
    private HandlerLinks links = new();
    /// <summary>
    /// The figures of the level on screen for the level reports, given the names of the spots already taken;
    /// set by the game when a level manager exists (no level: all zero).
    /// </summary>
    public Func<IReadOnlyCollection<string>, LevelTrackingFigures>? levelFigures;
    public UserData? userData;
    public TrackingItem[] trackingItems = Array.Empty<TrackingItem>();
    public float updateTick = 5f;
    public float dtBuff;
    public long lastRecordedTime;
    public float dtLevelStep;
    public float updateLevelStep = 15f;
    public bool holdLevelStep;
    public int[] spendGemsCounter = Array.Empty<int>();
    public int[] sessionCounter = Array.Empty<int>();
    public string adjustCustomEventToken = "";
    public int playTimeSessionInSeconds;
    public Dictionary<string, string> userProperties = new();

    private PublisherAnalytics Publisher => KVR.Tracking.Publisher;

    public void Init(HandlerLinks inLinks)
    {
        links = inLinks;
        var clock = links.clockSeconds;
        userData = links.userData;
        updateTick = 5;
        dtBuff = 0;
        lastRecordedTime = 0;
        spendGemsCounter = new[] { 1, 3, 5, 7, 10, 15, 20 };
        sessionCounter = new[] { 1, 3, 7, 14, 30, 60, 90 };
        dtLevelStep = 0;
        updateLevelStep = 15;

        trackingItems = new TrackingItem[(int)TrackingType.TrackingTypeCount];
        for (int i = 0; i < trackingItems.Length; i++) trackingItems[i] = new TrackingItem();
        SetItem(TrackingType.PlayTimeActive, "playtime_active");
        SetItem(TrackingType.SessionBegin, "session_begin");
        SetItem(TrackingType.SessionEnd, "session_end");
        SetItem(TrackingType.Retained, "retained");
        SetItem(TrackingType.GameplayReady, "gameplay_ready");
        SetItem(TrackingType.ABCohort, "ab_cohort");
        SetItem(TrackingType.FirstSession, "first_session");
        SetItem(TrackingType.SpendGems, "spend_gems");
        SetItem(TrackingType.GetGems, "get_gems");
        SetItem(TrackingType.UnlockLevel, "unlock_level");
        SetItem(TrackingType.TutorialStart, "tutorial_start");
        SetItem(TrackingType.TutorialEnd, "tutorial_end");
        SetItem(TrackingType.VirtualGems, "gems");
        SetItem(TrackingType.VirtualCoin2, "virtual_coin_2");

        adjustCustomEventToken = "";
        playTimeSessionInSeconds = 0;
        virtualItemCurrency = "Gems";
        userProperties = new Dictionary<string, string>();

        var stored = KVR.Save.GetDataOrSetAside<TrackingData>(Parameter.TRACKINGDATA_KEY);
        if (stored != null)
        {
            trackingData = stored;
            trackingData.UseClock(clock);
            trackingData.attribution ??= new AttributionData();
            trackingData.levelStickerTimerDatas ??= new List<TrackingStickerTimerData>();
        }
        else
        {
            trackingData = new TrackingData { attribution = new AttributionData() };
            trackingData.UseClock(clock);
            trackingData.Init(links.native?.GetBundleAppVersion() ?? "");
        }
        trackingData.GenerateNewSessionID();
        trackingData.SetStartTime();

        Publisher.Configure(new[] { "US", "UK", "CA", "AU", "IN", "BR", "FR", "DE" }, 3);
        KVR.Tracking.InitTrackingId();
    }

    private void SetItem(TrackingType type, string eventName) => trackingItems[(int)type].eventName = eventName;

    public void InitTracking() => KVR.Tracking.Init(OnReceivedAttributionData, OnReceivedSupportNotification, OnError);

    public TrackingItem GetTrackingItem(TrackingType type) => trackingItems[(int)type];

    // ----- frame tick -----

    public void Update(float dtSec)
    {
        dtBuff += dtSec;
        if (dtBuff >= updateTick)
        {
            long now = trackingData.GetCurrentTime();
            long delta = lastRecordedTime == 0 ? (long)updateTick : now - lastRecordedTime;
            trackingData.playTimeActiveInSeconds += (int)delta;
            trackingData.playTimeTotalInSeconds += (int)delta;
            playTimeSessionInSeconds += (int)delta;
            lastRecordedTime = now;
            dtBuff = 0;
        }
        if (!holdLevelStep && links.onGameplayScreen())
        {
            dtLevelStep += dtSec;
            if (dtLevelStep >= updateLevelStep && links.gameReady() && links.gameClockSynced())
            {
                TrackLevelStep("Regular");
                dtLevelStep = 0;
            }
        }
    }

    // ----- shared steps -----

    public void FillPayloadBasic(Dictionary<string, string> payload)
    {
        payload["playtime_active"] = trackingData.playTimeActiveInSeconds.ToString(CultureInfo.InvariantCulture);
        payload["playtime_total"] = trackingData.playTimeTotalInSeconds.ToString(CultureInfo.InvariantCulture);
    }

    public void TrackGeneric(TrackingItem item)
    {
        trackingData.sendTrackEventOrder++;
        if (item.adjustEvent != null) KVR.Tracking.TrackAdjustEvent(item.eventName, item.adjustEvent);
        KVR.Tracking.TrackFacebookEvent(item.eventName, item.payload);
    }

    /// <summary>The per-level additional data of the level reports.</summary>
    public Dictionary<string, object?> BuildLevelAdditionalData()
    {
        var ud = userData;
        var progress = ud?.stickerProgress ?? new List<string>();
        var figures = levelFigures?.Invoke(progress) ?? default;
        var mergedTimes = new Dictionary<string, List<int>>();
        foreach (var t in trackingData.levelStickerTimerDatas)
        {
            if (!mergedTimes.TryGetValue(t.id, out var list)) mergedTimes[t.id] = list = new List<int>();
            list.Add(t.timeMerged);
        }
        return new Dictionary<string, object?>
        {
            ["sticker_left"] = figures.spotCount - progress.Count,
            ["sticker_variant_left"] = figures.variantsLeft,
            ["sticker_layers_left"] = figures.layersLeft?.ToList() ?? new List<int>(),
            ["sticker_merged"] = trackingData.levelStickerMerged,
            ["sticker_merged_time"] = mergedTimes,
            ["sticker_in_tray"] = ud?.storageIds != null ? new List<string>(ud.storageIds) : new List<string>(),
            ["rotate"] = trackingData.levelRotateCount,
            ["zoom"] = trackingData.levelZoomCount,
            ["extra_slot"] = ud != null && ud.hasUsedExtraStorage ? 1 : 0,
            ["playon"] = trackingData.levelPlayOnUsedCount,
            ["undo_used"] = trackingData.levelUndoUsedCount,
            ["instant_match_used"] = trackingData.levelInstantMatchUsedCount,
        };
    }

    /// <summary>Sets the global data to the booster balances (Undo, InstantMatch, ExtraSlot; never PlayOn).</summary>
    public void FillPayloadGlobal()
    {
        Publisher.ClearGlobalAdditionalData();
        var inv = userData?.boosterInventory;
        var balances = new Dictionary<string, int>();
        foreach (var t in new[] { BoosterType.Undo, BoosterType.InstantMatch, BoosterType.ExtraSlot })
            balances[t.ToString()] = inv != null && (int)t < inv.Length ? inv[(int)t] : 0;
        Publisher.SetGlobalAdditionalData("powerup_balances", balances);
    }

    private int CurrLevel => userData?.currLevel ?? 0;

    // ----- sessions -----

    public void TrackSessionBegin(bool fromNotif)
    {
        var item = GetTrackingItem(TrackingType.SessionBegin);
        FillPayloadBasic(item.payload);
        item.payload["push_notif_enter"] = fromNotif ? "True" : "False";
        TrackGeneric(item);

        long secs = trackingData.GetCurrentTime() - trackingData.installTime;
        if (secs <= 0) return;
        long days = secs / 86400;
        foreach (var d in sessionCounter)
        {
            if (d != days) continue;
            var retained = GetTrackingItem(TrackingType.Retained);
            if (retained.adjustEvent != null) KVR.Tracking.TrackAdjustEvent(retained.eventName, retained.adjustEvent);
            KVR.Tracking.TrackFacebookEvent(string.Format(CultureInfo.InvariantCulture, "retained_{0}_day", days), retained.payload);
            break;
        }
    }

    public void TrackGameStart() => Publisher.Send("game_start", ("level", CurrLevel));

    public void TrackGameplayReady()
    {
        FillPayloadBasic(GetTrackingItem(TrackingType.GameplayReady).payload);
        trackingData.sendTrackEventOrder++;
    }

    public void TrackSessionEnd()
    {
        trackingData.sessionEndOrder++;
        if (!trackingData.sentFirstSession)
        {
            trackingData.playTimeFirstSessionInMinutes = trackingData.playTimeActiveInSeconds / 60.0;
            var first = GetTrackingItem(TrackingType.FirstSession);
            FillPayloadBasic(first.payload);
            TrackGeneric(first);
            trackingData.sentFirstSession = true;
        }
        var active = GetTrackingItem(TrackingType.PlayTimeActive);
        FillPayloadBasic(active.payload);
        TrackGeneric(active);
        var end = GetTrackingItem(TrackingType.SessionEnd);
        FillPayloadBasic(end.payload);
        end.payload["playtime_session_end"] = playTimeSessionInSeconds.ToString(CultureInfo.InvariantCulture);
        end.payload["session_end_order"] = trackingData.sessionEndOrder.ToString(CultureInfo.InvariantCulture);
        TrackGeneric(end);
    }

    // ----- levels -----

    private Dictionary<string, object?> LevelFields(string missionName, bool withScore)
    {
        var d = new Dictionary<string, object?>
        {
            ["level"] = CurrLevel,
            ["attempt"] = trackingData.levelAttemptCount,
            ["missionType"] = "Regular",
            ["missionName"] = missionName,
            ["additionalData"] = BuildLevelAdditionalData(),
        };
        if (withScore) d["score"] = 0;
        return d;
    }

    public void TrackLevelStart()
    {
        dtLevelStep = 0;
        holdLevelStep = false;
        var fields = LevelFields("Regular", false);
        FillPayloadGlobal();
        Publisher.Send("level_start", fields);
    }

    public void TrackLevelStep(string missionName)
    {
        var fields = LevelFields(missionName, true);
        fields["levelCollection1"] = "";
        fields["levelCollection2"] = "";
        FillPayloadGlobal();
        Publisher.Send("level_step", fields);
    }

    public void TrackLevelComplete()
    {
        holdLevelStep = true;
        var fields = LevelFields("Regular", false);
        fields["reward"] = Reward("LevelComplete", "Coin", "Coin", 25);
        FillPayloadGlobal();
        Publisher.Send("level_complete", fields);
    }

    public void TrackLevelFail()
    {
        var fields = LevelFields("Regular", false);
        FillPayloadGlobal();
        Publisher.Send("level_fail", fields);
    }

    public void TrackPlayOn(bool useBooster)
    {
        FillPayloadGlobal();
        var spent = useBooster
            ? new Dictionary<string, object?> { ["itemType"] = "PowerUp", ["itemName"] = "PlayOn", ["amount"] = 1 }
            : new Dictionary<string, object?> { ["currencyName"] = "Coin", ["currencyType"] = "Coin", ["amount"] = 200 };
        Publisher.Send("transaction", new Dictionary<string, object?>
        {
            ["name"] = "PlayOn",
            ["type"] = "PlayOn",
            ["spent"] = spent,
            ["received"] = null,
            ["location"] = "Level",
            ["receiptStatus"] = "unknown",
            ["additionalData"] = BuildLevelAdditionalData(),
        });
    }

    private static Dictionary<string, object?> Reward(string name, string currencyName, string currencyType, int amount) => new()
    {
        ["name"] = name,
        ["virtualCurrency"] = new Dictionary<string, object?> { ["name"] = currencyName, ["type"] = currencyType, ["amount"] = amount },
    };

    // ----- boosters, interface, ads, economy -----

    public void TrackPowerUpUsed(BoosterType boosterType) => Publisher.Send("power_up_used",
        ("missionId", CurrLevel.ToString(CultureInfo.InvariantCulture)), ("missionType", "Regular"),
        ("attempt", trackingData.levelAttemptCount), ("powerUpName", boosterType.ToString()));

    public void TrackTapLockedPowerUp(BoosterType boosterType)
    {
        string ui = boosterType switch
        {
            BoosterType.Undo => "LockedPowerUp_Undo",
            BoosterType.InstantMatch => "LockedPowerUp_InstantMatch",
            _ => "",
        };
        Publisher.Send("ui_interaction", ("action", "tap"), ("uiName", ui));
    }

    public void TrackOpenAddPowerUpOffer(BoosterType boosterType) =>
        Publisher.Send("ui_interaction", ("action", "open"), ("uiName", boosterType.ToString()));

    public void TrackBuyPowerUp(BoosterType boosterType, int price)
    {
        string name = (int)boosterType switch { 0 => "Buy_Undo", 1 => "Buy_InstantMatch", 2 => "Buy_ExtraSloth", _ => "" };
        Publisher.Send("transaction", new Dictionary<string, object?>
        {
            ["name"] = name,
            ["type"] = name,
            ["spent"] = new Dictionary<string, object?> { ["currencyName"] = "Coin", ["currencyType"] = "Coin", ["amount"] = price },
            ["received"] = new Dictionary<string, object?> { ["itemType"] = "PowerUp", ["itemName"] = boosterType.ToString(), ["amount"] = 1 },
            ["location"] = "General",
            ["receiptStatus"] = "unknown",
        });
    }

    public void TrackFlyingItemEnter(BoosterType boosterType)
    {
        string ui = (int)boosterType switch
        {
            0 => "FlyingItem_Undo", 1 => "FlyingItem_InstantMatch", 2 => "FlyingItem_ExtraSlot", 3 => "FlyingItem_PlayOn", _ => "",
        };
        Publisher.Send("ui_interaction", ("action", "view"), ("uiName", ui));
    }

    public void TrackShowRV(string placement) =>
        Publisher.Send("rewarded_video_shown", ("placement", placement), ("network", "unknown"));

    public void TrackCollectPowerUpFromRV(string placement, BoosterType boosterType, int amount) =>
        Publisher.Send("rewarded_video_collected", ("placement", placement), ("reward", Reward(placement, "PowerUp", boosterType.ToString(), amount)));

    public void TrackCollectLevelRewardMultiplierFromRV() =>
        Publisher.Send("rewarded_video_collected", ("placement", "LevelRewardMultiplier"), ("reward", Reward("LevelRewardMultiplier", "Coin", "Coin", 25)));

    public void TrackCollectRewardFromCompletingRoom(int amount) =>
        Publisher.Send("item_collected", ("reward", Reward("RoomComplete", "Coin", "Coin", amount)));

    public void TrackShowInterstitial(string placement) =>
        Publisher.Send("interstitial_shown", ("placement", placement), ("network", "unknown"));

    public void SetSoftCurrency() => Publisher.Send("soft_currency", ("balance", userData?.currCoin ?? 0));

    public void StickerTimerDataMerged(string id)
    {
        trackingData.levelStickerTimerDatas.Add(new TrackingStickerTimerData
        {
            id = id,
            timeMerged = trackingData.playTimeTotalInSeconds - trackingData.levelStartTimeStamp,
        });
    }

    // ----- tutorials, cohorts and the rest -----

    public void TrackTutorialStart(int tutorialOrder, string tutorialName, float tutorialTime)
    {
        var item = GetTrackingItem(TrackingType.TutorialStart);
        FillPayloadBasic(item.payload);
        TrackGeneric(item);
    }

    public void TrackTutorialEnd(int tutorialOrder, string tutorialName, float tutorialTime)
    {
        var item = GetTrackingItem(TrackingType.TutorialEnd);
        FillPayloadBasic(item.payload);
        TrackGeneric(item);
    }

    public void TrackABCohort(string experimentName, string experimentCohort)
    {
        if (trackingData.sentABTest) return;
        trackingData.sentABTest = true;
        Publisher.Send("ab_cohort", ("experimentName", experimentName), ("experimentCohort", experimentCohort));
    }

    public void TrackUnlockLevel(int level, int score)
    {
        var item = GetTrackingItem(TrackingType.UnlockLevel);
        string lv = level.ToString(CultureInfo.InvariantCulture);
        item.payload["fb_level"] = lv;
        item.payload["score"] = score.ToString(CultureInfo.InvariantCulture);
        item.payload["level_order"] = lv;
        trackingData.sendTrackEventOrder++;
        KVR.Tracking.TrackFacebookEvent(string.Format(CultureInfo.InvariantCulture, "unlock_level_{0}", level), item.payload);
        KVR.Tracking.TrackFacebookEvent("fb_mobile_level_achieved", item.payload);
    }

    public void TrackSpendGems(int amount, string source)
    {
        trackingData.spendGemsOrder++;
        trackingData.spendGemsCount += amount;
        TrackVirtualItem(TrackingType.VirtualGems, amount, 1, 1, source);
        var item = GetTrackingItem(TrackingType.SpendGems);
        FillPayloadBasic(item.payload);
        item.payload["spend_gems_name"] = source;
        item.payload["spend_gems_amount"] = amount.ToString(CultureInfo.InvariantCulture);
        item.payload["spend_gems_order"] = trackingData.spendGemsOrder.ToString(CultureInfo.InvariantCulture);
        trackingData.sendTrackEventOrder++;
        if (item.adjustEvent != null) KVR.Tracking.TrackAdjustEvent(item.eventName, item.adjustEvent);
        KVR.Tracking.TrackFacebookEvent(string.Format(CultureInfo.InvariantCulture, "spend_gems_{0}", source), item.payload);
        foreach (var n in spendGemsCounter)
            if (n == trackingData.spendGemsOrder)
                KVR.Tracking.TrackFacebookEvent(string.Format(CultureInfo.InvariantCulture, "spend_gems_{0}_times", n), new Dictionary<string, string>());
    }

    public void TrackGetGems(int amount, string source)
    {
        trackingData.getGemsOrder++;
        trackingData.getGemsCount += amount;
        var item = GetTrackingItem(TrackingType.GetGems);
        FillPayloadBasic(item.payload);
        item.payload["get_gems_source"] = source;
        item.payload["get_gems_amount"] = amount.ToString(CultureInfo.InvariantCulture);
        item.payload["get_gems_order"] = trackingData.getGemsOrder.ToString(CultureInfo.InvariantCulture);
        trackingData.sendTrackEventOrder++;
    }

    public void TrackVirtualItem(TrackingType type, int cost, int quantity, int level, string source)
    {
        trackingData.virtualItemSpendCount++;
        var item = GetTrackingItem(type);
        item.payload["fb_level"] = level.ToString(CultureInfo.InvariantCulture);
        item.payload["order_spend"] = trackingData.virtualItemSpendCount.ToString(CultureInfo.InvariantCulture);
        item.payload["item_spend"] = item.eventName;
        trackingData.sendTrackEventOrder++;
        if (item.adjustEvent != null) KVR.Tracking.TrackAdjustEvent(item.eventName, item.adjustEvent);
        KVR.Tracking.TrackFacebookEvent("fb_mobile_spent_credits", item.payload);
    }

    public void TrackEvent(TrackingType type, string val)
    {
        var item = GetTrackingItem(type);
        item.payload["val"] = val;
        TrackGeneric(item);
    }

    public void TrackAdjustCustomEvent(string eventName, Dictionary<string, string?> payload)
    {
        var ev = new AdjustEvent(adjustCustomEventToken);
        ev.AddCallbackParameter("evName", eventName);
        foreach (var kv in payload) ev.AddCallbackParameter(kv.Key, kv.Value ?? "null");
        ev.AddCallbackParameter("env", "prod");
        KVR.Tracking.TrackAdjustEvent(eventName, ev);
    }

    public void TrackFirebaseEvent_(string eventName, Dictionary<string, string> payload) => trackingData.sendTrackEventOrder++;

    public void TestCrash() => KVR.Tracking.TestCrash();
    public void TestException() => KVR.Tracking.TestException();

    // ----- callbacks -----

    public void OnReceivedAttributionData(string name, string network, string campaign, string label, string adId)
    {
        trackingData.attribution = new AttributionData { name = name, network = network, campaign = campaign, label = label, adId = adId };
        links.save();
    }

    public void OnReceivedSupportNotification() =>
        links.native?.ShowAlert("Support", "New Message From Support Team");

    public void OnError(string header, string stackTrace) => links.native?.ShowAlert(header, stackTrace);
}
