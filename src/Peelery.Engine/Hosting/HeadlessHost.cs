using System.Numerics;

namespace Peelery.Engine;

/// <summary>
/// A backend with no window: a world with a fixed screen size, a manual clock, a null audio device and
/// input scripted over frames. Tests, the auto-play bot and benchmarks drive the game with it.
/// <para>
/// Scripted input runs one step per frame, scripts one after the other in the order they were queued
/// (so <c>Tap(a); Tap(b)</c> is down a, up a, down b, up b over four frames). Pointer gestures are touches
/// (finger 0, and fingers 0 and 1 for a pinch) unless <see cref="pointerIsMouse"/> is set, in which case
/// they are the left mouse button. Either way the engine shows them both as touches and as mouse button 0.
/// </para>
/// </summary>
public sealed class HeadlessHost : IPlatformBackend, IClipboard, IDisposable
{
    private string clipboardText = "";

    /// <summary>The host's own clipboard (there is no system one without a window).</summary>
    public string GetClipboardText() => clipboardText;

    public void SetClipboardText(string text) => clipboardText = text;

    public const float DefaultDelta = 1f / 60f;

    private readonly Queue<Action<InputState>[]> scripts = new();
    private Action<InputState>[]? current;
    private int currentStep;
    private double now;
    private bool pointerMouse;

    public World World { get; }
    public NullAudioDevice Audio { get; }

    /// <summary>Seconds on the manual clock (the world's real-time source).</summary>
    public double Now => now;

    /// <summary>Frames run by this host.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Called in every frame's drawing stage after the OnGUI pass (for example to collect draw lists).</summary>
    public Action<World>? onRender;

    /// <summary>Whether the OnGUI pass runs in the drawing stage (on by default, as in a window).</summary>
    public bool runOnGui = true;

    /// <summary>
    /// When set, each frame's drawing stage collects what a window would draw, in the window's order:
    /// the cameras' render list (<see cref="RenderList"/>, which also sets renderers' isVisible), then the
    /// canvases' draw list (<see cref="UiDrawList"/>), then the OnGUI pass.
    /// </summary>
    public bool collectDrawLists;

    /// <summary>The last collected 3D render list (when <see cref="collectDrawLists"/> is set).</summary>
    public RenderList RenderList { get; } = new();

    /// <summary>The last built interface draw list, or null (when <see cref="collectDrawLists"/> is set).</summary>
    public UiDrawList? UiDrawList { get; private set; }

    /// <summary>Whether the application has ended through <see cref="Quit"/> or <see cref="Application.Quit()"/>.</summary>
    public bool HasQuit { get; private set; }

    public HeadlessHost(int width = 1080, int height = 1920, string? dataPath = null, string? contentPath = null)
    {
        Application.BeginRun(); // a new host is a new run: an earlier run's quit or pause does not carry over
        if (dataPath != null) Application.SetDataPath(dataPath);
        if (contentPath != null) Application.SetContentPath(contentPath);
        World = new World { screenWidth = width, screenHeight = height };
        Audio = new NullAudioDevice();
        World.Audio = Audio;
        World.Backend = this;
        World.Operations.waitForBackgroundWork = true; // loads finish on a fixed frame, whatever the thread timing
        World.Clock.realtimeSource = () => now;
        _ = World.Clock.RealtimeSinceStartup; // anchors real time at the host's start
        pointerIsMouse = false;
    }

    /// <summary>Scripted pointer gestures use the left mouse button instead of finger 0.</summary>
    public bool pointerIsMouse
    {
        get => pointerMouse;
        set
        {
            pointerMouse = value;
            World.Input.mousePresent = value;
            World.Input.touchSupported = !value;
        }
    }

    public void Resize(int width, int height)
    {
        World.screenWidth = width;
        World.screenHeight = height;
    }

    // ---------------- clock ----------------

    /// <summary>Advances the manual clock by <paramref name="dt"/> seconds and runs one frame.</summary>
    public void Step(float dt = DefaultDelta)
    {
        if (HasQuit) return;
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        now += dt;
        World.Frame(dt);
        World.Audio.Update(World.Clock.unscaledDeltaTime);
        FramesRun++;
        if (Application.isQuitRequested) Quit();
    }

    public void RunFrames(int frames, float dt = DefaultDelta)
    {
        for (int i = 0; i < frames && !HasQuit; i++) Step(dt);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (tested before each frame and after the last); false when it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, float dt = DefaultDelta)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (HasQuit) return false;
            Step(dt);
        }
        return condition();
    }

    /// <summary>Runs frames until the scripted input is used up (and one more frame for the last release).</summary>
    public void RunInput(float dt = DefaultDelta, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames && !InputIdle && !HasQuit; i++) Step(dt);
    }

    // ---------------- backend ----------------

    void IPlatformBackend.PollInput(InputState input)
    {
        if (current == null || currentStep >= current.Length)
        {
            current = scripts.Count > 0 ? scripts.Dequeue() : null;
            currentStep = 0;
        }
        if (current == null) return;
        current[currentStep++](input);
        if (currentStep >= current.Length) current = null;
    }

    void IPlatformBackend.Render(World world)
    {
        if (collectDrawLists)
        {
            RenderList.Collect(world);
            UiDrawList = UiSystem.For(world)?.BuildDrawList();
        }
        if (runOnGui) world.RunOnGui();
        onRender?.Invoke(world);
    }

    /// <summary>True when no scripted input is waiting.</summary>
    public bool InputIdle => current == null && scripts.Count == 0;

    // ---------------- scripted input ----------------

    private void Queue(params Action<InputState>[] frames)
    {
        if (frames.Length > 0) scripts.Enqueue(frames);
    }

    private Action<InputState> Down(int finger, Vector2 p) => s =>
    {
        if (pointerMouse && finger == 0) { s.SetPointerPosition(p); s.MouseButtonEvent(0, true); }
        else s.TouchDown(finger, p);
    };

    private Action<InputState> Move(int finger, Vector2 p) => s =>
    {
        if (pointerMouse && finger == 0) s.SetPointerPosition(p);
        else s.TouchMove(finger, p);
    };

    private Action<InputState> Up(int finger, Vector2 p) => s =>
    {
        if (pointerMouse && finger == 0) { s.SetPointerPosition(p); s.MouseButtonEvent(0, false); }
        else s.TouchUp(finger, p);
    };

    /// <summary>Finger (or mouse) down in one frame, up at the same place in the next.</summary>
    public void Tap(Vector2 screenPosition) => Queue(Down(0, screenPosition), Up(0, screenPosition));

    public void PointerDown(Vector2 screenPosition) => Queue(Down(0, screenPosition));
    public void PointerMove(Vector2 screenPosition) => Queue(Move(0, screenPosition));
    public void PointerUp(Vector2 screenPosition) => Queue(Up(0, screenPosition));

    /// <summary>Moves the mouse pointer without a button (hover); only meaningful with <see cref="pointerIsMouse"/>.</summary>
    public void Hover(Vector2 screenPosition) => Queue(s => s.SetPointerPosition(screenPosition));

    /// <summary>Holds the finger down at <paramref name="screenPosition"/> for <paramref name="frames"/> frames, then lifts it.</summary>
    public void Hold(Vector2 screenPosition, int frames)
    {
        var steps = new List<Action<InputState>> { Down(0, screenPosition) };
        for (int i = 1; i < frames; i++) steps.Add(static _ => { });
        steps.Add(Up(0, screenPosition));
        Queue(steps.ToArray());
    }

    /// <summary>Down at <paramref name="from"/>, <paramref name="frames"/> frames of even movement to <paramref name="to"/>, then up at <paramref name="to"/>.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        frames = Math.Max(1, frames);
        var steps = new List<Action<InputState>> { Down(0, from) };
        for (int i = 1; i <= frames; i++) steps.Add(Move(0, Vector2.Lerp(from, to, i / (float)frames)));
        steps.Add(Up(0, to));
        Queue(steps.ToArray());
    }

    /// <summary>
    /// Two fingers (0 and 1) placed side by side around <paramref name="center"/>, their distance going from
    /// <paramref name="startDistance"/> to <paramref name="endDistance"/> over <paramref name="frames"/> frames,
    /// then both lifted. Always touches, whatever <see cref="pointerIsMouse"/> says.
    /// </summary>
    public void Pinch(Vector2 center, float startDistance, float endDistance, int frames = 10)
    {
        frames = Math.Max(1, frames);
        static Vector2 Offset(float d) => new(d * 0.5f, 0);
        var steps = new List<Action<InputState>>
        {
            s => { s.TouchDown(0, center - Offset(startDistance)); s.TouchDown(1, center + Offset(startDistance)); },
        };
        for (int i = 1; i <= frames; i++)
        {
            float d = startDistance + (endDistance - startDistance) * (i / (float)frames);
            steps.Add(s => { s.TouchMove(0, center - Offset(d)); s.TouchMove(1, center + Offset(d)); });
        }
        steps.Add(s => { s.TouchUp(0, center - Offset(endDistance)); s.TouchUp(1, center + Offset(endDistance)); });
        Queue(steps.ToArray());
    }

    public void Scroll(Vector2 delta) => Queue(s => s.AddScroll(delta));
    public void Scroll(float steps) => Scroll(new Vector2(0, steps));

    public void KeyPress(KeyCode key) => Queue(s => s.KeyEvent(key, true), s => s.KeyEvent(key, false));
    public void KeyDown(KeyCode key) => Queue(s => s.KeyEvent(key, true));
    public void KeyUp(KeyCode key) => Queue(s => s.KeyEvent(key, false));

    /// <summary>Types the text in one frame (it shows in <see cref="Input.inputString"/>).</summary>
    public void TypeText(string text) => Queue(s => s.AddTypedText(text));

    /// <summary>The phone's back button (Escape down this frame, up the next).</summary>
    public void Back() => Queue(s => s.KeyEvent(KeyCode.Escape, true), s => s.KeyEvent(KeyCode.Escape, false));

    /// <summary>A step that does nothing for <paramref name="frames"/> frames (spacing between gestures).</summary>
    public void Wait(int frames)
    {
        if (frames <= 0) return;
        var steps = new Action<InputState>[frames];
        Array.Fill(steps, static _ => { });
        Queue(steps);
    }

    /// <summary>A custom step with direct access to the raw input state.</summary>
    public void Script(params Action<InputState>[] frames) => Queue(frames);

    // ---------------- application lifecycle ----------------

    /// <summary>Suspends the application: focus lost, then OnApplicationPause(true).</summary>
    public void Pause()
    {
        Application.NotifyFocus(World, false);
        Application.NotifyPause(World, true);
    }

    /// <summary>Resumes the application: OnApplicationPause(false), then focus gained.</summary>
    public void Resume()
    {
        Application.NotifyPause(World, false);
        Application.NotifyFocus(World, true);
    }

    /// <summary>Ends the application: OnApplicationQuit, the quitting event, stores flushed. Later frames do nothing.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        Application.RunQuitSequence(World);
    }

    public void Dispose()
    {
        World.Dispose();
    }
}
