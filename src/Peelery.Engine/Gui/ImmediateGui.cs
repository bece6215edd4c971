/*
 * Runs a world's OnGUI code once per queued event and gives its controls ids, input state,
 * coordinates, clipping, drawing and automatic layout. RunFrame makes the world's GUI the active
 * one and Run builds the event queue; each pass resets the GUI state before every behaviour.
 * GuiLayoutEngine records elements in the Layout pass, solves them at its end and replays the
 * rectangles by call order in later passes, so OnGUI code must make the same layout calls for
 * every event of a frame. Points go through the group offset and then the matrix to reach window
 * pixels, where the clip rectangles live.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Peelery.Engine;

/// <summary>
/// The immediate-mode GUI of one world. <see cref="World.RunOnGui"/> runs every behaviour's OnGUI once per
/// event of the frame — Layout, then each input event (mouse down, drag, up, wheel, keys, typed
/// characters), then Repaint — and what the controls draw during Repaint lands in <see cref="DrawList"/>
/// (the same format as the canvases' draw list: window pixels from the top-left), which backends draw
/// after the canvases. Controls are identified by the order of their calls within an OnGUI pass.
/// </summary>
public sealed class ImmediateGui
{
    /// <summary>
    /// Ties one GUI to each world without keeping the world alive: the entry goes when the world is
    /// collected.
    /// </summary>
    private static readonly ConditionalWeakTable<World, ImmediateGui> Table = new();
    /// <summary>
    /// Set for the length of RunFrame, per thread, so that static GUI calls reach the GUI whose
    /// pass is running even if it is not the current world's.
    /// </summary>
    [ThreadStatic] private static ImmediateGui? active;

    public static ImmediateGui For(World world) => Table.GetValue(world, static w => new ImmediateGui(w));

    /// <summary>The GUI running an OnGUI pass now, else the current world's.</summary>
    public static ImmediateGui? Current => active ?? (World.Current is { } w ? For(w) : null);

    private readonly World world;
    private ImmediateGui(World world) { this.world = world; }

    /// <summary>What OnGUI drew in the last frame.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>
    /// One object reused for every event of every frame; code that keeps a reference sees its
    /// contents change with the next event.
    /// </summary>
    internal readonly Event currentEvent = new();
    internal bool InPass { get; private set; }

    // ----- persistent control state -----
    internal int hotControl;
    /// <summary>
    /// Id of the control that receives keys, 0 for none. It outlives the frame, which works only
    /// while the control keeps getting the same id from GetControlID.
    /// </summary>
    internal int keyboardControl;
    internal double caretStart;
    internal int dragWindowId;
    internal Vector2 windowMove;
    /// <summary>
    /// Id last registered under each name; registering a name again replaces it.
    /// </summary>
    private readonly Dictionary<string, int> controlNames = new();
    private string? nextControlName;
    /// <summary>
    /// Name waiting for the end of the frame, when the controls of all passes have registered; a
    /// control can thus be focused before the call that names it.
    /// </summary>
    private string? focusRequest;
    private Vector2 lastMouse;
    private bool hadMouse;

    // ----- per pass state -----
    internal int controlCounter;
    internal Matrix4x4 matrix = Matrix4x4.Identity;
    /// <summary>
    /// Must match the matrix at all times, as pointer positions are taken through it; SetMatrix and
    /// BeforeBehaviour set both together.
    /// </summary>
    private Matrix4x4 inverse = Matrix4x4.Identity;
    internal Color color = Color.white, backgroundColor = Color.white, contentColor = Color.white;
    internal bool enabled = true, changed;
    internal GUISkin skin = DefaultSkin;
    internal int depth;

    private static GUISkin? defaultSkin;
    internal static GUISkin DefaultSkin => defaultSkin ??= new GUISkin();

    /// <summary>
    /// The state of the enclosing group, saved by BeginGroup and put back by EndGroup.
    /// </summary>
    private struct Group
    {
        public Vector2 offset;
        public bool clipped;
        public Rect clip; // window pixels, top-left origin
    }

    private readonly List<Group> groups = new();
    /// <summary>
    /// Origin of the current group in GUI units, added before the matrix is applied. The clip
    /// beside it is already in window pixels and counts only while clipped is true.
    /// </summary>
    private Vector2 offset;
    private bool clipped;
    private Rect clip;

    // ----- the frame -----

    private readonly List<PendingEvent> queue = new();

    /// <summary>
    /// One event to replay; fields that do not concern its type keep their default values.
    /// </summary>
    private struct PendingEvent
    {
        public EventType type;
        public int button;
        public Vector2 delta;
        public KeyCode key;
        public char character;
    }

    internal static void RunFrame(World w)
    {
        var gui = For(w);
        // The earlier GUI is put back even when a behaviour throws, so a run started inside
        // another one returns to the outer GUI.
        var previous = active;
        active = gui;
        try { gui.Run(); }
        finally { active = previous; }
    }

    /// <summary>
    /// Keys sent as key events without a character. Typed text travels separately as character
    /// events without a key, with control characters dropped.
    /// </summary>
    private static readonly KeyCode[] WatchedKeys =
    {
        KeyCode.Backspace, KeyCode.Delete, KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Escape, KeyCode.Tab,
        KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.Home, KeyCode.End,
    };

    private void Run()
    {
        // Cleared before the early return below, so that the last drawing vanishes once no
        // behaviour is left to draw.
        DrawList.Clear();
        DrawList.screenWidth = world.screenWidth;
        DrawList.screenHeight = world.screenHeight;
        var input = UiInput.Source;
        // Input counts y upwards from the bottom and the GUI downwards from the top: at a height
        // of 1080, an input y of 1000 becomes 80.
        var mouse = new Vector2(input.mousePosition.X, world.screenHeight - input.mousePosition.Y);
        // The first frame has no earlier position, so it counts as no movement. The position is
        // also recorded on frames that return early, which avoids one large jump when a tool
        // opens.
        if (!hadMouse) { lastMouse = mouse; hadMouse = true; }
        var moved = mouse - lastMouse;
        lastMouse = mouse;
        // Nothing to run: most frames of play have no immediate-mode tool open.
        if (!world.AnyLiveGuiBehaviour()) return;

        queue.Clear();
        // Layout must come first, because the passes after it read the rectangles it solves, and
        // Repaint last, so that it draws the state left by the input events.
        queue.Add(new PendingEvent { type = EventType.Layout });
        if (input.mousePresent)
        {
            // Presses are queued before movement and releases after it, so a click that begins and
            // ends within one frame still arrives as down, then up.
            for (int b = 0; b < 3; b++) if (input.GetMouseButtonDown(b)) queue.Add(new PendingEvent { type = EventType.MouseDown, button = b });
            bool held = input.GetMouseButton(0) || input.GetMouseButton(1) || input.GetMouseButton(2);
            if (moved != Vector2.Zero) queue.Add(new PendingEvent { type = held ? EventType.MouseDrag : EventType.MouseMove, delta = moved });
            for (int b = 0; b < 3; b++) if (input.GetMouseButtonUp(b)) queue.Add(new PendingEvent { type = EventType.MouseUp, button = b });
            var wheel = input.mouseScrollDelta;
            // The GUI's wheel delta grows downwards (3 lines per notch), the pointer's grows upwards.
            if (wheel != Vector2.Zero) queue.Add(new PendingEvent { type = EventType.ScrollWheel, delta = new Vector2(wheel.X, -wheel.Y * 3f) });
        }
        foreach (var k in WatchedKeys)
            if (input.GetKeyDown(k)) queue.Add(new PendingEvent { type = EventType.KeyDown, key = k });
        foreach (var c in input.inputString)
            if (!char.IsControl(c)) queue.Add(new PendingEvent { type = EventType.KeyDown, character = c });
        queue.Add(new PendingEvent { type = EventType.Repaint });

        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        InPass = true;
        try
        {
            // Every event runs all behaviours again from the start. Pointer position and modifier
            // keys were read once above, so they are the same for all events of the frame.
            foreach (var pe in queue)
            {
                var e = currentEvent;
                e.Set(pe.type);
                e.button = pe.button; e.delta = pe.delta; e.keyCode = pe.key; e.character = pe.character;
                e.shift = shift; e.control = ctrl;
                e.clickCount = pe.type == EventType.MouseDown ? 1 : 0;
                screenMouse = mouse;
                layout.BeginPass(pe.type == EventType.Layout);
                world.RunOnGuiBehaviours(beforeBehaviour ??= BeforeBehaviour);
                layout.EndPass(GuiScreenSize());
                // Done after all behaviours have seen the left button go up, so the hot control
                // can still recognise its own release, and a control that was not drawn this time
                // cannot stay hot.
                if (pe.type == EventType.MouseUp && hotControl != 0 && pe.button == 0) hotControl = 0;
            }
        }
        finally { InPass = false; }
        // A name that no control has registered gives 0, which takes the focus away from the
        // control that had it.
        if (focusRequest != null)
        {
            keyboardControl = controlNames.TryGetValue(focusRequest, out var id) ? id : 0;
            focusRequest = null;
        }
        DrawList.SetClip(false, default);
    }

    /// <summary>
    /// Keeps the delegate after its first use, so that passes do not allocate a new one each time.
    /// </summary>
    private Action? beforeBehaviour;
    /// <summary>
    /// Pointer in window pixels from the top-left; mousePosition is worked out from it again
    /// whenever matrix or group changes.
    /// </summary>
    private Vector2 screenMouse;

    /// <summary>Every OnGUI call starts with the default GUI state, like the phone engine's.</summary>
    private void BeforeBehaviour()
    {
        controlCounter = 0;
        matrix = Matrix4x4.Identity; inverse = Matrix4x4.Identity;
        color = backgroundColor = contentColor = Color.white;
        enabled = true; changed = false;
        skin = DefaultSkin;
        // Groups a behaviour left open are dropped here, so they do not move or clip the next one.
        groups.Clear();
        offset = Vector2.Zero; clipped = false; clip = default;
        nextControlName = null;
        // Advances the behaviour index that GetControlID builds on. The pointer is converted last,
        // since it needs the matrix and offset that were just reset.
        layout.BeginBehaviour();
        currentEvent.mousePosition = GuiMouse();
    }

    private Vector2 GuiScreenSize()
    {
        // Transforming two corners and subtracting cancels any translation, and the absolute
        // values cover mirrored axes. With a matrix that scales by 2, a 1920 x 1080 window
        // measures 960 x 540 GUI units.
        var p = Vector2.Transform(new Vector2(world.screenWidth, world.screenHeight), inverse) - Vector2.Transform(Vector2.Zero, inverse);
        return new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y));
    }

    internal void SetMatrix(Matrix4x4 m)
    {
        // Without an inverse the pointer could not be converted to GUI coordinates, so such a
        // matrix is refused and the one in force stays.
        if (!Matrix4x4.Invert(m, out var inv)) { Debug.LogWarning("GUI.matrix cannot be inverted; it is ignored"); return; }
        matrix = m; inverse = inv;
        currentEvent.mousePosition = GuiMouse();
    }

    /// <summary>The pointer in GUI coordinates of the current group.</summary>
    private Vector2 GuiMouse() => Vector2.Transform(screenMouse, inverse) - offset;

    /// <summary>
    /// ToGui undoes these steps in reverse order. With offset (10, 20) and a scale of 2, (5, 5)
    /// becomes (15, 25), then (30, 50); ToGui halves that to (15, 25) and subtracts the offset to
    /// give (5, 5) again.
    /// </summary>
    internal Vector2 ToScreen(Vector2 gui) => Vector2.Transform(gui + offset, matrix);
    internal Vector2 ToGui(Vector2 screen) => Vector2.Transform(screen, inverse) - offset;

    // ----- ids and focus -----

    internal int GetControlID(FocusType focus)
    {
        // The third control of the behaviour with index 2 gets 200003. Counting starts at 1, so 0
        // stays free for "no control", and each behaviour has 100000 ids before the next one's
        // begin. As ids follow call order, leaving out a control in one pass shifts all those
        // after it.
        int id = ++controlCounter + layout.BehaviourIndex * 100000;
        // A pending name belongs to the first id asked for after it and is used up by that.
        if (nextControlName != null) { controlNames[nextControlName] = id; nextControlName = null; }
        return id;
    }

    internal void SetNextControlName(string name) => nextControlName = name;
    internal void FocusControl(string? name)
    {
        // An empty name clears the focus at once, whereas a real name waits for the end of the
        // frame. A request made earlier in the frame is left pending.
        if (string.IsNullOrEmpty(name)) { keyboardControl = 0; return; }
        focusRequest = name;
    }
    internal string GetNameOfFocusedControl()
    {
        foreach (var kv in controlNames) if (kv.Value == keyboardControl && keyboardControl != 0) return kv.Key;
        return "";
    }

    // ----- groups and clipping -----

    internal void BeginGroup(Rect r, bool clipIt = true)
    {
        groups.Add(new Group { offset = offset, clipped = clipped, clip = clip });
        if (clipIt)
        {
            // Must run before the offset moves, because the rectangle is given in the parent's
            // coordinates. Intersecting with the parent's clip keeps an inner group from drawing
            // outside the outer one.
            var sr = ScreenBounds(r);
            clip = clipped ? UiSystem.Intersect(clip, sr) : sr;
            clipped = true;
        }
        offset += r.position;
        currentEvent.mousePosition = GuiMouse();
    }

    internal void EndGroup()
    {
        // An unmatched call is reported and changes nothing, so the state of the behaviour stays
        // usable.
        if (groups.Count == 0) { Debug.LogError("GUI: EndGroup without a matching BeginGroup"); return; }
        var g = groups[^1];
        groups.RemoveAt(groups.Count - 1);
        offset = g.offset; clipped = g.clipped; clip = g.clip;
        currentEvent.mousePosition = GuiMouse();
    }

    /// <summary>
    /// Moves the origin without saving it and leaves the clip where it is, so content slides
    /// beneath a fixed window. The EndGroup of the enclosing group undoes the shift.
    /// </summary>
    internal void ShiftGroup(Vector2 delta)
    {
        offset += delta;
        currentEvent.mousePosition = GuiMouse();
    }

    /// <summary>
    /// Takes all four corners because the matrix may rotate. The result is the upright box around
    /// them: a 100 x 100 square turned by 45 degrees gives about 141 x 141, so the clip of a
    /// rotated group is larger than the group.
    /// </summary>
    private Rect ScreenBounds(Rect r)
    {
        var a = ToScreen(new Vector2(r.xMin, r.yMin)); var b = ToScreen(new Vector2(r.xMax, r.yMin));
        var c = ToScreen(new Vector2(r.xMax, r.yMax)); var d = ToScreen(new Vector2(r.xMin, r.yMax));
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>Whether the pointer is over <paramref name="r"/> (current group coordinates) and inside the clip.</summary>
    internal bool MouseOver(Rect r)
    {
        var m = currentEvent.mousePosition;
        // Left and top edges belong to the rectangle, right and bottom edges do not, so a pointer
        // on the border between two adjoining controls hits just one.
        if (!(m.X >= r.xMin && m.X < r.xMax && m.Y >= r.yMin && m.Y < r.yMax)) return false;
        if (!clipped) return true;
        // The clip is in window pixels, so the pointer is taken back there before the comparison.
        var s = ToScreen(m);
        return s.X >= clip.xMin && s.X < clip.xMax && s.Y >= clip.yMin && s.Y < clip.yMax;
    }

    // ----- drawing (Repaint only) -----

    private Color Tint(Color c, bool background)
    {
        // The overall colour affects everything, the background colour fills and pictures, the
        // content colour text. Disabled controls get half the alpha: 0.6 becomes 0.3 when the
        // tints are white.
        var t = c * color * (background ? backgroundColor : contentColor);
        if (!enabled) t.a *= 0.5f;
        return t;
    }

    internal void DrawRect(Rect r, Color c, Texture2D? tex = null, bool tint = true)
    {
        if (currentEvent.type != EventType.Repaint) return;
        if (tint) c = Tint(c, true);
        if (c.a <= 0f || r.width <= 0 || r.height <= 0) return;
        var list = DrawList;
        list.SetClip(clipped, clip);
        // Four corners in the order bottom-left, top-left, top-right, bottom-right, with texture v
        // running from 0 at the top to 1 at the bottom. The indices count from b and form two
        // triangles that share the diagonal.
        int b = list.BeginTriangles(tex, null, 4, 6);
        list.AddVertex(new UiVertex(ToScreen(new Vector2(r.xMin, r.yMax)), new Vector2(0, 1), c));
        list.AddVertex(new UiVertex(ToScreen(new Vector2(r.xMin, r.yMin)), new Vector2(0, 0), c));
        list.AddVertex(new UiVertex(ToScreen(new Vector2(r.xMax, r.yMin)), new Vector2(1, 0), c));
        list.AddVertex(new UiVertex(ToScreen(new Vector2(r.xMax, r.yMax)), new Vector2(1, 1), c));
        list.AddIndex(b); list.AddIndex(b + 1); list.AddIndex(b + 2);
        list.AddIndex(b + 2); list.AddIndex(b + 3); list.AddIndex(b);
    }

    /// <summary>
    /// Text layouts kept from frame to frame and matched by drawing order. An unchanged text in the
    /// same place reuses its layout; a text inserted ahead of it shifts the later ones by a slot,
    /// and those are generated again. The list grows to the largest number of texts drawn in one
    /// pass.
    /// </summary>
    private readonly List<(TextLayout layout, string text, TextSettings settings)> textPool = new();
    private int textPoolIndex;

    internal void DrawText(Rect r, string? text, GUIStyle style, Color textColor)
    {
        if (currentEvent.type != EventType.Repaint || string.IsNullOrEmpty(text)) return;
        var c = Tint(textColor, false);
        if (c.a <= 0f) return;
        var inner = new Rect(r.x + style.padding.left + style.contentOffset.X, r.y + style.padding.top + style.contentOffset.Y,
            MathF.Max(0, r.width - style.padding.horizontal), MathF.Max(0, r.height - style.padding.vertical));
        var settings = style.Settings(inner.width, inner.height);
        TextLayout l;
        if (textPoolIndex < textPool.Count)
        {
            var slot = textPool[textPoolIndex];
            l = slot.layout;
            // The layout depends on the text and these settings only, not on position or colour,
            // so text that merely moves or changes colour keeps its layout.
            if (!string.Equals(slot.text, text) || !SameSettings(slot.settings, settings))
            {
                l.Generate(text, settings);
                textPool[textPoolIndex] = (l, text, settings);
            }
        }
        else
        {
            l = new TextLayout();
            l.Generate(text, settings);
            textPool.Add((l, text, settings));
        }
        textPoolIndex++;
        var list = DrawList;
        bool clipText = style.clipping == TextClipping.Clip;
        var textClip = clip; bool textClipped = clipped;
        if (clipText)
        {
            // The text is cut at the control's whole rectangle, padding included, and never
            // outside the group's clip.
            var sr = ScreenBounds(r);
            textClip = clipped ? UiSystem.Intersect(clip, sr) : sr;
            textClipped = true;
        }
        list.SetClip(textClipped, textClip);
        // Text runs are not sent as vertices, so the matrix must be broken into a scale and an
        // angle. The length of a transformed unit y scales the font size (14 at a scale of 2
        // becomes 28), and the direction of a transformed unit x gives the rotation in degrees.
        var scaleY = Vector2.Distance(ToScreen(Vector2.Zero), ToScreen(Vector2.UnitY));
        var right = ToScreen(Vector2.UnitX) - ToScreen(Vector2.Zero);
        float rot = MathF.Atan2(right.Y, right.X) * Mathf.Rad2Deg;
        foreach (var run in l.runs)
        {
            // Layout space is y-up with the box from 0 to its height; GUI space is y-down.
            var topLeft = new Vector2(inner.x + run.box.xMin, inner.y + (inner.height - run.box.yMax));
            if (run.sprite != null)
            {
                // A picture within the text keeps its own colours and follows only the alpha of
                // the text.
                var sc = new Color(1, 1, 1, c.a);
                list.SetClip(textClipped, textClip);
                var bottomRight = topLeft + new Vector2(run.box.width, run.box.height);
                int b = list.BeginTriangles(run.sprite.texture, null, 4, 6);
                var uv = Graphic.SpriteUv(run.sprite);
                list.AddVertex(new UiVertex(ToScreen(new Vector2(topLeft.X, bottomRight.Y)), new Vector2(uv.xMin, 1 - uv.yMin), sc));
                list.AddVertex(new UiVertex(ToScreen(topLeft), new Vector2(uv.xMin, 1 - uv.yMax), sc));
                list.AddVertex(new UiVertex(ToScreen(new Vector2(bottomRight.X, topLeft.Y)), new Vector2(uv.xMax, 1 - uv.yMax), sc));
                list.AddVertex(new UiVertex(ToScreen(bottomRight), new Vector2(uv.xMax, 1 - uv.yMin), sc));
                list.AddIndex(b); list.AddIndex(b + 1); list.AddIndex(b + 2); list.AddIndex(b + 2); list.AddIndex(b + 3); list.AddIndex(b);
                continue;
            }
            // A colour set in the text replaces the style's colour, but its alpha is multiplied by
            // the tinted one, so such text still fades with a disabled control.
            var rc = run.hasColor ? new Color(run.color.r, run.color.g, run.color.b, run.color.a * c.a) : c;
            list.AddTextRun(new UiTextRun
            {
                text = run.text!, fontSize = run.fontSize * scaleY, bold = run.bold, italic = run.italic, color = rc,
                position = ToScreen(topLeft), rotation = rot, font = settings.font,
            });
        }
    }

    /// <summary>Where the caret after <paramref name="chars"/> characters of a one-line text sits (GUI x).</summary>
    internal float CaretX(Rect r, string text, int chars, GUIStyle style)
    {
        // Measures the characters before the caret with the style's font and weight. The count is
        // clamped to the text, so a caret left over from a longer text lands at the end.
        var size = style.EffectiveFontSize;
        float w = FontMetrics.Current.MeasureWidth(style.font ?? skin.font, text.AsSpan(0, Math.Clamp(chars, 0, text.Length)), size, style.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic);
        return r.x + style.padding.left + w;
    }

    /// <summary>
    /// Compares the values that GUIStyle.Settings varies; line spacing and vertical overflow are
    /// constant there.
    /// </summary>
    private static bool SameSettings(in TextSettings a, in TextSettings b) =>
        ReferenceEquals(a.font, b.font) && a.fontSize == b.fontSize && a.fontStyle == b.fontStyle && a.alignment == b.alignment
        && a.richText == b.richText && a.horizontalOverflow == b.horizontalOverflow && a.rect == b.rect;

    /// <summary>Draws a style's background (and text) for the given state.</summary>
    internal void DrawStyle(Rect r, GUIContent content, GUIStyle style, bool hover, bool activeState, bool on, bool focus)
    {
        if (currentEvent.type != EventType.Repaint) return;
        var st = PickState(style, hover, activeState, on, focus);
        if (st.background != null) DrawRect(r, Color.white, st.background);
        else if (st.backgroundColor.a > 0) DrawRect(r, st.backgroundColor);
        if (content.image != null)
        {
            // The picture shrinks to the height inside the padding with its proportions kept, but
            // is never enlarged. A 64 x 32 picture in a control 22 high with 3 + 3 of padding is
            // drawn 32 x 16, and the text starts 34 further right. Without text it is centred
            // across the control.
            float ih = MathF.Min(content.image.height, r.height - style.padding.vertical);
            float iw = content.image.height > 0 ? content.image.width * ih / content.image.height : 0;
            var ir = new Rect(r.x + style.padding.left, r.y + (r.height - ih) * 0.5f, iw, ih);
            if (content.text.Length == 0) ir.x = r.x + (r.width - iw) * 0.5f;
            DrawRect(ir, Color.white, content.image);
            if (content.text.Length > 0) { r.x += iw + 2; r.width -= iw + 2; }
        }
        DrawText(r, content.text, style, st.textColor);
    }

    /// <summary>
    /// Pressed beats focused, focused beats hovered. An "on" control tries its own four states
    /// first and falls back to the plain ones if none has a look: the default window, when on and
    /// hovered, has no onHover look and so uses onNormal. The plain normal state is returned even
    /// without a look.
    /// </summary>
    internal static GUIStyleState PickState(GUIStyle s, bool hover, bool activeState, bool on, bool focus)
    {
        if (on)
        {
            if (activeState && HasLook(s.onActive)) return s.onActive;
            if (focus && HasLook(s.onFocused)) return s.onFocused;
            if (hover && HasLook(s.onHover)) return s.onHover;
            if (HasLook(s.onNormal)) return s.onNormal;
        }
        if (activeState && HasLook(s.active)) return s.active;
        if (focus && HasLook(s.focused)) return s.focused;
        if (hover && HasLook(s.hover)) return s.hover;
        return s.normal;
    }

    private static bool HasLook(GUIStyleState st) => st.background != null || st.backgroundColor.a > 0 || st.textColor != Color.white;

    /// <summary>
    /// Called at the start of each pass; slots are taken only during Repaint, so its first text
    /// meets the first slot again.
    /// </summary>
    internal void BeginFrameTextPool() => textPoolIndex = 0;

    // ----- automatic layout -----

    internal readonly GuiLayoutEngine layout = new();
}

/// <summary>
/// Automatic layout of the GUILayout calls: the Layout event records every element with its natural
/// size and stretching, the layout is solved, and the later events of the same frame hand out the
/// solved rectangles in call order. Vertical and horizontal groups share extra space among stretching
/// elements along their axis; areas and scroll views start their own coordinate spaces.
/// </summary>
internal sealed class GuiLayoutEngine
{
    internal sealed class Entry
    {
        public bool isGroup, vertical, isArea, isScroll, isSpace;
        public float width, height;           // natural size (margins excluded)
        /// <summary>
        /// Negative means not set, so 0 is a real limit here, unlike in GUIStyle, where 0 means not
        /// fixed.
        /// </summary>
        public float fixedWidth = -1, fixedHeight = -1;
        public float minWidth = -1, maxWidth = -1, minHeight = -1, maxHeight = -1;
        public bool expandWidth, expandHeight;
        public RectOffset margin = Zero, padding = Zero;
        public Rect rect;
        /// <summary>
        /// Position and size the caller gave for an area; used in place of a share of the parent's
        /// space.
        /// </summary>
        public Rect areaRect;
        /// <summary>
        /// Size of the children with their margins but without the group's padding; for scroll
        /// views Place replaces it with the final content size.
        /// </summary>
        public Vector2 contentSize;
        public readonly List<Entry> children = new();
        /// <summary>
        /// Next child to hand out in the passes after Layout; it goes back to 0 whenever the group
        /// is opened.
        /// </summary>
        public int cursor;
        public GUIStyle? style;
        /// <summary>Wrapping text whose height depends on the width it gets.</summary>
        public GUIStyle? wrapStyle;
        public string? wrapText;

        /// <summary>
        /// Entries are reused, so each field must be reset here; one left out would carry over from
        /// an unrelated element of an earlier frame.
        /// </summary>
        public void Reset()
        {
            isGroup = vertical = isArea = isScroll = isSpace = false;
            width = height = 0;
            fixedWidth = fixedHeight = minWidth = maxWidth = minHeight = maxHeight = -1;
            expandWidth = expandHeight = false;
            margin = padding = Zero;
            rect = areaRect = default;
            contentSize = default;
            children.Clear();
            cursor = 0;
            style = null;
            wrapStyle = null;
            wrapText = null;
        }
    }

    /// <summary>
    /// Shared by all entries, so it must stay zero: give an entry other offsets by assigning the
    /// field, not by changing this object.
    /// </summary>
    private static readonly RectOffset Zero = new();
    /// <summary>
    /// Entries used since the last Layout pass began fill the first poolUsed places; they must live
    /// until the next Layout pass, as the other passes read them.
    /// </summary>
    private readonly List<Entry> pool = new();
    private int poolUsed;
    /// <summary>
    /// One root per behaviour, in the order they ran during Layout.
    /// </summary>
    private readonly List<Entry> roots = new();
    private readonly Stack<Entry> stack = new();
    private bool layoutPass;
    private int behaviourIndex = -1;
    /// <summary>
    /// Used as the group when the stack is empty or when a later pass finds no matching entry, so
    /// that callers need no null checks.
    /// </summary>
    private readonly Entry dummy = new();
    public int BehaviourIndex => Math.Max(0, behaviourIndex);

    private Entry NewEntry()
    {
        if (poolUsed == pool.Count) pool.Add(new Entry());
        var e = pool[poolUsed++];
        e.Reset();
        return e;
    }

    public void BeginPass(bool isLayout)
    {
        layoutPass = isLayout;
        behaviourIndex = -1;
        stack.Clear();
        // Only Layout discards the old tree; the input and Repaint passes go over the one it
        // built.
        if (isLayout) { poolUsed = 0; roots.Clear(); }
        ImmediateGui.Current?.BeginFrameTextPool();
    }

    public void BeginBehaviour()
    {
        behaviourIndex++;
        stack.Clear();
        Entry root;
        if (layoutPass)
        {
            root = NewEntry();
            root.isGroup = true; root.vertical = true; root.expandWidth = true; root.expandHeight = true;
            roots.Add(root);
        }
        else root = behaviourIndex < roots.Count ? roots[behaviourIndex] : dummy;
        root.cursor = 0;
        stack.Push(root);
    }

    public void EndPass(Vector2 screen)
    {
        if (!layoutPass) return;
        foreach (var r in roots)
        {
            // Sizes rise from children to parents and rectangles go down from parents to children,
            // so Measure must finish before Place starts.
            Measure(r);
            Place(r, new Rect(0, 0, screen.X, screen.Y));
            // Wrapping texts get the height of their placed width; solve once more when any grew.
            if (Rewrap(r))
            {
                Measure(r);
                Place(r, new Rect(0, 0, screen.X, screen.Y));
            }
        }
    }

    private Entry Current => stack.Count > 0 ? stack.Peek() : dummy;

    /// <summary>The rectangle handed out by the last GetRect (a 1 x 1 placeholder during Layout).</summary>
    public Rect LastRect { get; private set; }

    /// <summary>Adds (Layout) or takes (other events) the next element of the current group.</summary>
    public Rect GetRect(Vector2 natural, GUIStyle? style, GUILayoutOption[]? options, bool defaultExpandWidth, bool defaultExpandHeight, string? text = null)
    {
        if (layoutPass)
        {
            var e = NewEntry();
            // Remembers the text so that Rewrap can work out its height again once the width is
            // known.
            if (style != null && style.wordWrap && !string.IsNullOrEmpty(text)) { e.wrapStyle = style; e.wrapText = text; }
            e.width = natural.X; e.height = natural.Y;
            // The defaults passed in count only when there is no style.
            e.expandWidth = style?.stretchWidth ?? defaultExpandWidth;
            e.expandHeight = style?.stretchHeight ?? defaultExpandHeight;
            if (style != null)
            {
                e.margin = style.margin;
                if (style.fixedWidth > 0) { e.fixedWidth = style.fixedWidth; e.expandWidth = false; }
                if (style.fixedHeight > 0) { e.fixedHeight = style.fixedHeight; e.expandHeight = false; }
            }
            // Options come after the style so that they can override its fixed size and
            // stretching.
            Apply(e, options);
            Current.children.Add(e);
            return LastRect = new Rect(0, 0, 1, 1);
        }
        var g = Current;
        // Matching is by position alone. When the calls differ from those made during Layout, a
        // missing element or a group in its place yields the 1 x 1 rectangle.
        if (g.cursor < g.children.Count)
        {
            var e = g.children[g.cursor++];
            if (!e.isGroup) return LastRect = e.rect;
        }
        return LastRect = new Rect(0, 0, 1, 1);
    }

    public void Space(float pixels, bool flexible)
    {
        if (layoutPass)
        {
            var e = NewEntry();
            e.isSpace = true;
            var g = Current;
            // Both kinds of space work along the axis of the group they are in: in a vertical
            // group a flexible space takes a share of the spare height, and one of 10 pixels is an
            // entry fixed at 10 high.
            if (flexible) { e.expandWidth = !g.vertical; e.expandHeight = g.vertical; }
            else if (g.vertical) { e.height = pixels; e.fixedHeight = pixels; }
            else { e.width = pixels; e.fixedWidth = pixels; }
            g.children.Add(e);
            return;
        }
        var cur = Current;
        if (cur.cursor < cur.children.Count) cur.cursor++;
    }

    /// <summary>Opens a group; returns its solved entry (a placeholder during Layout).</summary>
    public Entry BeginGroup(bool vertical, GUIStyle? style, GUILayoutOption[]? options, bool isArea = false, Rect areaRect = default, bool isScroll = false)
    {
        if (layoutPass)
        {
            var e = NewEntry();
            e.isGroup = true; e.vertical = vertical; e.isArea = isArea; e.isScroll = isScroll; e.areaRect = areaRect;
            e.style = style;
            // Scroll views and horizontal groups stretch in width whatever their style says; a
            // vertical group follows its style, or stretches if it has none. Options applied below
            // can still change this.
            e.expandWidth = isScroll || !vertical || (style?.stretchWidth ?? true);
            e.expandHeight = isScroll || (style?.stretchHeight ?? false);
            if (style != null) { e.padding = style.padding; e.margin = style.margin; }
            Apply(e, options);
            Current.children.Add(e);
            stack.Push(e);
            return e;
        }
        var g = Current;
        Entry next = dummy;
        // The cursor moves on even if the entry is not a group, which keeps the following siblings
        // in step with their calls.
        if (g.cursor < g.children.Count && g.children[g.cursor].isGroup) next = g.children[g.cursor];
        if (g.cursor < g.children.Count) g.cursor++;
        next.cursor = 0;
        stack.Push(next);
        return next;
    }

    public void EndGroup()
    {
        // The last entry on the stack is the behaviour's root and must stay, since the calls that
        // follow still need a current group.
        if (stack.Count <= 1) { Debug.LogError("GUILayout: EndHorizontal/EndVertical/EndArea/EndScrollView without a matching Begin"); return; }
        stack.Pop();
    }

    public bool IsLayoutPass => layoutPass;

    private static void Apply(Entry e, GUILayoutOption[]? options)
    {
        if (options == null) return;
        // Options apply in order, so of two that set the same value the last one wins.
        foreach (var o in options)
        {
            switch (o.type)
            {
                case GUILayoutOption.Type.FixedWidth: e.fixedWidth = o.value; e.expandWidth = false; break;
                case GUILayoutOption.Type.FixedHeight: e.fixedHeight = o.value; e.expandHeight = false; break;
                case GUILayoutOption.Type.MinWidth: e.minWidth = o.value; break;
                case GUILayoutOption.Type.MaxWidth: e.maxWidth = o.value; break;
                case GUILayoutOption.Type.MinHeight: e.minHeight = o.value; break;
                case GUILayoutOption.Type.MaxHeight: e.maxHeight = o.value; break;
                case GUILayoutOption.Type.ExpandWidth: e.expandWidth = o.value != 0; break;
                case GUILayoutOption.Type.ExpandHeight: e.expandHeight = o.value != 0; break;
            }
        }
    }

    private static float Constrain(float v, float fixedV, float min, float max)
    {
        // A fixed size ignores both limits. The maximum is applied after the minimum and so wins a
        // conflict: 50 with minimum 80 and maximum 60 goes to 80, then 60.
        if (fixedV >= 0) return fixedV;
        if (min >= 0 && v < min) v = min;
        if (max >= 0 && v > max) v = max;
        return v;
    }

    private static bool Rewrap(Entry e)
    {
        bool changed = false;
        if (e.wrapStyle != null && e.fixedHeight < 0)
        {
            // Measures at the width the text was really given. Differences up to half a pixel are
            // ignored, so rounding does not trigger a second solve.
            float h = e.wrapStyle.CalcHeight(GUIContent.Temp(e.wrapText), e.rect.width);
            if (MathF.Abs(h - e.height) > 0.5f) { e.height = h; changed = true; }
        }
        // This form evaluates every child even after a change was found; a short-circuiting "or"
        // would leave later texts at their old height.
        foreach (var c in e.children) changed |= Rewrap(c);
        return changed;
    }

    /// <summary>Natural sizes, children first.</summary>
    private static void Measure(Entry e)
    {
        if (!e.isGroup)
        {
            e.width = Constrain(e.width, e.fixedWidth, e.minWidth, e.maxWidth);
            e.height = Constrain(e.height, e.fixedHeight, e.minHeight, e.maxHeight);
            return;
        }
        float w = 0, h = 0;
        foreach (var c in e.children)
        {
            Measure(c);
            // Areas are measured for their own children's sake but float at their own rectangle,
            // so they add nothing to the parent.
            if (c.isArea) continue;
            // Margins add up and do not overlap: two children 20 and 30 high with margins of 2 + 2
            // make a vertical group 58 high before padding.
            float cw = c.width + c.margin.horizontal, ch = c.height + c.margin.vertical;
            if (e.vertical) { w = MathF.Max(w, cw); h += ch; }
            else { w += cw; h = MathF.Max(h, ch); }
        }
        e.contentSize = new Vector2(w, h);
        w += e.padding.horizontal; h += e.padding.vertical;
        // Caps the natural size so that long content does not push the surrounding layout apart; a
        // scroll view gets its real size by stretching or from options.
        if (e.isScroll) { w = MathF.Min(w, 100); h = MathF.Min(h, 100); }
        e.width = Constrain(w, e.fixedWidth, e.minWidth, e.maxWidth);
        e.height = Constrain(h, e.fixedHeight, e.minHeight, e.maxHeight);
    }

    /// <summary>Solved rectangles, parents first. Areas and scroll views lay their children out from (0, 0).</summary>
    private static void Place(Entry e, Rect r)
    {
        e.rect = r;
        if (!e.isGroup) return;
        var inner = new Rect(r.x + e.padding.left, r.y + e.padding.top, MathF.Max(0, r.width - e.padding.horizontal), MathF.Max(0, r.height - e.padding.vertical));
        // An area's children count from the area's own corner, so only the padding is added and
        // not the area's position.
        if (e.isArea) inner = new Rect(e.padding.left, e.padding.top, MathF.Max(0, e.areaRect.width - e.padding.horizontal), MathF.Max(0, e.areaRect.height - e.padding.vertical));
        if (e.isScroll)
        {
            // Content keeps its natural height, at least the view's, and the view's width less the bar.
            bool needsBar = e.contentSize.Y > inner.height;
            // A view 200 x 100 inside its padding, with content of 150 x 300, needs the bar: the
            // content becomes 188 wide (200 - 12) and stays 300 high. Content wider than that
            // keeps its own width.
            float cw = MathF.Max(e.contentSize.X, inner.width - (needsBar ? 12 : 0));
            float ch = MathF.Max(e.contentSize.Y, inner.height);
            e.contentSize = new Vector2(cw, ch);
            inner = new Rect(0, 0, cw, ch);
        }
        float extra = e.vertical ? inner.height : inner.width;
        int expanders = 0;
        foreach (var c in e.children)
        {
            if (c.isArea) continue;
            extra -= e.vertical ? c.height + c.margin.vertical : c.width + c.margin.horizontal;
            if (e.vertical ? c.expandHeight : c.expandWidth) expanders++;
        }
        // Spare space is split evenly: 100 left over with two stretching children adds 50 to each.
        // If the children need more than there is, the share is 0 and they run past the end
        // instead of shrinking.
        float share = expanders > 0 && extra > 0 ? extra / expanders : 0;
        float pos = e.vertical ? inner.y : inner.x;
        foreach (var c in e.children)
        {
            if (c.isArea) { Place(c, c.areaRect); continue; }
            Rect cr;
            if (e.vertical)
            {
                float h = c.height + (c.expandHeight ? share : 0);
                // Across the axis a stretching child fills the group less its margins; any other
                // keeps its size but is cut down to fit. A fixed size then overrides this, and a
                // maximum limits the result.
                float w = c.expandWidth ? inner.width - c.margin.horizontal : MathF.Min(c.width, MathF.Max(0, inner.width - c.margin.horizontal));
                if (c.fixedWidth >= 0) w = c.fixedWidth;
                if (c.maxWidth >= 0) w = MathF.Min(w, c.maxWidth);
                cr = new Rect(inner.x + c.margin.left, pos + c.margin.top, MathF.Max(0, w), h);
                pos += h + c.margin.vertical;
            }
            else
            {
                // The same rules with the axes swapped: width takes the share, height is fitted to
                // the group.
                float w = c.width + (c.expandWidth ? share : 0);
                float h = c.expandHeight ? inner.height - c.margin.vertical : MathF.Min(c.height, MathF.Max(0, inner.height - c.margin.vertical));
                if (c.fixedHeight >= 0) h = c.fixedHeight;
                if (c.maxHeight >= 0) h = MathF.Min(h, c.maxHeight);
                cr = new Rect(pos + c.margin.left, inner.y + c.margin.top, w, MathF.Max(0, h));
                pos += w + c.margin.horizontal;
            }
            // Goes down only now that the child's rectangle is final, since the child divides its
            // own space from it.
            Place(c, cr);
        }
    }
}
