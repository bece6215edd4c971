/*
 * Covers social login state, app events and sharing. FacebookManager answers login queries with
 * fixed logged-out values and turns app events into analytics reports, while FBHandler keeps the
 * profile and asks the manager for login state. FBHandler.Init passes OnInitComplete to
 * FacebookManager.Init, which loads the invited friends and calls back before it returns.
 * ShareHandler forwards shares to the native wrapper and holds processingShare up from the request
 * until a result callback.
 */
using System.Globalization;
using Peelery.Engine;
using Peelery.Game.App;

namespace Peelery.Game.Services;

[Serializable]
public class FBProfile
{
    public string userID = "";
    public string firstName = "";
    public string lastName = "";
    public string email = "";
}

[Serializable]
public class InvitedFriends
{
    public List<string> to = new();
}

[Serializable]
public class MediaShareResult
{
    public bool status;
    public string mediaShare = "";
}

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
        // Runs inside this call, after sdkReady is set, so the callback already sees the SDK as
        // ready.
        onInitFinished?.Invoke();
    }

    public void Init(Action<bool, string> onFBInitComplete, List<string> permissions)
    {
        invitedFriends = KVR.Save.GetDataOrSetAside<InvitedFriends>(invitedFriendsKey) ?? new InvitedFriends();
        // A loaded object can carry a null list in spite of the field initializer, for instance
        // when the saved data holds an explicit null.
        invitedFriends.to ??= new List<string>();
        loginPermissions = permissions ?? new List<string>();
        initialized = true;
        // Called last, once friends, permissions and the initialized flag are in place; it
        // receives false and an empty id, the fixed answers below.
        onFBInitComplete?.Invoke(IsLoggedIn(), GetUserId());
    }

    public bool IsLoggedIn() => false;
    public string GetUserId() => "";
    public string GetAccessToken() => "";

    public void LogAppEvent(string eventName, float? value, Dictionary<string, string>? parameters)
    {
        var payload = new Dictionary<string, object?>();
        if (parameters != null) foreach (var kv in parameters) payload[kv.Key] = kv.Value;
        // Written after the parameters, so a given value replaces a parameter of the same key. It
        // is sent as text with a point in any culture: 1.5 becomes "1.5".
        if (value.HasValue) payload["_valueToSum"] = value.Value.ToString(CultureInfo.InvariantCulture);
        KVR.Tracking.Analytics.Report(LocalAnalytics.FacebookService, eventName, payload);
    }

    public void SetAdvertiserTrackingEnabled(bool authorized) => advertiserTrackingEnabled = authorized;
}

/// <summary>Keeps the player's social profile; on the desktop the player is never logged in.</summary>
public class FBHandler
{
    public Main? main;
    public GameSupport? gameSupport;
    public FBProfile profile = new();

    public void Init(Main inMain)
    {
        main = inMain;
        // Read once here, so a later change of the field on Main is not picked up until Init runs
        // again.
        gameSupport = inMain.gameSupport;
        // Must come before the manager's Init, whose callback runs at once and may write the user
        // id into this profile; created later, it would discard that id.
        profile = new FBProfile();
        KVR.Facebook.Init(OnInitComplete, new List<string> { "public_profile", "email" });
    }

    public void OnInitComplete(bool isLoggedIn, string userId)
    {
        // When logged out the id argument is ignored and the profile keeps its empty id.
        if (isLoggedIn) profile.userID = userId;
    }

    public bool IsLoggedIn() => KVR.Facebook.IsLoggedIn();
    public bool IsProcessingFB() => KVR.Facebook.processingFB;
    /// <summary>
    /// The space is added even when both names are empty, so a blank profile gives " " and not an
    /// empty string.
    /// </summary>
    public string GetUserFullName() => profile.firstName + " " + profile.lastName;
}

/// <summary>Native sharing: on the desktop text goes to the clipboard and links open in the browser.</summary>
public class ShareHandler
{
    public Main? main;
    public GameSupport? gameSupport;
    public bool processingShare;
    public Dictionary<string, object> customMetaDataMap = new();

    public void Init(Main inMain)
    {
        main = inMain;
        gameSupport = inMain.gameSupport;
        customMetaDataMap = new Dictionary<string, object>();
        processingShare = false;
    }

    public void ShareTo(ShareType type, string title, string message, string imagePath)
    {
        // Goes up before the wrapper is called, so a result reported during that call is not
        // overwritten.
        processingShare = true;
        gameSupport?.nativeWrapper?.ShareTo(type, title, message, imagePath);
    }

    public void ShareLink(string title, string url)
    {
        processingShare = true;
        gameSupport?.nativeWrapper?.ShareLink(title, url);
    }

    public void OnShareSuccess(string val) => EndShare(val, true);
    public void OnShareFailed(string val) => EndShare(val, false);

    private void EndShare(string val, bool success)
    {
        // Only texts long enough to be a JSON object are parsed, and a parse failure is logged,
        // not thrown, so the flag below is lowered either way.
        if (val != null && val.Length >= 2)
        {
            try { JsonUtility.FromJson<MediaShareResult>(val); }
            catch (Exception e) { Debug.LogWarning($"Share: result is not readable ({e.Message})"); }
        }
        processingShare = false;
    }

    public bool IsProcessingShare() => processingShare;
}
