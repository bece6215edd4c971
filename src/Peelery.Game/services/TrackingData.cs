namespace Peelery.Game.Services;

/// <summary>The persisted analytics record (session, play time, per-level counters), stored under "trackingData".</summary>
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

    // The merges of finished attempts, kept to be the next attempt's (a merge then makes no entry of its own).
    private readonly Stack<TrackingStickerTimerData> spareMerges = new();

    /// <summary>Makes sure <paramref name="merges"/> merge entries are there for an attempt, kept or waiting.</summary>
    public void PrewarmMerges(int merges)
    {
        while (spareMerges.Count + levelStickerTimerDatas.Count < merges) spareMerges.Push(new TrackingStickerTimerData());
    }

    /// <summary>Appends one merge of <paramref name="id"/> at <paramref name="timeMerged"/> to <see cref="levelStickerTimerDatas"/>.</summary>
    public void AddMerge(string id, int timeMerged)
    {
        var merge = spareMerges.Count > 0 ? spareMerges.Pop() : new TrackingStickerTimerData();
        merge.id = id;
        merge.timeMerged = timeMerged;
        levelStickerTimerDatas.Add(merge);
    }

    /// <summary>Source of the current Unix time in seconds: the system clock until the handler gives the session's.</summary>
    private Func<long> clock = static () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>Stamps this record's times with <paramref name="unixSeconds"/> (not stored with the record).</summary>
    public void UseClock(Func<long> unixSeconds) => clock = unixSeconds;

    public void Init(string inInstallVersion)
    {
        InitFromOtherData(new TrackingData());
        installVersion = inInstallVersion;
        abTestTreatment = "null";
        sessionNumber = 0;
        installTime = GetCurrentTime();
    }

    public long GetCurrentTime() => clock();

    public void SetStartTime()
    {
        long now = GetCurrentTime();
        if (startingTime != 0) playTimeTotalInSeconds += (int)(now - startingTime);
        startingTime = now;
    }

    public void GenerateNewSessionID()
    {
        sessionID = Guid.NewGuid().ToString();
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
        if (levelStickerTimerDatas == null) levelStickerTimerDatas = new List<TrackingStickerTimerData>();
        else
        {
            foreach (var merge in levelStickerTimerDatas) if (merge != null) spareMerges.Push(merge);
            levelStickerTimerDatas.Clear();
        }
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
    }
}
