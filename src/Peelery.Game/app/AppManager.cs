/*
 * Keeps one live set of the game's manager objects and hands them out through narrow interfaces,
 * one per area of the game. Reading the singleton creates and registers the component only; its
 * managers stay null until Init builds them. Start-up has two stages that must run in order: Init
 * constructs the managers and starts some of them, then BootUp starts audio, copy and input and
 * raises the initialized flag. After that, each frame's update is forwarded to input, and
 * destroying the object takes it out of the registry.
 */
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.DebugTools;
using Peelery.Game.Gameplay;
using Peelery.Game.Meta;
using Peelery.Game.Services;

namespace Peelery.Game.App;

/// <summary>
/// The framework singleton: owns the framework managers that <see cref="KVR"/> hands out, and installs
/// itself in the registry when it is created (it leaves when destroyed). The registry is the one place
/// that keeps it.
/// </summary>
public class AppManager : Behaviour, IFrameworkManagers, IContentManagers, IServiceManagers, IGameplayManagers, IDebugManagers
{
    /// <summary>
    /// Null until Init runs, despite the non-nullable type, because null! only silences the
    /// compiler. The same holds for the manager fields below.
    /// </summary>
    [NonCloned] public DownloadManager downloadManager = null!;
    [NonCloned] public SaveDataManager saveManager = null!;
    [NonCloned] public AudioManager audioManager = null!;
    [NonCloned] public CopyManager copyManager = null!;
    [NonCloned] public PrefabManager prefabManager = null!;
    [NonCloned] public InputManager inputManager = null!;
    [NonCloned] public AssetBundleManager assetBundleManager = null!;
    [NonCloned] public GDPRManager gdprManager = null!;
    [NonCloned] public NotificationManager notificationManager = null!;
    [NonCloned] public FirebaseManager firebaseManager = null!;
    [NonCloned] public TrackingManager trackingManager = null!;
    [NonCloned] public AdsManager adsManager = null!;
    [NonCloned] public FacebookManager facebookManager = null!;
    [NonCloned] public CoroutineCache coroutineCache = null!;
    [NonCloned] public DebugManager debugManager = null!;
    [NonCloned] public Main? main;
    /// <summary>
    /// False from the start of Init until the last step of BootUp, so an exception in either stage
    /// leaves it false.
    /// </summary>
    public bool initialized;

    /// <summary>The singleton, created on first access on a new persistent scene object.</summary>
    public static AppManager Instance
    {
        get
        {
            // A destroyed instance counts as missing here, so reading the property after
            // destruction creates a replacement whose managers are null until Init is called on
            // it.
            if (Current is { } live) return live;
            var created = new GameObject("AppManager").AddComponent<AppManager>();
            KVR.Install(created);
            return created;
        }
    }

    /// <summary>True when the singleton exists in the current scene (it is not created by asking).</summary>
    public static bool Exists => Current != null;

    /// <summary>The installed singleton while it is alive (a destroyed one compares equal to null).</summary>
    private static AppManager? Current => KVR.Managers is AppManager m && m ? m : null;

    /// <summary>
    /// These explicit implementations are reachable only through the interface types and return the
    /// fields as they stand, so a caller that comes before Init gets null.
    /// </summary>
    SaveDataManager IFrameworkManagers.Save => saveManager;
    CopyManager IFrameworkManagers.Copy => copyManager;
    CoroutineCache IFrameworkManagers.Coroutine => coroutineCache;
    DownloadManager IContentManagers.Download => downloadManager;
    PrefabManager IContentManagers.Prefab => prefabManager;
    AssetBundleManager IContentManagers.Asset => assetBundleManager;
    AudioManager IServiceManagers.Audio => audioManager;
    GDPRManager IServiceManagers.GDPR => gdprManager;
    NotificationManager IServiceManagers.Notif => notificationManager;
    FirebaseManager IServiceManagers.Firebase => firebaseManager;
    TrackingManager IServiceManagers.Tracking => trackingManager;
    AdsManager IServiceManagers.Ads => adsManager;
    FacebookManager IServiceManagers.Facebook => facebookManager;
    InputManager IGameplayManagers.Input => inputManager;
    DebugManager IDebugManagers.Debug => debugManager;

    public void Init(Main owner)
    {
        main = owner;
        KVR.SetTimeBookmark("BEGINNING");
        initialized = false;
        // The value is discarded; the read only makes the getter run before the managers are
        // constructed.
        _ = AppConfig.Instance;

        var hooks = owner.hooks;
        downloadManager = new DownloadManager();
        // This hook is invoked without a null check and must be set, whereas contentHttp below may
        // be absent, in which case null is passed on.
        saveManager = new SaveDataManager(hooks.preferenceStore());
        audioManager = new AudioManager();
        copyManager = new CopyManager();
        prefabManager = new PrefabManager();
        inputManager = new InputManager();
        assetBundleManager = new AssetBundleManager();
        gdprManager = new GDPRManager();
        notificationManager = new NotificationManager();
        firebaseManager = new FirebaseManager();
        trackingManager = new TrackingManager();
        adsManager = new AdsManager();
        facebookManager = new FacebookManager();
        // A component needs a scene object to live on. This one is separate from the singleton's
        // own, so OnDestroy has to remove it explicitly.
        coroutineCache = new GameObject("CoroutineCache").AddComponent<CoroutineCache>();
        coroutineCache.Init();
        debugManager = new DebugManager();

        downloadManager.Init(hooks.contentHttp?.Invoke());
        saveManager.Init();
        prefabManager.Init();
        assetBundleManager.Init();
        MetaAreaBuilder.RegisterDecoder();
        firebaseManager.PreInit();
    }

    /// <summary>
    /// Requires Init first, since the managers used here are dereferenced without null checks.
    /// </summary>
    public void BootUp()
    {
        audioManager.Init(this);
        copyManager.Init(main?.hooks.copyTable);
        inputManager.Init();
        assetBundleManager.Init();
        initialized = true;
    }

    public void Shutdown()
    {
        // The null checks let this run even if Init never did. It neither clears the fields nor
        // resets the initialized flag.
        debugManager?.Shutdown();
        downloadManager?.Shutdown();
        trackingManager?.Shutdown();
    }

    protected override void Update()
    {
        // Frames can arrive before Init has created the input manager.
        inputManager?.Update();
    }

    protected override void OnApplicationQuit()
    {
        // Destroying the object leads to OnDestroy, which does the unregistering.
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        KVR.Uninstall(this);
        // The cache may be missing if Init never ran, or already destroyed.
        if (coroutineCache) Destroy(coroutineCache.gameObject);
    }
}
