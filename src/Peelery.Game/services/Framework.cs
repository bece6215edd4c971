using System.Collections;
using Peelery.Engine;

namespace Peelery.Game;

/// <summary>Local notifications (reached as <c>KVR.Notif</c>).</summary>
public class NotificationManager
{
}

/// <summary>The crash reporter's framework side; its operations have no effect here.</summary>
public class FirebaseManager
{
    public bool initialized;

    public void PreInit() { }
    public void CrashlyticsSetUserId(string trackingId) { _ = trackingId; }
    public void CrashlyticsSetAnalyticsCollection(bool enabled) { _ = enabled; }
}

/// <summary>Analytics dispatch (reached as <c>KVR.Tracking</c>): the device id and the sends.</summary>
public class TrackingManager
{
    public const string DeviceIdKey = "deviceId";

    public bool initialized;
    public string trackingId = "";

    public void InitTrackingId()
    {
        var stored = KVR.Save.GetString(DeviceIdKey);
        trackingId = string.IsNullOrWhiteSpace(stored) ? Guid.NewGuid().ToString() : stored;
        KVR.Save.SetString(DeviceIdKey, trackingId);
    }

    public string GetTrackingId() => trackingId;
}

/// <summary>The footer banner's availability as the ad network reports it.</summary>
public class BannerState
{
    public bool available;
    public bool visible;
}

/// <summary>
/// The ad network (reached as <c>KVR.Ads</c>). The local network reports itself initialised a short
/// moment after it is started, like a real SDK.
/// </summary>
public class AdsManager
{
    /// <summary>Delay between starting the network and its initialised report.</summary>
    public static float initDelaySec = 0.25f;

    public bool maxInitialized;
    public bool started;
    public BannerState banner = new();

    public void StartSdk()
    {
        if (started) return;
        started = true;
        KVR.Coroutine.StartCoroutine(InitAfterDelay());
    }

    private IEnumerator InitAfterDelay()
    {
        yield return new WaitForSecondsRealtime(initDelaySec);
        maxInitialized = true;
        banner.available = true;
        KVR.Log(KVRLogType.MgrAds, "ad network initialised");
    }
}

/// <summary>Social SDK (reached as <c>KVR.Facebook</c>): offline, never logged in.</summary>
public class FacebookManager
{
    public bool initialized;
    public bool processingFB;

    public void InitFacebookSDK(Action onInitFinished)
    {
        initialized = true;
        onInitFinished();
    }

    public bool IsLoggedIn() => false;
}
