using System.Numerics;
using System.Text;

namespace Peelery.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public enum TouchType { Direct, Indirect, Stylus }

/// <summary>One finger on the screen in the current frame. Positions are in pixels, origin bottom left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 rawPosition;
    /// <summary>Movement since the previous frame (zero in the frame the finger went down).</summary>
    public Vector2 deltaPosition;
    /// <summary>Seconds since the previous frame in which this touch changed.</summary>
    public float deltaTime;
    /// <summary>1 for a first tap, 2 for a quick second tap near the first, and so on.</summary>
    public int tapCount;
    public TouchPhase phase;
    public float pressure;
    public TouchType type;
}

/// <summary>A raw touch point as a backend reports it (identifier and position in pixels).</summary>
public readonly record struct TouchPoint(int id, Vector2 position);

/// <summary>
/// Input of one world. Backends write raw state during <see cref="IPlatformBackend.PollInput"/>: pointer
/// position (pixels, origin bottom left), mouse buttons, wheel, touch points, keys, typed characters and
/// the back button. The world then derives this frame's edges (pressed/released), touch phases and
/// pointer axes, which the static <see cref="Input"/> facade reads.
/// <para>
/// Each key, button and touch changes at most once per frame: when a backend reports a press and a
/// release within one poll (a very quick click), the press shows in this frame and the release is kept
/// for the next one, so game code always sees both edges.
/// </para>
/// <para>
/// Simulation between mouse and touch (both on by default):
/// <list type="bullet">
/// <item>Mouse as touch: in a frame with no real touch, the left mouse button (button 0) held or released
/// in this frame appears as exactly one touch with <c>fingerId</c> 0 at the pointer position: phase Began
/// in the frame the button goes down, Moved or Stationary while it is held (by whether the pointer moved),
/// Ended in the frame it goes up (that frame still counts one touch). Other buttons do not make touches.</item>
/// <item>Touch as mouse: when real touches exist, the first finger down (the primary touch) drives mouse
/// button 0 and the pointer position until it lifts; further fingers do not.</item>
/// </list>
/// </para>
/// </summary>
public sealed class InputState
{
    internal const int KeySlots = 512;
    internal const int ButtonSlots = 7;

    private enum RawKind : byte { KeyDown, KeyUp, ButtonDown, ButtonUp, TouchDown, TouchMove, TouchUp, TouchCancel }

    private struct RawEvent
    {
        public RawKind kind;
        public int code;
        public Vector2 position;
    }

    private sealed class TrackedTouch
    {
        public int id;
        public Vector2 position;
        public Vector2 previous;
        public TouchPhase phase;
        public bool changedThisFrame;
        public bool deferredUntilNextFrame;
        public int tapCount;
        public double lastChangeTime;
        public float deltaTime;
        public Vector2 downPosition;
    }

    // ---- raw side, written by backends ----
    private readonly List<RawEvent> pending = new();
    private readonly List<RawEvent> deferred = new();
    private readonly bool[] requestedKeys = new bool[KeySlots];
    private readonly bool[] requestedButtons = new bool[ButtonSlots];
    private readonly Dictionary<int, Vector2> requestedTouches = new();
    private readonly List<int> scratchIds = new();
    private Vector2 rawPointer;
    private bool hasPointer;
    private Vector2 scrollAccum;
    private readonly StringBuilder typedAccum = new();

    /// <summary>The backend has a mouse (desktop). The headless host turns this on only when it scripts a mouse.</summary>
    public bool mousePresent = true;
    /// <summary>The backend reports real touch points.</summary>
    public bool touchSupported;
    /// <summary>Mouse button 0 appears as touch 0 when there is no real touch.</summary>
    public bool simulateTouchWithMouse = true;
    /// <summary>The primary real touch drives mouse button 0 and the pointer position.</summary>
    public bool simulateMouseWithTouches = true;
    public bool multiTouchEnabled = true;
    /// <summary>Axis units per pixel of pointer movement for "Mouse X" and "Mouse Y".</summary>
    public float pointerAxisScale = 0.1f;
    /// <summary>Longest gap in seconds between two taps that counts them as one multi-tap.</summary>
    public float multiTapTime = 0.35f;
    /// <summary>Farthest distance in pixels between two taps that counts them as one multi-tap.</summary>
    public float multiTapDistance = 40f;

    // ---- derived side, read through Input ----
    private readonly bool[] keyHeld = new bool[KeySlots];
    private readonly bool[] keyDown = new bool[KeySlots];
    private readonly bool[] keyUp = new bool[KeySlots];
    private readonly bool[] keyChanged = new bool[KeySlots];
    private readonly bool[] realButtonHeld = new bool[ButtonSlots];
    private readonly bool[] buttonHeld = new bool[ButtonSlots];
    private readonly bool[] buttonDown = new bool[ButtonSlots];
    private readonly bool[] buttonUp = new bool[ButtonSlots];
    private readonly bool[] buttonChanged = new bool[ButtonSlots];
    private readonly List<TrackedTouch> tracked = new();
    private readonly Stack<TrackedTouch> touchPool = new();
    private readonly List<Touch> frameTouches = new();
    private int primaryTouchId = -1;
    private bool primaryDown, primaryUp;
    private Vector2 mousePos, mousePrev;
    private Vector2 pointerDelta;
    private Vector2 scroll;
    private string typed = "";
    private bool anyDown, anyHeld;
    private double now;
    private double lastTapTime = double.NegativeInfinity;
    private Vector2 lastTapPosition;
    private int lastTapCount;
    private double mouseTouchChangeTime;
    private int mouseTouchTapCount;

    // ================= backend API =================

    /// <summary>Sets the pointer (mouse) position in pixels, origin bottom left.</summary>
    public void SetPointerPosition(Vector2 position)
    {
        rawPointer = position;
        if (!hasPointer) { hasPointer = true; mousePos = mousePrev = position; }
    }

    /// <summary>Reports whether a mouse button is held now; only changes are recorded.</summary>
    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button >= ButtonSlots || requestedButtons[button] == held) return;
        MouseButtonEvent(button, held);
    }

    /// <summary>Reports a press or release of a mouse button (every call is one event).</summary>
    public void MouseButtonEvent(int button, bool down)
    {
        if ((uint)button >= ButtonSlots) return;
        requestedButtons[button] = down;
        pending.Add(new RawEvent { kind = down ? RawKind.ButtonDown : RawKind.ButtonUp, code = button, position = rawPointer });
    }

    public void AddScroll(Vector2 delta) => scrollAccum += delta;

    /// <summary>Reports whether a key is held now; only changes are recorded.</summary>
    public void SetKey(KeyCode key, bool held)
    {
        int k = (int)key;
        if ((uint)k >= KeySlots || requestedKeys[k] == held) return;
        KeyEvent(key, held);
    }

    /// <summary>Reports a press or release of a key (every call is one event).</summary>
    public void KeyEvent(KeyCode key, bool down)
    {
        int k = (int)key;
        if ((uint)k >= KeySlots || key == KeyCode.None) return;
        if (key >= KeyCode.Mouse0 && key <= KeyCode.Mouse6) { MouseButtonEvent(key - KeyCode.Mouse0, down); return; }
        requestedKeys[k] = down;
        pending.Add(new RawEvent { kind = down ? RawKind.KeyDown : RawKind.KeyUp, code = k });
    }

    /// <summary>Printable characters typed since the last poll. Backspace and Return are added by their keys.</summary>
    public void AddTypedText(string text)
    {
        foreach (var c in text) AddTypedChar(c);
    }

    public void AddTypedChar(char c)
    {
        if (c == '\b' || c == '\n' || c == '\r') return;
        if (char.IsControl(c)) return;
        typedAccum.Append(c);
    }

    /// <summary>The phone's back button: a press and release of <see cref="KeyCode.Escape"/>.</summary>
    public void PressBack()
    {
        KeyEvent(KeyCode.Escape, true);
        KeyEvent(KeyCode.Escape, false);
    }

    public void TouchDown(int id, Vector2 position)
    {
        requestedTouches[id] = position;
        pending.Add(new RawEvent { kind = RawKind.TouchDown, code = id, position = position });
    }

    public void TouchMove(int id, Vector2 position)
    {
        if (!requestedTouches.ContainsKey(id)) return;
        requestedTouches[id] = position;
        pending.Add(new RawEvent { kind = RawKind.TouchMove, code = id, position = position });
    }

    public void TouchUp(int id, Vector2 position)
    {
        if (!requestedTouches.Remove(id)) return;
        pending.Add(new RawEvent { kind = RawKind.TouchUp, code = id, position = position });
    }

    public void TouchCancel(int id)
    {
        if (!requestedTouches.Remove(id)) return;
        pending.Add(new RawEvent { kind = RawKind.TouchCancel, code = id });
    }

    /// <summary>Cancels every touch (for example when the window loses focus).</summary>
    public void CancelAllTouches()
    {
        scratchIds.Clear();
        scratchIds.AddRange(requestedTouches.Keys);
        foreach (var id in scratchIds) TouchCancel(id);
    }

    /// <summary>Reports the full set of touch points down now; new ids go down, missing ids go up.</summary>
    public void SetTouches(ReadOnlySpan<TouchPoint> points)
    {
        scratchIds.Clear();
        foreach (var kv in requestedTouches)
        {
            bool still = false;
            foreach (var p in points) if (p.id == kv.Key) { still = true; break; }
            if (!still) scratchIds.Add(kv.Key);
        }
        foreach (var id in scratchIds) TouchUp(id, requestedTouches[id]);
        foreach (var p in points)
        {
            if (!requestedTouches.TryGetValue(p.id, out var old)) TouchDown(p.id, p.position);
            else if (old != p.position) TouchMove(p.id, p.position);
        }
    }

    /// <summary>Releases every key, button and touch (focus loss): releases show as edges next frame.</summary>
    public void ReleaseAll()
    {
        for (int k = 0; k < KeySlots; k++) if (requestedKeys[k]) KeyEvent((KeyCode)k, false);
        for (int b = 0; b < ButtonSlots; b++) if (requestedButtons[b]) MouseButtonEvent(b, false);
        CancelAllTouches();
    }

    // ================= frame processing =================

    /// <summary>Start of stage 1: clears per-frame edges (pressed/released this frame).</summary>
    internal void BeginFrame()
    {
        Array.Clear(keyDown);
        Array.Clear(keyUp);
        Array.Clear(keyChanged);
        Array.Clear(buttonDown);
        Array.Clear(buttonUp);
        Array.Clear(buttonChanged);
        primaryDown = primaryUp = false;
        for (int i = tracked.Count - 1; i >= 0; i--)
        {
            var t = tracked[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                tracked.RemoveAt(i);
                touchPool.Push(t);
                continue;
            }
            t.previous = t.position;
            t.changedThisFrame = false;
            t.deferredUntilNextFrame = false;
        }
        mousePrev = mousePos;
    }

    /// <summary>End of stage 1: derives phases and axes from what the backend wrote.</summary>
    internal void EndPoll()
    {
        now = World.Current?.Clock.unscaledTime ?? 0;

        // Events kept from the previous frame come first, in their order.
        if (deferred.Count > 0)
        {
            pending.InsertRange(0, deferred);
            deferred.Clear();
        }
        foreach (var e in pending) Apply(e);
        pending.Clear();

        mousePos = hasPointer ? rawPointer : mousePos;
        scroll = scrollAccum;
        scrollAccum = Vector2.Zero;

        var text = typedAccum.Length > 0 ? typedAccum.ToString() : "";
        typedAccum.Clear();
        if (keyDown[(int)KeyCode.Backspace]) text += "\b";
        if (keyDown[(int)KeyCode.Return] || keyDown[(int)KeyCode.KeypadEnter]) text += "\n";
        typed = text;

        // Touch phases for touches that did not go down or up this frame.
        foreach (var t in tracked)
        {
            if (t.changedThisFrame) continue;
            t.phase = t.position != t.previous ? TouchPhase.Moved : TouchPhase.Stationary;
            t.deltaTime = (float)Math.Max(0, now - t.lastChangeTime);
            if (t.phase == TouchPhase.Moved) t.lastChangeTime = now;
        }

        DerivePrimaryTouch();
        for (int b = 0; b < ButtonSlots; b++) buttonHeld[b] = realButtonHeld[b];
        if (primaryTouchId >= 0 || primaryUp)
        {
            buttonHeld[0] |= primaryTouchId >= 0;
            buttonDown[0] |= primaryDown;
            buttonUp[0] |= primaryUp && !realButtonHeld[0];
            var p = FindTracked(primaryTouchIdOrLast);
            if (p != null) mousePos = p.position;
        }

        BuildFrameTouches();

        pointerDelta = mousePos - mousePrev;
        if (primaryDown) pointerDelta = Vector2.Zero;

        anyDown = false;
        anyHeld = false;
        for (int k = 0; k < KeySlots; k++) { anyDown |= keyDown[k]; anyHeld |= keyHeld[k]; }
        for (int b = 0; b < ButtonSlots; b++) { anyDown |= buttonDown[b]; anyHeld |= buttonHeld[b]; }
    }

    private int primaryTouchIdOrLast = -1;

    private void Apply(in RawEvent e)
    {
        switch (e.kind)
        {
            case RawKind.KeyDown:
            case RawKind.KeyUp:
            {
                bool down = e.kind == RawKind.KeyDown;
                if (keyChanged[e.code]) { deferred.Add(e); return; }
                if (keyHeld[e.code] == down) return;
                keyHeld[e.code] = down;
                keyChanged[e.code] = true;
                if (down) keyDown[e.code] = true; else keyUp[e.code] = true;
                return;
            }
            case RawKind.ButtonDown:
            case RawKind.ButtonUp:
            {
                bool down = e.kind == RawKind.ButtonDown;
                if (buttonChanged[e.code]) { deferred.Add(e); return; }
                if (realButtonHeld[e.code] == down) return;
                realButtonHeld[e.code] = down;
                buttonChanged[e.code] = true;
                if (down) buttonDown[e.code] = true; else buttonUp[e.code] = true;
                return;
            }
            case RawKind.TouchDown:
            {
                var t = FindTracked(e.code);
                if (t != null && (t.deferredUntilNextFrame || t.phase is TouchPhase.Ended or TouchPhase.Canceled))
                {
                    t.deferredUntilNextFrame = true;
                    deferred.Add(e);
                    return;
                }
                if (t != null) { t.position = e.position; return; }
                if (!multiTouchEnabled && ActiveTouchCount() > 0) return;
                t = touchPool.Count > 0 ? touchPool.Pop() : new TrackedTouch();
                t.id = e.code;
                t.position = t.previous = t.downPosition = e.position;
                t.phase = TouchPhase.Began;
                t.changedThisFrame = true;
                t.deferredUntilNextFrame = false;
                t.lastChangeTime = now;
                t.deltaTime = 0;
                t.tapCount = NextTapCount(e.position);
                tracked.Add(t);
                return;
            }
            case RawKind.TouchMove:
            {
                var t = FindTracked(e.code);
                if (t == null) return;
                if (t.deferredUntilNextFrame) { deferred.Add(e); return; }
                if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) return;
                t.position = e.position;
                return;
            }
            case RawKind.TouchUp:
            case RawKind.TouchCancel:
            {
                var t = FindTracked(e.code);
                if (t == null) return;
                if (t.deferredUntilNextFrame || (t.changedThisFrame && t.phase == TouchPhase.Began))
                {
                    t.deferredUntilNextFrame = true;
                    deferred.Add(e);
                    return;
                }
                if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) return;
                if (e.kind == RawKind.TouchUp) t.position = e.position;
                t.phase = e.kind == RawKind.TouchUp ? TouchPhase.Ended : TouchPhase.Canceled;
                t.changedThisFrame = true;
                t.deltaTime = (float)Math.Max(0, now - t.lastChangeTime);
                t.lastChangeTime = now;
                if (t.phase == TouchPhase.Ended) RememberTap(t.position, t.tapCount);
                return;
            }
        }
    }

    private int NextTapCount(Vector2 position)
    {
        if (now - lastTapTime <= multiTapTime && Vector2.Distance(position, lastTapPosition) <= multiTapDistance)
            return lastTapCount + 1;
        return 1;
    }

    private void RememberTap(Vector2 position, int count)
    {
        lastTapTime = now;
        lastTapPosition = position;
        lastTapCount = count;
    }

    private TrackedTouch? FindTracked(int id)
    {
        foreach (var t in tracked) if (t.id == id) return t;
        return null;
    }

    private int ActiveTouchCount()
    {
        int n = 0;
        foreach (var t in tracked) if (t.phase is not (TouchPhase.Ended or TouchPhase.Canceled)) n++;
        return n;
    }

    private void DerivePrimaryTouch()
    {
        primaryTouchIdOrLast = primaryTouchId;
        if (!simulateMouseWithTouches) { primaryTouchId = -1; return; }
        if (primaryTouchId >= 0)
        {
            var p = FindTracked(primaryTouchId);
            if (p == null || p.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                primaryUp = true;
                primaryTouchIdOrLast = primaryTouchId;
                primaryTouchId = -1;
            }
        }
        if (primaryTouchId < 0 && !primaryUp)
        {
            foreach (var t in tracked)
            {
                if (t.phase == TouchPhase.Began)
                {
                    primaryTouchId = primaryTouchIdOrLast = t.id;
                    primaryDown = true;
                    break;
                }
            }
        }
    }

    private void BuildFrameTouches()
    {
        frameTouches.Clear();
        if (tracked.Count > 0)
        {
            foreach (var t in tracked)
            {
                frameTouches.Add(new Touch
                {
                    fingerId = t.id,
                    position = t.position,
                    rawPosition = t.downPosition,
                    deltaPosition = t.phase == TouchPhase.Began ? Vector2.Zero : t.position - t.previous,
                    deltaTime = t.deltaTime,
                    tapCount = t.tapCount,
                    phase = t.phase,
                    pressure = 1f,
                    type = TouchType.Direct,
                });
            }
            return;
        }
        if (!simulateTouchWithMouse || !(realButtonHeld[0] || buttonUp[0])) return;

        // Mouse as touch 0.
        TouchPhase phase;
        if (buttonDown[0])
        {
            phase = TouchPhase.Began;
            mouseTouchTapCount = NextTapCount(mousePos);
        }
        else if (buttonUp[0])
        {
            phase = TouchPhase.Ended;
            RememberTap(mousePos, mouseTouchTapCount);
        }
        else phase = mousePos != mousePrev ? TouchPhase.Moved : TouchPhase.Stationary;
        float dt = (float)Math.Max(0, now - mouseTouchChangeTime);
        if (phase != TouchPhase.Stationary) mouseTouchChangeTime = now;
        frameTouches.Add(new Touch
        {
            fingerId = 0,
            position = mousePos,
            rawPosition = mousePos,
            deltaPosition = phase == TouchPhase.Began ? Vector2.Zero : mousePos - mousePrev,
            deltaTime = phase == TouchPhase.Began ? 0 : dt,
            tapCount = mouseTouchTapCount,
            phase = phase,
            pressure = 1f,
            type = TouchType.Indirect,
        });
    }

    // ================= derived state (read by Input) =================

    public int touchCount => frameTouches.Count;
    public Touch GetTouch(int index) => (uint)index < (uint)frameTouches.Count
        ? frameTouches[index]
        : throw new ArgumentOutOfRangeException(nameof(index), $"touch index {index} out of range (touchCount {frameTouches.Count})");
    public IReadOnlyList<Touch> Touches => frameTouches;
    public Vector2 mousePosition => mousePos;
    public Vector2 pointerDeltaPixels => pointerDelta;
    public Vector2 mouseScrollDelta => scroll;
    public string inputString => typed;
    public bool anyKey => anyHeld;
    public bool anyKeyDown => anyDown;

    public bool GetMouseButton(int b) => (uint)b < ButtonSlots && buttonHeld[b];
    public bool GetMouseButtonDown(int b) => (uint)b < ButtonSlots && buttonDown[b];
    public bool GetMouseButtonUp(int b) => (uint)b < ButtonSlots && buttonUp[b];

    public bool GetKey(KeyCode k) => IsMouseKey(k, out int b) ? GetMouseButton(b) : InRange(k) && keyHeld[(int)k];
    public bool GetKeyDown(KeyCode k) => IsMouseKey(k, out int b) ? GetMouseButtonDown(b) : InRange(k) && keyDown[(int)k];
    public bool GetKeyUp(KeyCode k) => IsMouseKey(k, out int b) ? GetMouseButtonUp(b) : InRange(k) && keyUp[(int)k];

    private static bool InRange(KeyCode k) => (uint)(int)k < KeySlots;

    private static bool IsMouseKey(KeyCode k, out int button)
    {
        button = k - KeyCode.Mouse0;
        return k >= KeyCode.Mouse0 && k <= KeyCode.Mouse6;
    }

    /// <summary>Forgets every held key, button and touch at once, with no edges (between tests, or on reset).</summary>
    public void Clear()
    {
        pending.Clear();
        deferred.Clear();
        Array.Clear(requestedKeys); Array.Clear(requestedButtons); requestedTouches.Clear();
        Array.Clear(keyHeld); Array.Clear(keyDown); Array.Clear(keyUp); Array.Clear(keyChanged);
        Array.Clear(realButtonHeld); Array.Clear(buttonHeld); Array.Clear(buttonDown); Array.Clear(buttonUp); Array.Clear(buttonChanged);
        foreach (var t in tracked) touchPool.Push(t);
        tracked.Clear();
        frameTouches.Clear();
        primaryTouchId = primaryTouchIdOrLast = -1;
        primaryDown = primaryUp = false;
        scroll = scrollAccum = pointerDelta = Vector2.Zero;
        typedAccum.Clear();
        typed = "";
        anyDown = anyHeld = false;
    }
}
