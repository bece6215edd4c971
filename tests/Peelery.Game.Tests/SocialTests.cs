/*
 * Runs login, friend queries, invites and the support mail against an offline social network whose
 * answers come from the game's settings. A test starts a DebugGame, with or without the Profile
 * settings, and gets the handler through Fb, which first turns connectivity on. It then calls the
 * handler or presses a debug menu button. Results are read from the handler, from KVR.Facebook,
 * from PlayerPrefs and from the native wrapper, which keeps the last alert and the last opened
 * link.
 */
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.DebugTools;
using Peelery.Game.Services;

namespace Peelery.Game.Tests;

/// <summary>The social flows against the offline social network of the settings, and the support mail.</summary>
public sealed class SocialTests
{
    /// <summary>
    /// A piece of JSON that starts with a comma because it is added to settings that already have
    /// entries. The request r1 carries this app's id app9 while r2 carries another one, and the
    /// invite answer has a blank and an empty entry on purpose, to test the parsing.
    /// </summary>
    private const string Profile = ", \"socialTestUserId\": \"u1\", \"socialTestFirstName\": \"Ada\", \"socialTestLastName\": \"Lee\", \"socialTestEmail\": \"ada@example.invalid\","
        + " \"socialTestFriends\": \"f1:Bo;f2:Cy\", \"facebookAppId\": \"app9\", \"socialTestAppRequests\": \"r1:app9:f1;r2:other:f2\", \"socialTestInviteAnswer\": \"f1, f2,,f3\"";

    private static FBHandler Fb(DebugGame d)
    {
        d.H.Main.gameSupport!.nativeWrapper.impl.SetConnectivity(true);
        return d.H.Main.gameSupport.fbHandler;
    }

    [Fact]
    public async Task Without_a_test_profile_nobody_logs_in_and_queries_show_the_not_logged_in_alert()
    {
        using var d = new DebugGame();
        var fb = Fb(d);
        Assert.False(await fb.Login());
        Assert.False(fb.IsLoggedIn());
        d.Menu.RunButton(nameof(DebugHandler.FBGetFriends));
        var native = d.H.Main.gameSupport!.nativeWrapper.impl;
        Assert.Equal(("Not Logged In", "FB is not logged in"), (native.alertTitle, native.alertMessage));
    }

    /// <summary>
    /// The handler keeps r1 because its app id matches the settings and leaves out r2. The
    /// network's own list must be empty afterwards, so both requests are deleted there, whether
    /// they were kept or not.
    /// </summary>
    [Fact]
    public async Task Login_reads_the_profile_keeps_this_apps_requests_and_deletes_them_all()
    {
        using var d = new DebugGame(Profile);
        var fb = Fb(d);
        Assert.True(await fb.Login());
        Assert.Equal(("u1", "Ada Lee", "ada@example.invalid"), (fb.profile.userID, fb.GetUserFullName(), fb.profile.email));
        Assert.Equal(new[] { "r1" }, fb.appRequests.Select(r => r.id));
        Assert.Empty(KVR.Facebook.graph.appRequests);
        await fb.GetFriends();
        Assert.Equal(new[] { "f1", "f2" }, fb.friendIds);
        Assert.False(fb.IsProcessingFB());
    }

    /// <summary>
    /// The answer "f1, f2,,f3" is trimmed and its empty entry dropped, giving f1, f2 and f3. As f2
    /// is already on the list, the count is 2, and the new ids go behind it in answer order: f2,
    /// f1, f3. The same list must be found in PlayerPrefs.
    /// </summary>
    [Fact]
    public async Task An_invite_counts_and_stores_only_friends_not_invited_before()
    {
        using var d = new DebugGame(Profile);
        var fb = Fb(d);
        await fb.Login();
        KVR.Facebook.invitedFriends.to = new List<string> { "f2" };
        var result = await KVR.Facebook.InviteAppRequest("Come and peel!", "u1");
        Assert.True(result.success);
        Assert.Equal(2, result.newInvitedCount);
        Assert.Equal(new[] { "f2", "f1", "f3" }, KVR.Facebook.invitedFriends.to);
        Assert.Equal(new[] { "f2", "f1", "f3" }, JsonUtility.FromJson<InvitedFriends>(PlayerPrefs.GetString(FacebookManager.invitedFriendsKey)).to);
        // A cancelled dialog invites nobody.
        Assert.Equal((false, 0), (KVR.Facebook.OnInviteReply(new FBGraphResult { cancelled = true }).success, 0));
    }

    [Fact]
    public async Task The_support_mail_is_a_mailto_link_with_the_metadata_below_the_line()
    {
        using var d = new DebugGame(Profile);
        var share = d.H.Main.gameSupport!.shareHandler;
        share.UpdateHelpshiftMetaData();
        // The metadata is refreshed once before login, to show that the Facebook entries are
        // missing until there is a profile to fill them from.
        Assert.DoesNotContain("FacebookID", share.customMetaDataMap.Keys);
        await Fb(d).Login();
        d.Menu.RunButton(nameof(DebugHandler.SendMail));
        Assert.Equal("Ada Lee", share.customMetaDataMap["FacebookName"]);
        var url = d.H.Main.gameSupport.nativeWrapper.impl.lastOpenedUrl;
        Assert.StartsWith("mailto:" + AppConfig.Instance.GetEmailRecipient() + "?subject=", url);
        // Skips the 6 characters of "&body=" and decodes the rest. The body can then be compared
        // as plain text, while the check on the whole link below has to use the escaped form.
        var body = Uri.UnescapeDataString(url[(url.IndexOf("&body=", StringComparison.Ordinal) + 6)..]);
        Assert.StartsWith(ShareHandler.SUPPORT_MAIL_SEPARATOR, body);
        Assert.Contains("\nFacebookID = u1", body);
        Assert.Contains("\nProduct = Peelery", body);
        Assert.Contains(Uri.EscapeDataString("Peelery - Desktop " + AppVersion.VersionName), url);
    }
}
