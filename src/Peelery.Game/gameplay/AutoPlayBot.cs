using System.Collections;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Gameplay;

/// <summary>
/// The auto-play bot: runs the game 25 times faster and, at each step, asks whatever is in front (an ad,
/// a running tutorial, the current popup, the current screen, or the gameplay itself) to perform its
/// automatic step, the way a player would. It stops when the game stays in one state for 60 game seconds,
/// when an exception is logged, or when it has played the levels it was asked to play; what happened is
/// in <see cref="report"/>, which is also logged.
/// </summary>
public partial class AutoPlayBot : Behaviour
{
    public const float DURATION_TOLERANCE = 60f;
    public const float TICK = 1f;
    public const float TIME_SCALE = 25f;
    public const string ERROR_FORMAT = "Error at {0} . StackTrace : {1}\nErrorLog: {2}";

    /// <summary>Switched on for this run by the start options.</summary>
    public bool active;

    [NonCloned] public IGameManager? gameManager;
    [NonCloned] public IUIManager? uiManager;
    [NonCloned] public ITutorialState? tutorialManager;
    [NonCloned] public float timer;
    [NonCloned] public Coroutine? botRoutine;
    [NonCloned] public Coroutine? timerRoutine;
    [NonCloned] public TutorialEvent lastTutorialEvent = TutorialEvent.TutorialEvent_Count;
    [NonCloned] public GameState lastGameState = GameState.GameState_Count;
    [NonCloned] public PopupState lastPopupState = PopupState.PopupState_Count;
    [NonCloned] public string currState = "";

    [NonCloned] public BotSettings settings = new();
    [NonCloned] public BotPlayer? player;
    [NonCloned] public readonly BotReport report = new();

    /// <summary>The error report, written by the log handler from any thread and acted on by the main thread.</summary>
    private string? pendingError;
    private readonly LevelTracker tracker = new();
    private bool rangeDone;

    public bool Running => botRoutine != null && report.outcome == BotReport.RUNNING;

    /// <summary>Whether gameplay has started (the bot waits for it before each step); given at Init.</summary>
    private Func<bool> gameReady = static () => false;

    /// <summary>Takes the game manager, how to play, and the question whether gameplay has started.</summary>
    public void Init(IGameManager inGameManager, BotSettings botSettings, Func<bool> isGameReady)
    {
        gameReady = isGameReady;
        gameManager = inGameManager;
        uiManager = inGameManager.ui;
        tutorialManager = inGameManager.tutorial;
        settings = botSettings;
        lastTutorialEvent = TutorialEvent.TutorialEvent_Count;
        lastGameState = GameState.GameState_Count;
        lastPopupState = PopupState.PopupState_Count;
        var strategy = BotStrategy.Create(settings.strategy, settings.seed);
        if (strategy == null)
        {
            Debug.LogWarning($"AutoPlayBot: unknown strategy '{settings.strategy}'; playing greedy");
            strategy = new GreedyStrategy();
        }
        player = new BotPlayer(inGameManager, strategy);
        report.strategy = strategy.Name;
        tracker.Begin(report, settings);
        Time.timeScale = settings.timeScale > 0f && float.IsFinite(settings.timeScale) ? settings.timeScale : TIME_SCALE;
        Debug.logMessageReceivedThreaded += ErrorHandler;
        botRoutine = KVR.Coroutine.StartCoroutine(Run());
        timerRoutine = KVR.Coroutine.StartCoroutine(TickTimer());
        Debug.Log($"AutoPlayBot: started ({strategy.Name}, levels {settings.firstLevel?.ToString() ?? "from here"} to {settings.lastLevel?.ToString() ?? "the end"})");
    }

    public IEnumerator Run()
    {
        var gm = gameManager!;
        var ui = uiManager!;
        while (true)
        {
            while (!gameReady()) yield return KVR.Coroutine.WaitForEndOfFrame();
            if (rangeDone)
            {
                Stop(BotReport.FINISHED);
                yield break;
            }

            if (AdInFront() is { } ad)
            {
                Enter("Ad", ref lastPopupState, PopupState.PopupState_Count);
                // The house ad shows its close button after a countdown in real time, which the game's
                // faster clock does not shorten: the wait counts as progress. A player closes it then.
                if (ad.activeInHierarchy) yield return ScreenTouch.Tap(ScreenTouch.CentreOf((RectTransform)ad.transform));
                else timer = 0;
            }
            else if (tutorialManager is { IsRunning: true } tutorials && tutorials.Running != TutorialEvent.TutorialEvent_Count)
            {
                var running = tutorials.Running;
                currState = running.ToString();
                if (running != lastTutorialEvent)
                {
                    timer = 0;
                    lastTutorialEvent = running;
                }
                // The script plays on its own; where it waits for the player it asks for the bot's hand.
                while (tutorials.IsRunning && tutorials.Running == running && !tutorials.IsDone(running)
                       && report.outcome == BotReport.RUNNING && AdInFront() == null)
                {
                    if (tutorials.WantsBotAction)
                    {
                        var before = ProgressMark();
                        yield return tutorials.BotAction();
                        if (ProgressMark() != before) timer = 0;
                    }
                    yield return KVR.Coroutine.WaitForEndOfFrame();
                }
            }
            else if (ui.currentState == GameState.Gameplay || ui.currentState == GameState.GameState_Count)
            {
                var popup = ui.currentPopup;
                bool shown = popup != null && ui.currentPopupState is not (PopupState.Transitioning or PopupState.PopupState_Count);
                if (shown)
                {
                    if (ui.currentPopupState != lastPopupState)
                    {
                        timer = 0;
                        lastPopupState = ui.currentPopupState;
                    }
                    currState = popup!.stateName;
                    yield return popup.script.Next();
                }
                else if (popup == null && ui.popupQueues.Count == 0)
                {
                    lastPopupState = PopupState.PopupState_Count;
                    currState = "Gameplay." + gm.levelManager.state;
                    yield return gm.OnAutoPlay();
                    // Only a step that changed the level resets the clock: a bot that cannot reach a
                    // sticker must not look busy forever.
                    if (player!.progressed) timer = 0;
                }
            }
            else if (ui.currentUI != null)
            {
                if (ui.currentState != lastGameState)
                {
                    timer = 0;
                    lastGameState = ui.currentState;
                }
                currState = ui.currentUI.stateName;
                yield return ui.currentUI.script.Next();
            }
            yield return KVR.Coroutine.WaitForEndOfFrame();
        }
    }

    /// <summary>What a step that got somewhere changes: stickers taken, the popup in front, the level's state.</summary>
    private (int, PopupState, LevelState) ProgressMark() =>
        (gameManager!.userData.stickerProgress.Count, uiManager!.currentPopupState, gameManager.levelManager.state);

    private void Enter(string name, ref PopupState last, PopupState now)
    {
        if (currState != name) timer = 0;
        currState = name;
        last = now;
    }

    /// <summary>The close button of a full-screen ad that is showing, or null when no ad is up.</summary>
    private static GameObject? AdInFront()
    {
        var network = KVR.Ads?.network;
        if (network == null || !network.IsShowing) return null;
        return network.View is LocalAdCardView card ? card.closeButton : null;
    }

    public IEnumerator TickTimer()
    {
        while (true)
        {
            yield return KVR.Coroutine.WaitForSeconds(TICK);
            timer += TICK;
            if (timer >= DURATION_TOLERANCE)
            {
                Stop(BotReport.STALLED);
                yield break;
            }
        }
    }

    /// <summary>Stops the playing routine.</summary>
    public void StopBot()
    {
        if (botRoutine != null) KVR.Coroutine.StopCoroutine(botRoutine);
        botRoutine = null;
        ScreenTouch.Lift();
    }

    /// <summary>
    /// The engine's log handler, called from any thread: for a logged exception it only records the error
    /// report; the main thread stops the routines on its next frame.
    /// </summary>
    public void ErrorHandler(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Exception) return;
        var error = new Exception(condition);
        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, ERROR_FORMAT, currState, stackTrace, error);
        Interlocked.CompareExchange(ref pendingError, text, null);
    }

    protected override void Update()
    {
        if (report.outcome != BotReport.RUNNING || gameManager == null) return;
        var error = Volatile.Read(ref pendingError);
        if (error != null)
        {
            report.error = error;
            Stop(BotReport.ERROR);
            return;
        }
        if (!gameReady()) return;
        // The range is played: the run stops once the step in hand has ended (its last take still counts).
        if (tracker.Observe(gameManager, player!)) rangeDone = true;
    }

    /// <summary>Ends the run: both routines stop, the report goes to the log, and the application quits when asked to.</summary>
    private void Stop(string outcome)
    {
        if (report.outcome != BotReport.RUNNING) return;
        report.outcome = outcome;
        report.stoppedAt = outcome == BotReport.FINISHED ? null : currState;
        StopBot();
        if (timerRoutine != null) KVR.Coroutine.StopCoroutine(timerRoutine);
        timerRoutine = null;
        Debug.logMessageReceivedThreaded -= ErrorHandler;
        if (report.Failed) Debug.LogError(report.ToString());
        else Debug.Log(report.ToString());
        if (settings.quitWhenDone) Application.Quit(report.Failed ? 1 : 0);
    }

    protected override void OnDestroy()
    {
        Debug.logMessageReceivedThreaded -= ErrorHandler;
    }
}
