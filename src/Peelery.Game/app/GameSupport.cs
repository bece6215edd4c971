/*
 * Brings the framework side up in one coroutine: Init creates the handlers and starts Initialize,
 * which waits for the social SDK and then runs InitializeConnectServer for consent, loading,
 * handler set-up, the ad SDK and finally Main.InitGameplay. Step logs an action's exception and
 * WaitFor limits each outside wait, so neither a failure nor a silent service stops the sequence.
 * The handlers receive their data and each other through one shared HandlerLinks. Once
 * Main.initialized is set, Main calls Update every frame and asks HasAnyProcess before it
 * suspends.
 */
using System.Collections;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.App;

/// <summary>Owner of the framework-side handlers; walks the start sequence up to <see cref="Main.InitGameplay"/>.</summary>
public class GameSupport
{
    /// <summary>How long the start waits for an outside answer (social SDK, consent, ad SDK) before it goes on.</summary>
    public const float START_WAIT_TIMEOUT_SEC = 5f;

    public NativeWrapper nativeWrapper = null!;
    public FirebaseHandler firebaseHandler = null!;
    public NotificationHandler notificationHandler = null!;
    public TrackingHandler trackingHandler = null!;
    public AdsHandler adsHandler = null!;
    public FBHandler fbHandler = null!;
    public ShareHandler shareHandler = null!;
    public Main main = null!;

    /// <summary>The step the start sequence has reached (for logs, tests and the run report).</summary>
    public string startStep = "";

    public void Init(Main owner, Action<string> onInternetAvailabilityChanged)
    {
        main = owner;
        nativeWrapper = new NativeWrapper();
        firebaseHandler = new FirebaseHandler();
        notificationHandler = new NotificationHandler();
        trackingHandler = new TrackingHandler();
        adsHandler = new AdsHandler();
        fbHandler = new FBHandler();
        shareHandler = new ShareHandler();
        AppManager.Instance.Init(owner);
        nativeWrapper.Init(owner, onInternetAvailabilityChanged);
        main.internetAvailable = nativeWrapper.IsInternetAvailable();
        // The handlers exist from here on, but their own Init runs later in this coroutine, after
        // the player record is loaded.
        main.StartCoroutine(Initialize());
    }

    public IEnumerator Initialize()
    {
        startStep = "social";
        bool socialReady = false;
        Step("social SDK", () => KVR.Facebook.InitFacebookSDK(() => socialReady = true));
        // The condition is tested before the first yield, so an answer that came during the call
        // above costs no frame. If that call threw, the flag stays false and the wait runs to its
        // timeout.
        yield return WaitFor(() => socialReady, "the social SDK");
        yield return InitializeConnectServer();
    }

    public IEnumerator InitializeConnectServer()
    {
        startStep = "consent";
        bool consentDone = false;
        Step("consent", () => KVR.GDPR.Init(() => consentDone = true, main.mainCanvas));
        yield return WaitFor(() => consentDone, "the consent step");

        startStep = "handlers";
        // BootUp comes before Main.Load because Load reads through KVR.Save, a manager owned by
        // AppManager.
        Step("AppManager.BootUp", AppManager.Instance.BootUp);
        Step("Main.Load", main.Load);
        // Taken only after Main.Load, which replaces main.userData; links built earlier would tie
        // the handlers to the discarded default record.
        var links = Links();
        Step("FirebaseHandler.Init", () => firebaseHandler.Init(links));
        Step("TrackingHandler.Init", () =>
        {
            trackingHandler.Init(links);
            var levelManager = main.gameManager != null ? main.gameManager.levelManager : null;
            // Looks the loaded level up at each call, so a level change needs no new delegate;
            // with no level loaded the figures are the default value.
            trackingHandler.levelFigures = levelManager == null ? null
                : taken => levelManager.loadedLevel != null ? levelManager.loadedLevel.TrackingFigures(taken) : default;
        });
        Step("NotificationHandler.Init", () => notificationHandler.Init(links));
        Step("AdsHandler.Init", () =>
        {
            adsHandler.Init(links, main.hooks.configureAdNetwork);
            adsHandler.interstitialAllowed = () => main.debugHandler?.DEBUGShouldShowInterstitial ?? true;
        });
        Step("FBHandler.Init", () => fbHandler.Init(links));
        Step("ShareHandler.Init", () => shareHandler.Init(links));
        // Opens Main's frame, pause and quit paths, so frames already reach the handlers and the
        // game manager during the ad wait below. It is set even when a step above failed.
        main.initialized = true;

        startStep = "ads";
        if (!adsHandler.IsMaxInitialized())
            yield return WaitFor(adsHandler.IsMaxInitialized, "the ad SDK");

        startStep = "gameplay";
        Step("TrackingHandler.InitTracking", trackingHandler.InitTracking);
        Step("FirebaseHandler.InitOnlineConfigs", firebaseHandler.InitOnlineConfigs);
        Step("AdsHandler.InitAds", adsHandler.InitAds);
        // Comes last because it reports to tracking and, on a first run, applies the configuration
        // to the new record.
        Step("Main.InitGameplay", main.InitGameplay);
        startStep = "done";
    }

    /// <summary>What the handlers take at Init: the loaded player record, the configuration, each other, and the game state they ask about.</summary>
    private HandlerLinks Links()
    {
        // The records are passed as references, while readiness, screen and clock are delegates
        // read at each call. The clock check answers false until GameManager.Init has made the
        // time manager.
        var gm = main.gameManager;
        return new HandlerLinks
        {
            userData = main.userData,
            gameConfig = main.gameConfig,
            native = nativeWrapper,
            tracking = trackingHandler,
            ads = adsHandler,
            social = fbHandler,
            save = main.Save,
            clockSeconds = main.hooks.DeviceSeconds,
            gameReady = () => main.gameReady,
            busy = HasAnyProcess,
            onGameplayScreen = () => gm != null && gm.ui != null && gm.ui.currentState == GameState.Gameplay,
            gameClockSynced = () => gm != null && gm.time != null && gm.time.synced,
            queuePopup = state => { if (gm != null && gm.ui != null) gm.ui.QueuePopup(state); },
        };
    }

    /// <summary>One step of the start: a failure is logged and the start goes on.</summary>
    private static void Step(string name, Action action)
    {
        try { action(); }
        catch (Exception e)
        {
            Debug.LogError($"start step {name} failed: {e.GetType().Name}: {e.Message}");
            Debug.LogException(e);
        }
    }

    /// <summary>
    /// Tests the condition at the end of every frame until it holds; after
    /// <see cref="START_WAIT_TIMEOUT_SEC"/> unscaled seconds without an answer it logs and goes on.
    /// </summary>
    private static IEnumerator WaitFor(Func<bool> condition, string what)
    {
        float waited = 0f;
        var endOfFrame = KVR.Coroutine.WaitForEndOfFrame();
        while (true)
        {
            bool done;
            // A condition that throws counts as no answer yet, so the wait keeps trying until the
            // timeout.
            try { done = condition(); }
            catch (Exception e) { Debug.LogException(e); done = false; }
            if (done) yield break;
            // Tested after the condition, so an answer arriving in the last frame still wins. At a
            // steady 60 frames a second the limit is reached after about 300 frames.
            if (waited >= START_WAIT_TIMEOUT_SEC)
            {
                Debug.LogWarning($"start: no answer from {what} after {START_WAIT_TIMEOUT_SEC:0} s; going on without it");
                yield break;
            }
            yield return endOfFrame;
            waited += Time.unscaledDeltaTime;
        }
    }

    public void Update(float dtSec)
    {
        notificationHandler.Update(dtSec);
        trackingHandler.Update(dtSec);
        adsHandler.Update(dtSec);
    }

    /// <summary>
    /// While this is true, Main.Pause skips SuspendGame, so a pause during an ad or a share neither
    /// ends the session nor saves. The handlers receive the same test as their busy link.
    /// </summary>
    public bool HasAnyProcess() =>
        nativeWrapper.nativeAlertShowing || adsHandler.IsShowingAds() || fbHandler.IsProcessingFB() || shareHandler.processingShare;
}
