using System.Collections;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Services;

namespace Peelery.Game.Tutorial;

/// <summary>
/// The first-time tutorials (owned by <see cref="IGameManager"/>, stepped first in every fixed step):
/// keeps each tutorial's record in the player data, starts the first pending tutorial whose trigger
/// holds, runs its script as a routine on the game manager and marks it done when the script ends.
/// Other parts ask <see cref="IsDone"/> to unlock controls and boosters and <see cref="running"/> to
/// hold back some buttons while a script runs.
/// </summary>
public class TutorialManager : ITutorialState
{
    /// <summary>The resources folder of the overlay step assets, one per event, named after it.</summary>
    public const string RESOURCES_FOLDER = "Tutorial";

    public IGameManager? gameManager;
    public UserData? userData;
    public TrackingHandler? tracking;
    public TrackingData? trackingData;
    public TutorialHandle[]? cachedHandles;
    public List<TutorialHandle> runtimeHandles = new();
    public TutorialEvent currTutorial = TutorialEvent.TutorialEvent_Count;
    public bool running;
    /// <summary>Seconds since the running tutorial started.</summary>
    public float tutorialTime;
    public long tutorialStartTime;
    public Coroutine? currentCoroutine;
    public int tutorialCount = (int)TutorialEvent.TutorialEvent_Count;

    /// <summary>The scripts, keyed by class name ("TUT_" + event name).</summary>
    private readonly Dictionary<string, BaseTutorial> tutorials = new();

    /// <summary>Writes the player record to the save (given at Init; nothing when none was given).</summary>
    private Action save = static () => { };

    /// <summary>Writes the player record to the save (the tutorials call it after a reward).</summary>
    public void SaveRecord() => save();

    /// <summary>Takes the game manager, the analytics handler, the save, whether the screen is a tall one and the tutorial overlay.</summary>
    public void Init(IGameManager gm, TrackingHandler? trackingHandler = null, Action? saveRecord = null, bool tallScreen = false,
        TutorialUI? tutorialUI = null)
    {
        gameManager = gm;
        userData = gm.userData;
        tracking = trackingHandler;
        save = saveRecord ?? (static () => { });
        trackingData = tracking?.trackingData;
        running = false;
        tutorialCount = (int)TutorialEvent.TutorialEvent_Count;

        var data = userData;
        if (data.tutorialDatas != null && data.tutorialDatas.Length > 0)
            RecordMigration.MigrateOldData(data.tutorialDatas, tutorialCount, InitTutorialData, InitFromOldData);
        else
            InitTutorialData(tutorialCount);
        RepairRecords();

        if (cachedHandles == null)
        {
            cachedHandles = new TutorialHandle[tutorialCount];
            runtimeHandles = new List<TutorialHandle>();
        }

        tutorials.Clear();
        foreach (var t in new BaseTutorial[]
                 {
                     new TUT_Intro(), new TUT_Zoom(), new TUT_RotateVertical(), new TUT_Undo(), new TUT_InstantMatch(), new TUT_Life(), new TUT_Revive(),
                 })
            tutorials[t.GetType().Name] = t;

        var steps = LoadStepAssets();
        for (int i = 0; i < tutorialCount; i++)
        {
            var ev = (TutorialEvent)i;
            InitTutorial(ev, steps.TryGetValue(ev, out var s) ? s : new List<TutorialStepData>());
        }
        runtimeHandles.Clear();
        foreach (var h in cachedHandles)
            if (h.data != null && h.data.flags != Parameter.TUTORIAL_FINISHED_FLAG) runtimeHandles.Add(h);

        currTutorial = TutorialEvent.TutorialEvent_Count;
        running = false;
        if (tutorialUI != null) tutorialUI.Init(gm, tallScreen);
    }

    /// <summary>A fresh record per event: its name hash and not done.</summary>
    public void InitTutorialData(int count)
    {
        var fresh = new TutorialData[count];
        for (int i = 0; i < count; i++)
            fresh[i] = new TutorialData { hashString = Util.Hash(((TutorialEvent)i).ToString()), flags = 0 };
        userData!.tutorialDatas = fresh;
    }

    /// <summary>Carries an old record's state into the fresh record at <paramref name="index"/> when their names match.</summary>
    public bool InitFromOldData(TutorialData oldData, int index)
    {
        var entry = userData!.tutorialDatas[index];
        if (entry.hashString != oldData.hashString) return false;
        entry.flags = oldData.flags;
        return true;
    }

    /// <summary>
    /// A record of the right length whose names do not cover every event (a damaged save) is rebuilt by
    /// name like an old one, so that no tutorial is left without a record.
    /// </summary>
    private void RepairRecords()
    {
        var datas = userData!.tutorialDatas;
        for (int i = 0; i < tutorialCount; i++)
        {
            uint hash = Util.Hash(((TutorialEvent)i).ToString());
            if (Array.Exists(datas, d => d.hashString == hash)) continue;
            KVR.LogWarning(KVRLogType.GameUI, "tutorial records lack {0}; they are rebuilt by name", (TutorialEvent)i);
            InitTutorialData(tutorialCount);
            foreach (var old in datas)
                for (int k = 0; k < tutorialCount; k++)
                    if (InitFromOldData(old, k)) break;
            return;
        }
    }

    private void InitTutorial(TutorialEvent ev, List<TutorialStepData> steps)
    {
        uint hash = Util.Hash(ev.ToString());
        var handle = cachedHandles![(int)ev] ??= new TutorialHandle();
        handle.tutorialEvent = ev;
        handle.data = Array.Find(userData!.tutorialDatas, d => d.hashString == hash);
        handle.tutorial = tutorials.TryGetValue("TUT_" + ev, out var t) ? t : null;
        handle.uiSteps = steps;
        handle.gameManager = gameManager;
        handle.manager = this;
        handle.botAction = false;
        handle.abandoned = false;
    }

    /// <summary>
    /// The overlay steps of each event from the resources folder. Only assets named after an event are
    /// read; a damaged asset leaves its tutorial without overlay steps (the scripts do not need them).
    /// </summary>
    private static Dictionary<TutorialEvent, List<TutorialStepData>> LoadStepAssets()
    {
        var result = new Dictionary<TutorialEvent, List<TutorialStepData>>();
        foreach (var asset in Resources.LoadAll<TextAsset>(RESOURCES_FOLDER))
        {
            if (!Enum.TryParse<TutorialEvent>(asset.name, true, out var ev) || ev == TutorialEvent.TutorialEvent_Count ||
                !Enum.IsDefined(ev) || int.TryParse(asset.name, out _))
            {
                KVR.LogWarning(KVRLogType.GameUI, "{0}/{1} is not named after a tutorial; skipped", RESOURCES_FOLDER, asset.name);
                continue;
            }
            try
            {
                var step = JsonUtility.FromJson<TutorialUIStep>(asset.text);
                result[ev] = (step?.steps ?? new List<TutorialStepData>()).Where(static s => s != null).ToList();
            }
            catch (ArgumentException e)
            {
                KVR.LogWarning(KVRLogType.GameUI, "{0}/{1} cannot be read ({2}); the tutorial has no overlay steps", RESOURCES_FOLDER, asset.name, e.Message);
            }
        }
        return result;
    }

    /// <summary>Trigger check (while none runs) and the running tutorial's time.</summary>
    public void DoUpdate(float dt)
    {
        if (gameManager == null || cachedHandles == null) return;
        if (!running)
        {
            foreach (var handle in runtimeHandles)
            {
                if (IsDone(handle.tutorialEvent) || handle.tutorial == null) continue;
                if (!handle.tutorial.Fulfilled(gameManager)) continue;
                ShowTutorial(handle);
                break;
            }
            if (!running)
            {
                tutorialTime = 0f;
                return;
            }
        }
        tutorialTime += dt;
    }

    public void ShowTutorial(TutorialHandle handle)
    {
        currentCoroutine = gameManager!.StartCoroutine(RunTutorial(handle));
        currTutorial = handle.tutorialEvent;
    }

    private IEnumerator RunTutorial(TutorialHandle handle)
    {
        var ev = handle.tutorialEvent;
        tracking?.TrackTutorialStart((int)ev, ev.ToString(), 0f);
        running = true;
        handle.abandoned = false;
        handle.botAction = false;
        yield return handle.tutorial!.Run(handle);
        handle.botAction = false;
        if (handle.abandoned)
        {
            // The script gave up waiting: nothing it held on to stays held.
            handle.abandoned = false;
            if (gameManager!.levelManager != null) gameManager.levelManager.lockCamera = false;
            BaseTutorial.CurrentGameView(gameManager)?.HideTutorial(false);
        }
        else if (!IsDone(ev))
        {
            FinishTutorial(handle);
            runtimeHandles.Remove(handle);
            save();
        }
        currentCoroutine = null;
        CleanUp();
    }

    public void FinishTutorial(TutorialHandle handle)
    {
        if (handle.data != null) handle.data.flags = Parameter.TUTORIAL_FINISHED_FLAG;
        tracking?.TrackTutorialEnd((int)handle.tutorialEvent, handle.tutorialEvent.ToString(), tutorialTime);
    }

    public void CleanUp()
    {
        currTutorial = TutorialEvent.TutorialEvent_Count;
        running = false;
    }

    public bool IsDone(TutorialEvent tutorialEvent)
    {
        int i = (int)tutorialEvent;
        if (cachedHandles == null || i < 0 || i >= cachedHandles.Length) return false;
        var data = cachedHandles[i]?.data;
        return data != null && data.flags == Parameter.TUTORIAL_FINISHED_FLAG;
    }

    bool ITutorialState.IsRunning => running;

    TutorialEvent ITutorialState.Running => CurrentHandle?.tutorialEvent ?? TutorialEvent.TutorialEvent_Count;

    bool ITutorialState.WantsBotAction => CurrentHandle is { botAction: true, tutorial: not null };

    System.Collections.IEnumerator ITutorialState.BotAction()
    {
        var handle = CurrentHandle;
        if (handle?.tutorial == null) yield break;
        yield return handle.tutorial.Next(handle);
        handle.botAction = false;
    }

    /// <summary>The handle of the running tutorial, or null.</summary>
    public TutorialHandle? CurrentHandle =>
        running && cachedHandles != null && (int)currTutorial < cachedHandles.Length ? cachedHandles[(int)currTutorial] : null;

    public void StopCoroutine()
    {
        if (currentCoroutine != null && gameManager != null) gameManager.StopCoroutine(currentCoroutine);
        currentCoroutine = null;
    }

    /// <summary>
    /// Marks every remaining tutorial done and stops the running script (developer tools). The controls
    /// the skipped lessons would have unlocked are unlocked, and whatever the stopped script held (the
    /// camera lock, its hints) is let go, so the game stays playable past the lessons.
    /// </summary>
    public void SkipAllTutorial()
    {
        foreach (var handle in runtimeHandles)
        {
            FinishTutorial(handle);
            if (userData == null) continue;
            if (handle.tutorialEvent == TutorialEvent.Intro) userData.rotateUnlocked = true;
            if (handle.tutorialEvent == TutorialEvent.Zoom) userData.zoomUnlocked = true;
        }
        runtimeHandles.Clear();
        StopCoroutine();
        currTutorial = TutorialEvent.TutorialEvent_Count;
        running = false;
        if (gameManager == null) return;
        if (gameManager.levelManager != null) gameManager.levelManager.lockCamera = false;
        BaseTutorial.CurrentGameView(gameManager)?.HideTutorial(false);
        save();
    }
}
