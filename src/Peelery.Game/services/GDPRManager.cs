using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Services;

/// <summary>
/// Holds the player's privacy choices and gates the start: <see cref="Init"/> calls its continuation
/// exactly once when the consent state is known.
/// </summary>
public class GDPRManager
{
    public GDPRData data = new();
    public bool iosATT;
    public GDPRPrefab? gdprPrefab;
    public Action? onInitGame;
    public const string gdprKey = "GDPRKey";
    public const string FORCE_COUNTRY_KEY = "DEBUGForceCountryGDPR";
    public string forceCountryCode = "";
    public int retryTimes;
    public int maxRetry = 3;
    public Transform? parentTransform;
    private bool initGameCalled;

    public void Init(Action inOnInitGame, GameObject? parent)
    {
        onInitGame = inOnInitGame;
        parentTransform = parent != null ? parent.transform : null;
        initGameCalled = false;
        retryTimes = 0;
        maxRetry = 3;
        iosATT = false;
        // A record that does not parse is kept aside under a backup key and read as absent.
        var stored = KVR.Save.GetDataOrSetAside<GDPRData>(gdprKey);
        forceCountryCode = KVR.Save.GetString(FORCE_COUNTRY_KEY);
        if (stored == null)
        {
            data = new GDPRData();
            GetGeolocation(forceCountryCode);
        }
        else
        {
            data = stored;
            if (data.affectedArea && !data.AllEnabled) GetGeolocation(forceCountryCode);
            else CallInitGame();
        }
    }

    /// <summary>The regional check. No lookup is made on the desktop; the start goes on at once.</summary>
    public void GetGeolocation(string countryCode) => CallInitGame();

    private void CallInitGame()
    {
        if (initGameCalled) return;
        initGameCalled = true;
        onInitGame?.Invoke();
    }

    public void Show(GDPRPopupShowSource source, Action? onCloseCallback)
    {
        if (gdprPrefab == null)
        {
            gdprPrefab = GDPRPrefab.Create(parentTransform);
            gdprPrefab.manager = this;
        }
        gdprPrefab.Show(onCloseCallback, source);
    }

    public void SaveGDPR(bool analytics, bool support, bool advertising, bool facebook)
    {
        data.analyticsEnabled = analytics;
        data.supportEnabled = support;
        data.advertisingEnabled = advertising;
        data.facebookEnabled = facebook;
        KVR.Save.SetData(gdprKey, data);
        CallInitGame();
    }

    public bool IsGDPRPrefabDestroyed() => gdprPrefab == null;

    public bool IsPrivacyDataAuthorized() => data.analyticsEnabled;
}
