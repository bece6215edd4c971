namespace Peelery.Engine;

/// <summary>
/// Drawing and input side of a platform (the desktop window, or the headless host).
/// </summary>
public interface IPlatformBackend
{
    /// <summary>Frame stage 1: write this frame's input into <paramref name="input"/>.</summary>
    void PollInput(InputState input);

    /// <summary>Frame stage 6: draw 3D cameras by depth, canvases by sort order, then the OnGUI pass.</summary>
    void Render(World world);
}

/// <summary>
/// The running game world: the scene, its clock, and the fixed frame order every backend drives:
/// 1 poll input, 2 Update (creation order), 3 routines (next frame and seconds), 4 tweens, delayed calls
/// and animators, 5 LateUpdate, 6 drawing, 7 end-of-frame routines.
/// </summary>
public sealed class World
{
    private static World? current;
    private static long creationCounter;

    /// <summary>The world that engine statics (Time, Input, Screen, Find) refer to.</summary>
    public static World? Current => current;

    internal readonly FrameClock clock = new();
    private readonly List<GameObject> roots = new();
    private readonly List<Behaviour> behaviours = new();
    /// <summary>The behaviours whose type has an OnGUI, in creation order (a subset of <see cref="behaviours"/>).</summary>
    private readonly List<Behaviour> guiBehaviours = new();
    private int deadBehaviours;

    public int screenWidth = 1080;
    public int screenHeight = 1920;
    public float screenDpi = 96f;
    public bool fullScreen;

    public FrameClock Clock => clock;
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; }
    public AnimatorSystem Animators { get; }
    /// <summary>Loads in progress (bundle and resource requests); finished ones complete in stage 3 before routines resume.</summary>
    public AsyncOperationQueue Operations { get; } = new();
    /// <summary>Actions other threads hand to the main thread; run in stage 3 before the loads finish.</summary>
    public MainThreadQueue MainThread { get; } = new();
    public InputState Input { get; } = new();
    public IAudioDevice Audio { get; set; } = new NullAudioDevice();
    public IPlatformBackend? Backend { get; set; }

    /// <summary>Stage the world is in (for assertions in tests and guards in the engine).</summary>
    public FrameStage Stage { get; private set; } = FrameStage.Idle;

    public World()
    {
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager(this);
        Animators = new AnimatorSystem(this);
        current = this;
        Debug.SetMainThread();
    }

    /// <summary>Makes this the world that engine statics refer to.</summary>
    public void MakeCurrent() { current = this; Debug.SetMainThread(); }

    /// <summary>Destroys every scene object and detaches this world from the statics.</summary>
    public void Dispose()
    {
        var disposing = Disposing;
        Disposing = null;
        if (disposing != null)
            foreach (var d in disposing.GetInvocationList())
            {
                try { ((Action)d)(); } catch (Exception e) { Debug.LogException(e); }
            }
        foreach (var r in roots.ToArray()) EngineObject.Destroy(r);
        roots.Clear();
        behaviours.Clear();
        if (current == this) current = null;
    }

    /// <summary>Raised once when the world is disposed, before its objects are destroyed (bundles opened in it close then).</summary>
    public event Action? Disposing;

    public IReadOnlyList<GameObject> Roots => roots;

    internal static long NextCreationOrder() => Interlocked.Increment(ref creationCounter);

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!roots.Remove(go)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    internal void Register(Behaviour b)
    {
        InsertInCreationOrder(behaviours, b);
        if (DrawsGui(b.GetType())) InsertInCreationOrder(guiBehaviours, b);
    }

    // Behaviours are kept in creation order; an object copied later may wake an older component.
    private static void InsertInCreationOrder(List<Behaviour> list, Behaviour b)
    {
        if (list.Count == 0 || list[^1].creationOrder <= b.creationOrder) list.Add(b);
        else
        {
            int i = list.Count - 1;
            while (i > 0 && list[i - 1].creationOrder > b.creationOrder) i--;
            list.Insert(i, b);
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> drawsGui = new();

    /// <summary>Whether the type overrides OnGUI: only those take part in the immediate-mode pass.</summary>
    internal static bool DrawsGui(Type t) => drawsGui.GetOrAdd(t, static type =>
        type.GetMethod("OnGUI", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?.DeclaringType is { } declaring && declaring != typeof(Component));

    /// <summary>Whether any live behaviour has an OnGUI to run (the pass is skipped otherwise).</summary>
    internal bool AnyLiveGuiBehaviour()
    {
        foreach (var b in guiBehaviours)
            if (b.live && !b.destroyed) return true;
        return false;
    }

    /// <summary>Live behaviours in creation order (the drawing pass walks these for OnGUI).</summary>
    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    /// <summary>Runs one whole frame; <paramref name="realDeltaSeconds"/> is the real time since the last one.</summary>
    public void Frame(float realDeltaSeconds)
    {
        // Background work reports back through the main-thread queue, and the game code that awaits it
        // expects to go on right there, inside the frame. The runtime runs an await's continuation inline
        // only when the completing thread has no synchronization context of its own; a host thread that
        // carries one (a test runner's, a UI toolkit's) would send those continuations to the thread pool,
        // where they would start routines and touch the scene while the frame runs. The frame therefore
        // runs without one.
        var hostContext = SynchronizationContext.Current;
        if (hostContext != null) SynchronizationContext.SetSynchronizationContext(null);
        try { RunFrame(realDeltaSeconds); }
        finally
        {
            if (hostContext != null) SynchronizationContext.SetSynchronizationContext(hostContext);
        }
    }

    private void RunFrame(float realDeltaSeconds)
    {
        MakeCurrent();
        clock.Advance(realDeltaSeconds);
        Debug.FlushPending();

        Stage = FrameStage.Input;
        Input.BeginFrame();
        Backend?.PollInput(Input);
        Input.EndPoll();

        Stage = FrameStage.Update;
        RunUpdate();

        Stage = FrameStage.Routines;
        MainThread.Drain();
        Operations.Advance(clock.frameCount);
        Routines.ResumeFrameWaits();

        Stage = FrameStage.Tweens;
        Tweens.Advance(clock.deltaTime, clock.unscaledDeltaTime);
        Animators.Advance(clock.deltaTime, clock.unscaledDeltaTime);

        Stage = FrameStage.LateUpdate;
        RunLateUpdate();

        Stage = FrameStage.Render;
        if (Backend != null)
        {
            try { Backend.Render(this); }
            catch (Exception e) { Debug.LogException(e); }
        }

        Stage = FrameStage.EndOfFrame;
        Routines.ResumeEndOfFrame();

        Compact();
        Stage = FrameStage.Idle;
    }

    private void RunUpdate()
    {
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (b.destroyed) { deadBehaviours++; continue; }
            if (!b.live) continue;
            if (!b.started)
            {
                b.started = true;
                try { b.Start(); } catch (Exception e) { Debug.LogException(e); }
                if (!b.live) continue;
            }
            try { b.Update(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void RunLateUpdate()
    {
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (!b.live || !b.started || b.destroyed) continue;
            try { b.LateUpdate(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>
    /// Runs the OnGUI pass of every live behaviour (backends call this from Render). The immediate-mode
    /// GUI runs the behaviours once per GUI event of the frame (layout, input events, repaint) and records
    /// what they draw in <see cref="ImmediateGui.DrawList"/>.
    /// </summary>
    public void RunOnGui() => ImmediateGui.RunFrame(this);

    /// <summary>One OnGUI call on every live behaviour; <paramref name="before"/> runs before each.</summary>
    internal void RunOnGuiBehaviours(Action? before)
    {
        var list = guiBehaviours;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.live || b.destroyed) continue;
            before?.Invoke();
            try { b.OnGUI(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Tells every live behaviour that the application was paused or resumed.</summary>
    public void SendApplicationPause(bool paused) => Broadcast(b => b.OnApplicationPause(paused));
    public void SendApplicationFocus(bool focused) => Broadcast(b => b.OnApplicationFocus(focused));
    public void SendApplicationQuit() => Broadcast(b => b.OnApplicationQuit());

    private void Broadcast(Action<Behaviour> call)
    {
        foreach (var b in behaviours.ToArray())
        {
            if (!b.live || b.destroyed) continue;
            try { call(b); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void Compact()
    {
        if (deadBehaviours == 0) return;
        behaviours.RemoveAll(static b => b.destroyed);
        guiBehaviours.RemoveAll(static b => b.destroyed);
        deadBehaviours = 0;
    }
}

public enum FrameStage { Idle, Input, Update, Routines, Tweens, LateUpdate, Render, EndOfFrame }
