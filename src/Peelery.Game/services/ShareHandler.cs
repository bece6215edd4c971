/*
 * Passes share requests to the native layer reached through links and tracks them with one flag,
 * processingShare, raised when a share starts and lowered when a result callback arrives. It also
 * builds the metadata map that supplies the support mail's subject and body. Init hands in the
 * links and resets both map and flag; UpdateHelpshiftMetaData must fill the map before the subject
 * is built.
 */
using Peelery.Engine;
using System.Globalization;
using Peelery.Game.Core;

namespace Peelery.Game.Services;

/// <summary>Native sharing: on the desktop text goes to the clipboard and links open in the browser.</summary>
public class ShareHandler
{
    private HandlerLinks links = new();
    public bool processingShare;
    public Dictionary<string, object> customMetaDataMap = new();

    public void Init(HandlerLinks inLinks)
    {
        links = inLinks;
        customMetaDataMap = new Dictionary<string, object>();
        processingShare = false;
    }

    public void ShareTo(ShareType type, string title, string message, string imagePath)
    {
        // Raised before the native call, so that a callback arriving during the call can still
        // lower it; raised afterwards, it would stay up.
        processingShare = true;
        links.native?.ShareTo(type, title, message, imagePath);
    }

    public void ShareLink(string title, string url)
    {
        processingShare = true;
        links.native?.ShareLink(title, url);
    }

    public void OnShareSuccess(string val) => EndShare(val, true);
    public void OnShareFailed(string val) => EndShare(val, false);

    private void EndShare(string val, bool success)
    {
        // Null and results under two characters, too short even for {}, skip the parse. The catch
        // lets an unreadable result still reach the line that lowers the flag.
        if (val != null && val.Length >= 2)
        {
            try { JsonUtility.FromJson<MediaShareResult>(val); }
            catch (Exception e) { Debug.LogWarning($"Share: result is not readable ({e.Message})"); }
        }
        processingShare = false;
    }

    public bool IsProcessingShare() => processingShare;

    public const string SUPPORT_MAIL_SEPARATOR = "=====================================\nPlease write above this line\n";

    /// <summary>The support desk's metadata: product, platform, version, the tracking id, privacy, and the social profile when allowed.</summary>
    public void UpdateHelpshiftMetaData()
    {
        // A new map replaces the old one, so profile entries from an earlier call do not linger
        // after a logout or withdrawn consent.
        customMetaDataMap = new Dictionary<string, object>
        {
            ["Product"] = GameAssembly.PRODUCT_NAME,
            ["Platform"] = "Desktop",
            ["Version"] = AppVersion.VersionName,
            ["UserID"] = KVR.Tracking.trackingId,
        };
        var consent = KVR.GDPR.data;
        // The key exists only while support consent is off; with consent there is no entry at all,
        // not a "no".
        if (!consent.supportEnabled) customMetaDataMap["enableFullPrivacy"] = "yes";
        var fb = links.social;
        if (fb != null && fb.IsLoggedIn() && consent.analyticsEnabled)
        {
            customMetaDataMap["FacebookID"] = fb.profile.userID;
            customMetaDataMap["FacebookName"] = fb.GetUserFullName();
            customMetaDataMap["FacebookMail"] = fb.profile.email;
        }
    }

    /// <summary>
    /// Throws KeyNotFoundException if the map lacks one of these three keys, as it does right after
    /// Init.
    /// </summary>
    public string SupportMailSubject() => string.Format(CultureInfo.InvariantCulture, "{0} - {1} {2}",
        customMetaDataMap["Product"], customMetaDataMap["Platform"], customMetaDataMap["Version"]);

    public string SupportMailBody()
    {
        // The separator ends in a newline and each entry starts with one, so a blank line divides
        // it from the first entry.
        var sb = new System.Text.StringBuilder(SUPPORT_MAIL_SEPARATOR);
        foreach (var kv in customMetaDataMap) sb.Append('\n').AppendFormat(CultureInfo.InvariantCulture, "{0} = {1}", kv.Key, kv.Value);
        return sb.ToString();
    }

    /// <summary>Opens the mail composer (a mailto link on the desktop) addressed to support, with the metadata below the line.</summary>
    public void SendSupportMail()
    {
        UpdateHelpshiftMetaData();
        links.native?.SendSupportMail(SupportMailSubject(), SupportMailBody(), AppConfig.Instance.GetEmailRecipient());
    }
}

