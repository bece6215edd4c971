/*
 * Connects the game to the framework managers behind KVR, with one handler each for reminders,
 * analytics, ads, the social SDK and sharing. Each handler takes the Main object in Init and keeps
 * its own small state, mostly flags that others can poll. The ads and social handlers read live
 * state from KVR.Ads and KVR.Facebook. Analytics reports all pass through Report, which numbers,
 * remembers and logs them.
 */
using Peelery.Engine;

namespace Peelery.Game;

/// <summary>Local reminders, scheduled when the game is suspended and cancelled when it resumes.</summary>
public class NotificationHandler
{
    public Main? main;
    public bool scheduled;

    public void Init(Main owner) => main = owner;
    public void Update(float dtSec) { _ = dtSec; }
    /// <summary>
    /// Only records the state; the cancel call below clears it.
    /// </summary>
    public void ScheduleLocalNotification() => scheduled = true;
    public void CancelAllLocalNotification() => scheduled = false;
    public void OnReceivedLocalNotification(string type) => KVR.Log(KVRLogType.GameNotif, "opened from notification {0}", type);
}

/// <summary>The single entry for analytics reports; holds the persisted analytics record.</summary>
public class TrackingHandler
{
    public TrackingData trackingData = new();
    public Main? main;
    public readonly List<string> sentEvents = new();

    public void Init(Main owner)
    {
        main = owner;
        // A null result means a new record is started, stamped with the app version, or with empty
        // text if gameSupport is not there yet.
        var stored = KVR.Save.GetDataOrSetAside<TrackingData>(Parameter.TRACKINGDATA_KEY);
        if (stored == null)
        {
            trackingData = new TrackingData();
            trackingData.Init(owner.gameSupport?.nativeWrapper.GetBundleAppVersion() ?? "");
        }
        else trackingData = stored;
        // Runs for stored and new records alike, so later code can treat both the same way.
        trackingData.EnsureComplete();
    }

    public void InitTracking()
    {
        // The id is settled before the manager is marked as initialized, so code that waits for
        // the flag finds an id.
        KVR.Tracking.InitTrackingId();
        KVR.Tracking.initialized = true;
    }

    public void Update(float dtSec) { _ = dtSec; }

    private void Report(string eventName)
    {
        // The counter lives in the persisted record, so numbering continues from the loaded value;
        // this method itself does not save it.
        trackingData.sendTrackEventOrder++;
        sentEvents.Add(eventName);
        KVR.Log(KVRLogType.GameTracking, "{0}", eventName);
    }

    public void TrackSessionBegin(bool launchedFromNotification) =>
        Report(launchedFromNotification ? "session_begin (notification)" : "session_begin");

    public void TrackGameStart() => Report("game_start");
    public void TrackGameplayReady() => Report("gameplay_ready");
    public void TrackSessionEnd()
    {
        // A session end raises two counters: with sessionEndOrder 2 and sendTrackEventOrder 7,
        // they become 3 and, through Report, 8.
        trackingData.sessionEndOrder++;
        Report("session_end");
    }
    public void SetSoftCurrency() { }
}

/// <summary>The game's side of ads: SDK start, banner visibility and whether an ad is on screen.</summary>
public class AdsHandler
{
    public Main? main;
    public bool showingAds;
    public bool bannerVisible;

    public void Init(Main owner)
    {
        main = owner;
        // Only starts the network. IsMaxInitialized turns true later, once the manager's delay has
        // passed, so test variables should not be expected right after Init.
        KVR.Ads.StartSdk();
    }

    public bool IsMaxInitialized() => KVR.Ads.maxInitialized;

    public void InitAds() { }

    public void SetBannerVisibility(bool visible)
    {
        // The wish is kept here and in the network's banner state; change both together.
        bannerVisible = visible;
        KVR.Ads.banner.visible = visible;
    }

    public bool IsShowingAds() => showingAds;

    public void Update(float dtSec) { _ = dtSec; }

    /// <summary>A test variable of the ad network; the default when it has none.</summary>
    public string GetABTestValueFor(string name, string defaultValue) =>
        abTestValues.TryGetValue(name, out var v) ? v : defaultValue;

    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "version" and "Version" are different
    /// variables.
    /// </summary>
    public readonly Dictionary<string, string> abTestValues = new(StringComparer.Ordinal);
}

/// <summary>The game's side of the social SDK.</summary>
public class FBHandler
{
    public Main? main;

    public void Init(Main owner) => main = owner;

    public bool IsProcessingFB() => KVR.Facebook.processingFB;
}

/// <summary>The game's side of sharing.</summary>
public class ShareHandler
{
    public Main? main;
    public bool processingShare;

    public void Init(Main owner) => main = owner;

    /// <summary>
    /// Success and failure both end the share; without either call IsProcessingShare would stay
    /// true.
    /// </summary>
    public void OnShareSuccess(string text) { _ = text; processingShare = false; }
    public void OnShareFailed(string text) { _ = text; processingShare = false; }

    public bool IsProcessingShare() => processingShare;
}
