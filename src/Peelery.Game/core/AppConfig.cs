using System.Text.Json;
using Peelery.Engine;

namespace Peelery.Game.Core;

/// <summary>The framework's application settings and switches (created on first use, never changed after).</summary>
public sealed class AppConfig
{
    public const int firebase_resource_timeout = 5;

    private static AppConfig? instance;

    public bool isTrackingEnabled;
    public bool isQADevice;
    public AppConfigData appConfigData = new();

    public static AppConfig Instance
    {
        get
        {
            if (instance == null)
            {
                var created = new AppConfig();
                created.Init();
                instance = created;
            }
            return instance;
        }
    }

    /// <summary>Forgets the settings so the next access reads them again (tests and a new boot).</summary>
    public static void ResetInstance() => instance = null;

    /// <summary>Reads the settings of a new run from the settings file in <paramref name="settingsDir"/>.</summary>
    public static void Load(string settingsDir)
    {
        var created = new AppConfig();
        created.Init(settingsDir);
        instance = created;
    }

    /// <summary>Settings from the file in <paramref name="settingsDir"/> (beside the executable when null), then the environment.</summary>
    public void Init(string? settingsDir = null)
    {
        isTrackingEnabled = true;
        isQADevice = false;
        appConfigData = new AppConfigData();
        appConfigData.Init(settingsDir);
    }

    public string GetMaxBannerID() => appConfigData.maxBannerId;
    public string GetMaxInterstitialID() => appConfigData.maxInterstitialId;
    public string GetMaxRewardedVideoID() => appConfigData.maxRewardedVideoId;
    public string GetAppLovinKey() => appConfigData.appLovinKey;
    public string GetFacebookAppId() => appConfigData.facebookAppId;
    public string GetFacebookPageId() => appConfigData.facebookPageId;
    public string GetAdjustKey() => appConfigData.adjustKey;
    public string GetStoreURL() => appConfigData.storeURL;
    public string GetRateAppURL() => appConfigData.rateAppURL;
    public string GetEmailRecipient() => appConfigData.emailRecepient;
    public string GetPrivacyPolicyLink() => appConfigData.privacyPolicyLink;
    public string GetNotificationTitle() => appConfigData.notificationTitle;
    public int GetNotificationBackgroundColor() => appConfigData.notificationBackgroundColor;
    public bool IsTablet() => appConfigData.isTablet;
}
