using System.Numerics;
using Peelery.Engine;
using Rl = Raylib_cs;

namespace Peelery.Desktop.Window;

/// <summary>
/// Turns a synthetic two-finger pinch out of the mouse: the wheel (a few frames of spread or squeeze per
/// notch) and dragging with the right button (up spreads, down squeezes), both centred on the pointer.
/// Pure logic over screen pixels so it can be tested without a window.
/// </summary>
public sealed class PinchSimulator
{
    public const float StartHalfSpan = 120f;
    public const float WheelStepFactor = 1.12f;
    public const int WheelLingerFrames = 8;
    public const float DragPixelsPerDoubling = 220f;
    public const int FingerA = 1000, FingerB = 1001;

    private Vector2 centre;
    private float halfSpan;
    private float dragStartHalfSpan;
    private Vector2 dragStart;
    private int idleFrames;
    private float pendingWheel;
    private bool wheelActive, dragActive;

    public bool Active => wheelActive || dragActive;

    /// <summary>Advances one frame; writes the two fingers (or nothing) into <paramref name="points"/>, returns their count.</summary>
    public int Step(Vector2 pointer, float wheel, bool rightHeld, bool leftHeld, Span<TouchPoint> points)
    {
        if (rightHeld && !dragActive && !wheelActive && !leftHeld)
        {
            dragActive = true;
            centre = pointer;
            dragStart = pointer;
            halfSpan = dragStartHalfSpan = StartHalfSpan;
        }
        else if (dragActive && !rightHeld) dragActive = false;

        if (dragActive)
        {
            float up = pointer.Y - dragStart.Y; // screen y grows upwards
            halfSpan = Math.Clamp(dragStartHalfSpan * MathF.Pow(2f, up / DragPixelsPerDoubling), 8f, 4000f);
        }
        else if (wheel != 0 && !leftHeld)
        {
            if (!wheelActive)
            {
                // The fingers land this frame and move from the next one, so even a single notch pinches.
                wheelActive = true;
                centre = pointer;
                halfSpan = StartHalfSpan;
                pendingWheel = wheel;
            }
            else
            {
                halfSpan = Math.Clamp(halfSpan * MathF.Pow(WheelStepFactor, wheel + pendingWheel), 8f, 4000f);
                pendingWheel = 0;
            }
            idleFrames = 0;
        }
        else if (wheelActive && pendingWheel != 0)
        {
            halfSpan = Math.Clamp(halfSpan * MathF.Pow(WheelStepFactor, pendingWheel), 8f, 4000f);
            pendingWheel = 0;
            idleFrames = 0;
        }
        else if (wheelActive && ++idleFrames > WheelLingerFrames) wheelActive = false;

        if (!Active) return 0;
        points[0] = new TouchPoint(FingerA, centre - new Vector2(halfSpan, 0));
        points[1] = new TouchPoint(FingerB, centre + new Vector2(halfSpan, 0));
        return 2;
    }

    public void Cancel() { wheelActive = dragActive = false; pendingWheel = 0; }
}

/// <summary>
/// Writes the window's input into the engine every frame: the pointer (mapped into the play area, origin
/// bottom left), the mouse buttons (the left one is the finger), the wheel, the simulated pinch, touch
/// points when the system reports real ones, keys, typed text, and Escape as the back button.
/// </summary>
internal sealed class RaylibInput
{
    private readonly RaylibBackend backend;
    private readonly PinchSimulator pinch = new();
    private readonly TouchPoint[] points = new TouchPoint[10];
    private bool leftCaptured;
    private bool touchesReported;
    // Clicks shorter than a frame: seen by the watcher, replayed when raylib missed them. The watcher's
    // connection lives as long as the process.
    private readonly X11ClickWatcher? clickWatcher = X11ClickWatcher.TryOpen();
    private readonly ShortClickRecovery shortClicks = new();

    public RaylibInput(RaylibBackend backend) { this.backend = backend; }

    private static readonly (Rl.KeyboardKey raylib, KeyCode engine)[] Keys = BuildKeyTable();

    /// <summary>
    /// Keys pressed since the last frame, from raylib's press queue (a press and release within one frame
    /// leaves no trace in the held state, only here). Filled once a frame by <see cref="TakePressedKeys"/>.
    /// </summary>
    public readonly List<Rl.KeyboardKey> PressedThisFrame = new(16);

    public void TakePressedKeys()
    {
        PressedThisFrame.Clear();
        for (int k = Rl.Raylib.GetKeyPressed(); k != 0 && PressedThisFrame.Count < 32; k = Rl.Raylib.GetKeyPressed())
            PressedThisFrame.Add((Rl.KeyboardKey)k);
    }

    public bool WasPressed(Rl.KeyboardKey k) => PressedThisFrame.Contains(k) || Rl.Raylib.IsKeyPressed(k);

    public void Poll(InputState input)
    {
        input.mousePresent = true;
        var pointer = backend.MouseScreen();
        input.SetPointerPosition(pointer);

        // Left button = the finger. A press that starts in the letterbox is not a touch of the game.
        bool leftDown = Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left);
        bool leftPressed = Rl.Raylib.IsMouseButtonPressed(Rl.MouseButton.Left);
        if (leftPressed)
        {
            var win = Rl.Raylib.GetMousePosition() * backend.DpiScale;
            leftCaptured = backend.Area.ContainsWindowPoint(win);
            if (leftCaptured)
            {
                input.SetMouseButton(0, true);
                if (!leftDown) input.MouseButtonEvent(0, false); // pressed and released within one frame
            }
        }
        else if (leftCaptured) input.SetMouseButton(0, leftDown);
        if (!leftDown) leftCaptured = false;
        if (clickWatcher != null)
        {
            clickWatcher.Drain();
            if (shortClicks.Step(clickWatcher.Clicks, clickWatcher.Down, leftPressed, leftDown)
                && Rl.Raylib.IsCursorOnScreen()
                && backend.Area.ContainsWindowPoint(Rl.Raylib.GetMousePosition() * backend.DpiScale))
            {
                // The same press-and-release within one frame that a caught short click gives.
                input.SetMouseButton(0, true);
                input.MouseButtonEvent(0, false);
            }
        }
        input.SetMouseButton(1, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Right));
        input.SetMouseButton(2, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Middle));

        var wheel = Rl.Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.AddScroll(wheel);

        // Touch: raylib's desktop window mirrors the mouse as touch 0 while any of its buttons is held;
        // only points that are not the mouse are real.
        int real = 0;
        int count = Math.Min(Rl.Raylib.GetTouchPointCount(), points.Length);
        bool anyButton = leftDown || Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Right) || Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Middle);
        bool mouseMirror = count == 1 && anyButton;
        if (!mouseMirror)
        {
            for (int i = 0; i < count; i++)
            {
                var p = backend.Area.WindowToScreen(Rl.Raylib.GetTouchPosition(i) * backend.DpiScale);
                points[real++] = new TouchPoint(Rl.Raylib.GetTouchPointId(i), p);
            }
        }
        if (real == 0)
            real = pinch.Step(pointer, wheel.Y, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Right), leftCaptured, points);
        else pinch.Cancel();
        if (real > 0 || touchesReported)
        {
            input.touchSupported = true;
            input.SetTouches(points.AsSpan(0, real));
            touchesReported = real > 0;
        }

        // Keys (Escape is the back button, delivered as a press and release of Escape).
        foreach (var (rk, ek) in Keys)
        {
            bool down = Rl.Raylib.IsKeyDown(rk);
            if (!down && PressedThisFrame.Contains(rk)) { input.KeyEvent(ek, true); input.KeyEvent(ek, false); }
            else input.SetKey(ek, down);
        }
        if (WasPressed(Rl.KeyboardKey.Escape)) input.PressBack();

        for (int c = Rl.Raylib.GetCharPressed(); c > 0; c = Rl.Raylib.GetCharPressed())
        {
            if (c <= 0xFFFF) input.AddTypedChar((char)c);
            else if (c <= 0x10FFFF) input.AddTypedText(char.ConvertFromUtf32(c));
        }
    }

    /// <summary>Focus lost: everything held is let go, so nothing stays pressed while away.</summary>
    public void ReleaseAll(InputState input)
    {
        pinch.Cancel();
        shortClicks.Reset();
        leftCaptured = false;
        input.ReleaseAll();
    }

    internal static (Rl.KeyboardKey, KeyCode)[] BuildKeyTable()
    {
        var list = new List<(Rl.KeyboardKey, KeyCode)>();
        for (int c = 'A'; c <= 'Z'; c++) list.Add(((Rl.KeyboardKey)c, (KeyCode)(c + 32)));
        for (int c = '0'; c <= '9'; c++) list.Add(((Rl.KeyboardKey)c, (KeyCode)c));
        foreach (var c in " '\\,-./;=[]`") list.Add(((Rl.KeyboardKey)c, (KeyCode)c));
        list.AddRange(new[]
        {
            (Rl.KeyboardKey.Enter, KeyCode.Return), (Rl.KeyboardKey.Tab, KeyCode.Tab), (Rl.KeyboardKey.Backspace, KeyCode.Backspace),
            (Rl.KeyboardKey.Insert, KeyCode.Insert), (Rl.KeyboardKey.Delete, KeyCode.Delete),
            (Rl.KeyboardKey.Right, KeyCode.RightArrow), (Rl.KeyboardKey.Left, KeyCode.LeftArrow),
            (Rl.KeyboardKey.Down, KeyCode.DownArrow), (Rl.KeyboardKey.Up, KeyCode.UpArrow),
            (Rl.KeyboardKey.PageUp, KeyCode.PageUp), (Rl.KeyboardKey.PageDown, KeyCode.PageDown),
            (Rl.KeyboardKey.Home, KeyCode.Home), (Rl.KeyboardKey.End, KeyCode.End),
            (Rl.KeyboardKey.CapsLock, KeyCode.CapsLock), (Rl.KeyboardKey.ScrollLock, KeyCode.ScrollLock),
            (Rl.KeyboardKey.NumLock, KeyCode.Numlock), (Rl.KeyboardKey.PrintScreen, KeyCode.Print), (Rl.KeyboardKey.Pause, KeyCode.Pause),
            (Rl.KeyboardKey.LeftShift, KeyCode.LeftShift), (Rl.KeyboardKey.RightShift, KeyCode.RightShift),
            (Rl.KeyboardKey.LeftControl, KeyCode.LeftControl), (Rl.KeyboardKey.RightControl, KeyCode.RightControl),
            (Rl.KeyboardKey.LeftAlt, KeyCode.LeftAlt), (Rl.KeyboardKey.RightAlt, KeyCode.RightAlt),
            (Rl.KeyboardKey.LeftSuper, KeyCode.LeftCommand), (Rl.KeyboardKey.RightSuper, KeyCode.RightCommand),
            (Rl.KeyboardKey.KeyboardMenu, KeyCode.Menu),
            (Rl.KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (Rl.KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (Rl.KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (Rl.KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (Rl.KeyboardKey.KpAdd, KeyCode.KeypadPlus), (Rl.KeyboardKey.KpEnter, KeyCode.KeypadEnter), (Rl.KeyboardKey.KpEqual, KeyCode.KeypadEquals),
        });
        for (int i = 0; i < 10; i++) list.Add((Rl.KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        for (int i = 0; i < 12; i++) list.Add((Rl.KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}
