using System.Collections.Concurrent;
using System.Net.NetworkInformation;
using Peelery.Engine;
using Peelery.Game.Core;
using Debug = Peelery.Engine.Debug;

namespace Peelery.Game.Services;

/// <summary>
/// The desktop implementation behind <see cref="NativeWrapper"/>: connectivity from the operating system,
/// alerts as an in-game dialog, silent haptics, the version from the assembly, sharing to the browser,
/// reminders kept as a stored schedule, storage size from the drive, and a game service that answers
/// "not signed in". Events go to the scene object "Main" by method name, always on the main thread.
/// </summary>
public sealed class NativeDesktop
{
    /// <summary>The web-view level reported: the system browser always serves as the web view.</summary>
    public const int DESKTOP_WEB_VIEW_API_LEVEL = 21;

    public const string REMINDER_FILE_NAME = "reminders.json";

    /// <summary>Name of the scene object the platform's callbacks are sent to (the game's root object takes it).</summary>
    public const string CALLBACK_RECEIVER_NAME = "Main";

    private readonly NativeWrapper wrapper;
    private readonly ConcurrentQueue<(string method, string arg)> pending = new();
    private bool? connectivityOverride;
    private bool fromBackground;
    private int launchedFromNotificationType;
    private bool subscribed;

    public string alertTitle = "";
    public string alertMessage = "";
    public string lastAppInstalledQuery = "";
    public string lastOpenedUrl = "";
    public int lastShareType = -1;
    public int hapticCount;
    public readonly List<ReminderEntry> reminders = new();

    public NativeDesktop(NativeWrapper wrapper) { this.wrapper = wrapper; }

    /// <summary>Connects to the system and starts delivering events (the argument mirrors the plug-in's "_init").</summary>
    public void Init(bool debugMode)
    {
        _ = debugMode;
        var host = new GameObject("NativeDesktop");
        host.AddComponent<NativeCallbackPump>().bridge = this;
        try
        {
            NetworkChange.NetworkAvailabilityChanged += OnSystemNetworkChanged;
            subscribed = true;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException)
        {
            Debug.LogWarning($"connectivity changes are not reported on this system: {e.Message}");
        }
        LoadReminders();
        lastReportedConnectivity = IsInternetAvailable();
    }

    internal void Detach()
    {
        if (!subscribed) return;
        NetworkChange.NetworkAvailabilityChanged -= OnSystemNetworkChanged;
        subscribed = false;
    }

    private void OnSystemNetworkChanged(object? sender, NetworkAvailabilityEventArgs e)
    {
        if (connectivityOverride != null) return;
        lastReportedConnectivity = e.IsAvailable;
        Send("OnInternetAvailabilityChanged", e.IsAvailable ? "1" : "0");
    }

    /// <summary>Seconds between checks of the system's connectivity (where change events are not raised).</summary>
    public const float CONNECTIVITY_POLL_SECONDS = 2f;
    private float pollTimer;
    private bool? lastReportedConnectivity;

    /// <summary>Checks connectivity now and then and reports a change (main thread, once per frame).</summary>
    internal void PollConnectivity(float unscaledDt)
    {
        pollTimer += unscaledDt;
        if (pollTimer < CONNECTIVITY_POLL_SECONDS) return;
        pollTimer = 0f;
        if (connectivityOverride != null) return;
        bool now = IsInternetAvailable();
        if (lastReportedConnectivity == null) { lastReportedConnectivity = now; return; }
        if (now == lastReportedConnectivity) return;
        lastReportedConnectivity = now;
        Send("OnInternetAvailabilityChanged", now ? "1" : "0");
    }

    /// <summary>Queues a callback to "Main"; delivered on the main thread at the next frame.</summary>
    public void Send(string method, string arg) => pending.Enqueue((method, arg));

    internal void Deliver()
    {
        while (pending.TryDequeue(out var message))
        {
            var main = GameObject.Find(CALLBACK_RECEIVER_NAME);
            if (main == null) { Debug.LogWarning($"native callback {message.method} has no \"Main\" to go to"); continue; }
            main.SendMessage(message.method, message.arg);
        }
    }

    // ----- connectivity -----

    /// <summary>Replaces the system's answer (tests, the debug menu) and reports the change.</summary>
    public void SetConnectivity(bool available)
    {
        connectivityOverride = available;
        lastReportedConnectivity = available;
        Send("OnInternetAvailabilityChanged", available ? "1" : "0");
    }

    public bool IsInternetAvailable()
    {
        if (connectivityOverride is bool b) return b;
        return Application.internetReachability != NetworkReachability.NotReachable;
    }

    // ----- device and version -----

    public string GetCountryCode()
    {
        var lang = Environment.GetEnvironmentVariable("LC_ALL") ?? Environment.GetEnvironmentVariable("LANG") ?? "";
        int us = lang.IndexOf('_');
        if (us >= 0 && lang.Length >= us + 3) return lang.Substring(us + 1, 2).ToUpperInvariant();
        return "";
    }

    public string GetBundleVersionName() => AppVersion.VersionName;
    public int GetBundleVersionCode() => AppVersion.VersionCode;
    public int GetOSVersion() => DESKTOP_WEB_VIEW_API_LEVEL;

    public bool IsAppInstalled(string androidScheme)
    {
        lastAppInstalledQuery = androidScheme;
        return false;
    }

    public long GetStorageSize()
    {
        try { return new DriveInfo(Path.GetPathRoot(Path.GetFullPath(GamePaths.dataDir)) ?? "/").AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return 0; }
    }

    public void Haptic(int type) { _ = type; hapticCount++; }

    // ----- sharing, mail, links -----

    public void ShareTo(int type, string title, string message, string imagePath)
    {
        lastShareType = type;
        _ = title; _ = imagePath;
        CopyToClipboard(message);
        Send("OnShareSuccess", "");
    }

    public void ShareLink(int type, string title, string url)
    {
        lastShareType = type;
        _ = title;
        CopyToClipboard(url);
        Send(OpenURL(url) ? "OnShareSuccess" : "OnShareFailed", "");
    }

    public void SendSupportMail(string title, string message, string recipient) =>
        OpenURL("mailto:" + MailAddress(recipient) + "?subject=" + Uri.EscapeDataString(title) + "&body=" + Uri.EscapeDataString(message));

    public void SendSupportFile(string filePath, string title) =>
        OpenURL("mailto:" + MailAddress(AppConfig.Instance.GetEmailRecipient()) + "?subject=" + Uri.EscapeDataString(title)
                + "&body=" + Uri.EscapeDataString("Log file: " + filePath));

    /// <summary>
    /// The recipient of a mailto link: a plain address stays as it is (an escaped "@" makes the link
    /// unreadable as a mail address); anything else is escaped so it cannot add fields to the link.
    /// </summary>
    public static string MailAddress(string recipient)
    {
        recipient = (recipient ?? "").Trim();
        foreach (var c in recipient)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '@' or '.' or '_' or '-' or '+')) return Uri.EscapeDataString(recipient);
        return recipient;
    }

    /// <summary>
    /// Opens a link with the system's browser through the engine (which passes on only http, https and
    /// mailto addresses). A store "market://details?id=" link becomes the store's web page.
    /// </summary>
    public bool OpenURL(string url)
    {
        if (url.StartsWith("market://details?id=", StringComparison.Ordinal))
            url = "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(url["market://details?id=".Length..]);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Debug.LogWarning($"link refused (only http, https and mailto are opened): {url}");
            return false;
        }
        lastOpenedUrl = uri.AbsoluteUri;
        Application.OpenURL(uri.AbsoluteUri);
        return true;
    }

    /// <summary>Shared texts go to the clipboard of the window (the headless host keeps its own).</summary>
    private static void CopyToClipboard(string text) => GUIUtility.systemCopyBuffer = text;

    // ----- alerts -----

    public const int ALERT_SORTING_ORDER = 32200;

    private GameObject? alertDialog;

    /// <summary>Shows an alert as an in-game modal dialog; its button reports "OnNativeAlertClicked".</summary>
    public void ShowAlert(string title, string message)
    {
        alertTitle = title ?? "";
        alertMessage = message ?? "";
        wrapper.nativeAlertShowing = true;
        if (alertDialog) EngineObject.Destroy(alertDialog);
        alertDialog = BuildAlertDialog(alertTitle, alertMessage, ClickAlert);
    }

    public bool AlertShowing => alertDialog;

    /// <summary>The dialog's button: closes it and reports the click.</summary>
    public void ClickAlert()
    {
        if (alertDialog) EngineObject.Destroy(alertDialog);
        alertDialog = null;
        alertTitle = "";
        alertMessage = "";
        Send("OnNativeAlertClicked", "");
    }

    private static GameObject BuildAlertDialog(string title, string message, Action onOk)
    {
        var canvas = UIFactory.CreateCanvas("NativeAlert");
        // Like the platform's own alerts, over everything the game draws (house ads and the developer menu included).
        canvas.GetComponent<Canvas>()!.sortingOrder = ALERT_SORTING_ORDER;
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.referenceResolution = new System.Numerics.Vector2(UIFactory.REFERENCE_WIDTH, UIFactory.REFERENCE_HEIGHT);
        scaler.matchWidthOrHeight = 1f;
        var shade = UIFactory.CreateStretchedPanel("Shade", canvas.transform);
        UIFactory.AddImage(shade, UIFactory.OverlayColor);
        var panel = UIFactory.CreateBox("Panel", canvas.transform, new System.Numerics.Vector2(900, 640), System.Numerics.Vector2.Zero);
        UIFactory.AddImage(panel, UIFactory.PanelColor);
        var titleBox = UIFactory.CreateBox("Title", panel.transform, new System.Numerics.Vector2(820, 120), new System.Numerics.Vector2(0, 220));
        UIFactory.AddText(titleBox, "Text", title, 64, UIFactory.TextColor);
        var messageBox = UIFactory.CreateBox("Message", panel.transform, new System.Numerics.Vector2(820, 260), new System.Numerics.Vector2(0, 20));
        UIFactory.AddText(messageBox, "Text", message, 44, UIFactory.TextColor);
        var ok = UIFactory.CreateButton("OkButton", panel.transform, "OK", new System.Numerics.Vector2(360, 140), new System.Numerics.Vector2(0, -220));
        ok.onClick.AddListener(onOk);
        return canvas;
    }

    // ----- reminders -----

    public sealed class ReminderEntry
    {
        public int id;
        public int type;
        public string title = "";
        public string message = "";
        public long dueUnixMs;
    }

    internal sealed class ReminderFile
    {
        public List<ReminderEntry> reminders = new();
    }

    public void ScheduleLocalNotification(int count, int[] types, string[] titles, string[] messages, double[] delays, int[] ids,
        string channelId, string channelName, int iconColor)
    {
        _ = channelId; _ = channelName; _ = iconColor;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        for (int i = 0; i < count && i < titles.Length; i++)
        {
            int id = i < ids.Length ? ids[i] : i;
            reminders.RemoveAll(r => r.id == id);
            reminders.Add(new ReminderEntry
            {
                id = id,
                type = i < types.Length ? types[i] : 0,
                title = titles[i],
                message = i < messages.Length ? messages[i] : "",
                dueUnixMs = now + (long)((i < delays.Length ? delays[i] : 0) * 1000),
            });
        }
        SaveReminders();
    }

    public void CancelAllNotification()
    {
        if (reminders.Count == 0) return;
        reminders.Clear();
        SaveReminders();
    }

    public void CancelLocalNotificationWithId(int id)
    {
        if (reminders.RemoveAll(r => r.id == id) > 0) SaveReminders();
    }

    private string ReminderPath => Path.Combine(GamePaths.dataDir, REMINDER_FILE_NAME);

    private void LoadReminders()
    {
        reminders.Clear();
        try
        {
            if (!File.Exists(ReminderPath)) return;
            var file = JsonUtility.FromJson<ReminderFile>(File.ReadAllText(ReminderPath));
            if (file?.reminders != null) reminders.AddRange(file.reminders.Where(static r => r != null));
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"stored reminder schedule unreadable ({e.Message}); starting with none");
        }
    }

    private void SaveReminders()
    {
        try
        {
            Directory.CreateDirectory(GamePaths.dataDir);
            var tmp = ReminderPath + ".tmp";
            File.WriteAllText(tmp, JsonUtility.ToJson(new ReminderFile { reminders = reminders }));
            File.Move(tmp, ReminderPath, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"reminder schedule not stored: {e.Message}");
        }
    }

    // ----- launch and background -----

    /// <summary>The application went to the background; the next resume reports it.</summary>
    public void MarkBackground() => fromBackground = true;

    public bool IsFromBackground() => fromBackground;
    public void ClearFromBackgroundFlag() => fromBackground = false;
    public int GetLaunchedFromLocalNotificationType() => launchedFromNotificationType;
    public void ClearLaunchedFromLocalNotificationType() => launchedFromNotificationType = 0;

    /// <summary>Marks this start as opened from a reminder of <paramref name="type"/> (command line, tests).</summary>
    public void SetLaunchedFromLocalNotificationType(int type) => launchedFromNotificationType = type;

    public bool CheckStoragePermission() => true;
    public void RequestStoragePermission() => Send("OnPermissionRequested", "1");
    public void RestartApp() => KVR.Log(KVRLogType.GameDebug, "restart requested; the desktop build keeps running");
    public void SendAppToBackground() => KVR.Log(KVRLogType.GameDebug, "send to background requested; the desktop build keeps its window");

    // ----- game service -----

    public bool IsPlatformServiceSignedIn() => false;
    public void SignInToPlatformService(bool silentSignIn) { _ = silentSignIn; Send("OnPlatformServiceSignedIn", "0"); }
    public void SignOutPlatformService() { }

    public void WriteCloudSave(string saveName, string data, string localTime)
    {
        _ = saveName; _ = data; _ = localTime;
        Send("OnGoogleCloudSaveFinished", JsonUtility.ToJson(new GoogleCloudSaveResponse { type = GoogleCloudSaveResponseType.UploadFailNoAccount }));
    }

    public void LoadCloudSave(string saveName)
    {
        _ = saveName;
        Send("OnGoogleCloudSaveFinished", JsonUtility.ToJson(new GoogleCloudSaveResponse { type = GoogleCloudSaveResponseType.DownloadFailNoAccount }));
    }

    public void ShowLeaderboard() { }
    public void PostToLeaderboard(string leaderboardId, long score) { _ = leaderboardId; _ = score; }
    public void ShowAchievement() { }
    public void UnlockAchievement(string id) { _ = id; }
}
