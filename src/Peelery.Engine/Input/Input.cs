using System.Numerics;

namespace Peelery.Engine;

/// <summary>
/// This frame's input of the current world: touches, the primary pointer, pointer axes, keys and typed
/// characters. Positions are in screen pixels with the origin at the bottom left.
/// See <see cref="InputState"/> for how a mouse shows up as touch 0 and the first finger as mouse button 0.
/// With no current world every query answers "nothing pressed".
/// </summary>
public static class Input
{
    private static readonly InputState Empty = new();
    private static readonly HashSet<string> WarnedAxes = new();

    private static InputState S => World.Current?.Input ?? Empty;

    /// <summary>Number of touches this frame, including touches that ended or were cancelled this frame.</summary>
    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static Touch[] touches => S.Touches.ToArray();
    public static bool multiTouchEnabled { get => S.multiTouchEnabled; set => S.multiTouchEnabled = value; }
    public static bool touchSupported => S.touchSupported;
    public static bool touchPressureSupported => false;
    public static bool mousePresent => S.mousePresent;
    public static bool simulateMouseWithTouches { get => S.simulateMouseWithTouches; set => S.simulateMouseWithTouches = value; }

    /// <summary>Pointer position in pixels (x, y, 0).</summary>
    public static Vector3 mousePosition { get { var p = S.mousePosition; return new Vector3(p.X, p.Y, 0); } }
    public static Vector2 mouseScrollDelta => S.mouseScrollDelta;

    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);

    /// <summary>Characters typed this frame; a backspace shows as '\b' and Return as '\n'.</summary>
    public static string inputString => S.inputString;
    public static bool anyKey => S.anyKey;
    public static bool anyKeyDown => S.anyKeyDown;

    /// <summary>
    /// Named axes: "Mouse X" / "Mouse Y" are this frame's pointer movement in pixels times
    /// <see cref="InputState.pointerAxisScale"/> (0.1 by default; a finger or a held mouse both move it);
    /// "Mouse ScrollWheel" is the wheel's vertical step times 0.1; "Horizontal" / "Vertical" are -1, 0 or 1
    /// from the arrow keys and WASD. Unknown names log a warning once and read 0.
    /// </summary>
    public static float GetAxis(string axisName) => GetAxisRaw(axisName);

    public static float GetAxisRaw(string axisName)
    {
        var s = S;
        switch (axisName)
        {
            case "Mouse X": return s.pointerDeltaPixels.X * s.pointerAxisScale;
            case "Mouse Y": return s.pointerDeltaPixels.Y * s.pointerAxisScale;
            case "Mouse ScrollWheel": return s.mouseScrollDelta.Y * 0.1f;
            case "Horizontal":
                return (s.GetKey(KeyCode.RightArrow) || s.GetKey(KeyCode.D) ? 1f : 0f) - (s.GetKey(KeyCode.LeftArrow) || s.GetKey(KeyCode.A) ? 1f : 0f);
            case "Vertical":
                return (s.GetKey(KeyCode.UpArrow) || s.GetKey(KeyCode.W) ? 1f : 0f) - (s.GetKey(KeyCode.DownArrow) || s.GetKey(KeyCode.S) ? 1f : 0f);
            default:
                lock (WarnedAxes)
                {
                    if (WarnedAxes.Add(axisName)) Debug.LogWarning($"Input: axis \"{axisName}\" is not defined; it reads 0");
                }
                return 0f;
        }
    }

    /// <summary>Whether a named button is held: "Fire1" (left mouse / first touch), "Cancel" (Escape), "Submit" (Return).</summary>
    public static bool GetButton(string name) => name switch
    {
        "Fire1" => S.GetMouseButton(0),
        "Cancel" => S.GetKey(KeyCode.Escape),
        "Submit" => S.GetKey(KeyCode.Return) || S.GetKey(KeyCode.KeypadEnter),
        _ => false,
    };

    public static bool GetButtonDown(string name) => name switch
    {
        "Fire1" => S.GetMouseButtonDown(0),
        "Cancel" => S.GetKeyDown(KeyCode.Escape),
        "Submit" => S.GetKeyDown(KeyCode.Return) || S.GetKeyDown(KeyCode.KeypadEnter),
        _ => false,
    };
}
