using System.Globalization;
using System.Text.Json;
using Peelery.Game.Core;

namespace Peelery.Game.Services;

/// <summary>
/// The social SDK on the desktop: an offline stand-in (<see cref="SocialTestGraph"/>, from the settings)
/// that initialises at once, logs in only when a test profile is configured, answers graph queries, feed
/// shares and invites from that profile, and sends app events to the local analytics file.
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
    public SocialTestGraph graph = new();
    private bool loggedIn;

    public void InitFacebookSDK(Action onInitFinished)
    {
        // The offline SDK is ready at once; automatic app-event logging is off.
        graph = SocialTestGraph.From(AppConfig.Instance.appConfigData);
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

    /// <summary>Logs in with the read permissions; false when the SDK is not ready or no test profile can log in.</summary>
    public Task<bool> Login()
    {
        if (!sdkReady || !initialized) return Task.FromResult(false);
        processingFB = true;
        bool ok = graph.CanLogIn;
        if (!ok) KVR.Log(KVRLogType.MgrFB, "login cancelled: no social test profile is configured (socialTestUserId)");
        loggedIn = ok;
        processingFB = false;
        return Task.FromResult(ok);
    }

    public void Logout() => loggedIn = false;
    public bool IsLoggedIn() => sdkReady && loggedIn;
    public string GetUserId() => IsLoggedIn() ? graph.userId : "";
    public string GetAccessToken() => IsLoggedIn() ? "offline-" + graph.userId : "";

    /// <summary>A graph request (GET, POST or DELETE); not logged in, it answers an error.</summary>
    public Task<FBGraphResult> API(string apiQuery, string method)
    {
        if (!IsLoggedIn()) return Task.FromResult(new FBGraphResult { error = "not logged in" });
        return Task.FromResult(graph.Request(apiQuery, method));
    }

    /// <summary>Shares the link to the feed; true when the share went through without a post id.</summary>
    public Task<bool> Share(string contentUrl, string photoUrl, string shareTitle, string contentDescription)
    {
        _ = photoUrl; _ = shareTitle; _ = contentDescription;
        processingFB = true;
        var reply = IsLoggedIn() && !string.IsNullOrEmpty(contentUrl)
            ? new FBGraphResult { rawResult = "{\"shared\":true}" }
            : new FBGraphResult { cancelled = true };
        if (reply.Ok) graph.feed.Add(contentUrl);
        bool ok = reply.Ok && !reply.rawResult.Contains("\"postId\"", StringComparison.Ordinal);
        processingFB = false;
        return Task.FromResult(ok);
    }

    /// <summary>
    /// Sends an app request to friends who do not play yet ("app_non_users"). The ids of the reply's "to"
    /// (separated by commas) that were not invited before are stored; the result counts them.
    /// </summary>
    public Task<FBInviteResult> InviteAppRequest(string inviteMsg, string senderId)
    {
        _ = inviteMsg; _ = senderId;
        processingFB = true;
        var reply = IsLoggedIn() && graph.inviteAnswer.Length > 0
            ? new FBGraphResult { rawResult = JsonSerializer.Serialize(new Dictionary<string, string> { ["request"] = "offline", ["to"] = graph.inviteAnswer }) }
            : new FBGraphResult { cancelled = true };
        var result = OnInviteReply(reply);
        processingFB = false;
        return Task.FromResult(result);
    }

    public FBInviteResult OnInviteReply(FBGraphResult reply)
    {
        var result = new FBInviteResult();
        if (!reply.Ok) return result;
        string to = "";
        try
        {
            using var doc = JsonDocument.Parse(reply.rawResult);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("to", out var t) && t.ValueKind == JsonValueKind.String)
                to = t.GetString() ?? "";
        }
        catch (JsonException e)
        {
            KVR.LogWarning(KVRLogType.MgrFB, "invite reply is not readable: {0}", e.Message);
            return result;
        }
        var ids = to.Split(',', StringSplitOptions.TrimEntries).Where(s => s.Length > 0).ToList();
        if (ids.Count == 0) return result;
        int added = GetNewInvitedFriendsCount(ids);
        result.success = true;
        result.newInvitedCount = added;
        KVR.Save.SetData(invitedFriendsKey, invitedFriends);
        return result;
    }

    /// <summary>Adds the ids not invited before (and not empty) to the record; returns how many were new.</summary>
    public int GetNewInvitedFriendsCount(List<string> newInvitedFriends)
    {
        int n = 0;
        foreach (var id in newInvitedFriends)
        {
            if (string.IsNullOrEmpty(id) || invitedFriends.to.Contains(id)) continue;
            invitedFriends.to.Add(id);
            n++;
        }
        return n;
    }

    /// <summary>Whether any of the given ids was invited before (the invite bookkeeping's question).</summary>
    public bool CheckNewInvitedUsers(List<string> check) => check.Any(id => invitedFriends.to.Contains(id));

    public void LogAppEvent(string eventName, float? value, Dictionary<string, string>? parameters)
    {
        var payload = new Dictionary<string, object?>();
        if (parameters != null) foreach (var kv in parameters) payload[kv.Key] = kv.Value;
        if (value.HasValue) payload["_valueToSum"] = value.Value.ToString(CultureInfo.InvariantCulture);
        KVR.Tracking.Analytics.Report(LocalAnalytics.FACEBOOK_SERVICE, eventName, payload);
    }

    public void SetAdvertiserTrackingEnabled(bool authorized) => advertiserTrackingEnabled = authorized;
}
