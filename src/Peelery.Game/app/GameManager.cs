using System.Collections;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Meta;
using Peelery.Game.Services;
using Peelery.Game.Tutorial;

namespace Peelery.Game.App;

/// <summary>
/// Owner of the gameplay-side managers. <see cref="Init"/> shows the loading screen; once it has
/// finished, <see cref="InitManagers"/> starts the managers and the first level. <see cref="DoUpdate"/>
/// runs tutorials, popups and the level in fixed steps.
/// </summary>
public class GameManager : Behaviour, IGameManager, IMetaWorldHost
{
    public const float FIXED_TIME_STEP = 0.016f;

    public UIManager ui = null!;
    public LevelManager levelManager = null!;
    public AutoPlayBot? bot;
    /// <summary>The meta world of the scene (camera and areas) that the meta screen shows.</summary>
    public MetaObject? metaObject;

    [NonCloned] public Main main = null!;
    [NonCloned] public UserData userData = new();

    [NonCloned] public TutorialManager tutorial = null!;
    [NonCloned] public DBManager db = null!;
    [NonCloned] public TimeManager time = null!;
    [NonCloned] public AssetManager asset = null!;
    [NonCloned] public FeatureManager feature = null!;
    [NonCloned] public InterstitialManager interstitial = null!;
    [NonCloned] public FlyingItemManager flying = null!;

    /// <summary>Whether won levels and the pause menu's Home lead to the meta screen (a configuration switch).</summary>
    public bool MetaFlowEnabled => (main?.gameConfig?.generalConfig?.metaFlowEnabled ?? false) && ui != null && ui.HasScreenTemplate(GameState.Meta);

    public float dtBuff;
    public float fixedTimeStep = FIXED_TIME_STEP;
    public bool initialized;

    /// <summary>Fixed steps run since start (for tests and the run report).</summary>
    public long fixedStepCount;

    /// <summary>Levels in one pass: the scene's level manager's count, else the shipped 32.</summary>
    private int LevelCount => levelManager != null ? levelManager.totalLevel : AssetManager.DEFAULT_LEVEL_COUNT;

    IUIManager IGameManager.ui => ui;
    LevelManager IGameManager.levelManager => levelManager;
    UserData IGameManager.userData => userData;
    TimeManager IGameManager.time => time;
    FeatureManager IGameManager.feature => feature;
    FlyingItemManager IGameManager.flying => flying;
    InterstitialManager IGameManager.interstitial => interstitial;
    ITutorialState IGameManager.tutorial => tutorial;
    ILevelSource IGameManager.asset => asset;
    MetaObject? IMetaWorldHost.metaObject => metaObject;

    public void Init(Main owner)
    {
        main = owner;
        userData = owner.userData;
        initialized = false;
        dtBuff = 0f;
        fixedTimeStep = FIXED_TIME_STEP;

        tutorial = new TutorialManager();
        db = new DBManager();
        time = new TimeManager(owner.hooks.deviceClock);
        asset = new AssetManager();
        feature = new FeatureManager();
        interstitial = new InterstitialManager();
        flying = new FlyingItemManager();

        SoundManager.Instance.Init(owner);
        ui.Init(owner);
        ui.ChangeState(GameState.LoadingScreen, true);
        // The bot is a developer's tool: only the start options switch it on.
        if (bot != null && bot.active) bot.Init(this, owner.startOptions?.BotSettings ?? new BotSettings(), () => owner.gameReady);
    }

    /// <summary>Called once by the loading screen when it has finished.</summary>
    public void InitManagers(long onlineTime)
    {
        try
        {
            asset.Init(userData, LevelCount);
            time.Init(userData, onlineTime);
            db.Init();
            var support = main.gameSupport;
            tutorial.Init(this, support?.trackingHandler, main.Save, main.iPhoneX, ui ? ui.tutorialUI : null);
            feature.Init(userData, main.gameConfig, flying);
            levelManager.Init(this, main.gameSupport?.trackingHandler, main.gameConfig, main.Save);
            levelManager.stickerLayerWhite = () => main.debugHandler?.DEBUGStickerLayerWhite ?? false;
            interstitial.Init(this, support?.adsHandler, support?.trackingHandler, main.gameConfig.adsConfig ?? AdsConfig.GetDefault());
            var debug = main.debugHandler;
            interstitial.interstitialAllowed = () => debug?.DEBUGShouldShowInterstitial ?? true;
            flying.Init(this, support?.adsHandler, support?.trackingHandler, main.gameConfig.flyingItemConfig ?? FlyingItemConfig.GetDefault(), main.hooks.random);
            AddOfflineTime();
            initialized = true;
            var tracking = main.gameSupport!.trackingHandler;
            tracking.TrackGameplayReady();
            main.gameReady = true;
            userData.updateUser = false;
            tracking.SetSoftCurrency();
            ui.ChangeState(GameState.Gameplay);
            levelManager.LoadLevel();
            StartCoroutine(asset.TryLoadNextBundleAsync());
            if (ui.splashScreen) ui.splashScreen!.SetActive(false);
            SoundManager.Instance.PlayBGM(BGM.Gameplay, 0f);
            StartCoroutine(ShowBanner());
        }
        catch (Exception e)
        {
            Debug.LogError($"GameManager.InitManagers stopped: {e.GetType().Name}: {e.Message}");
            Debug.LogException(e);
        }
    }

    /// <summary>Runs tutorials, popups and the level in fixed steps of 0.016 s; the remainder carries over.</summary>
    public void DoUpdate(float dtSec)
    {
        // Main forwards frames from the moment its handlers are ready; this manager starts later. Until then
        // the start waits on the outside services (the ad SDK's start takes a tenth of a second or more), and
        // those frames build the templates of the screens it is about to show, one a frame.
        if (main == null || !main.gameReady)
        {
            if (ui != null) ui.PrepareStartScreens();
            return;
        }
        dtBuff += dtSec;
        while (dtBuff > fixedTimeStep)
        {
            tutorial.DoUpdate(FIXED_TIME_STEP);
            ui.DoUpdate(FIXED_TIME_STEP);
            levelManager.DoUpdate(FIXED_TIME_STEP);
            dtBuff -= fixedTimeStep;
            fixedStepCount++;
        }
    }

    public void ApplicationPause(bool isPause, bool isFromBackground) { _ = isPause; _ = isFromBackground; }

    public void ApplicationQuit() { }

    public void SuspendGame()
    {
        if (main.gameReady && time != null && time.synced) time.SetLastCheck();
    }

    public void CheckInternetStatus() { }

    public void OnBackButtonPressed() { }

    public IEnumerator ShowBanner()
    {
        var adsConfig = main.gameConfig.adsConfig;
        if (!adsConfig.footerBannerAdsEnabled) yield break;
        while (true)
        {
            bool available = KVR.Ads.banner.available;
            yield return KVR.Coroutine.WaitForSeconds(adsConfig.bannerCheckAvailableCooldownInSec);
            if (available)
            {
                main.gameSupport!.adsHandler.SetBannerVisibility(true);
                yield break;
            }
        }
    }

    public void AddOfflineTime() => time.offlineDeltaTime = 0;

    /// <summary>Moves per-type records saved by a version with a different number of types to their new slots (see <see cref="RecordMigration.MigrateOldData"/>).</summary>
    public static void MigrateOldData<T>(T[] oldDatas, int count, Action<int> initAction, Func<T, int, bool> checkAction) =>
        RecordMigration.MigrateOldData(oldDatas, count, initAction, checkAction);

    /// <summary>
    /// The automatic step of gameplay, which the auto-play bot waits on: one sticker taken (or reached for,
    /// or a booster used) by the bot's strategy through the player's input; a frame's wait without a bot.
    /// </summary>
    public IEnumerator OnAutoPlay() => bot?.player != null ? bot.player.Step() : WaitOneFrame();

    private static IEnumerator WaitOneFrame()
    {
        yield return null;
    }
}
