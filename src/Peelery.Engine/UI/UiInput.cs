using System.Numerics;

namespace Peelery.Engine;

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
    Touch GetTouch(int index);
    /// <summary>Characters typed this frame ('\b' for backspace and '\n' for enter may appear too).</summary>
    string inputString { get; }
    bool GetKeyDown(KeyCode key);
    bool GetKey(KeyCode key);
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

    /// <summary>Source used when none is set: the current world's engine input.</summary>
    public static IUiInput DefaultSource { get; set; } = EngineUiInput.Instance;
}

/// <summary>
/// The engine input of the current world as the interface reads it. Only real touches count as touches
/// (the mouse's stand-in touch is left out, the mouse is read as the mouse).
/// </summary>
public sealed class EngineUiInput : IUiInput
{
    public static readonly EngineUiInput Instance = new();
    private static InputState? S => World.Current?.Input;

    public bool mousePresent => S?.mousePresent ?? false;
    public Vector2 mousePosition => S?.mousePosition ?? Vector2.Zero;
    public Vector2 mouseScrollDelta => S?.mouseScrollDelta ?? Vector2.Zero;
    public bool GetMouseButtonDown(int button) => S?.GetMouseButtonDown(button) ?? false;
    public bool GetMouseButton(int button) => S?.GetMouseButton(button) ?? false;
    public bool GetMouseButtonUp(int button) => S?.GetMouseButtonUp(button) ?? false;

    public int touchCount
    {
        get
        {
            var s = S;
            if (s == null) return 0;
            int n = 0;
            var list = s.Touches;
            for (int i = 0; i < list.Count; i++) if (list[i].type != TouchType.Indirect) n++;
            return n;
        }
    }

    public Touch GetTouch(int index)
    {
        var s = S ?? throw new ArgumentOutOfRangeException(nameof(index));
        var list = s.Touches;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].type == TouchType.Indirect) continue;
            if (index-- == 0) return list[i];
        }
        throw new ArgumentOutOfRangeException(nameof(index));
    }

    public string inputString => S?.inputString ?? "";
    public bool GetKeyDown(KeyCode key) => S?.GetKeyDown(key) ?? false;
    public bool GetKey(KeyCode key) => S?.GetKey(key) ?? false;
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
    public Touch GetTouch(int index) => throw new ArgumentOutOfRangeException(nameof(index));
    public string inputString => "";
    public bool GetKeyDown(KeyCode key) => false;
    public bool GetKey(KeyCode key) => false;
}

/// <summary>
/// An input source driven by code, for tests and tools: move the mouse, press and release buttons,
/// type characters. Edges (down/up this frame) last until <see cref="NextFrame"/>.
/// </summary>
public sealed class ScriptedUiInput : IUiInput
{
    private readonly bool[] held = new bool[3], down = new bool[3], up = new bool[3];
    private readonly HashSet<KeyCode> keysHeld = new(), keysDown = new();
    private readonly List<Touch> touches = new();
    public bool mousePresent { get; set; } = true;
    public Vector2 mousePosition { get; set; }
    public Vector2 mouseScrollDelta { get; set; }
    public string inputString { get; set; } = "";

    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && down[b];
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && held[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && up[b];
    public int touchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    public bool GetKeyDown(KeyCode key) => keysDown.Contains(key);
    public bool GetKey(KeyCode key) => keysHeld.Contains(key);

    public void Press(int button = 0) { held[button] = true; down[button] = true; }
    public void Release(int button = 0) { held[button] = false; up[button] = true; }
    public void MoveTo(float x, float y) => mousePosition = new Vector2(x, y);
    public void KeyDown(KeyCode key) { keysHeld.Add(key); keysDown.Add(key); }
    public void KeyUp(KeyCode key) => keysHeld.Remove(key);
    public void SetTouches(params Touch[] list) { touches.Clear(); touches.AddRange(list); }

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
            if (t.phase == TouchPhase.Ended || t.phase == TouchPhase.Canceled) { touches.RemoveAt(i); continue; }
            t.phase = TouchPhase.Stationary; t.deltaPosition = Vector2.Zero;
            touches[i] = t;
        }
    }
}
