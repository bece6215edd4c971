using System.Numerics;

namespace Peelery.Engine;

public enum EventType
{
    MouseDown = 0, MouseUp = 1, MouseMove = 2, MouseDrag = 3, KeyDown = 4, KeyUp = 5, ScrollWheel = 6,
    Repaint = 7, Layout = 8, Used = 12, Ignore = 11,
}

public enum FocusType { Passive = 0, Keyboard = 1 }

/// <summary>
/// The immediate-mode GUI event being handled. OnGUI runs once per event of a frame: a Layout event,
/// then one event per input change (mouse down, drag, up, wheel, each key and typed character), then a
/// Repaint event in which the controls draw. <see cref="mousePosition"/> is in GUI coordinates (pixels
/// from the top-left corner, through <see cref="GUI.matrix"/> and the current group).
/// </summary>
public sealed class Event
{
    private EventType typeField;

    public EventType rawType { get; internal set; }
    public EventType type { get => typeField; set => typeField = value; }
    public Vector2 mousePosition;
    public Vector2 delta;
    public int button;
    public int clickCount;
    public KeyCode keyCode;
    public char character;
    public bool shift, control, alt, command;

    /// <summary>The event being handled; null outside OnGUI.</summary>
    public static Event? current => ImmediateGui.Current is { InPass: true } g ? g.currentEvent : null;

    public bool isMouse => typeField is EventType.MouseDown or EventType.MouseUp or EventType.MouseMove or EventType.MouseDrag;
    public bool isKey => typeField is EventType.KeyDown or EventType.KeyUp;
    public bool isScrollWheel => typeField == EventType.ScrollWheel;

    /// <summary>Marks the event as handled: later controls see <see cref="EventType.Used"/>.</summary>
    public void Use()
    {
        if (typeField == EventType.Repaint || typeField == EventType.Layout) return;
        typeField = EventType.Used;
    }

    internal void Set(EventType t)
    {
        rawType = t; typeField = t;
        delta = Vector2.Zero; button = 0; clickCount = 0; keyCode = KeyCode.None; character = '\0';
    }

    public override string ToString() => $"Event:{typeField} at {mousePosition} key {keyCode} char '{character}'";
}
