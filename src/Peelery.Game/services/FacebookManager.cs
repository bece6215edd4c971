using System.Globalization;
using Peelery.Game.App;

namespace Peelery.Game.Services;

/// <summary>
/// The social SDK on the desktop: an offline stand-in that initialises at once, is never logged in, and
/// sends app events to the local analytics file.
/// </summary>
public class FacebookManager
{
    public const string invitedFriendsKey = "invitedFriends";
    public List<string> loginPermissions = new();
    public InvitedFriends invitedFriends = new();
    public bool processingFB;
    public bool initialized;
    public bool sdkReady;
    public bool advertiserTrackingEnabled;

    public void InitFacebookSDK(Action onInitFinished)
    {
        // The offline SDK is ready at once; automatic app-event logging is off.
        sdkReady = true;
        onInitFinished?.Invoke();
    }

    public void Init(Action<bool, string> onFBInitComplete, List<string> permissions)
    {
        invitedFriends = KVR.Save.GetDataOrSetAside<InvitedFriends>(invitedFriendsKey) ?? new InvitedFriends();
        invitedFriends.to ??= new List<string>();
        loginPermissions = permissions ?? new List<string>();
        initialized = true;
        onFBInitComplete?.Invoke(IsLoggedIn(), GetUserId());
    }

    public bool IsLoggedIn() => false;
    public string GetUserId() => "";
    public string GetAccessToken() => "";

    public void LogAppEvent(string eventName, float? value, Dictionary<string, string>? parameters)
    {
        var payload = new Dictionary<string, object?>();
        if (parameters != null) foreach (var kv in parameters) payload[kv.Key] = kv.Value;
        if (value.HasValue) payload["_valueToSum"] = value.Value.ToString(CultureInfo.InvariantCulture);
        KVR.Tracking.Analytics.Report(LocalAnalytics.FacebookService, eventName, payload);
    }

    public void SetAdvertiserTrackingEnabled(bool authorized) => advertiserTrackingEnabled = authorized;
}
