/*
 * Gathers the values that other code shares: constants fixed at compile time, a few static
 * objects, and properties computed on each read. The content paths are built in steps, from the
 * configured base address through the versioned root to the bundle and config folders, so a change
 * to the root moves both. The same holds for BYPASS_SERVER, which reads the app configuration
 * every time.
 */
using System.Numerics;

namespace Peelery.Game.Core;

/// <summary>Fixed constants shared by every subsystem: save keys, content paths, animation and gameplay values.</summary>
public static class Parameter
{
    // Save keys.
    public const string USERDATA_KEY = "userData";
    /// <summary>
    /// Save keys name data already stored on devices; with a changed text, the old values are no
    /// longer found.
    /// </summary>
    public const string TRACKINGDATA_KEY = "trackingData";
    public const string BUNDLE_CRC_KEY = "assetbundlecrc_";
    public const string TARGET_CONFIG_KEY = "targetConfig";
    public const string DEBUG_OVERRIDE_TARGET_CONFIG_KEY = "overrideTargetConfig";
    public const string ONLINE_CONFIG_KEY = "onlineConfig";

    /// <summary>Epoch of the millisecond game clock.</summary>
    public static readonly DateTime UNIX_TIME = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // Content server and bundles.
    /// <summary>Content server base address (a deployment setting; its path ends in "kvrframework/").</summary>
    public static string S3_BASE_URL => AppConfig.Instance.appConfigData.contentServerBaseUrl;
    public const string BUNDLE_NAME = "bundle";
    /// <summary>
    /// Carries a slash at both ends, so the parts joined to it need none.
    /// </summary>
    public const string BUNDLE_FOLDER = "/Bundle/";
    public const string DEFAULT_BUNDLE = "default";
    public const string S3_FILENAME = "onlineAssets.txt";
    public const string DEFAULT_CRC_LIST = "crcList";

    /// <summary>Root of this version's content on the server.</summary>
    public static string S3_ROOT_PATH => S3_BASE_URL + "android/" + "live/" + AppVersion.VersionName + "/";
    /// <summary>
    /// Relies on the root ending in a slash, as does the config path.
    /// </summary>
    public static string S3_BUNDLE_PATH => S3_ROOT_PATH + "bundle/";
    public static string S3_CONFIG_PATH => S3_ROOT_PATH + "config/";

    // Screens and popups.
    public const string STATE_ACTIVE = "BasePopupActive";
    public const string STATE_INACTIVE = "BasePopupInactive";

    /// <summary>When true the loading screen skips the content check and download.</summary>
    public static bool BYPASS_SERVER => AppConfig.Instance.appConfigData.bypassServer;

    public static readonly Vector3 PARTICLE_POS = new(0f, 0.1f, 0.1f);

    /// <summary>
    /// Levels per area, read by MetaAreas; the array's length is the number of areas. The first
    /// five entries sum to 20, so level 21 opens area 5 (counted from 0). All 17 sum to 83, so
    /// level 84 falls past the last area. Changing an entry shifts the first level of every later
    /// area.
    /// </summary>
    public static readonly int[] META_PROGRESS_COUNT_PER_LEVEL = { 4, 4, 4, 4, 4, 6, 6, 5, 4, 5, 5, 5, 5, 5, 5, 6, 6 };

    // Animator triggers and parameters.
    public const string TRIGGER_SHOW = "Show";
    public const string TRIGGER_HIDE = "Hide";
    public const string TRIGGER_FINISH = "Finish";
    public const string TRIGGER_RESET = "Reset";
    public const string TRIGGER_INACTIVE = "Inactive";
    /// <summary>
    /// The text is "Active", unlike the constant's name; the animator is matched by the text.
    /// </summary>
    public const string TRIGGER_STICKER_BEND = "Active";

    public const int TUTORIAL_FINISHED_FLAG = 1000;

    // Tags and layers.
    public const string TAG_OBJECT_LAYER = "layer";
    public const string TAG_OBJECT_STICKER = "sticker";
    public const string TAG_OBJECT_CONTAINER = "object";
    public const string LAYER_OBJECT = "Object";
    public const string LAYER_STICKER = "Sticker";

    // Input and animation.
    public const float TRESHOLD_DRAG = 10.0f;
    public const float PANNING_TOLERANCE = 30.0f;
    public const float DURATION_ANIMATION_STICKER = 0.3f;
    public const float DURATION_ANIMATION_STICKER_FOLD = 0.5f;
    public const float ANIMATION_STICKER_FOLD_Y = 0.1f;
    public const float ANIMATION_LEVEL_START_SCALE_DURATION = 0.6f;
    public const float ANIMATION_LEVEL_SCALE_DURATION = 0.3f;
    public const float DELAY_ANIMATION_OBJECT_COLLECTED = 0.5f;

    // Economy.
    public const int INITIAL_COIN = 0;
    /// <summary>
    /// Sets the scale for the prices below: one win pays for an undo, four for an instant match and
    /// eight for PRICE_PLAY_ON.
    /// </summary>
    public const int REWARD_COIN_WIN_LEVEL = 25;
    public const int REWARD_COIN_COMPLETE_ROOM = 100;
    public const int PRICE_BOOSTER_UNDO = 25;
    public const int PRICE_BOOSTER_INSTANT_MATCH = 100;
    public const int PRICE_PLAY_ON = 200;

    // Hints, rotation, meta.
    public const int REMINDER_ROTATE_LEVEL = 1;
    public const float REMINDER_ROTATE_TIMER_SEC = 10.0f;
    public const float TRIGGER_UNDER_0 = 200.0f;
    public const float FULL_ROTATION = 360.0f;
    public const int LIFE_SYSTEM_UNLOCK_LEVEL = 4;
    public const int META_SHOW_AFTER_LEVEL = 4;
    public const float META_PAN_SPEED = 0.01f;
    /// <summary>
    /// Equal to MetaAreas.SPACING, which ContainerX uses; the two are separate constants, so
    /// changing one leaves the other as it was.
    /// </summary>
    public const float META_AREA_SPACING = 3.5f;
    public const float META_CAM_ANIM_DURATION = 0.5f;
    public const int TRIGGER_SHOW_BOOSTER_UNDO = 10;
    public const int TRIGGER_SHOW_BOOSTER_INSTANT_MATCH = 5;

    public const string TRACKING_MISSIONTYPE_DEFAULT = "Regular";

    // Tray.
    public const int ACTIVE_STICKER_COUNT = 3;
    public const int STORAGE_MAX_NUM = 7;
    /// <summary>
    /// One more than STORAGE_MAX_NUM, the extra slot being the difference.
    /// </summary>
    public const int STORAGE_MAX_NUM_EXTRASLOT = 8;
    public const int STORAGE_MERGE_NUM = 3;

    /// <summary>Ends every remote debug message.</summary>
    public const string DEBUG_END_MSG = "|END|";
}
