/*
 * Gives code one static point of access to the managers that AppManager.Instance owns, and adds
 * the shared log formatting. Each property reads the current instance on every access and stores
 * nothing here. The log methods pass through Format and Fill before they reach the engine's log.
 * SetTimeBookmark and LogTime share one name and time pair, so each timing line measures from the
 * previous bookmark.
 */
using System.Globalization;
using System.Text;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.DebugTools;
using Peelery.Game.Gameplay;
using Peelery.Game.Services;

namespace Peelery.Game.App;

/// <summary>The static registry through which all code reaches the framework managers.</summary>
public static class KVR
{
    public static DownloadManager Download => AppManager.Instance.downloadManager;
    public static SaveDataManager Save => AppManager.Instance.saveManager;
    public static AudioManager Audio => AppManager.Instance.audioManager;
    public static CopyManager Copy => AppManager.Instance.copyManager;
    public static PrefabManager Prefab => AppManager.Instance.prefabManager;
    public static InputManager Input => AppManager.Instance.inputManager;
    public static AssetBundleManager Asset => AppManager.Instance.assetBundleManager;
    public static GDPRManager GDPR => AppManager.Instance.gdprManager;
    public static NotificationManager Notif => AppManager.Instance.notificationManager;
    public static FirebaseManager Firebase => AppManager.Instance.firebaseManager;
    public static TrackingManager Tracking => AppManager.Instance.trackingManager;
    public static AdsManager Ads => AppManager.Instance.adsManager;
    public static FacebookManager Facebook => AppManager.Instance.facebookManager;
    public static CoroutineCache Coroutine => AppManager.Instance.coroutineCache;
    /// <summary>
    /// Inside this class the name Debug means this property, which is why the log methods spell out
    /// Peelery.Engine.Debug.
    /// </summary>
    public static DebugManager Debug => AppManager.Instance.debugManager;

    /// <summary>Bookmark of <see cref="LogTime"/>.</summary>
    public static string previousTimeIdentifier = "";
    /// <summary>
    /// Time of the last bookmark in seconds since startup, not a running clock.
    /// </summary>
    public static float timeNow;

    /// <summary>
    /// The message is filled first and then inserted as an argument, so braces in its values are
    /// not parsed again. With type GameOnline, "got {0}" and 3 give "GameOnline: got 3".
    /// </summary>
    public static string Format(KVRLogType type, string format, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, "{0}: {1}", type, Fill(format, args));

    /// <summary>The message with its arguments; a malformed pattern never makes logging fail.</summary>
    private static string Fill(string format, object?[] args)
    {
        // Without arguments the text is returned untouched, so literal braces, as in JSON,
        // survive.
        if (args.Length == 0) return format;
        // A pattern asking for more arguments than it got throws: "{0} of {1}" with only 3 comes
        // back as "{0} of {1} 3".
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format + " " + string.Join(" ", args); }
    }

    public static void Log(KVRLogType type, string format, params object?[] args) =>
        Peelery.Engine.Debug.Log(Format(type, format, args));

    public static void LogWarning(KVRLogType type, string format, params object?[] args) =>
        Peelery.Engine.Debug.LogWarning(Format(type, format, args));

    public static void LogError(KVRLogType type, string format, params object?[] args) =>
        Peelery.Engine.Debug.LogError(Format(type, format, args));

    /// <summary>
    /// The arguments belong to the heading only; each pair then gets its own line, in the
    /// dictionary's enumeration order.
    /// </summary>
    public static string FormatDictionary<TKey, TValue>(KVRLogType type, IDictionary<TKey, TValue> dict, string format, params object?[] args)
    {
        var message = Fill(format, args);
        var sb = new StringBuilder();
        sb.AppendFormat(CultureInfo.InvariantCulture, "{0}: {1} \n", type, message);
        foreach (var pair in dict) sb.AppendFormat(CultureInfo.InvariantCulture, "Key {0} val {1} \n", pair.Key, pair.Value);
        return sb.ToString();
    }

    public static void LogDictionary<TKey, TValue>(KVRLogType type, IDictionary<TKey, TValue> dict, string format, params object?[] args) =>
        Peelery.Engine.Debug.Log(FormatDictionary(type, dict, format, args));

    /// <summary>Sets the bookmark without logging (the framework start does this with "BEGINNING").</summary>
    public static void SetTimeBookmark(string identifier)
    {
        previousTimeIdentifier = identifier;
        timeNow = CurrentSeconds();
    }

    public static void LogTime(string identifier)
    {
        // Read once and used for both the log and the new bookmark, so successive intervals join
        // without a gap. A bookmark at 1.2 s and a call at 1.7 s log 0.500.
        float now = CurrentSeconds();
        Peelery.Engine.Debug.Log(string.Format(CultureInfo.InvariantCulture, "[TIMING] {0} - {1}took {2:0.000}sec",
            previousTimeIdentifier, identifier, now - timeNow));
        previousTimeIdentifier = identifier;
        timeNow = now;
    }

    /// <summary>
    /// Without a current world there is no engine clock to read, so the time counts as 0.
    /// </summary>
    private static float CurrentSeconds() => World.Current != null ? Time.realtimeSinceStartup : 0f;
}
