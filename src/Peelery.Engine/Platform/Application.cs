using System.Runtime.InteropServices;

namespace Peelery.Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public enum SystemLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English,
    Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian,
    Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian,
    Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified,
    ChineseTraditional, Hindi, Unknown,
}

/// <summary>
/// The running application: data folders, version, platform, focus, quitting and URL opening.
/// <list type="bullet">
/// <item><see cref="persistentDataPath"/>: the writable data folder: $XDG_DATA_HOME/Peelery (else
/// ~/.local/share/Peelery) on Linux, %APPDATA%\Peelery on Windows, ~/Library/Application Support/Peelery
/// on macOS; <see cref="SetDataPath"/> overrides it (the --data-dir option, tests).</item>
/// <item><see cref="dataPath"/> and <see cref="streamingAssetsPath"/>: the read-only data folder shipped
/// beside the executable (AppContext.BaseDirectory/Data); <see cref="SetContentPath"/> overrides it.</item>
/// </list>
/// Backends report focus and pause through <see cref="NotifyFocus"/> and <see cref="NotifyPause"/>, read
/// <see cref="isQuitRequested"/> after every frame and end with <see cref="RunQuitSequence"/>.
/// </summary>
public static class Application
{
    public const string DefaultProductName = "Peelery";

    private static string? dataPathOverride;
    private static string? contentPathOverride;
    private static string? versionOverride;
    private static bool focused = true;
    private static bool paused;
    private static bool quitRequested;
    private static bool quitDone;
    private static int quitExitCode;

    /// <summary>Raised with true when the window gains focus, false when it loses it.</summary>
    public static event Action<bool>? focusChanged;
    /// <summary>Raised once when the application is about to end (after OnApplicationQuit of every behaviour).</summary>
    public static event Action? quitting;

    public static event Debug.LogCallback? logMessageReceived
    {
        add => Debug.logMessageReceived += value;
        remove => Debug.logMessageReceived -= value;
    }

    public static event Debug.LogCallback? logMessageReceivedThreaded
    {
        add => Debug.logMessageReceivedThreaded += value;
        remove => Debug.logMessageReceivedThreaded -= value;
    }

    /// <summary>Opens a URL; the desktop backend sets this to the system browser. The default only logs.</summary>
    public static Action<string> openUrlHandler = static url => Debug.Log($"Application: open URL {url} (no browser attached)");

    /// <summary>Source of <see cref="internetReachability"/>; replaceable (tests, the desktop's own check).</summary>
    public static Func<NetworkReachability> reachabilityProvider = DefaultReachability;

    public static string productName => DefaultProductName;
    public static string companyName => DefaultProductName;
    public static string identifier => "com.peelery.game";

    /// <summary>The product version, as the game gave it with <see cref="SetVersion"/> at start; "1.0.0" before that.</summary>
    public static string version => versionOverride ?? DefaultVersion;

    private const string DefaultVersion = "1.0.0";

    /// <summary>Sets the product version (the game does at start, from its own assembly); null restores "1.0.0".</summary>
    public static void SetVersion(string? value) => versionOverride = value;

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static bool isMobilePlatform => false;
    public static bool isEditor => false;
    public static bool isPlaying => true;
    public static bool isConsolePlatform => false;

    /// <summary>Frames per second the backend aims for; -1 lets it choose (the display's rate).</summary>
    public static int targetFrameRate = -1;
    public static bool runInBackground;

    public static bool isFocused => focused;
    public static bool isPaused => paused;
    public static bool isQuitRequested => quitRequested;
    public static int exitCode => quitExitCode;

    public static SystemLanguage systemLanguage => LanguageFromLocale(
        Environment.GetEnvironmentVariable("LC_ALL") is { Length: > 0 } all ? all :
        Environment.GetEnvironmentVariable("LC_MESSAGES") is { Length: > 0 } msg ? msg :
        Environment.GetEnvironmentVariable("LANG") ?? "");

    public static NetworkReachability internetReachability
    {
        get
        {
            try { return reachabilityProvider(); }
            catch (Exception e) { Debug.LogWarning($"Application: reachability check failed: {e.Message}"); return NetworkReachability.NotReachable; }
        }
    }

    // ---------------- folders ----------------

    /// <summary>The writable data folder (created when first asked for).</summary>
    public static string persistentDataPath
    {
        get
        {
            var p = dataPathOverride ?? DefaultDataPath();
            try { Directory.CreateDirectory(p); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogError($"Application: cannot create data folder {p}: {e.Message}"); }
            return p;
        }
    }

    /// <summary>The writable data folder as set (or the platform's default), without creating it.</summary>
    public static string dataFolder => dataPathOverride ?? DefaultDataPath();

    public static string temporaryCachePath
    {
        get
        {
            var p = Path.Combine(persistentDataPath, "Cache");
            Directory.CreateDirectory(p);
            return p;
        }
    }

    /// <summary>The read-only data folder shipped with the executable.</summary>
    public static string dataPath => contentPathOverride ?? Path.Combine(AppContext.BaseDirectory, "Data");
    public static string streamingAssetsPath => dataPath;

    /// <summary>Uses <paramref name="path"/> as the writable data folder; the preference store reopens there on next use.</summary>
    public static void SetDataPath(string? path)
    {
        dataPathOverride = path == null ? null : Path.GetFullPath(path);
        PlayerPrefs.Use(null);
        SystemInfo.ForgetDeviceId();
    }

    /// <summary>Uses <paramref name="path"/> as the read-only data folder.</summary>
    public static void SetContentPath(string? path)
    {
        contentPathOverride = path == null ? null : Path.GetFullPath(path);
        Resources.ClearFileCache();
    }

    public static string DefaultDataPath()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), DefaultProductName);
        var home = Environment.GetEnvironmentVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", DefaultProductName);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // By the XDG base-directory rules a relative XDG_DATA_HOME is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, DefaultProductName);
        return Path.Combine(home, ".local", "share", DefaultProductName);
    }

    // ---------------- lifecycle ----------------

    /// <summary>Asks the backend to end the application after the current frame.</summary>
    public static void Quit() => Quit(0);

    public static void Quit(int exitCode)
    {
        if (quitRequested) return;
        quitRequested = true;
        quitExitCode = exitCode;
        Debug.Log("Application: quit requested");
    }

    /// <summary>Backends: the window gained or lost focus.</summary>
    public static void NotifyFocus(World? world, bool hasFocus)
    {
        if (focused == hasFocus) return;
        focused = hasFocus;
        world?.SendApplicationFocus(hasFocus);
        try { focusChanged?.Invoke(hasFocus); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Backends: the application was suspended (true) or resumed (false).</summary>
    public static void NotifyPause(World? world, bool isPaused)
    {
        if (paused == isPaused) return;
        paused = isPaused;
        world?.SendApplicationPause(isPaused);
        // What the behaviours saved as they paused is on the disk, written whole, before the application is
        // put away (it may be ended there without another word).
        if (isPaused)
            try { PlayerPrefs.FlushIfOpen(compact: true); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// Ends the application once: OnApplicationQuit on every behaviour, then <see cref="quitting"/>, then
    /// the preference store and the log file are flushed. Later calls do nothing.
    /// </summary>
    public static void RunQuitSequence(World? world)
    {
        if (quitDone) return;
        quitDone = true;
        quitRequested = true;
        // Every behaviour saves its records as it quits: the store is written once, after the last.
        var prefs = PlayerPrefs.IfOpen();
        prefs?.HoldWrites();
        try
        {
            world?.SendApplicationQuit();
            try { quitting?.Invoke(); } catch (Exception e) { Debug.LogException(e); }
        }
        finally
        {
            try { prefs?.ReleaseWrites(); } catch (Exception e) { Debug.LogException(e); }
        }
        try { PlayerPrefs.SaveIfOpen(); } catch (Exception e) { Debug.LogException(e); }
        // Everything saved reaches the disk, written whole (the journal emptied), before the process ends.
        try { PlayerPrefs.FlushIfOpen(compact: true); } catch (Exception e) { Debug.LogException(e); }
        LogFile.Current?.Flush();
    }

    public static bool hasQuit => quitDone;

    /// <summary>Opens a web or mail address. Only http, https and mailto addresses are passed on.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            Debug.LogWarning($"Application: refused to open \"{url}\" (only http, https and mailto addresses are opened)");
            return;
        }
        try { openUrlHandler(uri.AbsoluteUri); }
        catch (Exception e) { Debug.LogError($"Application: could not open {url}: {e.Message}"); }
    }

    /// <summary>
    /// Starts a new run of the application in this process: focused, not paused, not quitting, with no
    /// focus or quitting listeners left from an earlier run. Handlers and settings stay. The headless host
    /// calls this when it is made.
    /// </summary>
    public static void BeginRun()
    {
        focused = true;
        paused = false;
        quitRequested = false;
        quitDone = false;
        quitExitCode = 0;
        focusChanged = null;
        quitting = null;
    }

    /// <summary>Puts every flag, handler and setting back to its start value (between tests).</summary>
    public static void ResetState()
    {
        BeginRun();
        StorageHealth.Reset();
        targetFrameRate = -1;
        runInBackground = false;
        versionOverride = null;
        openUrlHandler = static url => Debug.Log($"Application: open URL {url} (no browser attached)");
        reachabilityProvider = DefaultReachability;
    }

    private static long reachabilityCheckedAt = long.MinValue;
    private static NetworkReachability reachabilityCached;

    /// <summary>Whether any non-loopback network interface is up; checked at most once a second.</summary>
    private static NetworkReachability DefaultReachability()
    {
        long now = Environment.TickCount64;
        if (now - reachabilityCheckedAt < 1000) return reachabilityCached;
        reachabilityCached = CheckInterfaces();
        reachabilityCheckedAt = now;
        return reachabilityCached;
    }

    private static NetworkReachability CheckInterfaces()
    {
        try
        {
            foreach (var ni in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != System.Net.NetworkInformation.OperationalStatus.Up) continue;
                if (ni.NetworkInterfaceType is System.Net.NetworkInformation.NetworkInterfaceType.Loopback or System.Net.NetworkInformation.NetworkInterfaceType.Tunnel) continue;
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (Exception e) when (e is System.Net.NetworkInformation.NetworkInformationException or PlatformNotSupportedException) { }
        return NetworkReachability.NotReachable;
    }

    internal static SystemLanguage LanguageFromLocale(string locale)
    {
        var code = locale.Split('.', '@')[0].Replace('-', '_');
        var lang = code.Split('_')[0].ToLowerInvariant();
        var region = code.Contains('_') ? code.Split('_')[1].ToUpperInvariant() : "";
        return lang switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "zh" => region is "TW" or "HK" or "MO" ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "c" or "posix" => SystemLanguage.English, "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese, "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German, "el" => SystemLanguage.Greek, "he" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian, "is" => SystemLanguage.Icelandic, "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian, "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian, "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish, "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian, "sh" or "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak, "sl" => SystemLanguage.Slovenian, "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish, "th" => SystemLanguage.Thai, "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian, "vi" => SystemLanguage.Vietnamese, "hi" => SystemLanguage.Hindi,
            "" => SystemLanguage.English,
            _ => SystemLanguage.Unknown,
        };
    }

    internal static string OsArchitecture => RuntimeInformation.OSArchitecture.ToString();
}
