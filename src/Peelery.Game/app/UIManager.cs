using System.Collections;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Tutorial;

namespace Peelery.Game.App;

/// <summary>
/// The 2D interface layer: one screen at a time (<see cref="ChangeState"/>) and a queue of popups that
/// the routine <see cref="ProcessPopup"/> brings in, hands over and takes away.
/// </summary>
public class UIManager : Behaviour, IUIManager
{
    // Set in the scene.
    public Transform? canvasRect;
    /// <summary>The tutorial overlay on the main canvas (hidden until a tutorial step uses it).</summary>
    public TutorialUI? tutorialUI;
    public GameObject? splashScreen;
    public Transform gameUIContainer = null!;
    public Transform? rewardParticleContainer;
    public Sprite? spriteHealth, spriteCoin;
    /// <summary>
    /// Makes the booster badges in <see cref="BoosterType"/> order (set in the scene). They are made when a
    /// badge is first asked for: their pictures are decoded files, which the start does not need.
    /// </summary>
    [NonCloned] public Func<Sprite[]>? boosterBadges;
    [NonCloned] private Sprite[]? badges;
    public Sprite? spriteUndo => Badge(BoosterType.Undo);
    public Sprite? spriteInstantMatch => Badge(BoosterType.InstantMatch);
    public Sprite? spriteExtraSlot => Badge(BoosterType.ExtraSlot);
    public Sprite? spriteRevive => Badge(BoosterType.PlayOn);
    public Transform popupContainer = null!;
    public GameObject popupOverlay = null!;

    // Run-time state.
    [NonCloned] public Main main = null!;
    public GameState currentState;
    [NonCloned] public UIHandle? currentUI;
    [NonCloned] public List<PendingPopup> popupQueues = new();
    [NonCloned] public UIHandle? currentPopup;
    public PopupState currentPopupState;
    public bool currentPopupAllowStacking;
    public PopupState lastPopupState;
    public bool lastPopupAllowStacking;
    [NonCloned] public Dictionary<PopupState, UIHandle> stackingPopups = new();
    /// <summary>The screens' templates, registered by the scene builder and built on first use.</summary>
    [NonCloned] public TemplateShelf<GameState> gameUIBlueprintDict = new();
    /// <summary>The popups' templates, registered by the scene builder and built on first use.</summary>
    [NonCloned] public TemplateShelf<PopupState> popupBlueprintDict = new();
    [NonCloned] public Dictionary<string, object> atlases = new();
    public static readonly List<PopupState> POPUPS_HIDE_OVERLAY = new() { PopupState.PlayOn, PopupState.Finish };

    GameState IUIManager.currentState => currentState;
    UIHandle? IUIManager.currentUI => currentUI;
    PopupState IUIManager.currentPopupState => currentPopupState;
    UIHandle? IUIManager.currentPopup => currentPopup;
    List<PendingPopup> IUIManager.popupQueues => popupQueues;
    Transform? IUIManager.canvasRect => canvasRect;
    Transform? IUIManager.rewardParticleContainer => rewardParticleContainer;
    GameObject? IUIManager.splashScreen => splashScreen;
    Sprite? IUIManager.spriteHealth => spriteHealth;
    Sprite? IUIManager.spriteCoin => spriteCoin;
    Sprite? IUIManager.spriteUndo => spriteUndo;
    Sprite? IUIManager.spriteInstantMatch => spriteInstantMatch;
    Sprite? IUIManager.spriteExtraSlot => spriteExtraSlot;
    Sprite? IUIManager.spriteRevive => spriteRevive;

    private Sprite? Badge(BoosterType type)
    {
        badges ??= boosterBadges?.Invoke();
        return badges != null && (int)type < badges.Length ? badges[(int)type] : null;
    }

    public void Init(Main owner)
    {
        main = owner;
        popupQueues = new List<PendingPopup>();
        stackingPopups = new Dictionary<PopupState, UIHandle>();
        atlases = new Dictionary<string, object>();
        StartCoroutine(ProcessPopup());
        StartCoroutine(BuildWaitingTemplates());
        if (splashScreen) splashScreen!.SetActive(true);
    }

    /// <summary>
    /// Builds one template of the screens the start shows that is not built yet (the gameplay screen's, then
    /// the loading screen's); false when both are built. The game manager calls it in the frames the start
    /// sequence spends waiting for the outside services, which have time to spare.
    /// </summary>
    public bool PrepareStartScreens() =>
        gameUIBlueprintDict.BuildWaiting(GameState.Gameplay) || gameUIBlueprintDict.BuildWaiting(GameState.LoadingScreen);

    /// <summary>
    /// The start builds only the templates of the screens it shows; once gameplay is up, the rest are built
    /// one a frame, so that opening a popup later does not build its template in that frame.
    /// </summary>
    private IEnumerator BuildWaitingTemplates()
    {
        while (currentState != GameState.Gameplay) yield return null;
        while (popupBlueprintDict.BuildNext() || gameUIBlueprintDict.BuildNext()) yield return null;
    }

    public void DoUpdate(float dt)
    {
        if (currentPopupState == PopupState.PlayOn && currentPopup?.script is IFixedStepPopup p) p.DoUpdate(dt);
    }

    // ----- screens -----

    public void ChangeState(GameState newState, params object?[] vals)
    {
        var payload = new StateChangePayload(vals, false);
        StartCoroutine(OnChangeState(newState, payload));
    }

    /// <summary>True when a screen template is registered for <paramref name="state"/>.</summary>
    public bool HasScreenTemplate(GameState state) => gameUIBlueprintDict.ContainsKey(state);

    public IEnumerator OnChangeState(GameState newState, StateChangePayload payload)
    {
        // Without a template there is nothing to show: the current screen stays, rather than no screen at all.
        if (!HasScreenTemplate(newState))
        {
            KVR.LogError(KVRLogType.GameUI, "no screen template for {0}; {1} stays", newState, currentState);
            yield break;
        }
        currentState = GameState.GameState_Count;
        if (currentUI != null)
        {
            var old = currentUI;
            yield return old.script.Exit();
            if (old.script) old.script.gameObject.SetActive(false);
            UnloadUIAtlas(old);
            DestroyUIObject(old);
            currentUI = null;
        }
        var handle = InstantiateUIHandle(newState);
        if (handle == null)
        {
            KVR.LogError(KVRLogType.GameUI, "no screen template for {0}", newState);
            yield break;
        }
        currentUI = handle;
        handle.script.gameObject.SetActive(true);
        // A screen with no atlas to load enters in this frame rather than showing its template unfilled for one.
        if (NeedsAtlas(handle)) yield return LoadUIAtlas(handle);
        yield return handle.script.Enter(payload);
        // A change started meanwhile (from this screen's Enter, say) has put another screen up: it owns the state.
        if (currentUI == handle) currentState = newState;
    }

    // ----- popup queue -----

    public void QueuePopup(PopupState state, params object?[] vals) =>
        popupQueues.Add(MakePendingPopup(state, false, vals));

    public void QueuePopupFirst(PopupState state, bool allowStacking, params object?[] vals) =>
        popupQueues.Insert(0, MakePendingPopup(state, allowStacking, vals));

    public bool PopupQueueContains(PopupState state) => popupQueues.Exists(p => p.state == state);

    public PendingPopup MakePendingPopup(PopupState state, bool allowStacking, params object?[] vals) =>
        new(state, new StateChangePayload(vals, allowStacking)) { processPop = false };

    public void PopPopup()
    {
        if (popupQueues.Count == 0)
        {
            KVR.LogError(KVRLogType.GameUI, "PopPopup with an empty queue");
            return;
        }
        popupQueues.RemoveAt(0);
        if (popupQueues.Count > 0) popupQueues[0].processPop = true;
    }

    /// <summary>The routine that performs every popup entrance, exit and hand-over; it runs for the life of the manager.</summary>
    public IEnumerator ProcessPopup()
    {
        while (true)
        {
            if (currentPopup == null)
            {
                if (popupQueues.Count > 0)
                {
                    popupOverlay.SetActive(true);
                    yield return EnterPopup();
                }
                else yield return null;
            }
            else if (popupQueues.Count > 0)
            {
                var head = popupQueues[0];
                if (head.state == currentPopupState)
                {
                    yield return null;
                }
                else if (head.payload.allowPopupStacking && currentPopupAllowStacking && head.processPop)
                {
                    head.processPop = false;
                    yield return ExitPopup();
                    yield return RestoreFocus();
                }
                else if (head.payload.allowPopupStacking)
                {
                    if (!stackingPopups.ContainsKey(currentPopupState)) stackingPopups[currentPopupState] = currentPopup;
                    yield return EnterPopup();
                }
                else
                {
                    bool allowedStacking = currentPopupAllowStacking;
                    yield return ExitPopup();
                    if (allowedStacking) yield return RestoreFocus();
                    else yield return EnterPopup();
                }
            }
            else
            {
                yield return ExitPopup();
                popupOverlay.SetActive(false);
            }
        }
    }

    public IEnumerator EnterPopup()
    {
        currentPopupState = PopupState.Transitioning;
        currentPopupAllowStacking = false;
        var head = popupQueues[0];
        var popup = InstantiatePopupUI(head.state);
        if (popup == null)
        {
            // Without a template the entry cannot be shown; drop it so the queue goes on.
            KVR.LogError(KVRLogType.GameUI, "no popup template for {0}; entry dropped", head.state);
            popupQueues.Remove(head);
            currentPopupState = PopupState.PopupState_Count;
            yield return null;
            yield break;
        }
        currentPopup = popup;
        popup.script.transform.SetAsLastSibling();
        popup.script.gameObject.SetActive(true);
        if (POPUPS_HIDE_OVERLAY.Contains(head.state)) popupOverlay.SetActive(false);
        ReorderPopupOverlay();
        yield return LoadUIAtlas(popup);
        yield return popup.script.Enter(head.payload);
        currentPopupState = head.state;
        currentPopupAllowStacking = head.payload.allowPopupStacking;
    }

    public IEnumerator ExitPopup()
    {
        lastPopupState = currentPopupState;
        currentPopupState = PopupState.Transitioning;
        var popup = currentPopup!;
        yield return popup.script.Exit();
        currentPopupState = PopupState.PopupState_Count;
        if (popup.script) popup.script.gameObject.SetActive(false);
        UnloadUIAtlas(popup);
        lastPopupAllowStacking = currentPopupAllowStacking;
        currentPopupAllowStacking = false;
        DestroyUIObject(popup);
        currentPopup = null;
    }

    public IEnumerator RestoreFocus()
    {
        if (popupQueues.Count == 0) yield break;
        var head = popupQueues[0];
        if (!stackingPopups.TryGetValue(head.state, out var beneath))
        {
            // The head was never beneath the popup that left: show it afresh instead.
            KVR.LogWarning(KVRLogType.GameUI, "no popup of {0} waits beneath; it enters afresh", head.state);
            yield return EnterPopup();
            yield break;
        }
        stackingPopups.Remove(head.state);
        currentPopup = beneath;
        ReorderPopupOverlay();
        yield return beneath.script.RegainFocus();
        currentPopupState = head.state;
        currentPopupAllowStacking = head.payload.allowPopupStacking;
    }

    // ----- instances -----

    public UIHandle? InstantiateUIHandle(GameState gameState)
    {
        if (!gameUIBlueprintDict.TryGetValue(gameState, out var template)) return null;
        var instance = Instantiate(template, gameUIContainer);
        return CreateUI(instance, gameState.ToString());
    }

    public UIHandle? InstantiatePopupUI(PopupState popupState)
    {
        if (!popupBlueprintDict.TryGetValue(popupState, out var template)) return null;
        var instance = Instantiate(template, popupContainer);
        return CreateUI(instance, popupState.ToString());
    }

    public UIHandle? CreateUI(GameObject instance, string stateName)
    {
        var t = instance.transform;
        t.localPosition = Vector3.Zero;
        t.localScale = Vector3.One;
        t.localRotation = Quaternion.Identity;
        var script = instance.GetComponent<KVRUI>();
        if (script == null)
        {
            KVR.LogError(KVRLogType.GameUI, "template {0} has no screen or popup script", instance.name);
            Destroy(instance);
            return null;
        }
        var support = main.gameSupport;
        var handle = new UIHandle
        {
            stateName = stateName,
            script = script,
            ui = this,
            gameManager = main.gameManager,
            userData = main.userData,
            config = main.gameConfig,
            levelManager = main.gameManager != null ? main.gameManager.levelManager : null,
            tracking = support?.trackingHandler,
            ads = support?.adsHandler,
            native = support?.nativeWrapper,
            save = main.Save,
            deviceMilliseconds = main.hooks.DeviceMilliseconds,
            random = main.hooks.random,
            routines = main,
        };
        script.handle = handle;
        script.Init();
        return handle;
    }

    public void DestroyUIObject(UIHandle handle)
    {
        if (handle.script) Destroy(handle.script.gameObject);
    }

    public void ReorderPopupOverlay()
    {
        if (currentPopup == null || !currentPopup.script) return;
        var popupTransform = currentPopup.script.transform;
        var overlay = popupOverlay.transform;
        overlay.SetParent(popupTransform.parent, false);
        overlay.SetAsLastSibling();
        overlay.SetSiblingIndex(Math.Max(0, popupTransform.GetSiblingIndex() - 1));
        overlay.localPosition = Vector3.Zero;
        if (overlay is RectTransform rect) rect.anchoredPosition = Vector2.Zero;
        overlay.localRotation = Quaternion.Identity;
        overlay.localScale = Vector3.One;
    }

    // ----- sprite atlases -----

    /// <summary>True when the screen or popup has an atlas of its own that is not loaded yet.</summary>
    private bool NeedsAtlas(UIHandle handle) => handle.script.enableLoadUnload && !atlases.ContainsKey(handle.stateName);

    public IEnumerator LoadUIAtlas(UIHandle handle)
    {
        var script = handle.script;
        if (!NeedsAtlas(handle))
        {
            yield return null;
            yield break;
        }
        if (!KVR.Asset.IsBundleLoaded(script.assetName)) yield return KVR.Asset.LoadBundleAsync(script.assetName);
        var atlas = KVR.Asset.GetAsset<object>(script.assetName, script.assetName);
        if (atlas != null) atlases[handle.stateName] = atlas;
        yield return null;
    }

    public void UnloadUIAtlas(UIHandle handle)
    {
        if (!handle.script.enableLoadUnload || !atlases.ContainsKey(handle.stateName)) return;
        atlases.Remove(handle.stateName);
        KVR.Asset.UnloadBundle(handle.script.assetName, true);
    }
}
