/*
 * Collects play time, counters and level figures and sends them as analytics reports by two
 * routes. The older events go through a TrackingItem, whose payload is filled and handed to Adjust
 * and Facebook, mostly by TrackGeneric; the level, interface, ad and purchase reports are built
 * from Publisher.NextPayload and sent by name. Init must run first: it makes the items, loads or
 * creates the persisted record and starts a session, and Update then needs calling with the
 * seconds of each frame. Counters live in trackingData and go on across sessions, while
 * playTimeSessionInSeconds and the two timers start again with Init.
 */
using System.Globalization;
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
    /// <summary>
    /// Seconds of frame time between two updates of the play-time counters.
    /// </summary>
    public float updateTick = 5f;
    public float dtBuff;
    /// <summary>
    /// Clock reading of the last play-time tick; zero means that no tick has happened since Init.
    /// </summary>
    public long lastRecordedTime;
    public float dtLevelStep;
    public float updateLevelStep = 15f;
    /// <summary>
    /// While true, Update neither sends level steps nor advances their timer. TrackLevelComplete
    /// sets it and TrackLevelStart clears it.
    /// </summary>
    public bool holdLevelStep;
    /// <summary>
    /// The spend counts that earn a milestone event; TrackSpendGems compares them with the running
    /// number of spends, not with the amount of gems.
    /// </summary>
    public int[] spendGemsCounter = Array.Empty<int>();
    /// <summary>
    /// Whole days since install on which TrackSessionBegin reports the player as retained.
    /// </summary>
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

        // The array is indexed by the enum's number, so TrackingTypeCount has to stay above the
        // types in use. Each slot gets its own item, because payloads are kept and refilled from
        // one event to the next and must not be shared between types.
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

        // Null means there is no record to go on with, which leads to the branch that creates one.
        var stored = KVR.Save.GetDataOrSetAside<TrackingData>(Parameter.TRACKINGDATA_KEY);
        if (stored != null)
        {
            trackingData = stored;
            // The clock is not part of the stored record, so a loaded one starts on the system
            // clock and has to be given the session's clock before any time is stamped.
            trackingData.UseClock(clock);
            trackingData.attribution ??= new AttributionData();
            trackingData.levelStickerTimerDatas ??= new List<TrackingStickerTimerData>();
        }
        else
        {
            trackingData = new TrackingData { attribution = new AttributionData() };
            // This comes before Init because Init stamps installTime from the clock. Init resets
            // the record by copying public fields only, so the private clock set here survives it.
            trackingData.UseClock(clock);
            trackingData.Init(links.native?.GetBundleAppVersion() ?? "");
        }
        // This raises sessionNumber, so a new record, set to 0 by its Init, begins with session 1.
        trackingData.GenerateNewSessionID();
        // With a startingTime already in the record, the seconds since then are added to the total
        // play time: a stored 1000 and a clock at 1600 add 600. A new record has zero there and
        // only gets its start stamped.
        trackingData.SetStartTime();

        Publisher.Configure(new[] { "US", "UK", "CA", "AU", "IN", "BR", "FR", "DE" }, 3);
        KVR.Tracking.InitTrackingId();
    }

    private void SetItem(TrackingType type, string eventName) => trackingItems[(int)type].eventName = eventName;

    /// <summary>
    /// Call this after Init: the attribution callback saves through links, and the two alert
    /// callbacks reach the native side through it.
    /// </summary>
    public void InitTracking() => KVR.Tracking.Init(OnReceivedAttributionData, OnReceivedSupportNotification, OnError);

    public TrackingItem GetTrackingItem(TrackingType type) => trackingItems[(int)type];

    // ----- frame tick -----

    public void Update(float dtSec)
    {
        // Frame time only decides when a tick is due; the amount added comes from the clock. The
        // first tick has no earlier reading and counts updateTick, 5 seconds. If it fell at clock
        // 1000 and the next at 1007 after a slow frame, the second adds 7. Resetting dtBuff to
        // zero therefore loses no play time, since the clock difference covers the overshoot.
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
        // The step timer runs only on the gameplay screen and keeps its value while another screen
        // is up.
        if (!holdLevelStep && links.onGameplayScreen())
        {
            dtLevelStep += dtSec;
            // If the game is not ready or its clock not synced when the 15 seconds are up, the
            // timer is not reset. It runs on, say to 17.2, and the report goes out on the first
            // frame that meets both conditions.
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
        // The play times change only on the ticks of Update, so a report shows them as of the last
        // tick. The invariant culture keeps the digits the same on every device.
        payload["playtime_active"] = trackingData.playTimeActiveInSeconds.ToString(CultureInfo.InvariantCulture);
        payload["playtime_total"] = trackingData.playTimeTotalInSeconds.ToString(CultureInfo.InvariantCulture);
    }

    public void TrackGeneric(TrackingItem item)
    {
        // The order number is raised before sending and is persisted, so it goes on counting
        // across sessions. Adjust hears of the event only if the item has an adjustEvent, while
        // Facebook gets it either way.
        trackingData.sendTrackEventOrder++;
        if (item.adjustEvent != null) KVR.Tracking.TrackAdjustEvent(item.eventName, item.adjustEvent);
        KVR.Tracking.TrackFacebookEvent(item.eventName, item.payload);
    }

    /// <summary>
    /// Stands in when there is no user data or no progress list. It is shared by all such reports,
    /// so nothing may be added to it.
    /// </summary>
    private static readonly List<string> NoStickers = new();

    /// <summary>Fills <paramref name="into"/> with the per-level additional data of the level reports.</summary>
    public void BuildLevelAdditionalData(ReportPayload into)
    {
        var ud = userData;
        var progress = ud?.stickerProgress ?? NoStickers;
        // The spots already taken are passed in so that the game can leave them out of its
        // figures. Without a callback the figures are the default value, whose layersLeft is
        // checked for null below.
        var figures = levelFigures?.Invoke(progress) ?? default;
        // Spots in the level less those already filled: 40 spots with 12 in the progress list give
        // 28.
        into.Set("sticker_left", figures.spotCount - progress.Count);
        into.Set("sticker_variant_left", figures.variantsLeft);
        var layers = into.List("sticker_layers_left");
        var layersLeft = figures.layersLeft;
        if (layersLeft != null)
            for (int i = 0; i < layersLeft.Count; i++) layers.Add(layersLeft[i]);
        into.Set("sticker_merged", trackingData.levelStickerMerged);
        // The merge times grouped by sticker id, each id's list in merge order.
        var mergedTimes = into.Object("sticker_merged_time");
        foreach (var t in trackingData.levelStickerTimerDatas) mergedTimes.List(t.id).Add(t.timeMerged);
        var tray = into.List("sticker_in_tray");
        if (ud?.storageIds != null)
            foreach (var id in ud.storageIds) tray.Add(id);
        into.Set("rotate", trackingData.levelRotateCount);
        into.Set("zoom", trackingData.levelZoomCount);
        // Sent as a number, 1 or 0, like the counters around it.
        into.Set("extra_slot", ud != null && ud.hasUsedExtraStorage ? 1 : 0);
        into.Set("playon", trackingData.levelPlayOnUsedCount);
        into.Set("undo_used", trackingData.levelUndoUsedCount);
        into.Set("instant_match_used", trackingData.levelInstantMatchUsedCount);
    }

    private static readonly BoosterType[] BalanceBoosters = { BoosterType.Undo, BoosterType.InstantMatch, BoosterType.ExtraSlot };

    /// <summary>The <see cref="BoosterType"/> names by value (they index the inventory), made once for the reports.</summary>
    private static readonly string?[] BoosterNames = NamesByValue();

    private static string?[] NamesByValue()
    {
        // The highest enum value sets the length, so values 0, 1 and 3 would give four slots with
        // slot 2 left null. Negative values have no slot and are skipped.
        var names = new string?[Enum.GetValues<BoosterType>().Max(t => (int)t) + 1];
        foreach (var t in Enum.GetValues<BoosterType>()) if ((int)t >= 0) names[(int)t] = t.ToString();
        return names;
    }

    /// <summary>
    /// The cast to uint turns a negative value into a very large one, so a single comparison guards
    /// both ends of the array. A value out of range or in a gap falls back to ToString.
    /// </summary>
    private static string BoosterName(BoosterType t) => ((uint)t < (uint)BoosterNames.Length ? BoosterNames[(int)t] : null) ?? t.ToString();

    /// <summary>Sets the global data to the booster balances (Undo, InstantMatch, ExtraSlot; never PlayOn).</summary>
    public void FillPayloadGlobal()
    {
        // The old balances are cleared first and then read again from the inventory, so call this
        // shortly before each report that should carry them. A missing inventory, or one too short
        // for a booster, reports 0 for it.
        Publisher.ClearGlobalAdditionalData();
        var inv = userData?.boosterInventory;
        var balances = Publisher.SetGlobalAdditionalData("powerup_balances");
        foreach (var t in BalanceBoosters)
            balances.Set(BoosterName(t), inv != null && (int)t < inv.Length ? inv[(int)t] : 0);
    }

    /// <summary>
    /// Level 0 in a report means that there was no user data.
    /// </summary>
    private int CurrLevel => userData?.currLevel ?? 0;

    // ----- sessions -----

    public void TrackSessionBegin(bool fromNotif)
    {
        var item = GetTrackingItem(TrackingType.SessionBegin);
        FillPayloadBasic(item.payload);
        item.payload["push_notif_enter"] = fromNotif ? "True" : "False";
        TrackGeneric(item);

        // The rest deals with retention. An install time equal to or later than the present gives
        // no day to count, so it ends here.
        long secs = trackingData.GetCurrentTime() - trackingData.installTime;
        if (secs <= 0) return;
        // The division drops the part of a day: 277200 seconds, or 3 days and 5 hours, give 3,
        // which is in sessionCounter and sends "retained_3_day". Day 2 is not in the list and
        // sends nothing. These are spans of 24 hours from the install, not calendar days.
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

    public void TrackGameStart() => Publisher.Send("game_start", Publisher.NextPayload().Set("level", CurrLevel));

    public void TrackGameplayReady()
    {
        FillPayloadBasic(GetTrackingItem(TrackingType.GameplayReady).payload);
        trackingData.sendTrackEventOrder++;
    }

    public void TrackSessionEnd()
    {
        // Raised before the payload is filled, so the first session end carries order 1.
        trackingData.sessionEndOrder++;
        // The flag is part of the persisted record, so this event goes out once per record and not
        // once per launch. The active time is still that of the first session here and is kept in
        // minutes: 90 seconds become 1.5.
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
        // Only this session's ticks are in this figure, whereas the basic fields carry the
        // record's running totals.
        end.payload["playtime_session_end"] = playTimeSessionInSeconds.ToString(CultureInfo.InvariantCulture);
        end.payload["session_end_order"] = trackingData.sessionEndOrder.ToString(CultureInfo.InvariantCulture);
        TrackGeneric(end);
    }

    // ----- levels -----

    private ReportPayload LevelFields(string missionName, bool withScore)
    {
        // Shared by the level reports so that they agree on their common fields. The level figures
        // go into a nested payload, and the same payload is returned for the caller to extend
        // before sending. Only the step report asks for the score field.
        var d = Publisher.NextPayload()
            .Set("level", CurrLevel)
            .Set("attempt", trackingData.levelAttemptCount)
            .Set("missionType", "Regular")
            .Set("missionName", missionName);
        BuildLevelAdditionalData(d.Object("additionalData"));
        if (withScore) d.Set("score", 0);
        return d;
    }

    public void TrackLevelStart()
    {
        // A new attempt waits a full interval before its first step report, even if the last one
        // ended just short of its own. Clearing the hold lets steps run again after a completed
        // level.
        dtLevelStep = 0;
        holdLevelStep = false;
        var fields = LevelFields("Regular", false);
        FillPayloadGlobal();
        Publisher.Send("level_start", fields);
    }

    /// <summary>
    /// The step timer is left alone here; Update resets it after the call, so a call from elsewhere
    /// does not put off the next regular step.
    /// </summary>
    public void TrackLevelStep(string missionName)
    {
        var fields = LevelFields(missionName, true)
            .Set("levelCollection1", "")
            .Set("levelCollection2", "");
        FillPayloadGlobal();
        Publisher.Send("level_step", fields);
    }

    public void TrackLevelComplete()
    {
        // Stops the regular steps until the next TrackLevelStart, since Update may go on running
        // on the gameplay screen after the win.
        holdLevelStep = true;
        var fields = LevelFields("Regular", false);
        Reward(fields.Object("reward"), "LevelComplete", "Coin", "Coin", 25);
        FillPayloadGlobal();
        Publisher.Send("level_complete", fields);
    }

    /// <summary>
    /// Unlike completion, a failure leaves the hold as it is, so regular steps can go on if play
    /// does.
    /// </summary>
    public void TrackLevelFail()
    {
        var fields = LevelFields("Regular", false);
        FillPayloadGlobal();
        Publisher.Send("level_fail", fields);
    }

    public void TrackPlayOn(bool useBooster)
    {
        FillPayloadGlobal();
        var fields = Publisher.NextPayload().Set("name", "PlayOn").Set("type", "PlayOn");
        var spent = fields.Object("spent");
        // A play-on is paid in one of two ways: with one PlayOn booster or with 200 coins. The
        // spent object has different fields in each case.
        if (useBooster) spent.Set("itemType", "PowerUp").Set("itemName", "PlayOn").Set("amount", 1);
        else spent.Set("currencyName", "Coin").Set("currencyType", "Coin").Set("amount", 200);
        fields.Set("received", null).Set("location", "Level").Set("receiptStatus", "unknown");
        BuildLevelAdditionalData(fields.Object("additionalData"));
        Publisher.Send("transaction", fields);
    }

    /// <summary>
    /// Object returns the nested payload, so the first name belongs to the reward and the later
    /// name, type and amount belong to virtualCurrency inside it. Setting another field of the
    /// reward at the end of this chain would put it in the wrong object.
    /// </summary>
    private static void Reward(ReportPayload into, string name, string currencyName, string currencyType, int amount) =>
        into.Set("name", name).Object("virtualCurrency").Set("name", currencyName).Set("type", currencyType).Set("amount", amount);

    /// <summary>A report of the two text fields (the common shape of the interface and ad reports).</summary>
    private void SendPair(string eventName, string key1, string value1, string key2, string value2) =>
        Publisher.Send(eventName, Publisher.NextPayload().Set(key1, value1).Set(key2, value2));

    private void SendReward(string eventName, string? placement, string name, string currencyName, string currencyType, int amount)
    {
        var fields = Publisher.NextPayload();
        // A null placement leaves the field out altogether, for rewards that did not come from an
        // ad.
        if (placement != null) fields.Set("placement", placement);
        Reward(fields.Object("reward"), name, currencyName, currencyType, amount);
        Publisher.Send(eventName, fields);
    }

    // ----- boosters, interface, ads, economy -----

    public void TrackPowerUpUsed(BoosterType boosterType) => Publisher.Send("power_up_used", Publisher.NextPayload()
        .SetDecimalText("missionId", CurrLevel).Set("missionType", "Regular")
        .Set("attempt", trackingData.levelAttemptCount).Set("powerUpName", BoosterName(boosterType)));

    public void TrackTapLockedPowerUp(BoosterType boosterType)
    {
        // Boosters other than the two listed get an empty uiName, and the report is sent all the
        // same.
        string ui = boosterType switch
        {
            BoosterType.Undo => "LockedPowerUp_Undo",
            BoosterType.InstantMatch => "LockedPowerUp_InstantMatch",
            _ => "",
        };
        SendPair("ui_interaction", "action", "tap", "uiName", ui);
    }

    public void TrackOpenAddPowerUpOffer(BoosterType boosterType) =>
        SendPair("ui_interaction", "action", "open", "uiName", BoosterName(boosterType));

    public void TrackBuyPowerUp(BoosterType boosterType, int price)
    {
        // The cases go by the enum's number, so renumbering BoosterType would silently change the
        // names sent. The purchase is then reported as price coins spent for one booster received.
        string name = (int)boosterType switch { 0 => "Buy_Undo", 1 => "Buy_InstantMatch", 2 => "Buy_ExtraSloth", _ => "" };
        var fields = Publisher.NextPayload().Set("name", name).Set("type", name);
        fields.Object("spent").Set("currencyName", "Coin").Set("currencyType", "Coin").Set("amount", price);
        fields.Object("received").Set("itemType", "PowerUp").Set("itemName", BoosterName(boosterType)).Set("amount", 1);
        fields.Set("location", "General").Set("receiptStatus", "unknown");
        Publisher.Send("transaction", fields);
    }

    public void TrackFlyingItemEnter(BoosterType boosterType)
    {
        // This too depends on the numeric values of BoosterType and has to change along with them.
        string ui = (int)boosterType switch
        {
            0 => "FlyingItem_Undo", 1 => "FlyingItem_InstantMatch", 2 => "FlyingItem_ExtraSlot", 3 => "FlyingItem_PlayOn", _ => "",
        };
        SendPair("ui_interaction", "action", "view", "uiName", ui);
    }

    public void TrackShowRV(string placement) =>
        SendPair("rewarded_video_shown", "placement", placement, "network", "unknown");

    public void TrackCollectPowerUpFromRV(string placement, BoosterType boosterType, int amount) =>
        SendReward("rewarded_video_collected", placement, placement, "PowerUp", BoosterName(boosterType), amount);

    public void TrackCollectLevelRewardMultiplierFromRV() =>
        SendReward("rewarded_video_collected", "LevelRewardMultiplier", "LevelRewardMultiplier", "Coin", "Coin", 25);

    public void TrackCollectRewardFromCompletingRoom(int amount) =>
        SendReward("item_collected", null, "RoomComplete", "Coin", "Coin", amount);

    public void TrackShowInterstitial(string placement) =>
        SendPair("interstitial_shown", "placement", placement, "network", "unknown");

    public void SetSoftCurrency() => Publisher.Send("soft_currency", Publisher.NextPayload().Set("balance", userData?.currCoin ?? 0));

    public void StickerTimerDataMerged(string id)
    {
        // The time is counted in play seconds and not read from the clock: a level begun at a
        // total of 1200 and a merge at 1245 give 45. levelStartTimeStamp must therefore hold a
        // reading of the same total. As that total moves on the ticks of Update, merges between
        // two ticks get the same time.
        trackingData.AddMerge(id, trackingData.playTimeTotalInSeconds - trackingData.levelStartTimeStamp);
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
        // The flag is persisted and covers all experiments together: once one cohort has been
        // reported, later calls are dropped, even for another experiment.
        if (trackingData.sentABTest) return;
        trackingData.sentABTest = true;
        SendPair("ab_cohort", "experimentName", experimentName, "experimentCohort", experimentCohort);
    }

    public void TrackUnlockLevel(int level, int score)
    {
        var item = GetTrackingItem(TrackingType.UnlockLevel);
        string lv = level.ToString(CultureInfo.InvariantCulture);
        item.payload["fb_level"] = lv;
        item.payload["score"] = score.ToString(CultureInfo.InvariantCulture);
        item.payload["level_order"] = lv;
        // One unlock counts once in the order although two Facebook events follow. Both use the
        // same payload; level 12 is sent as "unlock_level_12" and again under Facebook's standard
        // name.
        trackingData.sendTrackEventOrder++;
        KVR.Tracking.TrackFacebookEvent(string.Format(CultureInfo.InvariantCulture, "unlock_level_{0}", level), item.payload);
        KVR.Tracking.TrackFacebookEvent("fb_mobile_level_achieved", item.payload);
    }

    public void TrackSpendGems(int amount, string source)
    {
        // Both counters are raised first so that the payload and the milestone check below include
        // this spend.
        trackingData.spendGemsOrder++;
        trackingData.spendGemsCount += amount;
        // Sends its own credit event and raises the send order itself, so one gem spend moves that
        // order by two.
        TrackVirtualItem(TrackingType.VirtualGems, amount, 1, 1, source);
        var item = GetTrackingItem(TrackingType.SpendGems);
        FillPayloadBasic(item.payload);
        item.payload["spend_gems_name"] = source;
        item.payload["spend_gems_amount"] = amount.ToString(CultureInfo.InvariantCulture);
        item.payload["spend_gems_order"] = trackingData.spendGemsOrder.ToString(CultureInfo.InvariantCulture);
        trackingData.sendTrackEventOrder++;
        if (item.adjustEvent != null) KVR.Tracking.TrackAdjustEvent(item.eventName, item.adjustEvent);
        KVR.Tracking.TrackFacebookEvent(string.Format(CultureInfo.InvariantCulture, "spend_gems_{0}", source), item.payload);
        // The third spend also sends "spend_gems_3_times", with an empty payload, while the fourth
        // matches nothing. The number is persisted, so each milestone is counted over the life of
        // the record.
        foreach (var n in spendGemsCounter)
            if (n == trackingData.spendGemsOrder)
                KVR.Tracking.TrackFacebookEvent(string.Format(CultureInfo.InvariantCulture, "spend_gems_{0}_times", n), new Dictionary<string, string>());
    }

    public void TrackGetGems(int amount, string source)
    {
        // Only the counters and the payload kept in the item change here; the payload stays there
        // until the next call overwrites it.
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
        // The item's event name serves as the name of what was spent, so VirtualGems reports
        // "gems". Facebook gets the event under its standard name, whereas Adjust gets it under
        // the item's own.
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
        // Custom events share one token, so the name travels as a parameter to tell them apart. A
        // null value is passed on as the text "null".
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
        // The whole attribution record is replaced, so nothing of an earlier one remains, and it
        // is saved at once rather than left for a later save.
        trackingData.attribution = new AttributionData { name = name, network = network, campaign = campaign, label = label, adId = adId };
        links.save();
    }

    public void OnReceivedSupportNotification() =>
        links.native?.ShowAlert("Support", "New Message From Support Team");

    public void OnError(string header, string stackTrace) => links.native?.ShowAlert(header, stackTrace);
}
