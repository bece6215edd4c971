/*
 * Gathers analytics start-up, event sends and shutdown in one object, which shares a single lazily
 * opened report writer with its PublisherAnalytics. InitTrackingId has to run before Init, because
 * Init hands trackingId to the attribution report and to Crashlytics. Init stores three callbacks
 * and hooks the log and support events, which then reach those callbacks through ErrorHandler and
 * OnDidReceiveNotificationCount. The Track methods drop their event while isTrackingEnabled is
 * off. Shutdown unhooks the log listener, then flushes and closes the writer.
 */
using System.Text;
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Services;

/// <summary>
/// Framework side of analytics: the device id, the attribution and app-event sends, the support-message
/// callbacks and the listener that turns logged exceptions into an alert. On the desktop every service
/// writes to one <see cref="LocalAnalytics"/> file in the data folder.
/// </summary>
public class TrackingManager
{
    public const string DEVICE_ID_KEY = "deviceId";
    public const string ANALYTICS_FILE_NAME = "analytics.jsonl";

    /// <summary>
    /// Arguments arrive in the order name, network, campaign, label, adId; all are strings, so a
    /// swap would still compile.
    /// </summary>
    public Action<string, string, string, string, string>? onReceivedAttributionData;
    public Action? onReceivedSupportNotification;
    public Action<string, string>? onError;
    public bool initialized;
    /// <summary>
    /// Empty until InitTrackingId has run.
    /// </summary>
    public string trackingId = "";

    /// <summary>
    /// Null before the first use of Analytics and again after Shutdown.
    /// </summary>
    private LocalAnalytics? analytics;
    private GameObject? adjustObject;
    public PublisherAnalytics Publisher { get; }

    public TrackingManager()
    {
        // The lambda looks the writer up when invoked, so a call after Shutdown gets a newly
        // opened writer, not the disposed one.
        Publisher = new PublisherAnalytics(() => Analytics);
    }

    /// <summary>The report file writer, opened on first use in the writable data folder.</summary>
    public LocalAnalytics Analytics
    {
        get
        {
            if (analytics == null)
            {
                var dir = Application.persistentDataPath;
                analytics = new LocalAnalytics(Path.Combine(dir, ANALYTICS_FILE_NAME));
            }
            return analytics;
        }
    }

    public void InitTrackingId()
    {
        var stored = KVR.Save.GetString(DEVICE_ID_KEY);
        // A missing or blank stored id is replaced by a new GUID; saving it below keeps the id the
        // same on the next start.
        trackingId = string.IsNullOrWhiteSpace(stored) ? Guid.NewGuid().ToString() : stored;
        KVR.Save.SetString(DEVICE_ID_KEY, trackingId);
    }

    public string GetTrackingId() => trackingId;

    public void Init(Action<string, string, string, string, string> onAttribution, Action onSupport, Action<string, string> onErrorCallback)
    {
        onReceivedAttributionData = onAttribution;
        onReceivedSupportNotification = onSupport;
        onError = onErrorCallback;

        // Removing first keeps a single subscription when Init runs again; removing a handler that
        // is not attached does nothing.
        Debug.logMessageReceived -= ErrorHandler;
        Debug.logMessageReceived += ErrorHandler;

        if (TrackingCallbacks.Instance == null)
        {
            var go = new GameObject("TrackingCallbacks");
            go.AddComponent<TrackingCallbacks>();
        }
        TrackingCallbacks.onHSDidReceiveNotificationCount -= OnDidReceiveNotificationCount;
        TrackingCallbacks.onHSDidReceiveNotificationCount += OnDidReceiveNotificationCount;

        // The attribution service: started with its token and the device id as session parameter.
        if (adjustObject == null) adjustObject = new GameObject("Adjust");
        // Reports only whether an app token exists, as "(set)" or an empty string, so the token
        // itself stays out of the file.
        Analytics.Report(LocalAnalytics.ADJUST_SERVICE, "start", new Dictionary<string, object?>
        {
            ["appToken"] = AppConfig.Instance.GetAdjustKey().Length > 0 ? "(set)" : "",
            ["environment"] = "production",
            ["sendInBackground"] = true,
            ["user_id"] = trackingId,
        });

        KVR.Firebase.CrashlyticsSetUserId(trackingId);
        // Two separate consent values apply: this one governs Facebook's advertiser tracking,
        // analyticsEnabled governs Crashlytics collection.
        bool authorized = KVR.GDPR.IsPrivacyDataAuthorized();
        KVR.Facebook.SetAdvertiserTrackingEnabled(authorized);
        KVR.Firebase.CrashlyticsSetAnalyticsCollection(KVR.GDPR.data.analyticsEnabled);
        initialized = true;
    }

    /// <summary>Called by the attribution service when the install's attribution changes.</summary>
    public void OnAttributionChanged(AttributionData attribution)
    {
        onReceivedAttributionData?.Invoke(attribution.name, attribution.network, attribution.campaign, attribution.label, attribution.adId);
    }

    public void OnDidReceiveNotificationCount(string count)
    {
        // Text that is not an integer, or overflows one, counts as 0: "3" notifies, while "0",
        // "-1" and "abc" do not.
        if (!int.TryParse(count, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)) n = 0;
        if (n > 0) onReceivedSupportNotification?.Invoke();
    }

    /// <summary>Log listener: a logged exception becomes an alert (raised on the main thread).</summary>
    public void ErrorHandler(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Exception) return;
        // The suffix becomes part of the alert's first argument: "Boom" arrives as
        // "Boom_Exception".
        onError?.Invoke(condition + "_" + "Exception", stackTrace);
    }

    public void TrackFacebookEvent(string eventName, Dictionary<string, string>? parameters)
    {
        if (!AppConfig.Instance.isTrackingEnabled) return;
        KVR.Facebook.LogAppEvent(eventName, null, parameters);
    }

    public void TrackFacebookEventWithVal(string eventName, float val, Dictionary<string, string>? parameters)
    {
        if (!AppConfig.Instance.isTrackingEnabled) return;
        KVR.Facebook.LogAppEvent(eventName, val, parameters);
    }

    public void TrackAdjustEvent(string eventName, AdjustEvent? adjustEvent)
    {
        // An item without an attribution token has a null adjustEvent and is skipped here.
        if (!AppConfig.Instance.isTrackingEnabled || adjustEvent == null) return;
        var payload = new Dictionary<string, object?> { ["token"] = adjustEvent.token };
        // Copied after the token through the indexer, so a repeated key replaces the earlier value
        // instead of throwing.
        foreach (var kv in adjustEvent.callbackParameters) payload[kv.Key] = kv.Value;
        Analytics.Report(LocalAnalytics.ADJUST_SERVICE, eventName, payload);
    }

    public void SetDeviceToken(string token)
    {
        // Records whether a push token is present, not its text.
        Analytics.Report(LocalAnalytics.ADJUST_SERVICE, "push_token", new Dictionary<string, object?> { ["set"] = !string.IsNullOrEmpty(token) });
    }

    public void SetCustomerID(string userId) { }

    /// <summary>"{" + "key":"value" pairs joined by "," + "}", with no escaping.</summary>
    public static string DictionaryToJson(Dictionary<string, string> dict)
    {
        var sb = new StringBuilder("{");
        bool first = true;
        foreach (var kv in dict)
        {
            // The comma goes before each pair but the first: a=1, b=2 gives {"a":"1","b":"2"}, and
            // an empty dictionary gives {}.
            if (!first) sb.Append(',');
            first = false;
            sb.Append('"').Append(kv.Key).Append("\":\"").Append(kv.Value).Append('"');
        }
        return sb.Append('}').ToString();
    }

    public void TestCrash() => throw new InvalidOperationException("Uncaught exception created from UI.");

    public void TestException()
    {
        try { throw new InvalidOperationException("This exception should be caught"); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Writes every pending report (quit calls this).</summary>
    public void Shutdown()
    {
        // Unhooked before the flush, so an exception logged while closing raises no alert.
        Debug.logMessageReceived -= ErrorHandler;
        analytics?.Flush();
        analytics?.Dispose();
        // Clearing the field lets the Analytics getter open a new writer if something reports
        // later.
        analytics = null;
    }
}
