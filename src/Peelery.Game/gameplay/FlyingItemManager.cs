using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Services;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Gameplay;

/// <summary>
/// Flying bonus items (owned by <see cref="IGameManager"/>): schedules a bubble now and then during play,
/// chooses the booster it carries, and turns a tap into a rewarded video that grants that booster.
/// </summary>
public class FlyingItemManager
{
    public const string AD_PLACEMENT = "FlyingItem";

    /// <summary>The next wait is the first of the level.</summary>
    public bool firstSpawn;
    /// <summary>A bubble is out.</summary>
    public bool itemSpawn;
    /// <summary>The video started from the current bubble has granted its reward.</summary>
    public bool receiveReward;
    /// <summary>Seconds of play left until the next bubble.</summary>
    public float nextSpawnTimer;
    /// <summary>The booster of the current bubble.</summary>
    public BoosterType boosterType;
    /// <summary>
    /// The kinds a bubble may carry in this level, drawn with equal chance per entry: a copy of the
    /// configured list, so that taking an Extra Slot out for the rest of a level never changes the configuration.
    /// </summary>
    public List<BoosterType> flyingItemReward = new();

    public IGameManager? gameManager;
    private IUIManager? ui;
    private FlyingItemConfig config = FlyingItemConfig.GetDefault();
    private FeatureManager? feature;
    private AdsHandler? ads;
    private LevelManager? levelManager;
    private TrackingHandler? tracking;
    private Random random = new();

    /// <summary>Counts the bubbles, so that a late video close ends only the bubble it was started from.</summary>
    private int bubbleSerial;
    private readonly List<BoosterType> unlockedBuffer = new();
    private bool warnedNoKind;

    /// <summary>Takes the game's managers, the ads and analytics handlers, the bubble's tuning values and the session's random source.</summary>
    public void Init(IGameManager gm, AdsHandler? adsHandler, TrackingHandler? trackingHandler, FlyingItemConfig flyingItemConfig, Random rng)
    {
        gameManager = gm;
        ui = gm.ui;
        ads = adsHandler;
        tracking = trackingHandler;
        Init(flyingItemConfig, gm.feature, gm.levelManager, rng);
    }

    /// <summary>The initialisation with its inputs spelled out (rule tests pass their own).</summary>
    public void Init(FlyingItemConfig flyingItemConfig, FeatureManager? featureManager, LevelManager? lm, Random rng)
    {
        config = flyingItemConfig;
        feature = featureManager;
        levelManager = lm;
        random = rng;
        nextSpawnTimer = 0f;
        ResetRewards();
    }

    private bool FeatureUnlocked => feature != null && feature.IsUnlocked(FeatureType.FlyingItem);

    private FlyingItemView? CurrentView => levelManager?.CurrentGameView?.flyingItem;

    /// <summary>Arms the wait for the next bubble: the first wait of a level, or the shorter one after a bubble.</summary>
    public void SetTimer()
    {
        if (!FeatureUnlocked) return;
        nextSpawnTimer = firstSpawn ? config.firstSpawnDurationInSec : config.nextSpawnDurationInSec;
    }

    /// <summary>
    /// One fixed step of play (the level manager calls it only in the Play state). The wait is held while
    /// a popup is in front, so a paused or interrupted game brings no bubble.
    /// </summary>
    public void DoUpdate(float dt)
    {
        if (!FeatureUnlocked) return;
        if (levelManager != null && !levelManager.NoPopup) return;
        if (nextSpawnTimer > 0f)
        {
            nextSpawnTimer -= dt;
            return;
        }
        firstSpawn = false;
        if (itemSpawn) return;
        SpawnFlyingItem();
    }

    /// <summary>
    /// Sends a bubble out from a random side with a random unlocked booster. When none can come out (the
    /// gameplay screen is not in front, or no listed kind is unlocked) the next wait starts instead, so the
    /// schedule never stalls.
    /// </summary>
    public void SpawnFlyingItem()
    {
        var view = CurrentView;
        if (view == null)
        {
            SetTimer();
            return;
        }
        bool spawnLeft = random.Next(2) == 0;
        if (!DrawBooster(out var kind))
        {
            if (!warnedNoKind) Debug.LogWarning($"FlyingItemManager: no kind of the reward list [{string.Join(", ", flyingItemReward)}] is unlocked; no bubble");
            warnedNoKind = true;
            SetTimer();
            return;
        }
        warnedNoKind = false;
        boosterType = kind;
        itemSpawn = true;
        bubbleSerial++;
        view.SpawnItem(spawnLeft, kind, random);
    }

    /// <summary>
    /// An entry of the reward list, uniformly among the entries whose kind is unlocked (the same chances as
    /// drawing again until an unlocked kind comes up); false when no entry is unlocked.
    /// </summary>
    private bool DrawBooster(out BoosterType kind)
    {
        unlockedBuffer.Clear();
        foreach (var k in flyingItemReward)
            if (IsUnlocked(k)) unlockedBuffer.Add(k);
        if (unlockedBuffer.Count == 0)
        {
            kind = default;
            return false;
        }
        kind = unlockedBuffer[random.Next(unlockedBuffer.Count)];
        return true;
    }

    /// <summary>Undo and Instant Match follow the booster row's locks; Extra Slot and Play On are always open.</summary>
    public bool IsUnlocked(BoosterType type) => type switch
    {
        BoosterType.Undo or BoosterType.InstantMatch => levelManager != null && levelManager.IsBoosterUnlocked(type),
        BoosterType.ExtraSlot or BoosterType.PlayOn => true,
        _ => false,
    };

    public static string Placement(BoosterType type) => type switch
    {
        BoosterType.Undo => "FlyingItem_Undo",
        BoosterType.InstantMatch => "FlyingItem_InstantMatch",
        BoosterType.ExtraSlot => "FlyingItem_ExtraSlot",
        BoosterType.PlayOn => "FlyingItem_PlayOn",
        _ => "",
    };

    /// <summary>The bubble was tapped: a rewarded video offers its booster. With no video ready nothing happens.</summary>
    public void OnTapFlyingItem()
    {
        if (!itemSpawn || ads == null || ads.IsShowingAds()) return;
        receiveReward = false;
        var kind = boosterType;
        string placement = Placement(kind);
        int serial = bubbleSerial;
        var reward = new RewardOnce();
        ads.ShowRewardedVideo(AD_PLACEMENT,
            () => tracking?.TrackShowRV(placement),
            () =>
            {
                if (!reward.TryGrant()) return;
                if (serial == bubbleSerial) receiveReward = true;
                levelManager?.AddBoosterConsumable(kind, 1);
                // One Extra Slot from bubbles per level; the next level's list has it again.
                if (kind == BoosterType.ExtraSlot) flyingItemReward.RemoveAll(static k => k == BoosterType.ExtraSlot);
                tracking?.TrackCollectPowerUpFromRV(placement, kind, 1);
            },
            () =>
            {
                if (!reward.TryClose()) return;
                // The bubble ends with the video, unless it has already ended (or a later one is out).
                if (serial == bubbleSerial && itemSpawn) OnItemFinish();
                if (!reward.granted) return;
                levelManager?.PlaySfx(SFX.GetBooster);
                if (kind == BoosterType.PlayOn && !(levelManager?.IsTutorialDone(TutorialEvent.Revive) ?? false))
                    ui?.QueuePopup(PopupState.Booster, BoosterType.PlayOn);
                else
                    ui?.QueuePopup(PopupState.GetBooster, kind, 1);
            });
    }

    /// <summary>The bubble has ended (crossed the screen, or its video closed): hide it and start the next wait.</summary>
    public void OnItemFinish()
    {
        CurrentView?.Hide();
        itemSpawn = false;
        SetTimer();
    }

    /// <summary>The level is over or replaced: the bubble goes, and the next level start arms the schedule again.</summary>
    public void ClearBubble()
    {
        CurrentView?.Hide();
        itemSpawn = false;
    }

    /// <summary>The reward list of a new level: the configured kinds again (an Extra Slot taken out comes back).</summary>
    public void ResetRewards()
    {
        flyingItemReward.Clear();
        if (config.reward != null) flyingItemReward.AddRange(config.reward);
    }
}
