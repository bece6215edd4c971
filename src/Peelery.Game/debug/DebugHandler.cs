using System.Collections;
using System.Globalization;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.DebugTools;

/// <summary>
/// The game's catalogue of developer commands. <see cref="Main"/> creates it; when the developer tools
/// are on, <see cref="Init"/> builds the console and the menu, <see cref="InitGameDebug"/> registers every
/// command once the game is ready, and <see cref="DoUpdate"/> runs every frame. Every command is an
/// operation of this class registered by its own name, which is the only name the debug link can run.
/// Two switches are read by normal play: <see cref="DEBUGShouldShowInterstitial"/> and
/// <see cref="DEBUGStickerLayerWhite"/>.
/// </summary>
public partial class DebugHandler
{
    public static readonly Color FeedbackGreen = Color.FromBytes(0x5B, 0xC4, 0x6A);

    /// <summary>False stops interstitials from being shown.</summary>
    public bool DEBUGShouldShowInterstitial = true;
    /// <summary>True draws every sticker with the colouring of a clickable one.</summary>
    public bool DEBUGStickerLayerWhite;

    public readonly IDebugHost main;
    public UserData? userData;
    public DebugConsole? debugConsole;
    public string screenshotFilePath = "";
    public bool DEBUGShowBanner;
    public string DEBUGForceCountryGDPR = "";
    public string currentConfigSegmentKey = "";
    public bool DEBUGUserDataListRetrieved;
    public string DEBUGSearchUserData = "";
    public string DEBUGUserDataName = "";
    public int selectedTutorial;
    public string testFieldInfo = "-";
    public float _delta1;
    public int _remoteDropdown;
    public string _remoteInput = "";
    public float camRotX, camRotY, camRotZ, camPosX, camPosY, camPosZ;
    public int _goToLevel;

    /// <summary>True once the menu was built (the tools are on for this run).</summary>
    public bool initialized;
    public bool gameDebugInitialized;

    public DebugHandler(IDebugHost owner) { main = owner; }

    private DebugManager Menu => KVR.Debug;

    /// <summary>Builds the console and the menu (hidden); the commands come with <see cref="InitGameDebug"/>.</summary>
    public void Init(IDebugHost inMain, DebugLinkSettings settings, Font? font = null)
    {
        _ = inMain;
        userData = main.userData;
        debugConsole = new GameObject("DEBUGConsole").AddComponent<DebugConsole>();
        debugConsole.Initialize(true, font);
        Menu.Init(debugConsole.ExportLog, settings, font);
        DEBUGShowBanner = false;
        DEBUGUserDataName = "";
        testFieldInfo = "-";
        screenshotFilePath = Path.Combine(Application.persistentDataPath, "testShare.png");
        initialized = true;
    }

    public void InitGameDebug()
    {
        if (!initialized || gameDebugInitialized) return;
        gameDebugInitialized = true;
        userData = main.userData;
        Menu.SetVersion(AppVersion.VersionName);
        InitConfig();
        InitTutorial();
        Menu.AddButtonOnHome("Send Feedback", SendFeedback, FeedbackGreen);
        Menu.PinOnTop("Send Feedback");
        InitThirdPartyDebug();
        Menu.FinishInitialize(debugConsole?.logHistory, main.internetAvailable);
    }

    public void InitThirdPartyDebug()
    {
        InitRemoteClient();
        InitMisc();
        InitUserData();
        InitCopy();
        InitAds();
        InitTracking();
        InitFB();
        InitCrashlytics();
        InitShare();
        InitOnline();
        InitTournament();
        InitHaptic();
        InitTest();
        InitLevel();
        Menu.PinOnTop("LEVEL");
        InitCheat();
        Menu.PinOnTop("CHEAT");
        InitUI();
        Menu.PinOnTop("UI");
        InitInterstitial();
        InitFlyingItem();
        InitCamera();
        Menu.AddButton("Send Feedback", SendFeedback, "Feedback");
        Menu.PinOnTop("Feedback");
        Menu.GenerateDebugUIData();
    }

    public void DoUpdate()
    {
        if (!initialized) return;
        Menu.DoUpdate();
        debugConsole?.DoUpdate();
    }

    public void OnGUI()
    {
        if (!initialized) return;
        Menu.OnGUI();
    }

    public static long GetSecondsFrom(DateTime dateTime) =>
        (long)(dateTime.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds;

    // ------------------------------------------------------------------ helpers

    private NativeWrapper? Native => initialized ? main.nativeWrapper : null;

    /// <summary>Says something in the game's alert dialog and in the log.</summary>
    public void Tell(string title, string message)
    {
        KVR.Log(KVRLogType.GameDebug, "{0}: {1}", title, message);
        Native?.impl.ShowAlert(title, message);
    }

    /// <summary>The answer of a command whose platform has no desktop equivalent.</summary>
    public void NotOnDesktop(string command, string what) => Tell(command, what + " There is no desktop equivalent.");

    private static string Bool(bool b) => b ? "True" : "False";

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static bool TryInt(string text, out int value) =>
        int.TryParse((text ?? "").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static bool TryFloat(string text, out float value) =>
        float.TryParse((text ?? "").Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    // ------------------------------------------------------------------ CONFIG

    private void InitConfig()
    {
        currentConfigSegmentKey = KVR.Save.GetString(Parameter.TARGET_CONFIG_KEY);
        Menu.AddInspector("Current Config", GetCurrentConfig, "CONFIG");
        var config = main.gameConfig;
        foreach (var f in typeof(GameConfig).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            string shown = ConfigFieldJson(f.GetValue(config));
            Menu.AddInspector(f.Name, () => shown, "CONFIG");
        }
    }

    public string GetCurrentConfig() => currentConfigSegmentKey;

    /// <summary>A configuration value as JSON; an array is the JSON of each element followed by ",".</summary>
    public static string ConfigFieldJson(object? value)
    {
        if (value == null) return "null";
        if (value is string s) return s;
        if (value is Array a)
        {
            var sb = new System.Text.StringBuilder();
            foreach (var e in a) sb.Append(JsonUtility.ToJson(e)).Append(',');
            return sb.ToString();
        }
        return JsonUtility.ToJson(value);
    }

    // ------------------------------------------------------------------ HOME / Feedback

    public void SendFeedback()
    {
        var url = string.Format(CultureInfo.InvariantCulture, AppConfig.Instance.appConfigData.feedbackFormUrl,
            Uri.EscapeDataString(Native?.GetBundleAppVersion() ?? AppVersion.VersionName));
        OpenLink("Send Feedback", url);
    }

    /// <summary>Opens a link in the system browser (the desktop's web view) and says where it went.</summary>
    private void OpenLink(string command, string url)
    {
        bool ok = Native?.impl.OpenURL(url) ?? false;
        KVR.Log(KVRLogType.GameDebug, "{0}: {1} {2}", command, ok ? "opened" : "could not open", url);
        if (!ok) Tell(command, "The link could not be opened: " + url);
    }

    // ------------------------------------------------------------------ REMOTE CLIENT

    private void InitRemoteClient()
    {
        Menu.AddDropdown("Dropdown Test", SetRemoteDropdown, new List<string> { "Opt 1", "Opt 2", "Opt 3" }, 0, "REMOTE CLIENT");
        Menu.AddInput("Input Test", SetRemoteInput, GetRemoteInput, DebugInputType.Alphanumeric, "REMOTE CLIENT");
    }

    public void SetRemoteDropdown(int index) => _remoteDropdown = index;
    public void SetRemoteInput(string text) => _remoteInput = text ?? "";
    public string GetRemoteInput() => _remoteInput;
}
