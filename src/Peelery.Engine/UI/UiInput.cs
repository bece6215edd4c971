using System.Numerics;

namespace Peelery.Engine;

public enum UiTouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>One touch as the interface sees it (position in pixels, origin bottom-left).</summary>
public struct UiTouch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public UiTouchPhase phase;
}

/// <summary>Keys the interface reacts to (text editing, submit, cancel, navigation).</summary>
public enum UiKey { Backspace, Delete, Return, KeypadEnter, Escape, Tab, LeftArrow, RightArrow, UpArrow, DownArrow, Home, End, Space, LeftShift, RightShift, LeftControl, RightControl, A, C, V, X }

/// <summary>
/// What the event system and the immediate-mode GUI read from the pointer and the keyboard this frame.
/// Positions are screen pixels with the origin at the bottom-left, like the engine's pointer position.
/// Mouse buttons: 0 left, 1 right, 2 middle.
/// </summary>
public interface IUiInput
{
    bool mousePresent { get; }
    Vector2 mousePosition { get; }
    Vector2 mouseScrollDelta { get; }
    bool GetMouseButtonDown(int button);
    bool GetMouseButton(int button);
    bool GetMouseButtonUp(int button);
    int touchCount { get; }
    UiTouch GetTouch(int index);
    /// <summary>Characters typed this frame ('\b' for backspace and '\n' for enter may appear too).</summary>
    string inputString { get; }
    bool GetKeyDown(UiKey key);
    bool GetKey(UiKey key);
}

/// <summary>The input source the interface reads (the engine input by default; tests may set their own).</summary>
public static class UiInput
{
    private static IUiInput? source;

    /// <summary>Set to replace the pointer source of every event system and of the GUI; null restores the default.</summary>
    public static IUiInput Source
    {
        get => source ?? DefaultSource;
        set => source = value;
    }

    /// <summary>Source used when none is set (installed by the engine input when it starts).</summary>
    public static IUiInput DefaultSource { get; set; } = NullUiInput.Instance;
}

/// <summary>No pointer, no keys.</summary>
public sealed class NullUiInput : IUiInput
{
    public static readonly NullUiInput Instance = new();
    public bool mousePresent => false;
    public Vector2 mousePosition => Vector2.Zero;
    public Vector2 mouseScrollDelta => Vector2.Zero;
    public bool GetMouseButtonDown(int button) => false;
    public bool GetMouseButton(int button) => false;
    public bool GetMouseButtonUp(int button) => false;
    public int touchCount => 0;
    public UiTouch GetTouch(int index) => throw new ArgumentOutOfRangeException(nameof(index));
    public string inputString => "";
    public bool GetKeyDown(UiKey key) => false;
    public bool GetKey(UiKey key) => false;
}

/// <summary>
/// An input source driven by code, for tests and tools: move the mouse, press and release buttons,
/// type characters. Edges (down/up this frame) last until <see cref="NextFrame"/>.
/// </summary>
public sealed class ScriptedUiInput : IUiInput
{
    private readonly bool[] held = new bool[3], down = new bool[3], up = new bool[3];
    private readonly HashSet<UiKey> keysHeld = new(), keysDown = new();
    private readonly List<UiTouch> touches = new();
    public bool mousePresent { get; set; } = true;
    public Vector2 mousePosition { get; set; }
    public Vector2 mouseScrollDelta { get; set; }
    public string inputString { get; set; } = "";

    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && down[b];
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && held[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && up[b];
    public int touchCount => touches.Count;
    public UiTouch GetTouch(int index) => touches[index];
    public bool GetKeyDown(UiKey key) => keysDown.Contains(key);
    public bool GetKey(UiKey key) => keysHeld.Contains(key);

    public void Press(int button = 0) { held[button] = true; down[button] = true; }
    public void Release(int button = 0) { held[button] = false; up[button] = true; }
    public void MoveTo(float x, float y) => mousePosition = new Vector2(x, y);
    public void KeyDown(UiKey key) { keysHeld.Add(key); keysDown.Add(key); }
    public void KeyUp(UiKey key) => keysHeld.Remove(key);
    public void SetTouches(params UiTouch[] list) { touches.Clear(); touches.AddRange(list); }

    /// <summary>Clears this frame's edges, typed text and scrolling.</summary>
    public void NextFrame()
    {
        Array.Clear(down); Array.Clear(up);
        keysDown.Clear();
        inputString = "";
        mouseScrollDelta = Vector2.Zero;
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (t.phase == UiTouchPhase.Ended || t.phase == UiTouchPhase.Canceled) { touches.RemoveAt(i); continue; }
            t.phase = UiTouchPhase.Stationary; t.deltaPosition = Vector2.Zero;
            touches[i] = t;
        }
    }
}
