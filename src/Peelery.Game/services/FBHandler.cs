/*
 * Drives login, profile, friends, page-like and sharing calls through KVR.Facebook and keeps their
 * results in public fields. Init must come first, as it supplies the links for popups and alerts;
 * if a login already exists, its callback goes straight to ProcessLogin. Flows started by the
 * player pass Online and then LoggedInOrAlert before any request, while GetProfile and
 * GetLikeFBPage have no such checks and run as part of ProcessLogin. A failed reply raises no
 * error: the profile and friend ids keep their values, while the page flag and pictures text are
 * reset.
 */
using System.Globalization;
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Services;

/// <summary>
/// Keeps the player's social profile and runs the login and query flows (reached from the developer
/// tools). Every flow needs the internet (else the no-internet popup); the queries need a login (else
/// the not-logged-in alert).
/// </summary>
public class FBHandler
{
    private HandlerLinks links = new();
    public FBProfile profile = new();
    public List<string> friendIds = new();
    public List<FBInviteData> appRequests = new();
    public bool likesPage;
    public string lastPicturesReply = "";

    public void Init(HandlerLinks inLinks)
    {
        links = inLinks;
        profile = new FBProfile();
        // The callback can run inside this call, so the new profile must be in place first or the
        // user id it sets would be lost.
        KVR.Facebook.Init(OnInitComplete, new List<string> { "public_profile", "email" });
    }

    public void OnInitComplete(bool isLoggedIn, string userId)
    {
        // Not awaited, so the profile may still be filling in after Init returns.
        if (isLoggedIn) _ = ProcessLogin(userId, false);
    }

    public bool IsLoggedIn() => KVR.Facebook.IsLoggedIn();
    public bool IsProcessingFB() => KVR.Facebook.processingFB;
    public string GetUserFullName() => profile.firstName + " " + profile.lastName;

    public void ShowNotLoggedInAlert() => links.native?.impl.ShowAlert("Not Logged In", "FB is not logged in");

    private bool Online()
    {
        // Without a native link the player counts as offline.
        bool online = links.native?.IsInternetAvailable() ?? false;
        if (!online) links.queuePopup(PopupState.NoInternet);
        return online;
    }

    private bool LoggedInOrAlert()
    {
        if (IsLoggedIn()) return true;
        ShowNotLoggedInAlert();
        return false;
    }

    /// <summary>
    /// False means offline or login refused. Once logged in the result is true, even if the app
    /// requests can't be fetched or read.
    /// </summary>
    public async Task<bool> Login()
    {
        if (!Online()) return false;
        if (!await KVR.Facebook.Login()) return false;
        await ProcessLogin(KVR.Facebook.GetUserId(), true);
        var requests = await KVR.Facebook.API("/me/apprequests", "GET");
        if (!requests.Ok) return true;
        var wrapper = Parse<FBInviteDataWrapper>(requests.rawResult);
        if (wrapper == null) return true;
        string appId = AppConfig.Instance.GetFacebookAppId();
        // Keeps the requests for this app before the deletes below remove them from the graph.
        appRequests = wrapper.data.Where(d => d.application?.id == appId).ToList();
        // Times with an offset are converted to UTC, so 12:00 at +02:00 becomes 10:00; unreadable
        // text gives the default DateTime.
        foreach (var r in appRequests)
            r.createdTime = DateTime.TryParse(r.created_time, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out var t) ? t : default;
        foreach (var r in wrapper.data) await KVR.Facebook.API("/" + r.id, "DELETE");
        return true;
    }

    public async Task ProcessLogin(string userId, bool trackLogin)
    {
        _ = trackLogin;
        profile.userID = userId;
        await GetProfile();
        await GetLikeFBPage();
    }

    public void Logout()
    {
        KVR.Facebook.Logout();
        profile = new FBProfile();
        friendIds.Clear();
    }

    public async Task<bool> Share(string url)
    {
        // The checks stop at the first failure, so an offline player gets the popup but not the
        // login alert as well.
        if (!Online() || !LoggedInOrAlert()) return false;
        return await KVR.Facebook.Share(url, "", "Share Title", "Share Description");
    }

    public async Task GetProfile()
    {
        var r = await KVR.Facebook.API("/me?fields=first_name,last_name,email", "GET");
        if (!r.Ok) return;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(r.rawResult);
            var root = doc.RootElement;
            // A property missing from the reply keeps its old value, while a JSON null becomes an
            // empty string.
            if (root.TryGetProperty("first_name", out var f)) profile.firstName = f.GetString() ?? "";
            if (root.TryGetProperty("last_name", out var l)) profile.lastName = l.GetString() ?? "";
            if (root.TryGetProperty("email", out var e)) profile.email = e.GetString() ?? "";
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            // Also reached when the root is not an object or a value is not a string; fields set
            // before the error stay set.
            KVR.LogWarning(KVRLogType.GameFB, "profile reply is not readable: {0}", e.Message);
        }
    }

    public async Task GetFriends()
    {
        if (!Online() || !LoggedInOrAlert()) return;
        var r = await KVR.Facebook.API("me/friends", "GET");
        var list = r.Ok ? Parse<FBFriendListWrapper>(r.rawResult) : null;
        if (list != null) friendIds = list.data.Select(f => f.id).ToList();
    }

    /// <summary>
    /// Asks about the configured page alone; a failed or unreadable reply counts as not liked.
    /// </summary>
    public async Task GetLikeFBPage()
    {
        string page = AppConfig.Instance.GetFacebookPageId();
        var r = await KVR.Facebook.API("/me/likes/" + page, "GET");
        var pages = r.Ok ? Parse<FBPageWrapper>(r.rawResult) : null;
        likesPage = pages != null && pages.data.Any(p => p.id == page);
    }

    public async Task GetFriendsProfilePicture()
    {
        if (!Online() || !LoggedInOrAlert()) return;
        var r = await KVR.Facebook.API("/me/friends?fields=name,picture", "GET");
        lastPicturesReply = r.Ok ? r.rawResult : "";
    }

    public async Task ResetFBPermission()
    {
        if (!Online() || !LoggedInOrAlert()) return;
        // Must come before Logout, since API answers only with an error once logged out. The reply
        // is not checked, so the logout follows either way.
        await KVR.Facebook.API("me/permissions", "DELETE");
        Logout();
    }

    /// <summary>
    /// Turns unreadable JSON into a logged warning and null, which callers treat as no data.
    /// </summary>
    private static T? Parse<T>(string json) where T : class
    {
        try { return JsonUtility.FromJson<T>(json); }
        catch (ArgumentException e)
        {
            KVR.LogWarning(KVRLogType.GameFB, "graph reply is not readable: {0}", e.Message);
            return null;
        }
    }
}
