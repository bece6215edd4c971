using System.Reflection;
using System.Text.Json;
using Peelery.Engine;

namespace Peelery.Game.Core;

/// <summary>
/// Deployment settings. The built-in values are harmless placeholders; real values come from
/// "appsettings.json" beside the executable (an object with these field names as keys), and each
/// field can be overridden by the environment variable PEELERY_ followed by the field name
/// (exact or upper case, for example PEELERY_adjustKey or PEELERY_ADJUSTKEY).
/// </summary>
public sealed class AppConfigData
{
    public const string SETTINGS_FILE_NAME = "appsettings.json";
    public const string ENVIRONMENT_PREFIX = "PEELERY_";

    public string emailRecepient = "support@peelery.invalid";
    public string notificationTitle = "Peelery";
    public int notificationBackgroundColor = 15162438;
    public string privacyPolicyLink = "https://peelery.invalid/privacy";
    public string facebookAppId = "0000000000000000";
    public string facebookPageId = "000000000000000";
    public string adjustKey = "000000000000";
    public string productionMaxBannerId = "0000000000000000";
    public string productionMaxInterstitialId = "0000000000000000";
    public string productionMaxRewardedId = "0000000000000000";
    public string developmentMaxBannerId = "0000000000000000";
    public string developmentMaxInterstitialId = "0000000000000000";
    public string developmentMaxRewardedId = "0000000000000000";
    public string maxBannerId = "";
    public string maxInterstitialId = "";
    public string maxRewardedVideoId = "";
    public string productionAppLovinKey = new('0', 86);
    public string developmentAppLovinKey = new('0', 86);
    public string appLovinKey = "";
    public string storeURL = "";
    public string rateAppURL = "";
    public bool isTablet;
    /// <summary>Content server base address; its path ends in "kvrframework/".</summary>
    public string contentServerBaseUrl = "https://content.peelery.invalid/kvrframework/";
    /// <summary>True: the loading screen skips the content check and plays the shipped content.</summary>
    public bool bypassServer = true;
    /// <summary>
    /// PEM file of an extra certificate authority trusted for the content server (a development server's
    /// own); empty: the platform's trusted roots only.
    /// </summary>
    public string contentServerCertificate = "";
    /// <summary>Local house-ad network: chance 0..1 that a request fills.</summary>
    public float adFillRate = 1f;
    public float adInitLatencySeconds = 0.5f;
    public float adLoadLatencySeconds = 1f;
    /// <summary>Countdown of a full-screen house ad before it may be closed (interstitial) or pays (rewarded).</summary>
    public float adInterstitialSeconds = 3f;
    public float adRewardedSeconds = 5f;
    /// <summary>When zero or more, a finished house ad closes itself after this many seconds.</summary>
    public float adAutoCloseSeconds = -1f;
    /// <summary>Remote variables the ad network answers, as "name=value;name=value".</summary>
    public string adRemoteVariables = "";
    public int adSeed = 12345;

    // ----- developer tools (on with --debug, or debugLinkEnabled) -----
    /// <summary>Starts the developer tools and the debug link without --debug.</summary>
    public bool debugLinkEnabled;
    /// <summary>The address the debug link listens on: loopback unless this names another one.</summary>
    public string debugLinkAddress = "127.0.0.1";
    public int debugLinkPort = 9293;
    /// <summary>When set, a debug session must give this token before it is served.</summary>
    public string debugLinkToken = "";
    public float debugLinkIdleSeconds = 300f;
    public int debugLinkMaxMessageBytes = 1048576;
    /// <summary>Feedback form opened by "Send Feedback"; {0} is the bundle version.</summary>
    public string feedbackFormUrl = "https://peelery.invalid/feedback?version={0}";
    /// <summary>Survey page of "Open Web View"; {0} is the device's identifier.</summary>
    public string surveyPageUrl = "https://peelery.invalid/survey/{0}";
    public string socialPhotoPageUrl = "https://peelery.invalid/social/photos";
    public string studioVideoUrl = "https://peelery.invalid/videos/trailer";
    public string studioWebUrl = "https://peelery.invalid/";

    // ----- offline social stand-in: logged out unless a test profile is set -----
    /// <summary>User id of the test profile; empty means the player can never log in.</summary>
    public string socialTestUserId = "";
    public string socialTestFirstName = "";
    public string socialTestLastName = "";
    public string socialTestEmail = "";
    /// <summary>Friends of the test profile as "id:name;id:name".</summary>
    public string socialTestFriends = "";
    /// <summary>Page ids the test profile likes, separated by ";".</summary>
    public string socialTestLikedPages = "";
    /// <summary>Pending app requests as "requestId:appId:fromId;..."; a login reads and deletes them.</summary>
    public string socialTestAppRequests = "";
    /// <summary>Ids the invite dialog answers with, separated by ","; empty means the player cancels.</summary>
    public string socialTestInviteAnswer = "";

    /// <summary>Settings from the file in <paramref name="settingsDir"/> (beside the executable when null), then the environment.</summary>
    public void Init(string? settingsDir = null)
    {
        ApplySettingsFile(settingsDir ?? AppContext.BaseDirectory);
        ApplyEnvironment();
        maxBannerId = productionMaxBannerId;
        maxInterstitialId = productionMaxInterstitialId;
        maxRewardedVideoId = productionMaxRewardedId;
        appLovinKey = productionAppLovinKey;
        storeURL = "market://details?id=" + AppVersion.PACKAGE_ID;
        rateAppURL = storeURL;
        isTablet = ComputeIsTablet(PlatformKind.Desktop, "", Screen.height, Screen.dpi);
    }

    public enum PlatformKind { Desktop, Android, IOS }

    /// <summary>Tablet test: an iPad model on iOS, a screen taller than 6 inches on Android, never elsewhere.</summary>
    public static bool ComputeIsTablet(PlatformKind platform, string deviceModel, float screenHeightPx, float dpi) => platform switch
    {
        PlatformKind.IOS => deviceModel.Contains("iPad", StringComparison.Ordinal),
        PlatformKind.Android => dpi > 0 && screenHeightPx / dpi > 6.0f,
        _ => false,
    };

    private static IEnumerable<FieldInfo> SettingFields() =>
        typeof(AppConfigData).GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(static f => f.Name is not (nameof(maxBannerId) or nameof(maxInterstitialId) or nameof(maxRewardedVideoId)
                or nameof(appLovinKey) or nameof(storeURL) or nameof(rateAppURL) or nameof(isTablet)));

    private void ApplySettingsFile(string dir)
    {
        var path = Path.Combine(dir, SETTINGS_FILE_NAME);
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogWarning($"{SETTINGS_FILE_NAME} is not a JSON object; built-in settings stay");
                return;
            }
            foreach (var f in SettingFields())
                if (doc.RootElement.TryGetProperty(f.Name, out var v)) SetField(f, v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText(), SETTINGS_FILE_NAME);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{SETTINGS_FILE_NAME} could not be read ({e.Message}); built-in settings stay");
        }
    }

    private void ApplyEnvironment()
    {
        foreach (var f in SettingFields())
        {
            var value = Environment.GetEnvironmentVariable(ENVIRONMENT_PREFIX + f.Name)
                        ?? Environment.GetEnvironmentVariable(ENVIRONMENT_PREFIX + f.Name.ToUpperInvariant());
            if (value != null) SetField(f, value, "environment");
        }
    }

    private void SetField(FieldInfo f, string text, string source)
    {
        if (f.FieldType == typeof(string)) { f.SetValue(this, text); return; }
        if (f.FieldType == typeof(int))
        {
            if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i)) f.SetValue(this, i);
            else Debug.LogWarning($"setting {f.Name} from {source} is not an integer; it stays {f.GetValue(this)}");
            return;
        }
        if (f.FieldType == typeof(float))
        {
            if (float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var x)) f.SetValue(this, x);
            else Debug.LogWarning($"setting {f.Name} from {source} is not a number; it stays {f.GetValue(this)}");
            return;
        }
        if (f.FieldType == typeof(bool))
        {
            if (bool.TryParse(text, out var b)) f.SetValue(this, b);
            else Debug.LogWarning($"setting {f.Name} from {source} is not true/false; it stays {f.GetValue(this)}");
        }
    }
}
