using System.Reflection;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Core;

/// <summary>The persisted player record, stored as one JSON object under "userData".</summary>
public class UserData
{
    public bool updateUser;
    public string lastVersion = "";
    public int playerValue;
    public int playerPoint;
    public int guildID;
    public long lastPlayedTime;
    public long qaBufferTime;
    public FeatureData[] featureDatas = Array.Empty<FeatureData>();
    public TutorialData[] tutorialDatas = Array.Empty<TutorialData>();
    public int currLevel = 1;
    public int currLife;
    public int currCoin = Parameter.INITIAL_COIN;
    public int[] boosterInventory = new int[BOOSTER_COUNT];
    public List<string> shuffledStickerIds = new();
    public List<string> stickerProgress = new();
    public List<string> completedStickerObjectIds = new();
    public bool rotateUnlocked;
    public bool zoomUnlocked;
    public bool firstVisitToMeta = true;
    public int loopLevelCount;
    public List<ActionMove> moves = new();
    public List<string> storageIds = new();
    public bool hasUsedExtraStorage;
    public bool showedStorageFTUEThisLevel;
    /// <summary>Areas completed whose 100-coin reward the meta screen has not paid yet (kept until paid, paid once).</summary>
    public List<int> areaRewardsOwed = new();

    public const int BOOSTER_COUNT = 4;

    /// <summary>Prepares the record for this run: first-start values and the version-change flag.</summary>
    public void Init(bool firstTimePlaying, string currentVersion)
    {
        if (firstTimePlaying)
        {
            InitFromOtherData(new UserData());
            lastVersion = currentVersion;
            updateUser = false;
        }
        if (!string.Equals(lastVersion, currentVersion, StringComparison.Ordinal))
        {
            updateUser = true;
            lastVersion = currentVersion;
        }
    }

    /// <summary>Called once on the first start after the remote configuration was requested; changes nothing.</summary>
    public void InitWithOnlineConfig(GameConfig gameConfig) { _ = gameConfig; }

    private static readonly FieldInfo[] Fields = typeof(UserData).GetFields(BindingFlags.Instance | BindingFlags.Public);

    /// <summary>Copies the value of every field of <paramref name="other"/> into this record.</summary>
    public void InitFromOtherData(UserData other)
    {
        foreach (var f in Fields) f.SetValue(this, f.GetValue(other));
    }

    public void SetVersionStatus(bool updateUser, string currentVersion)
    {
        this.updateUser = updateUser;
        lastVersion = currentVersion;
    }

    /// <summary>
    /// Fills what an older or damaged record lacks: every list and array is present (empty when nothing
    /// was stored), the booster inventory has one slot per booster, and no entry is null.
    /// </summary>
    public void EnsureComplete()
    {
        lastVersion ??= "";
        featureDatas = (featureDatas ?? Array.Empty<FeatureData>()).Where(static d => d != null).ToArray();
        tutorialDatas = (tutorialDatas ?? Array.Empty<TutorialData>()).Where(static d => d != null).ToArray();
        if (boosterInventory == null) boosterInventory = new int[BOOSTER_COUNT];
        else if (boosterInventory.Length < BOOSTER_COUNT)
        {
            var grown = new int[BOOSTER_COUNT];
            Array.Copy(boosterInventory, grown, boosterInventory.Length);
            boosterInventory = grown;
        }
        shuffledStickerIds = CleanStrings(shuffledStickerIds);
        stickerProgress = CleanStrings(stickerProgress);
        completedStickerObjectIds = CleanStrings(completedStickerObjectIds);
        storageIds = CleanStrings(storageIds);
        areaRewardsOwed ??= new List<int>();
        areaRewardsOwed.RemoveAll(static a => a < 0 || a >= Parameter.META_PROGRESS_COUNT_PER_LEVEL.Length);
        moves ??= new List<ActionMove>();
        moves.RemoveAll(static m => m == null);
        foreach (var m in moves)
        {
            m.spotName ??= "";
            m.spotId ??= "";
            m.lastIds = (m.lastIds ?? Array.Empty<string>()).Where(static s => s != null).ToArray();
        }
    }

    private static List<string> CleanStrings(List<string>? list)
    {
        list ??= new List<string>();
        list.RemoveAll(static s => s == null);
        return list;
    }
}
