using System.Globalization;
using System.Text;
using Peelery.Engine;

namespace Peelery.Game.Core;

/// <summary>
/// The static registry through which all code reaches the framework managers, and the framework's log.
/// The managers that core declares are members here; each folder that declares a framework manager adds
/// its own members to this registry with an extension block (<c>KVRContent</c>, <c>KVRServices</c>,
/// <c>KVRGameplay</c>, <c>KVRDebug</c>), so core names no folder above it and a caller still writes
/// <c>KVR.Ads</c>. The owner of the managers installs itself when it is created and leaves when it is
/// destroyed; with no owner installed every manager reads as null.
/// </summary>
public static class KVR
{
    private static IFrameworkManagers? managers;

    /// <summary>The installed owner of the framework managers, or null.</summary>
    public static IFrameworkManagers? Managers => managers;

    /// <summary>True while an owner of the framework managers is installed.</summary>
    public static bool Installed => managers != null;

    public static void Install(IFrameworkManagers owner) => managers = owner;

    /// <summary>Removes <paramref name="owner"/> if it is the one installed (a newer owner stays).</summary>
    public static void Uninstall(IFrameworkManagers owner)
    {
        if (ReferenceEquals(managers, owner)) managers = null;
    }

    public static SaveDataManager Save => managers?.Save!;
    public static CopyManager Copy => managers?.Copy!;
    public static CoroutineCache Coroutine => managers?.Coroutine!;

    /// <summary>Bookmark of <see cref="LogTime"/>.</summary>
    public static string previousTimeIdentifier = "";
    public static float timeNow;

    public static string Format(KVRLogType type, string format, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, "{0}: {1}", type, Fill(format, args));

    /// <summary>The message with its arguments; a malformed pattern never makes logging fail.</summary>
    private static string Fill(string format, object?[] args)
    {
        if (args.Length == 0) return format;
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format + " " + string.Join(" ", args); }
    }

    public static void Log(KVRLogType type, string format, params object?[] args) =>
        Peelery.Engine.Debug.Log(Format(type, format, args));

    public static void LogWarning(KVRLogType type, string format, params object?[] args) =>
        Peelery.Engine.Debug.LogWarning(Format(type, format, args));

    public static void LogError(KVRLogType type, string format, params object?[] args) =>
        Peelery.Engine.Debug.LogError(Format(type, format, args));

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
        float now = CurrentSeconds();
        Peelery.Engine.Debug.Log(string.Format(CultureInfo.InvariantCulture, "[TIMING] {0} - {1}took {2:0.000}sec",
            previousTimeIdentifier, identifier, now - timeNow));
        previousTimeIdentifier = identifier;
        timeNow = now;
    }

    private static float CurrentSeconds() => World.Current != null ? Time.realtimeSinceStartup : 0f;
}
