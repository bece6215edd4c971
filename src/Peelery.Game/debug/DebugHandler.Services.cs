/*
 * Fills the service tabs of the debug menu and carries out their commands. The Init methods here
 * hand the command methods to Menu as callbacks under a tab name; InitThirdPartyDebug calls them
 * in a fixed order once the menu exists. Commands reach the platform through Native, Ads, Tracking
 * and Share, which are null until initialized is set, so service calls made earlier are skipped.
 * Outcomes come back through Tell, NotOnDesktop, the native alert or the log, while inspectors
 * return text. Toggles and inputs keep their state in the DEBUG fields, which later commands read.
 */
using System.Globalization;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.DebugTools;

/// <summary>Commands for the platform services: misc device calls, saves, copy, ads, tracking, social, sharing, online.</summary>
public partial class DebugHandler
{
    // ------------------------------------------------------------------ MISC

    private void InitMisc()
    {
        const string tab = "MISC";
        Menu.AddButton("Toggle Console", ShowConsole, tab);
        Menu.AddButton("Test Log", TestLog, tab);
        Menu.AddSlider("Set Delta 1", SetDelta1, 0, 100, 70, tab);
        Menu.AddButton("ShowMediationDebugger", ShowMediationDebugger, tab);
        Menu.AddButton("Toggle Debug", ToggleDebug, tab);
        Menu.AddButton("Toggle EventSystem", ToggleEventSystem, tab);
        Menu.AddButton("Toggle DeviceInfo", ToggleDeviceInfo, tab);
        Menu.AddButton("Show Alert", ShowAlert, tab);
        Menu.AddButton("Is App Installed", IsAppInstalled, tab);
        Menu.AddButton("Google/GameCenter Sign In", GameServiceSignIn, tab);
        Menu.AddButton("Google/GameCenter Sign Out", GameServiceSignOut, tab);
        Menu.AddButton("Show Leaderboard", ShowLeaderboard, tab);
        Menu.AddButton("Show Achievement", ShowAchievement, tab);
        Menu.AddButton("Unlock Achievement", UnlockAchievement, tab);
        Menu.AddButton("Reset All Achievements", ResetAllAchievements, tab);
        Menu.AddButton("Rate App", RateApp, tab);
        Menu.AddButton("Go To Store", GoToStore, tab);
        Menu.AddButton("Get Storage Size", GetStorageSize, tab);
    }

    /// <summary>
    /// Passes true on each press, so pressing again leaves the console visible. Before Init has
    /// created debugConsole, nothing happens.
    /// </summary>
    public void ShowConsole() => debugConsole?.SetVisibility(true);

    public void TestLog() => KVR.Log(KVRLogType.GameDebug, "Test Log: a line written from the debug menu");

    /// <summary>
    /// Stores the slider value as it arrives, with no clamping here.
    /// </summary>
    public void SetDelta1(float value) => _delta1 = value;

    public void ShowMediationDebugger()
    {
        // The network comes straight from KVR.Ads, while the three availability answers go through
        // the Ads handler. The two can differ: with a running network but no handler, the formats
        // all read False.
        var n = KVR.Ads.network;
        if (n == null) { Tell("ShowMediationDebugger", "No ad network is running."); return; }
        Tell("Ad network " + LocalAdNetwork.NETWORK_NAME, string.Format(CultureInfo.InvariantCulture,
            "Initialized: {0}\nBanner: {1}\nInterstitial: {2}\nRewarded video: {3}\nThe local network has no mediation debugger; this is its state.",
            Bool(n.IsInitialized), Bool(IsAdsAvailable(AdsType.Banner)), Bool(IsAdsAvailable(AdsType.Interstitial)), Bool(IsAdsAvailable(AdsType.RewardedVideo))));
    }

    public void ToggleDebug() => Menu.ToggleDebug();
    public void ToggleEventSystem() => Menu.ToggleEventSystem();
    public void ToggleDeviceInfo() => Menu.ToggleDeviceInfo();

    /// <summary>
    /// The null check on Native covers the whole chain: when it is null, impl is not read and no
    /// alert is attempted.
    /// </summary>
    public void ShowAlert() => Native?.impl.ShowAlert("Test", "Showing Alert");

    public void IsAppInstalled()
    {
        // A missing wrapper counts as not installed, but the alert below goes through the same
        // wrapper, so that answer is then not displayed.
        bool installed = Native?.IsAppInstalled(AppURLSchemeType.Pellico) ?? false;
        Native?.impl.ShowAlert("APP", installed ? "Installed" : "Not installed");
    }

    public void GameServiceSignIn()
    {
        // The wrapper call comes first and its result is not read here; the message that follows
        // is the same whatever happened.
        Native?.SignInToPlatformService(false);
        NotOnDesktop("Google/GameCenter Sign In", "No game service is signed in on the desktop (answered \"not signed in\").");
    }

    public void GameServiceSignOut()
    {
        Native?.SignOutPlatformService();
        NotOnDesktop("Google/GameCenter Sign Out", "No game service to sign out of.");
    }

    /// <summary>
    /// NotOnDesktop appends its own sentence, so the alert reads "Leaderboards belong to the
    /// phone's game service. There is no desktop equivalent." Text passed to it should therefore
    /// end as a full sentence.
    /// </summary>
    public void ShowLeaderboard() => NotOnDesktop("Show Leaderboard", "Leaderboards belong to the phone's game service.");
    public void ShowAchievement() => NotOnDesktop("Show Achievement", "Achievements belong to the phone's game service.");

    public void UnlockAchievement()
    {
        Native?.UnlockAchievement("");
        NotOnDesktop("Unlock Achievement", "Achievements belong to the phone's game service.");
    }

    public void ResetAllAchievements() => NotOnDesktop("Reset All Achievements", "Achievements belong to the phone's game service.");

    public void RateApp()
    {
        Native?.RateApp();
        KVR.Log(KVRLogType.GameDebug, "Rate App: opened {0}", AppConfig.Instance.GetRateAppURL());
    }

    /// <summary>
    /// OpenLink logs the address either way and raises an alert only when it could not be opened.
    /// </summary>
    public void GoToStore() => OpenLink("Go To Store", AppConfig.Instance.GetStoreURL());

    /// <summary>
    /// The number is shown exactly as the wrapper returns it, with no unit and no digit grouping.
    /// The fallback of 0 only satisfies the null check, since without a wrapper the outer call is
    /// skipped too.
    /// </summary>
    public void GetStorageSize() =>
        Native?.impl.ShowAlert("Available Storage", (Native?.GetStorageSize() ?? 0).ToString(CultureInfo.InvariantCulture));

    // ------------------------------------------------------------------ USERDATA

    private void InitUserData()
    {
        const string tab = "USERDATA";
        Menu.AddButton("Clear UserData", ClearUserData, tab, confirm: true);
        // allowEmpty lets the search text be set back to nothing; the save name input below leaves
        // that option at its default.
        Menu.AddInput("Search User Data", SetSearchUserData, GetSearchUserData, DebugInputType.Standard, tab, allowEmpty: true);
        Menu.AddButton("Search Game Server Data", SearchUserData, tab);
        Menu.AddInput("User Data Save Name", SetUserDataName, GetUserDataName, DebugInputType.Standard, tab);
    }

    /// <summary>
    /// Deletes every stored preference and the downloaded content, then goes on playing with a fresh
    /// player record from level 1 (the record is reset in place, so every manager keeps its link to it).
    /// </summary>
    public void ClearUserData()
    {
        // Must come before the Save at the end of this method, or the fresh record just written
        // would be wiped with the rest.
        KVR.Save.ResetAllData();
        try
        {
            var root = AssetUtil.GetRootBundlePath();
            // Directory.Delete throws when the folder is absent, so without the check a player
            // with no downloads would get a warning for nothing. The true argument removes
            // subfolders and files as well.
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A locked or protected file does not stop the reset: the preferences are already
            // gone, so the method goes on to rebuild the record. Some of the content may remain on
            // disk, because a recursive delete can fail partway.
            KVR.LogWarning(KVRLogType.GameDebug, "Clear UserData: the downloaded content could not be deleted: {0}", e.Message);
        }
        // The new record is completed on the side first, then taken over by main.userData in one
        // call. Replacing the main.userData object instead would leave the userData field of this
        // class pointing at the old one.
        var fresh = new UserData();
        fresh.EnsureComplete();
        fresh.Init(true, AppVersion.VersionName);
        fresh.InitWithOnlineConfig(main.gameConfig);
        main.userData.InitFromOtherData(fresh);
        main.userData.EnsureComplete();
        var lm = main.gameManager?.levelManager;
        if (lm)
        {
            // The jump follows the record reset, so level 1 starts from the fresh data. The ! is
            // needed because the compiler does not learn from the truth test on lm that it is not
            // null.
            lm!.JumpToLevel(1);
            var view = lm.CurrentGameView;
            if (view != null)
            {
                // Coins and boosters on screen still show the old record's values unless they are
                // redrawn; with no current view there is nothing to redraw.
                view.SetCoinText();
                view.UpdateBoosterUi();
            }
        }
        main.Save();
        Tell("Clear UserData", "Every saved record was deleted; playing on with a fresh record from level 1.");
    }

    /// <summary>
    /// Null is stored as empty text, so the getter can hand the field straight back to the menu's
    /// input.
    /// </summary>
    public void SetSearchUserData(string text) => DEBUGSearchUserData = text ?? "";
    public string GetSearchUserData() => DEBUGSearchUserData;

    public void SearchUserData()
    {
        // Filters the buttons of the USERDATA tab by the text last stored through
        // SetSearchUserData; it does not look inside the saved data itself. Without a retrieved
        // list it only reports that.
        if (DEBUGUserDataListRetrieved) Menu.FilterButtonInTab(DEBUGSearchUserData, "USERDATA");
        else Tell("Search Game Server Data", "No saved-data list was retrieved: this build talks to no game server.");
    }

    public void SetUserDataName(string text) => DEBUGUserDataName = text ?? "";
    public string GetUserDataName() => DEBUGUserDataName;

    // ------------------------------------------------------------------ COPY

    private void InitCopy()
    {
        Menu.AddButton("Show Copy ENG", ShowCopyEng, "COPY");
        Menu.AddButton("Show Copy IND", ShowCopyInd, "COPY");
    }

    public void ShowCopyEng() => ShowCopy(LangSupport.EN, "Copy For STR_PN_1DAY(S) in ENG");
    public void ShowCopyInd() => ShowCopy(LangSupport.ID, "STR_PN_1DAY(S) in IDN");

    private void ShowCopy(LangSupport language, string title)
    {
        // The language has to change before GetCopy so that the text comes out in it. It is not
        // changed back, so the game stays in that language after the alert closes.
        if (KVR.Copy.currentLanguage != language) KVR.Copy.ChangeLanguage(language);
        Native?.impl.ShowAlert(title, KVR.Copy.GetCopy(CopyEnum.PN_NOTIF_1_DAY_HEADER));
    }

    // ------------------------------------------------------------------ ADS

    private AdsHandler? Ads => initialized ? main.adsHandler : null;

    /// <summary>
    /// No handler counts as no ad available, which lets the inspectors and ShowMediationDebugger
    /// ask at any time.
    /// </summary>
    private bool IsAdsAvailable(AdsType type) => Ads?.IsAdsAvailable(type) ?? false;

    private void InitAds()
    {
        const string tab = "ADS";
        Menu.AddButton("Toggle Banner", ToggleBanner, tab);
        // Inspectors receive a method rather than a value, so the menu can ask again and get the
        // current state.
        Menu.AddInspector("Banner Loaded", GetBannerLoaded, tab);
        Menu.AddInspector("Interstitial Loaded", GetInterstitialLoaded, tab);
        Menu.AddInspector("RewardedVideo Loaded", GetRewardedVideoLoaded, tab);
        Menu.AddButton("Toggle Interstitial", ToggleInterstitial, tab);
        Menu.AddButton("Show Interstitial", ShowInterstitial, tab);
        Menu.AddInspector("Should Show Interstitial", GetShouldShowInterstitial, tab);
        Menu.AddButton("Show Rewarded Video", ShowRewardedVideo, tab);
        Menu.AddButton("Toggle Skip Video", ToggleSkipVideo, tab);
        Menu.AddInspector("Skip Video Ads", GetSkipVideo, tab);
        Menu.AddButton("Toggle All Ads", ToggleAllAds, tab);
    }

    public void ToggleBanner()
    {
        // The flag records what this menu last asked for, not what is on screen. Init sets it to
        // false, so the first press asks for a visible banner and the second for a hidden one.
        DEBUGShowBanner = !DEBUGShowBanner;
        Ads?.SetBannerVisibility(DEBUGShowBanner);
    }

    public string GetBannerLoaded() => Bool(IsAdsAvailable(AdsType.Banner));
    public string GetInterstitialLoaded() => Bool(IsAdsAvailable(AdsType.Interstitial));
    public string GetRewardedVideoLoaded() => Bool(IsAdsAvailable(AdsType.RewardedVideo));
    /// <summary>
    /// This switch is also read by normal play, so turning it off stops the game's own
    /// interstitials as well as the debug command below.
    /// </summary>
    public void ToggleInterstitial() => DEBUGShouldShowInterstitial = !DEBUGShouldShowInterstitial;

    public void ShowInterstitial()
    {
        if (!DEBUGShouldShowInterstitial) { Tell("Show Interstitial", "Interstitials are switched off (Toggle Interstitial)."); return; }
        Ads?.ShowInterstitial("debug", null, null, null);
    }

    public string GetShouldShowInterstitial() => Bool(DEBUGShouldShowInterstitial);
    /// <summary>
    /// The three callbacks are empty, so however the video ends, this command itself grants
    /// nothing.
    /// </summary>
    public void ShowRewardedVideo() => Ads?.ShowRewardedVideo("DEBUG", () => { }, () => { }, () => { });
    public void ToggleSkipVideo() => Ads?.ToggleSkipVideo();
    public string GetSkipVideo() => Bool(Ads?.skipVideo ?? false);

    /// <summary>
    /// Flips each switch from its own state instead of setting them to one common value. Starting
    /// with the banner off and interstitials on, one press gives banner on and interstitials off; a
    /// second press restores both.
    /// </summary>
    public void ToggleAllAds()
    {
        ToggleBanner();
        DEBUGShouldShowInterstitial = !DEBUGShouldShowInterstitial;
        ToggleSkipVideo();
    }

    // ------------------------------------------------------------------ TRACKING, CRASHLYTICS

    private TrackingHandler? Tracking => initialized ? main.trackingHandler : null;

    private void InitTracking()
    {
        Menu.AddButton("Track Virtual Coin 1", TrackVirtualCoin1, "TRACKING");
        Menu.AddButton("Track Virtual Coin 2", TrackVirtualCoin2, "TRACKING");
        Menu.AddButton("Track Tutorial", TrackTutorial, "TRACKING");
    }

    /// <summary>
    /// The tracking commands send fixed sample arguments and do not read the player's record, so
    /// repeated presses make identical calls.
    /// </summary>
    public void TrackVirtualCoin1() => Tracking?.TrackVirtualItem(TrackingType.VirtualGems, 20, 1, 0, "DEBUG");
    public void TrackVirtualCoin2() => Tracking?.TrackVirtualItem(TrackingType.VirtualCoin2, 40, 1, 0, "DEBUG");
    public void TrackTutorial() => Tracking?.TrackTutorialStart(0, "TUTORIAL_1", 0);

    private void InitCrashlytics()
    {
        Menu.AddButton("Test Exception", TestException, "CRASHLYTICS");
        // Takes confirm, unlike Test Exception, since TestCrash lets its exception escape the
        // command.
        Menu.AddButton("Test Crash", TestCrash, "CRASHLYTICS", confirm: true);
    }

    public void TestException() => Tracking?.TestException();

    /// <summary>Throws out of the command: the engine logs it as an uncaught exception (with its stack) and the game goes on.</summary>
    public void TestCrash() => Tracking?.TestCrash();

    // ------------------------------------------------------------------ SHARE

    private ShareHandler? Share => initialized ? main.shareHandler : null;

    private void InitShare()
    {
        const string tab = "SHARE";
        Menu.AddButton("Send Mail", SendMail, tab);
        Menu.AddButton("Take Screenshot", StartTakeScreenshot, tab);
        Menu.AddButton("Share Instagram", ShareInstagram, tab);
        Menu.AddButton("Share Facebook", ShareFacebook, tab);
        Menu.AddButton("Share Twitter", ShareTwitter, tab);
        Menu.AddButton("Share Mail", ShareMail, tab);
        Menu.AddButton("Share Whatsapp", ShareWhatsapp, tab);
        Menu.AddButton("Share Message", ShareMessage, tab);
        Menu.AddButton("Share Link", ShareLink, tab);
    }

    public void SendMail() => Share?.SendSupportMail();
    /// <summary>
    /// TakeScreenshot is an iterator, so calling it alone runs none of its body; StartCoroutine is
    /// what steps through it. The button returns before the picture is written.
    /// </summary>
    public void StartTakeScreenshot() => main.StartCoroutine(TakeScreenshot());
    /// <summary>
    /// The share commands pass only the path. The file behind it is whatever Take Screenshot last
    /// saved there, so that command has to run first for a current picture.
    /// </summary>
    public void ShareInstagram() => Share?.ShareTo(ShareType.Instagram, "Title", "Share via Instagram", screenshotFilePath);
    public void ShareFacebook() => Share?.ShareTo(ShareType.Facebook, "Title", "Share via Facebook", screenshotFilePath);
    public void ShareTwitter() => Share?.ShareTo(ShareType.Twitter, "Title", "Share via Twitter", screenshotFilePath);
    public void ShareMail() => Share?.ShareTo(ShareType.Mail, "Title", "Share via Mail", screenshotFilePath);
    public void ShareWhatsapp() => Share?.ShareTo(ShareType.Whatsapp, "Title", "Share via whatsapp", screenshotFilePath);
    public void ShareMessage() => Share?.ShareTo(ShareType.Message, "Title", "Share via message", screenshotFilePath);
    public void ShareLink() => Share?.ShareLink("Test Title", AppConfig.Instance.appConfigData.studioWebUrl);

    /// <summary>Waits for the end of the frame and saves the whole screen as the picture the share commands send.</summary>
    public System.Collections.IEnumerator TakeScreenshot()
    {
        // Waiting lets the frame finish drawing before the screen is read. The yield stands
        // outside the try because C# does not allow yield return inside a try block that has a
        // catch.
        yield return KVR.Coroutine.WaitForEndOfFrame();
        try
        {
            var dir = Path.GetDirectoryName(screenshotFilePath);
            // A path with no folder part needs no directory, and CreateDirectory would throw on an
            // empty name. For an existing folder it does nothing.
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // A missing display is reported by a false result, not an exception, so it is handled
            // apart from the disk errors caught below.
            bool ok = ScreenCapture.CaptureScreenshotToFile(screenshotFilePath);
            KVR.Log(KVRLogType.GameDebug, "Take Screenshot: {0} {1}", ok ? "saved" : "no picture (no display)", screenshotFilePath);
            if (!ok) Tell("Take Screenshot", "This run has no display to read (headless), so no picture was saved.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Tell("Take Screenshot", "The picture could not be saved: " + e.Message);
        }
    }

    // ------------------------------------------------------------------ ONLINE, TOURNAMENT

    private void InitOnline()
    {
        const string tab = "ONLINE";
        Menu.AddButton("Server ClaimInbox", ServerClaimInbox, tab);
        Menu.AddButton("Server DeleteInbox", ServerDeleteInbox, tab);
        Menu.AddButton("Server ReadInbox", ServerReadInbox, tab);
        Menu.AddButton("Open Web View", OpenWebView, tab);
        Menu.AddButton("Open Web View2", OpenWebView2, tab);
        Menu.AddButton("CheckGDPR", CheckGDPR, tab);
        // The country entered here feeds both CheckGDPR and ForceGDPRReset, so set it before
        // running either.
        Menu.AddInput("Force Country", SetForceCountry, GetForceCountry, DebugInputType.Alphanumeric, tab);
        Menu.AddButton("Force GDPR Reset", ForceGDPRReset, tab, confirm: true);
    }

    public void ServerClaimInbox() => Tell("Server ClaimInbox", "This build talks to no game server, so there is no inbox.");
    public void ServerDeleteInbox() => Tell("Server DeleteInbox", "This build talks to no game server, so there is no inbox.");
    public void ServerReadInbox() => Tell("Server ReadInbox", "This build talks to no game server, so there is no inbox.");

    /// <summary>
    /// surveyPageUrl is used as a format string with the device identifier as argument {0}.
    /// Escaping keeps reserved characters from altering the address: "a b&amp;c" becomes
    /// "a%20b%26c". Literal braces in the configured address would have to be doubled.
    /// </summary>
    public void OpenWebView() => OpenLink("Open Web View", string.Format(CultureInfo.InvariantCulture,
        AppConfig.Instance.appConfigData.surveyPageUrl, Uri.EscapeDataString(SystemInfo.deviceUniqueIdentifier)));

    public void OpenWebView2() => OpenLink("Open Web View2", AppConfig.Instance.appConfigData.socialPhotoPageUrl);

    public void CheckGDPR() => KVR.GDPR.GetGeolocation(DEBUGForceCountryGDPR);
    public void SetForceCountry(string text) => DEBUGForceCountryGDPR = text ?? "";
    public string GetForceCountry() => DEBUGForceCountryGDPR;

    /// <summary>Deletes every stored preference but the forced country, stops the game and quits.</summary>
    public void ForceGDPRReset()
    {
        KVR.Save.ResetAllData();
        // Written after the reset, because the reset would delete it. This is how the forced
        // country survives into the next run.
        KVR.Save.SetString(GDPRManager.FORCE_COUNTRY_KEY, DEBUGForceCountryGDPR);
        // This is the host's flag, not the initialized field of this class, so Native and the
        // other accessors keep working until the process ends.
        main.initialized = false;
        KVR.Log(KVRLogType.GameDebug, "Force GDPR Reset: preferences deleted; quitting");
        Application.Quit();
    }

    private void InitTournament() => Menu.AddButton("Get Leaderboard", GetLeaderboard, "TOURNAMENT");

    public void GetLeaderboard() => Tell("Get Leaderboard", "This build talks to no tournament server.");

    // ------------------------------------------------------------------ HAPTIC

    private void InitHaptic()
    {
        Menu.AddButton("Haptic Light", HapticLight, "HAPTIC");
        Menu.AddButton("Haptic Medium", HapticMedium, "HAPTIC");
        Menu.AddButton("Haptic Hard", HapticHard, "HAPTIC");
    }

    public void HapticLight() => Haptic(HapticType.HapticType_Light, "Haptic Light");
    public void HapticMedium() => Haptic(HapticType.HapticType_Medium, "Haptic Medium");
    public void HapticHard() => Haptic(HapticType.HapticType_Hard, "Haptic Hard");

    private void Haptic(HapticType type, string command)
    {
        // Before Init the pulse is skipped, and the message that follows reaches only the log
        // because the alert needs the same wrapper.
        Native?.Haptic(type);
        NotOnDesktop(command, "A desktop has no vibration motor; the pulse was counted, not felt.");
    }
}
