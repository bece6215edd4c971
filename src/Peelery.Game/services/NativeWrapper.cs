/*
 * Gives the game one entry point to device services and passes nearly all calls to the
 * NativeDesktop held in impl. Init creates that object, so it must run before any forwarding call.
 * Queries such as storage size return at once, while sharing, sign-in and cloud saves answer later
 * through messages that NativeDesktop queues for "Main". The wrapper converts enums to integers,
 * looks up app schemes and formats the version code; nativeAlertShowing is shared, because
 * NativeDesktop sets it when it shows an alert.
 */
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Services;

/// <summary>
/// The platform-independent facade over the device services. On the desktop its implementation is
/// <see cref="NativeDesktop"/>, which answers every operation and reports events to the object "Main".
/// </summary>
public class NativeWrapper
{
    public NativeDesktop impl = null!;
    public AppURLScheme[] appURLSchemes = Array.Empty<AppURLScheme>();
    /// <summary>
    /// NativeDesktop.ShowAlert sets this to true. Clicking the dialog only queues
    /// OnNativeAlertClicked and leaves the flag as it is.
    /// </summary>
    public bool nativeAlertShowing;
    /// <summary>
    /// Init keeps this callback here without handing it to impl, which reports connectivity by
    /// sending OnInternetAvailabilityChanged to "Main".
    /// </summary>
    public Action<string>? onInternetAvailabilityChanged;

    public void Init(Behaviour mono, Action<string> onInternetAvailabilityChanged)
    {
        _ = mono;
        this.onInternetAvailabilityChanged = onInternetAvailabilityChanged;
        nativeAlertShowing = false;
        impl = new NativeDesktop(this);
        impl.Init(false);
        // The position in this array is the numeric AppURLSchemeType value, so reordering entries
        // makes IsAppInstalled query another app.
        appURLSchemes = new[]
        {
            new AppURLScheme("fb://", "com.facebook.katana"),
            new AppURLScheme("zorvane:", "com.tessivo.zorvane"),
            new AppURLScheme("pellico:", "com.tessivo.pellicoapp"),
        };
    }

    public bool IsInternetAvailable() => impl.IsInternetAvailable();
    public string GetCountryCode() => impl.GetCountryCode();
    public string GetAppVersion() => impl.GetBundleVersionName();
    public string GetBundleAppVersion() => FormatVersionCode(impl.GetBundleVersionCode());
    public int GetOSVersion() => impl.GetOSVersion();

    public bool IsAppInstalled(AppURLSchemeType type)
    {
        int i = (int)type;
        // Values outside the table, and all values before Init fills it, give false without
        // touching impl.
        if (i < 0 || i >= appURLSchemes.Length) return false;
        return impl.IsAppInstalled(appURLSchemes[i].androidScheme);
    }

    public void ShareTo(ShareType type, string title, string message, string imagePath) => impl.ShareTo((int)type, title, message, imagePath);
    public void ShareLink(string title, string url) => impl.ShareLink((int)ShareType.LinkOnly, title, url);
    public void SendSupportMail(string title, string message, string recipient) => impl.SendSupportMail(title, message, recipient);
    public void SendSupportFile(string filePath, string title) => impl.SendSupportFile(filePath, title);

    /// <summary>
    /// The number of titles sets the number of reminders. NativeDesktop fills gaps in the shorter
    /// arrays: the index for an id, 0 for a type or delay, and empty text for a message. Delays are
    /// in seconds, and an entry with an id already stored replaces the stored one.
    /// </summary>
    public void ScheduleLocalNotifications(int[] types, string[] titles, string[] messages, double[] delays, int[] ids,
        string channelId, string channelName, int iconColor) =>
        impl.ScheduleLocalNotification(titles.Length, types, titles, messages, delays, ids, channelId, channelName, iconColor);

    public void CancelAllLocalNotification() => impl.CancelAllNotification();
    public void CancelLocalNotificationWithId(int id) => impl.CancelLocalNotificationWithId(id);
    public bool IsFromBackground() => impl.IsFromBackground();
    public void ClearFromBackgroundFlag() => impl.ClearFromBackgroundFlag();
    public int GetLaunchedFromLocalNotificationType() => impl.GetLaunchedFromLocalNotificationType();
    public void ClearLaunchedFromLocalNotificationType() => impl.ClearLaunchedFromLocalNotificationType();
    public bool CheckStoragePermission() => impl.CheckStoragePermission();
    public void RequestStoragePermission() => impl.RequestStoragePermission();
    /// <summary>
    /// Free bytes on the drive that holds the data directory, or 0 when the drive cannot be read.
    /// </summary>
    public long GetStorageSize() => impl.GetStorageSize();
    public void RestartApp() => impl.RestartApp();
    public bool IsPlatformServiceSignedIn() => impl.IsPlatformServiceSignedIn();
    public void SignInToPlatformService(bool silentSignIn) => impl.SignInToPlatformService(silentSignIn);
    public void SignOutPlatformService() => impl.SignOutPlatformService();

    /// <summary>
    /// The local time is written in the invariant culture, so its format does not follow the user's
    /// regional settings. The outcome arrives as OnGoogleCloudSaveFinished; on the desktop it is
    /// the no-account upload failure.
    /// </summary>
    public void WriteGoogleCloudSave(string saveName, string data) =>
        impl.WriteCloudSave(saveName, data, DateTime.Now.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void LoadGoogleCloudSave(string saveName) => impl.LoadCloudSave(saveName);
    public void ShowLeaderboard() => impl.ShowLeaderboard();
    public void PostToLeaderboard(string leaderboardId, long score) => impl.PostToLeaderboard(leaderboardId, score);
    public void ShowAchievement() => impl.ShowAchievement();
    public void UnlockAchievement(string id) => impl.UnlockAchievement(id);
    public void Haptic(HapticType type) => impl.Haptic((int)type);
    public void SendAppToBackground() => impl.SendAppToBackground();

    /// <summary>Opens the store page from the application settings.</summary>
    public void RateApp() => impl.OpenURL(AppConfig.Instance.GetRateAppURL());

    /// <summary>No effect (the platform alert is reached through the implementation).</summary>
    public void ShowAlert(string title, string message) { _ = title; _ = message; }

    public bool IsShowingNativeAlert() => nativeAlertShowing;
    public void ResetAllAchievements() { }
    public void ShowNoInternetPopUp() { }

    /// <summary>
    /// Version text from a nine-digit version code d0..d8: "d0.d1.[d2]d3.[d4]d5.x" where a leading zero of
    /// the two-digit parts is dropped and the last part is d6d7d8, d7d8 or d8. Other codes give their digits.
    /// </summary>
    public static string FormatVersionCode(int code)
    {
        var d = code.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The sign check is needed because a minus sign counts as a character: -12345678 also has
        // length nine.
        if (d.Length != 9 || code < 0)
        {
            Debug.LogWarning($"version code {d} does not have nine digits; shown as it is");
            return d;
        }
        string p0 = d[0].ToString();
        string p1 = d[1].ToString();
        // A two-digit part loses one leading zero: "03" gives "3", "34" stays "34", and "00" gives
        // "0".
        string p2 = d[2] == '0' ? d[3].ToString() : d.Substring(2, 2);
        string p3 = d[4] == '0' ? d[5].ToString() : d.Substring(4, 2);
        // The last part drops up to two leading zeros but keeps its final digit. For example,
        // 123456789 gives 1.2.34.56.789, 120304056 gives 1.2.3.4.56, and 100203004 gives
        // 1.0.2.3.4.
        string p4 = d[6] != '0' ? d.Substring(6, 3) : d[7] == '0' ? d[8].ToString() : d.Substring(7, 2);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}.{1}.{2}.{3}.{4}", p0, p1, p2, p3, p4);
    }
}
