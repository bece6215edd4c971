/*
 * Ties the scene to the game's life cycle. Start builds GameSupport, whose coroutine later calls
 * back into Load and InitGameplay; InitGameplay hands over to GameManager.Init. Two flags gate the
 * rest: initialized, set by GameSupport once the record is loaded and the handlers are set up, and
 * gameReady, set by GameManager when its managers have started. Frames, pause, resume and quit do
 * nothing for the game before the first flag, and session tracking and the game clock also need
 * the second. Platform callbacks arrive as strings and mostly change flags or pass on to a
 * handler.
 */
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.DebugTools;
using Peelery.Game.Gameplay;
using Peelery.Game.Services;
using Peelery.Game.Tutorial;

namespace Peelery.Game.App;

/// <summary>
/// The root behaviour of the game scene and the one entry into the game's logic: it starts the
/// framework, forwards frames, pause, resume and quit, and receives the platform's callbacks.
/// </summary>
public class Main : Behaviour, IWebViewHost, IDebugHost
{
    /// <summary>
    /// Start gives the object this name because the platform side addresses its callbacks to it;
    /// the two must stay equal.
    /// </summary>
    public const string OBJECT_NAME = NativeDesktop.CALLBACK_RECEIVER_NAME;
    /// <summary>
    /// Width divided by height, at or below which a screen counts as tall. 1080 x 1920 gives 0.5625
    /// and does not; 1080 x 2340 gives about 0.46 and does.
    /// </summary>
    public const float TALL_SCREEN_RATIO = 0.56f;

    public GameObject? mainCanvas;
    public Transform? contentContainer;
    [NonCloned] public GameSupport? gameSupport;
    [NonCloned] public GameConfig gameConfig = new();
    [NonCloned] public UserData userData = new();
    public bool internetAvailable;
    public bool gameReady;
    public bool initialized;
    public bool iPhoneX;
    [NonCloned] public DebugHandler? debugHandler;
    public GameManager gameManager = null!;
    /// <summary>
    /// Set by Load when no record was found and cleared by InitGameplay, which uses it to set up a
    /// new record just once.
    /// </summary>
    public bool firstTimePlaying;
    public string platformServiceId = "";
    public bool platformServiceFinished;
    public string urlScheme = "";

    /// <summary>How this run was started (level, controls, bot); applied once the player record is loaded.</summary>
    [NonCloned] public BootOptions? startOptions;

    /// <summary>The session's hooks (clock, random source, folders, stores); the composition root hands them on at Init.</summary>
    [NonCloned] public SessionHooks hooks = new();

    /// <summary>Set when the start sequence has run <c>Main.InitGameplay</c> (for tests and the run report).</summary>
    public bool gameplayInitStarted;

    /// <summary>Applies the tall-screen layout to the canvas scaler and content container (set by the scene builder).</summary>
    [NonCloned] public Action<GameObject?, Transform?, bool>? applyScreenFit;

    /// <summary>
    /// Uses the behaviour's bool conversion, so the debug tools see a plain null whenever that
    /// conversion is false.
    /// </summary>
    IGameManager? IDebugHost.gameManager => gameManager ? gameManager : null;
    TutorialManager? IDebugHost.tutorials => gameManager ? gameManager.tutorial : null;
    UserData IDebugHost.userData => userData;
    GameConfig IDebugHost.gameConfig => gameConfig;
    bool IDebugHost.gameReady => gameReady;
    bool IDebugHost.internetAvailable => internetAvailable;
    bool IDebugHost.initialized { get => initialized; set => initialized = value; }
    NativeWrapper? IDebugHost.nativeWrapper => gameSupport?.nativeWrapper;
    TrackingHandler? IDebugHost.trackingHandler => gameSupport?.trackingHandler;
    AdsHandler? IDebugHost.adsHandler => gameSupport?.adsHandler;
    ShareHandler? IDebugHost.shareHandler => gameSupport?.shareHandler;
    FBHandler? IDebugHost.fbHandler => gameSupport?.fbHandler;

    bool IWebViewHost.InternetAvailable => internetAvailable;
    void IWebViewHost.QueuePopup(PopupState state) => gameManager.ui.QueuePopup(state);
    int? IWebViewHost.OSVersion => gameSupport?.nativeWrapper?.GetOSVersion();
    void IWebViewHost.OpenURL(string url) => gameSupport!.nativeWrapper!.impl.OpenURL(url);

    protected override void Start()
    {
        // 1. Identity and persistence.
        gameObject.name = OBJECT_NAME;
        Application.targetFrameRate = 60;
        platformServiceFinished = false;
        urlScheme = "";
        Input.multiTouchEnabled = true;

        // 2. Screen fit.
        iPhoneX = IsTallScreen(Screen.width, Screen.height);
        applyScreenFit?.Invoke(mainCanvas, contentContainer, iPhoneX);

        // 3. Configuration, framework handlers and the debug handler.
        gameConfig = new GameConfig();
        gameSupport = new GameSupport();
        // Returns while the start sequence is still waiting on outside services; what depends on
        // the record or handlers belongs in the later steps, not after this call.
        gameSupport.Init(this, OnInternetAvailabilityChanged);
        debugHandler = new DebugHandler(this);
        // The handler object is made in every run, but it is initialised only when the developer
        // tools are on.
        if (DeveloperToolsOn) debugHandler.Init(this, DebugLinkSettings.From(AppConfig.Instance.appConfigData));
    }

    /// <summary>The developer tools run with --debug or the debugLinkEnabled setting; a player's run has none.</summary>
    public bool DeveloperToolsOn => (startOptions?.Debug ?? false) || AppConfig.Instance.appConfigData.debugLinkEnabled;

    /// <summary>
    /// The height test avoids a division by zero, and the cast keeps the division from truncating
    /// to an integer.
    /// </summary>
    public static bool IsTallScreen(int width, int height) => height > 0 && (float)width / height <= TALL_SCREEN_RATIO;

    protected override void Update()
    {
        // Runs ahead of the initialized test below, so the debug tools already work while the
        // start sequence is waiting.
        if (debugHandler != null && debugHandler.initialized)
        {
            if (gameReady && !debugHandler.gameDebugInitialized) debugHandler.InitGameDebug();
            debugHandler.DoUpdate();
        }
        if (gameSupport == null || !initialized) return;
        float dt = Time.deltaTime;
        gameSupport.Update(dt);
        // Called before gameReady too: GameManager uses those early frames to prepare its start
        // screens.
        gameManager.DoUpdate(dt);
    }

    protected override void OnGUI()
    {
        if (!initialized) return;
        debugHandler?.OnGUI();
    }

    // ----- player record -----

    public void Load()
    {
        var stored = KVR.Save.GetDataOrSetAside<UserData>(Parameter.USERDATA_KEY);
        firstTimePlaying = stored == null;
        userData = stored ?? new UserData();
        // Completes the record before Init works on it, whether it was stored or newly made.
        userData.EnsureComplete();
        userData.Init(firstTimePlaying, AppVersion.VersionName);
        // Comes last so that the start options win over the stored values; the next Save writes
        // them to the record.
        ApplyStartOptions();
    }

    private void ApplyStartOptions()
    {
        if (startOptions == null) return;
        // A level below 1 is ignored and the saved one stays.
        if (startOptions.Level is int level && level >= 1) userData.currLevel = level;
        if (startOptions.UnlockControls)
        {
            userData.rotateUnlocked = true;
            userData.zoomUnlocked = true;
        }
    }

    public void Save()
    {
        // Both records go to the disk in one write: together, or (if that write is cut) neither.
        var save = KVR.Save;
        // Every hold needs its release, hence the finally below, which runs even when writing a
        // record throws.
        save.HoldWrites();
        try
        {
            save.SetData(Parameter.USERDATA_KEY, userData, PlayerRecordJson.Write);
            var tracking = gameSupport?.trackingHandler.trackingData;
            if (tracking != null) save.SetData(Parameter.TRACKINGDATA_KEY, tracking, PlayerRecordJson.Write);
        }
        finally { save.ReleaseWrites(); }
    }

    // ----- start sequence, last step -----

    public void InitGameplay()
    {
        gameplayInitStarted = true;
        var support = gameSupport!;
        // 0 means the game was not launched from a notification. The value is kept in a local
        // because handling it clears the native one, and session tracking still needs it.
        int notificationType = support.nativeWrapper.GetLaunchedFromLocalNotificationType();
        if (notificationType != 0)
            OnReceivedLocalNotification(notificationType.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Only a new record takes its starting values from the configuration; GameSupport has run
        // InitOnlineConfigs by then.
        if (firstTimePlaying)
        {
            userData.InitWithOnlineConfig(gameConfig);
            firstTimePlaying = false;
        }
        support.trackingHandler.TrackSessionBegin(notificationType != 0);
        support.trackingHandler.TrackGameStart();
        // Only shows the loading screen; gameReady follows when that screen has finished and calls
        // InitManagers.
        gameManager.Init(this);
    }

    // ----- lifecycle -----

    public void SuspendGame()
    {
        var support = gameSupport!;
        // Before the game is ready there is no tracked play to close and no running game clock, so
        // only the save below happens.
        if (gameReady)
        {
            support.trackingHandler.TrackSessionEnd();
            support.notificationHandler.ScheduleLocalNotification();
            gameManager.SuspendGame();
        }
        // Saves last, so that changes the steps above make to the player and tracking records are
        // written too.
        Save();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!initialized || gameSupport == null) return;
        if (paused) Pause();
        else Resume();
    }

    /// <summary>The application went to the background (or lost focus).</summary>
    public void Pause()
    {
        // Before initialized, userData may still be the constructor's default, and saving it would
        // overwrite the stored record.
        if (!initialized || gameSupport == null) return;
        gameSupport.nativeWrapper.impl.MarkBackground();
        gameManager.ApplicationPause(true, false);
        // Resume measures the absence from this mark; the gameReady test ensures that the time
        // manager exists.
        if (gameReady) gameSupport.trackingHandler.trackingData.pauseTimestamp = gameManager.time.Now;
        if (!gameSupport.HasAnyProcess()) SuspendGame();
    }

    /// <summary>The application came back.</summary>
    public void Resume()
    {
        if (!initialized || gameSupport == null) return;
        var native = gameSupport.nativeWrapper;
        // Read into a local before the flag is cleared, because the game manager is told the value
        // afterwards.
        bool isFromBackground = native.IsFromBackground();
        if (isFromBackground) native.ClearFromBackgroundFlag();
        gameManager.ApplicationPause(false, isFromBackground);
        if (gameReady)
        {
            var tracking = gameSupport.trackingHandler.trackingData;
            tracking.SetStartTime();
            // A longer absence starts a new session. In units of time.Now, a pause at 1,000,000
            // and a return at 2,800,000 keep the session, while 2,800,001 changes it.
            if (gameManager.time.Now - tracking.pauseTimestamp > 1_800_000L) tracking.GenerateNewSessionID();
        }
        // Withdraws the reminders that SuspendGame scheduled, since the player is back.
        gameSupport.notificationHandler.CancelAllLocalNotification();
    }

    protected override void OnApplicationQuit() => Quit();

    public void Quit()
    {
        if (!initialized) return;
        gameManager.ApplicationQuit();
        // Must precede Shutdown, because its save goes through the managers that AppManager owns.
        SuspendGame();
        AppManager.Instance.Shutdown();
    }

    public void OnReceivedLocalNotification(string type)
    {
        var support = gameSupport!;
        support.notificationHandler.OnReceivedLocalNotification(type);
        // Clears the native value so that the same launch is not handled a second time.
        support.nativeWrapper.ClearLaunchedFromLocalNotificationType();
    }

    // ----- platform callbacks (sent to the object "Main" by method name) -----

    public void OnInternetAvailabilityChanged(string available)
    {
        // Until then internetAvailable keeps the value GameSupport.Init read from the native
        // wrapper.
        if (!initialized) return;
        internetAvailable = available == "1";
        if (!internetAvailable) gameManager.CheckInternetStatus();
    }

    public void OnNativeAlertClicked(string text)
    {
        _ = text;
        // Ends the alert's part in HasAnyProcess, so later pauses can suspend the game again.
        if (gameSupport != null) gameSupport.nativeWrapper.nativeAlertShowing = false;
    }

    public void OnBackButtonPressed(string text)
    {
        if (text == "1" && gameManager) gameManager.OnBackButtonPressed();
    }

    public void OnShareSuccess(string text) => gameSupport?.shareHandler.OnShareSuccess(text);

    public void OnShareFailed(string text) => gameSupport?.shareHandler.OnShareFailed(text);

    public void OnPermissionRequested(string text) { _ = text; }

    public void OnReceivedSilentPush(string json) { _ = json; }

    public void OnReceiveURLScheme(string url) => urlScheme = url ?? "";

    public void OnPlatformServiceSignedIn(string playerId)
    {
        // "0" stands for no player: the old id stays, but the sign-in still counts as finished.
        if (playerId != "0") platformServiceId = playerId;
        platformServiceFinished = true;
    }

    public void OnGoogleCloudSaveFinished(string json)
    {
        try
        {
            // The answer is only logged; the player record is not touched. Text that does not
            // parse ends as a warning.
            var response = JsonUtility.FromJson<GoogleCloudSaveResponse>(json);
            KVR.Log(KVRLogType.GameOnline, "cloud save finished: {0}", response?.type.ToString() ?? "no answer");
        }
        catch (ArgumentException e)
        {
            KVR.LogWarning(KVRLogType.GameOnline, "cloud save answer is not a valid record: {0}", e.Message);
        }
    }
}
