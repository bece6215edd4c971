/*
 * Exercises the native facade and the desktop backend behind it: sharing, links, reminders,
 * sign-in and alerts. Calls go through nativeWrapper or straight to its impl, whose last-call
 * fields, reminder list and URL handler show what reached the platform side. Answers to the game
 * come back through a bridge on a later frame, so tests that expect one step a frame before
 * reading Main. Tests that need two starts, or a prepared file, pass their own TempDir.
 */
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Tests;

public class ShellNativeTests
{
    [Fact]
    public void Facade_passes_the_android_scheme_and_the_link_share_type()
    {
        using var h = new ShellHarness();
        h.RunToGameplay();
        var native = h.Main.gameSupport!.nativeWrapper;
        Assert.False(native.IsAppInstalled(AppURLSchemeType.Facebook));
        // The backend records the identifier it was asked about, which shows that the facade chose
        // the Android scheme from its table and not the iOS one.
        Assert.Equal("com.facebook.katana", native.impl.lastAppInstalledQuery);
        native.IsAppInstalled(AppURLSchemeType.Pellico);
        Assert.Equal("com.tessivo.pellicoapp", native.impl.lastAppInstalledQuery);
        native.ShareLink("Peelery", "https://peelery.invalid/share");
        Assert.Equal((int)ShareType.LinkOnly, native.impl.lastShareType);
        Assert.Equal("https://peelery.invalid/share", native.impl.lastOpenedUrl);
        // Shares go to the backend's clipboard (here the headless host's own).
        Assert.Equal("https://peelery.invalid/share", GUIUtility.systemCopyBuffer);
        // This goes past the facade, with a message in place of a link, and the message is what
        // reaches the clipboard.
        native.impl.ShareTo((int)ShareType.LinkOnly, "Peelery", "I finished level 3", "");
        Assert.Equal("I finished level 3", GUIUtility.systemCopyBuffer);
        Assert.Equal("1.0.1.2.0", native.GetBundleAppVersion());
        Assert.Equal(AppVersion.VersionName, native.GetAppVersion());
        Assert.Equal(3, native.appURLSchemes.Length);
        Assert.Equal("fb://", native.appURLSchemes[0].iosScheme);
    }

    [Fact]
    public void Links_other_than_web_and_mail_are_refused_and_store_links_become_web_pages()
    {
        using var h = new ShellHarness();
        h.RunToGameplay();
        var opened = new List<string>();
        // Replaces the real opener, so accepted links are collected and no browser is started.
        Application.openUrlHandler = opened.Add;
        var impl = h.Main.gameSupport!.nativeWrapper.impl;
        Assert.False(impl.OpenURL("file:///etc/passwd"));
        Assert.False(impl.OpenURL("javascript:alert(1)"));
        Assert.True(impl.OpenURL("market://details?id=com.peelery.game"));
        h.Main.gameSupport.nativeWrapper.RateApp();
        // The market link keeps its id and becomes a web address, and RateApp adds the same page
        // again. Exactly two entries also prove that the refused links never reached the handler.
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.peelery.game",
            "https://play.google.com/store/apps/details?id=com.peelery.game" }, opened);
    }

    [Fact]
    public void Reminders_are_kept_as_a_stored_schedule()
    {
        // The folder belongs to the test, so disposing the first harness leaves the files for the
        // second start.
        using var dir = new TempDir();
        using (var h = new ShellHarness(dir: dir))
        {
            h.RunToGameplay();
            var native = h.Main.gameSupport!.nativeWrapper;
            // The arrays run in parallel: position i of each describes one reminder. Cancelling id
            // 11 therefore removes "A" and leaves "B" with id 12.
            native.ScheduleLocalNotifications(new[] { 1, 2 }, new[] { "A", "B" }, new[] { "a", "b" }, new[] { 3600.0, 28800.0 },
                new[] { 11, 12 }, "channel", "Reminders", 15162438);
            native.CancelLocalNotificationWithId(11);
            Assert.Equal(12, Assert.Single(native.impl.reminders).id);
            h.Session.RequestQuit();
        }
        // Reads the file itself between the two runs, to separate what was stored from what the
        // next start loads.
        Assert.Contains("\"title\":\"B\"", File.ReadAllText(Path.Combine(dir.Path, NativeDesktop.REMINDER_FILE_NAME)));
        using (var again = new ShellHarness(dir: dir))
        {
            again.RunToGameplay();
            // Resuming cancels every reminder; a fresh start keeps the stored schedule until then:
            // the one set above and the three reminders scheduled when the first run quit.
            Assert.Equal(new[] { 1, 2, 3, 12 }, again.Main.gameSupport!.nativeWrapper.impl.reminders.Select(r => r.id).OrderBy(i => i).ToArray());
        }
    }

    [Fact]
    public void A_damaged_reminder_file_starts_with_no_reminders()
    {
        using var dir = new TempDir();
        // Written before the harness is created, so the start meets text that cannot be parsed. It
        // must still reach gameplay, with an empty list.
        File.WriteAllText(Path.Combine(dir.Path, NativeDesktop.REMINDER_FILE_NAME), "{{{");
        using var h = new ShellHarness(dir: dir);
        h.RunToGameplay();
        Assert.Empty(h.Main.gameSupport!.nativeWrapper.impl.reminders);
    }

    [Fact]
    public void Game_service_answers_not_signed_in_and_cloud_saves_report_no_account()
    {
        using var h = new ShellHarness();
        h.RunToGameplay();
        var native = h.Main.gameSupport!.nativeWrapper;
        Assert.False(native.IsPlatformServiceSignedIn());
        native.SignInToPlatformService(true);
        native.WriteGoogleCloudSave("slot", "data");
        // The sign-in answer needs one frame to arrive; it counts as finished, with an empty id
        // because there is no account.
        h.Frames(1);
        Assert.True(h.Main.platformServiceFinished);
        Assert.Equal("", h.Main.platformServiceId);
        Assert.True(native.GetStorageSize() > 0);
        Assert.Equal(0, native.GetLaunchedFromLocalNotificationType());
    }

    [Fact]
    public void A_start_from_a_reminder_is_reported_then_cleared()
    {
        using var h = new ShellHarness();
        // gameSupport appears only during the start. Stopping as soon as it exists lets the type
        // be set before the rest of the start can read it.
        h.RunUntil(() => h.Main.gameSupport != null);
        h.Main.gameSupport!.nativeWrapper.impl.SetLaunchedFromLocalNotificationType(2);
        h.RunToGameplay();
        // The 2 set above has gone back to 0 by the time gameplay is reached, so one reminder is
        // not reported twice.
        Assert.Equal(0, h.Main.gameSupport.nativeWrapper.GetLaunchedFromLocalNotificationType());
    }

    [Fact]
    public void Web_view_shows_the_no_internet_popup_when_offline_and_opens_the_browser_otherwise()
    {
        using var h = new ShellHarness();
        h.RunToGameplay();
        var opened = new List<string>();
        Application.openUrlHandler = opened.Add;
        // The flag is set by hand and no frame follows before the call, so the connectivity poll
        // cannot overwrite it.
        h.Main.internetAvailable = false;
        Util.ShowWebView(h.Main, "https://peelery.invalid/survey");
        Assert.True(h.UI.PopupQueueContains(PopupState.NoInternet));
        Assert.Empty(opened);
        h.Main.internetAvailable = true;
        Util.ShowWebView(h.Main, "https://peelery.invalid/survey");
        // A single entry shows that the offline request was not kept and opened later.
        Assert.Equal(new[] { "https://peelery.invalid/survey" }, opened);
    }

    [Fact]
    public void An_alert_is_a_modal_dialog_whose_button_reports_back_to_Main()
    {
        using var h = new ShellHarness();
        h.RunToGameplay();
        var native = h.Main.gameSupport!.nativeWrapper;
        native.impl.ShowAlert("Support", "New Message From Support Team");
        // The facade's flag and the backend's dialog are separate state, and both must be set
        // while the alert is up.
        Assert.True(native.IsShowingNativeAlert());
        Assert.True(native.impl.AlertShowing);
        var dialog = GameObject.Find("NativeAlert")!;
        Assert.Contains(dialog.GetComponentsInChildren<Text>(), t => t.text == "New Message From Support Team");
        int writes = PlayerPrefs.Store.WriteCount;
        h.Main.Pause();
        Assert.Equal(writes, PlayerPrefs.Store.WriteCount); // an alert on screen holds the save
        h.Main.Resume();
        dialog.GetComponentInChildren<Button>()!.onClick.Invoke();
        // The click reports back through the bridge, so the flag clears and the dialog is gone
        // only after this frame.
        h.Frames(1);
        Assert.False(native.IsShowingNativeAlert());
        Assert.Null(GameObject.Find("NativeAlert"));
    }
}
