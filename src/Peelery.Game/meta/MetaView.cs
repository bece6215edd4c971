using System.Collections;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Services;

namespace Peelery.Game.Meta;

/// <summary>
/// The meta screen: the player's finished objects on themed 3D areas seen through the meta camera, one area
/// at a time. The player swipes between areas (a swipe longer than three tenths of the spacing moves one
/// area, a shorter one snaps back) and returns to the game with Play. Opened after a won level it shows the
/// level's coins and the newly revealed object; when an area was completed its reward (kept in the player
/// record until paid) is paid here once, with the area-complete banner, and the view moves on to the next area.
/// </summary>
public class MetaView : KVRUI, IPointerDownHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const int REWARD_COIN_AREA = 100;
    public const float CLAMP_RANGE = 2.1000001f;
    public const float SWIPE_THRESHOLD = 1.0500001f;
    public const float SCROLL_DURATION = 0.5f;

    public Text? textCoin;
    public Text[] textAreaName = Array.Empty<Text>();
    public GameObject? rootTitle;
    public GameObject? rootProgress;
    public GameObject[] rootLevelIndicators = Array.Empty<GameObject>();
    public GameObject[] rootChecks = Array.Empty<GameObject>();
    public GameObject? rootAreaLocked;
    public GameObject? rootAreaComingSoon;
    public GameObject? rootCompleteArea;
    public Animator? animCompleteArea;
    public Text? textReward;
    public Text? textCoinReward;
    public Text? textCompleteArea;
    public Text? textAreaLocked;
    public Text? textAreaComingSoon;
    public Button? buttonPlay;
    public Text? textButtonPlay;
    public Text? textLevel;
    public Button? areaClick;
    /// <summary>Distance between two level slots of the progress row; the row is centred on the slots the area needs.</summary>
    public float progressSlotStep = 128f;
    public float progressPadding = 60f;

    [NonCloned] public IGameManager? gameManager;
    [NonCloned] public IUIManager? uiManager;
    [NonCloned] public LevelManager? levelManager;
    [NonCloned] public UserData userData = new();
    [NonCloned] public TrackingHandler? tracking;
    /// <summary>Writes the player record (taken at Init).</summary>
    [NonCloned] private Action? save;
    [NonCloned] public MetaObject? metaObject;

    [NonCloned] public Vector2 beginDragContainerPos;
    public float panSpeed = Parameter.META_PAN_SPEED;
    [NonCloned] public bool lockPanning;
    [NonCloned] public int currAreaNum;
    [NonCloned] public int lastUnlockedArea;
    [NonCloned] public Vector2 dragVector;
    [NonCloned] public bool isAnimating;
    [NonCloned] public bool fromFinishScreen;
    [NonCloned] public Tween? tweenScroll;
    [NonCloned] private Coroutine? coinCount;

    public override void Init()
    {
        gameManager = handle?.gameManager;
        uiManager = handle?.ui;
        levelManager = handle?.levelManager;
        userData = handle?.userData ?? userData;
        tracking = handle?.tracking;
        save = handle?.save;
        metaObject = (gameManager as IMetaWorldHost)?.metaObject;
        if (metaObject == null) Debug.LogError("Meta: the scene has no meta object; the areas cannot be shown");
        metaObject?.Init(userData, handle?.random ?? new System.Random());
        buttonPlay?.onClick.AddListener(OnClickButtonPlay);
        areaClick?.onClick.AddListener(OnClickAreaClick);
        panSpeed = Parameter.META_PAN_SPEED;
        ViewUtil.SetText(textReward, ViewUtil.Copy(CopyEnum.META_REWARD, "Reward"));
        ViewUtil.SetText(textCoinReward, REWARD_COIN_AREA.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ViewUtil.SetText(textButtonPlay, ViewUtil.Copy(CopyEnum.META_PLAY, "Play"));
        ViewUtil.SetText(textCompleteArea, ViewUtil.Copy(CopyEnum.META_AREA_COMPLETE, "Area complete!"));
        ViewUtil.SetText(textAreaLocked, ViewUtil.Copy(CopyEnum.META_AREA_LOCKED, "Locked"));
        ViewUtil.SetText(textAreaComingSoon, ViewUtil.Copy(CopyEnum.META_AREA_COMING_SOON, "Coming soon"));
    }

    /// <summary>
    /// Opens the screen. Arguments: none when opened on its own; after a won level, argument 0 tells whether
    /// the level completed its area and argument 1 (optional) is the coin balance before the level's reward.
    /// </summary>
    public override IEnumerator Enter(StateChangePayload payload)
    {
        ViewUtil.SetActive(rootAreaLocked, false);
        ViewUtil.SetActive(rootAreaComingSoon, false);
        ViewUtil.SetActive(rootCompleteArea, false);

        fromFinishScreen = payload.vals.Count > 0;
        bool finishSaysNewArea = payload.Get(0, false);
        if (fromFinishScreen && userData.currLevel > 3)
        {
            int before = payload.Get(1, userData.currCoin - LevelManager.REWARD_COIN_WIN_LEVEL);
            FlyCoins(buttonPlay ? buttonPlay!.transform : null, 2);
            UpdateTextCoin(before, userData.currCoin);
            SoundManager.Instance.PlaySFX(SFX.Coin);
        }
        ViewUtil.SetText(textLevel, ViewUtil.Format(CopyEnum.GAME_LEVEL, "Level {0}", userData.currLevel));

        int area = GetAreaNumber();
        lastUnlockedArea = area;
        // The area just completed is shown first when its reward is still owed, so its completion can play.
        bool newArea = area > 0 && userData.areaRewardsOwed.Contains(area - 1);
        if (finishSaysNewArea && !newArea) Debug.Log($"Meta: the reward of area {area - 1} was already paid; no completion to show");
        currAreaNum = newArea ? area - 1 : area;

        metaObject?.SetContainerX(MetaAreas.ContainerX(currAreaNum));
        SetCameras(true);
        if (coinCount == null) ViewUtil.SetText(textCoin, ViewUtil.Format(CopyEnum.META_COIN, "{0}", userData.currCoin));

        GoToArea(currAreaNum);
        metaObject?.RefreshLockedState(currAreaNum);
        metaObject?.RefreshObjects();
        if (fromFinishScreen)
        {
            if (userData.firstVisitToMeta) metaObject?.FirstVisitMeta();
            else metaObject?.AnimateLatestObject();
        }

        int prevCoin = userData.currCoin;
        PayOwedAreaRewards();
        if (newArea)
        {
            isAnimating = true;
            yield return SequenceAnimationNewArea(prevCoin);
            isAnimating = false;
        }
        else if (userData.currCoin != prevCoin) UpdateTextCoin(prevCoin, userData.currCoin);
        yield return null;
    }

    public override IEnumerator Exit()
    {
        tweenScroll?.Kill();
        tweenScroll = null;
        yield return null;
    }

    /// <summary>The bot's automatic step on this screen: press Play, as a tap on the button.</summary>
    public override IEnumerator Next() => PressButton(buttonPlay);

    /// <summary>
    /// Pays every area reward the player record still owes (100 coins each, with its report), clears it and
    /// saves at once, so that a reward is paid exactly once whatever happens afterwards.
    /// </summary>
    public void PayOwedAreaRewards()
    {
        var owed = userData.areaRewardsOwed;
        if (owed.Count == 0) return;
        foreach (var a in owed)
        {
            if (levelManager != null) levelManager.AddCoin(REWARD_COIN_AREA);
            else userData.currCoin += REWARD_COIN_AREA;
            tracking?.TrackCollectRewardFromCompletingRoom(REWARD_COIN_AREA);
            Debug.Log($"Meta: area {a} complete, {REWARD_COIN_AREA} coins paid");
        }
        owed.Clear();
        save?.Invoke();
    }

    private bool IsCurrent => uiManager != null && uiManager.currentState == GameState.Meta && uiManager.currentUI?.script == this;

    private void SetCameras(bool meta)
    {
        var gameplayCam = levelManager?.mainCam;
        if (gameplayCam) gameplayCam!.enabled = !meta;
        metaObject?.SetVisible(meta);
    }

    /// <summary>The area of the player's next level; 17 past the last area.</summary>
    public int GetAreaNumber() => MetaAreas.AreaOfLevel(userData.currLevel);

    /// <summary>Shows the title and progress row of an area (none at the position after the last area).</summary>
    public void GoToArea(int areaNum)
    {
        bool inTable = areaNum < MetaAreas.Count;
        ViewUtil.SetActive(rootTitle, inTable);
        ViewUtil.SetActive(rootProgress, inTable);
        bool comingSoon = inTable && metaObject != null && !metaObject.HasOwnArea(areaNum);
        ViewUtil.SetActive(rootAreaComingSoon, comingSoon);
        ViewUtil.SetActive(rootAreaLocked, inTable && !comingSoon && areaNum > lastUnlockedArea);
        if (!inTable) return;
        string name = ViewUtil.Copy(AreaNameKey(areaNum), "Area " + (areaNum + 1));
        foreach (var t in textAreaName) ViewUtil.SetText(t, name);
        UpdateProgressIndicator();
    }

    private static CopyEnum AreaNameKey(int areaNum) =>
        Enum.TryParse<CopyEnum>("META_AREA_NAME_" + areaNum, out var key) ? key : CopyEnum.META_AREA_NAME_0;

    /// <summary>One slot per level of the area in view, a check mark on each slot whose level has been won.</summary>
    public void UpdateProgressIndicator()
    {
        int count = MetaAreas.LevelCount(currAreaNum);
        int done = userData.completedStickerObjectIds.Count - MetaAreas.LevelsBefore(currAreaNum);
        for (int i = 0; i < rootLevelIndicators.Length; i++)
        {
            var slot = rootLevelIndicators[i];
            ViewUtil.SetActive(slot, i < count);
            if (slot && slot.transform is RectTransform rt) rt.anchoredPosition = new Vector2((i - (count - 1) / 2f) * progressSlotStep, rt.anchoredPosition.Y);
        }
        if (rootProgress && rootProgress!.transform is RectTransform row)
            row.sizeDelta = new Vector2(Math.Max(count, 1) * progressSlotStep + progressPadding, row.sizeDelta.Y);
        for (int i = 0; i < rootChecks.Length; i++) ViewUtil.SetActive(rootChecks[i], i < done && i < count);
    }

    /// <summary>Counts the coin text from one value to another in one second.</summary>
    public void UpdateTextCoin(int fromVal, int toVal)
    {
        if (coinCount != null) StopCoroutine(coinCount);
        coinCount = null;
        if (!isActiveAndEnabled)
        {
            ViewUtil.SetText(textCoin, ViewUtil.Format(CopyEnum.META_COIN, "{0}", toVal));
            return;
        }
        coinCount = StartCoroutine(CountCoins(fromVal, toVal));
    }

    private IEnumerator CountCoins(int fromVal, int toVal)
    {
        // A later payment may start its own count: this one ends on the value it was counting to.
        yield return ViewUtil.CountNumber(textCoin, CopyEnum.META_COIN, fromVal, toVal, () => toVal);
        coinCount = null;
    }

    private void FlyCoins(Transform? from, int amount)
    {
        var container = uiManager?.rewardParticleContainer?.GetComponent<RewardParticleContainer>();
        if (container == null || from == null || !textCoin) return;
        container.ShowHUDRewardParticle(uiManager!.spriteCoin, amount, from.position, textCoin!.transform.position, null, null, "", 0.8f);
    }

    /// <summary>The area just completed: its banner and ten coins, then the view moves on and the next area's lock opens.</summary>
    public IEnumerator SequenceAnimationNewArea(int prevCoin)
    {
        yield return new WaitForSeconds(1f);
        ViewUtil.SetActive(rootCompleteArea, true);
        if (animCompleteArea) animCompleteArea!.SetTrigger(Parameter.TRIGGER_SHOW);
        SoundManager.Instance.PlaySFX(SFX.AreaComplete);
        yield return new WaitForSeconds(0.5f);

        FlyCoins(rootCompleteArea ? rootCompleteArea!.transform : null, 10);
        UpdateTextCoin(prevCoin, userData.currCoin);
        SoundManager.Instance.PlaySFX(SFX.Coin);
        yield return new WaitForSeconds(1.5f);

        currAreaNum = Math.Min(currAreaNum + 1, MetaAreas.Count - 1);
        if (animCompleteArea) animCompleteArea!.SetTrigger(Parameter.TRIGGER_HIDE);
        ScrollTo(currAreaNum);
        yield return new WaitForSeconds(1.5f);

        metaObject?.AnimateUnlockArea(currAreaNum);
        GoToArea(currAreaNum);
    }

    private void ScrollTo(int areaNum)
    {
        tweenScroll?.Kill();
        var container = metaObject?.areaContainerTransform;
        if (!container) { tweenScroll = null; return; }
        var tween = container!.TweenLocalMoveX(MetaAreas.ContainerX(areaNum), SCROLL_DURATION);
        tween.OnComplete(() => { if (tweenScroll == tween) tweenScroll = null; });
        tweenScroll = tween;
    }

    // ---------------------------------------------------------------- swiping

    private Vector3 ContainerPos => metaObject?.areaContainerTransform?.localPosition ?? Vector3.Zero;

    public void OnPointerDown(PointerEventData data)
    {
        if (lockPanning || isAnimating) return;
        var p = ContainerPos;
        beginDragContainerPos = new Vector2(p.X, p.Y);
    }

    /// <summary>Every press reaches the screen here, also one that starts on a button.</summary>
    public void OnInitializePotentialDrag(PointerEventData data) => OnPointerDown(data);

    public void OnBeginDrag(PointerEventData data)
    {
        if (tweenScroll != null)
        {
            var t = tweenScroll;
            tweenScroll = null;
            t.Complete();
        }
    }

    public void OnDrag(PointerEventData data)
    {
        if (lockPanning || isAnimating) return;
        var container = metaObject?.areaContainerTransform;
        if (!container) return;
        dragVector = data.delta * panSpeed;
        var p = container!.localPosition;
        float x = p.X - dragVector.X;
        float centre = MetaAreas.ContainerX(currAreaNum);
        if (x > centre + CLAMP_RANGE || x < centre - CLAMP_RANGE)
        {
            container.localPosition = new Vector3(Math.Clamp(x, centre - CLAMP_RANGE, centre + CLAMP_RANGE), 0, 0);
            return;
        }
        container.localPosition = new Vector3(x, p.Y, p.Z);
    }

    public void OnEndDrag(PointerEventData data)
    {
        if (lockPanning || isAnimating) return;
        var p = ContainerPos;
        dragVector = new Vector2(p.X, p.Y) - beginDragContainerPos;
        if (MathF.Abs(dragVector.X) > SWIPE_THRESHOLD)
        {
            currAreaNum = dragVector.X > 0 ? Math.Min(currAreaNum + 1, MetaAreas.Count) : Math.Max(0, currAreaNum - 1);
            SoundManager.Instance.PlaySFX(SFX.SwipeMeta);
        }
        ScrollTo(currAreaNum);
        GoToArea(currAreaNum);
    }

    // ---------------------------------------------------------------- buttons

    /// <summary>A tap on an area beyond the unlocked ones shakes its lock.</summary>
    public void OnClickAreaClick()
    {
        if (currAreaNum > lastUnlockedArea) metaObject?.AnimateAreaLocked(currAreaNum);
    }

    /// <summary>Back to the game: the gameplay camera returns; after a won level the next level loads.</summary>
    public void OnClickButtonPlay()
    {
        if (!IsCurrent) return;
        SetCameras(false);
        uiManager!.ChangeState(GameState.Gameplay);
        if (fromFinishScreen) levelManager?.NextLevel(userData.currLife > 0);
        SoundManager.Instance.PlaySFX(SFX.Button);
    }
}
