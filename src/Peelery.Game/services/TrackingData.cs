namespace Peelery.Game;

<<<<<<< HEAD
/// <summary>Last attribution received from the attribution service.</summary>
=======
/// <summary>Index into the tracking item table.</summary>
public enum TrackingType
{
    PlayTimeActive = 0,
    SessionBegin = 1,
    SessionEnd = 2,
    Retained = 3,
    GameplayReady = 4,
    ABCohort = 5,
    FirstSession = 6,
    SpendGems = 9,
    GetGems = 10,
    UnlockLevel = 11,
    TutorialStart = 13,
    TutorialEnd = 14,
    TrackingTypeVirtualCoin = 15,
    VirtualGems = 16,
    VirtualCoin2 = 17,
    TrackingTypeVirtualCoinCount = 18,
    TrackingTypeCount = 19,
}

/// <summary>An attribution event item; <see cref="adjustEvent"/> is absent when it has no token.</summary>
public sealed class TrackingItem
{
    public string eventName = "";
    public Dictionary<string, string> payload = new();
    public AdjustEvent? adjustEvent;
}

/// <summary>An attribution-service event with its token and callback parameters.</summary>
public sealed class AdjustEvent
{
    public string token;
    public readonly Dictionary<string, string> callbackParameters = new();
    public AdjustEvent(string token) { this.token = token; }
    public void AddCallbackParameter(string key, string value) => callbackParameters[key] = value;
}

[Serializable]
>>>>>>> aac483f (Services: local analytics writer, local ad network, tracking, ads, notifications, consent, social stand-ins, audio managers (not yet wired))
public class AttributionData
{
    public string name = "";
    public string network = "";
    public string campaign = "";
    public string label = "";
    public string adId = "";
}

<<<<<<< HEAD
/// <summary>One merge of the current attempt, on the total play-time clock.</summary>
=======
[Serializable]
>>>>>>> aac483f (Services: local analytics writer, local ad network, tracking, ads, notifications, consent, social stand-ins, audio managers (not yet wired))
public class TrackingStickerTimerData
{
    public string id = "";
    public int timeMerged;
}

<<<<<<< HEAD
/// <summary>The persisted analytics record (session, play time, per-level counters), stored under "trackingData".</summary>
=======
/// <summary>The persisted analytics record (saved as "trackingData"). Field order is the JSON key order.</summary>
[Serializable]
>>>>>>> aac483f (Services: local analytics writer, local ad network, tracking, ads, notifications, consent, social stand-ins, audio managers (not yet wired))
public class TrackingData
{
    public int playTimeActiveInSeconds;
    public int playTimeTotalInSeconds;
    public int watchVideoCount;
    public int watchInterstitialCount;
    public int virtualItemSpendCount;
    public double playTimeFirstSessionInMinutes;
    public long startingTime;
    public long installTime;
    public int spendGemsCount;
    public int spendGemsOrder;
    public int getGemsCount;
    public int getGemsOrder;
    public bool sentFirstSession;
    public bool sentABTest;
    public int sessionEndOrder;
    public long pauseTimestamp;
    public string sessionID = "";
    public int sessionNumber;
    public int sendTrackEventOrder;
    public string installVersion = "";
    public string abTestTreatment = "null";
    public int lottoOrder;
    public int dogStashOrder;
    public int petUnlockOrder;
    public int coinSpendOnDailyMissionItem;
    public int coinSpendOnDailyMissionPacket;
    public string lastMissionStartBegTime = "";
    public int timerChestLevelPlayed;
    public int timerChestLevelLost;
    public string stringLevelVariants = "";
    public AttributionData attribution = new();
    public int levelAttemptCount;
    public int levelStickerMerged;
    public int levelRotateCount;
    public int levelZoomCount;
    public int levelPlayOnUsedCount;
    public int levelUndoUsedCount;
    public int levelInstantMatchUsedCount;
    public int levelStartTimeStamp;
    public int lastPlayedLevel;
    public List<TrackingStickerTimerData> levelStickerTimerDatas = new();

<<<<<<< HEAD
    /// <summary>Source of the current Unix time in seconds (tests replace it).</summary>
    public static Func<long> clock = static () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public void Init(string inInstallVersion)
    {
        InitFromOtherData(new TrackingData());
        installVersion = inInstallVersion;
        abTestTreatment = "null";
        sessionNumber = 0;
        installTime = GetCurrentTime();
    }

    public long GetCurrentTime() => clock();
=======
    /// <summary>Where "now" comes from (Unix seconds); tests replace it.</summary>
    public static Func<long> UnixSecondsSource = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public void Init(string inInstallVersion)
    {
        playTimeActiveInSeconds = 0;
        playTimeTotalInSeconds = 0;
        watchVideoCount = 0;
        watchInterstitialCount = 0;
        virtualItemSpendCount = 0;
        playTimeFirstSessionInMinutes = 0;
        startingTime = 0;
        spendGemsCount = 0;
        spendGemsOrder = 0;
        getGemsCount = 0;
        getGemsOrder = 0;
        sentFirstSession = false;
        sentABTest = false;
        sessionEndOrder = 0;
        sendTrackEventOrder = 0;
        installVersion = inInstallVersion ?? "";
        abTestTreatment = "null";
        sessionNumber = 0;
        installTime = GetCurrentTime();
        lottoOrder = dogStashOrder = petUnlockOrder = 0;
        coinSpendOnDailyMissionItem = coinSpendOnDailyMissionPacket = 0;
        timerChestLevelPlayed = timerChestLevelLost = 0;
        levelAttemptCount = 0;
        levelStartTimeStamp = 0;
        lastPlayedLevel = 0;
        ResetAdditionalData(true);
    }

    public static long GetCurrentTime() => UnixSecondsSource();
>>>>>>> aac483f (Services: local analytics writer, local ad network, tracking, ads, notifications, consent, social stand-ins, audio managers (not yet wired))

    public void SetStartTime()
    {
        long now = GetCurrentTime();
        if (startingTime != 0) playTimeTotalInSeconds += (int)(now - startingTime);
        startingTime = now;
    }

    public void GenerateNewSessionID()
    {
<<<<<<< HEAD
        sessionID = Guid.NewGuid().ToString();
=======
        sessionID = Guid.NewGuid().ToString("D");
>>>>>>> aac483f (Services: local analytics writer, local ad network, tracking, ads, notifications, consent, social stand-ins, audio managers (not yet wired))
        sessionNumber++;
    }

    public void ResetAdditionalData(bool resetLevelAttempt)
    {
        if (resetLevelAttempt) levelAttemptCount = 0;
        levelZoomCount = 0;
        levelPlayOnUsedCount = 0;
        levelStickerMerged = 0;
        levelRotateCount = 0;
        levelUndoUsedCount = 0;
        levelInstantMatchUsedCount = 0;
<<<<<<< HEAD
        levelStickerTimerDatas = new List<TrackingStickerTimerData>();
    }

    private static readonly System.Reflection.FieldInfo[] Fields =
        typeof(TrackingData).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public);

    public void InitFromOtherData(TrackingData other)
    {
        foreach (var f in Fields) f.SetValue(this, f.GetValue(other));
    }

    /// <summary>Fills what an older record lacks (nested records and lists present, texts not null).</summary>
    public void EnsureComplete()
    {
        attribution ??= new AttributionData();
        levelStickerTimerDatas ??= new List<TrackingStickerTimerData>();
        levelStickerTimerDatas.RemoveAll(static d => d == null);
        sessionID ??= "";
        installVersion ??= "";
        abTestTreatment ??= "null";
        lastMissionStartBegTime ??= "";
        stringLevelVariants ??= "";
=======
        levelStickerTimerDatas ??= new List<TrackingStickerTimerData>();
        levelStickerTimerDatas.Clear();
    }

    /// <summary>Copies every field of <paramref name="other"/> into this record.</summary>
    public void InitFromOtherData(TrackingData other)
    {
        foreach (var f in typeof(TrackingData).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
            f.SetValue(this, f.GetValue(other));
>>>>>>> aac483f (Services: local analytics writer, local ad network, tracking, ads, notifications, consent, social stand-ins, audio managers (not yet wired))
    }
}
