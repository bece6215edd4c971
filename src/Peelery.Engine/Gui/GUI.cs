/*
 * Handles input and drawing for controls called from OnGUI, which runs again for each event of a
 * frame. Controls with a value return the new one, and the caller must keep it and pass it in at
 * the next event. What outlives a call, such as the pressed control (hotControl), the focused one
 * (keyboardControl) and the dragged window, is held by the current ImmediateGui. A pressable
 * control takes an id, claims hotControl on mouse down, uses up the events it handles and draws on
 * Repaint. Later events find their control by comparing ids, so a control needs the same id from
 * one event to the next.
 */
using System.Numerics;

namespace Peelery.Engine;

/// <summary>
/// Immediate-mode controls placed by explicit rectangles in GUI coordinates (pixels from the top-left
/// corner of the window, through <see cref="matrix"/>), for use inside OnGUI. Outside an OnGUI pass the
/// controls do nothing and return their input value.
/// </summary>
public static class GUI
{
    public delegate void WindowFunction(int id);

    /// <summary>
    /// The GUI state, but only while an OnGUI pass is running; null otherwise. The members below
    /// test it for null, which is what makes them harmless to call at other times.
    /// </summary>
    private static ImmediateGui? G
    {
        get
        {
            var g = ImmediateGui.Current;
            return g != null && g.InPass ? g : null;
        }
    }

    /// <summary>
    /// Read this only after G was found to be non-null, as the controls do; outside a pass it
    /// throws.
    /// </summary>
    private static Event E => G!.currentEvent;

    public static GUISkin skin
    {
        // Falls back to the default skin outside a pass, so the short overloads can read
        // skin.label or skin.button for their arguments before the full overload finds that there
        // is no pass. Assigning null also selects the default skin.
        get => G?.skin ?? ImmediateGui.DefaultSkin;
        set { if (G is { } g) g.skin = value ?? ImmediateGui.DefaultSkin; }
    }

    /// <summary>
    /// Outside a pass this and the properties below read as neutral values (white, enabled,
    /// unchanged, depth 0) and a write is dropped.
    /// </summary>
    public static Color color { get => G?.color ?? Color.white; set { if (G is { } g) g.color = value; } }
    public static Color backgroundColor { get => G?.backgroundColor ?? Color.white; set { if (G is { } g) g.backgroundColor = value; } }
    public static Color contentColor { get => G?.contentColor ?? Color.white; set { if (G is { } g) g.contentColor = value; } }
    public static bool enabled { get => G?.enabled ?? true; set { if (G is { } g) g.enabled = value; } }
    /// <summary>Set when a control changed its value in this OnGUI call.</summary>
    public static bool changed { get => G?.changed ?? false; set { if (G is { } g) g.changed = value; } }
    public static int depth { get => G?.depth ?? 0; set { if (G is { } g) g.depth = value; } }

    /// <summary>Maps GUI coordinates to window pixels (scaling the whole GUI, for example).</summary>
    public static Matrix4x4 matrix
    {
        get => G?.matrix ?? Matrix4x4.Identity;
        set => G?.SetMatrix(value);
    }

    public static void SetNextControlName(string name) => G?.SetNextControlName(name);
    public static void FocusControl(string? name) => G?.FocusControl(name);
    public static string GetNameOfFocusedControl() => G?.GetNameOfFocusedControl() ?? "";

    // ----- passive -----

    public static void Label(Rect position, string? text) => Label(position, GUIContent.Temp(text), skin.label);
    public static void Label(Rect position, string? text, GUIStyle style) => Label(position, GUIContent.Temp(text), style);
    public static void Label(Rect position, Texture2D? image) => Label(position, GUIContent.Temp(image), skin.label);
    public static void Label(Rect position, GUIContent content) => Label(position, content, skin.label);
    public static void Label(Rect position, GUIContent content, GUIStyle style)
    {
        // No control id is taken here, and events other than Repaint are left alone, so a label
        // never blocks a click.
        var g = G;
        if (g == null || E.type != EventType.Repaint) return;
        g.DrawStyle(position, content, style, false, false, false, false);
    }

    public static void Box(Rect position, string? text) => Box(position, GUIContent.Temp(text), skin.box);
    public static void Box(Rect position, string? text, GUIStyle style) => Box(position, GUIContent.Temp(text), style);
    public static void Box(Rect position, GUIContent content) => Box(position, content, skin.box);
    public static void Box(Rect position, GUIContent content, GUIStyle style)
    {
        var g = G;
        if (g == null) return;
        // The id is taken before the event type is looked at, so a box takes one in every event
        // although it handles no input. A label takes none, so swapping one for the other changes
        // how many ids are handed out.
        g.GetControlID(FocusType.Passive);
        if (E.type == EventType.Repaint) g.DrawStyle(position, content, style, false, false, false, false);
    }

    /// <summary>Draws a texture stretched over the rectangle, tinted by <see cref="color"/>.</summary>
    public static void DrawTexture(Rect position, Texture2D? image)
    {
        var g = G;
        if (g == null || E.type != EventType.Repaint) return;
        g.DrawRect(position, Color.white, image);
    }

    // ----- buttons and toggles -----

    public static bool Button(Rect position, string? text) => Button(position, GUIContent.Temp(text), skin.button);
    public static bool Button(Rect position, string? text, GUIStyle style) => Button(position, GUIContent.Temp(text), style);
    public static bool Button(Rect position, Texture2D? image) => Button(position, GUIContent.Temp(image), skin.button);
    public static bool Button(Rect position, GUIContent content) => Button(position, content, skin.button);

    /// <summary>True in the event where the mouse is released over the button it was pressed on.</summary>
    public static bool Button(Rect position, GUIContent content, GUIStyle style)
    {
        var g = G;
        if (g == null) return false;
        int id = g.GetControlID(FocusType.Passive);
        return DoButton(g, id, position, content, style, false, out _);
    }

    /// <summary>
    /// The press logic shared by Button, RepeatButton and Toggle. It returns true only in the
    /// mouse-up event that completes a click, and reports through hovered whether the pointer is
    /// over the rectangle. The on flag affects drawing only.
    /// </summary>
    private static bool DoButton(ImmediateGui g, int id, Rect position, GUIContent content, GUIStyle style, bool on, out bool hovered)
    {
        var e = E;
        hovered = g.MouseOver(position);
        switch (e.type)
        {
            case EventType.MouseDown:
                // Claiming hotControl ties the coming drag and release to this control. Only this
                // step tests enabled for input, so a press that has begun still ends properly if
                // the control is disabled meanwhile.
                if (g.enabled && hovered && e.button == 0) { g.hotControl = id; e.Use(); }
                break;
            case EventType.MouseDrag:
                // The control that was pressed takes the drag wherever the pointer is, so controls
                // called later do not react to it.
                if (g.hotControl == id) e.Use();
                break;
            case EventType.MouseUp:
                if (g.hotControl == id)
                {
                    // The claim is released whether or not the pointer is still over the button.
                    // Pressing, sliding off and letting go therefore frees hotControl and uses the
                    // event, but returns false and leaves changed alone.
                    g.hotControl = 0;
                    e.Use();
                    if (hovered) { g.changed = true; return true; }
                }
                break;
            case EventType.Repaint:
                // The hover look is held back while another control is pressed, and the pressed
                // look shows only while the pointer is over the button, so it matches what a
                // release at that moment would do.
                g.DrawStyle(position, content, style, hovered && g.enabled && (g.hotControl == 0 || g.hotControl == id), g.hotControl == id && hovered, on, false);
                break;
        }
        return false;
    }

    public static bool RepeatButton(Rect position, string? text)
    {
        var g = G;
        if (g == null) return false;
        int id = g.GetControlID(FocusType.Passive);
        DoButton(g, id, position, GUIContent.Temp(text), skin.button, false, out bool hovered);
        // True in every event while the button is held with the pointer over it, Layout and
        // Repaint included, so a caller's action can run several times in a frame. In the release
        // event DoButton has already cleared hotControl, so the result is false.
        return g.hotControl == id && hovered;
    }

    public static bool Toggle(Rect position, bool value, string? text) => Toggle(position, value, GUIContent.Temp(text), skin.toggle);
    public static bool Toggle(Rect position, bool value, string? text, GUIStyle style) => Toggle(position, value, GUIContent.Temp(text), style);
    public static bool Toggle(Rect position, bool value, GUIContent content) => Toggle(position, value, content, skin.toggle);

    /// <summary>A check box: returns the flipped value in the event where it was clicked.</summary>
    public static bool Toggle(Rect position, bool value, GUIContent content, GUIStyle style)
    {
        var g = G;
        if (g == null) return value;
        int id = g.GetControlID(FocusType.Passive);
        // The current value goes in as the on flag, so the style can draw its checked look; the
        // box itself is drawn afterwards, on top of that style.
        bool clicked = DoButton(g, id, position, content, style, value, out bool hovered);
        if (E.type == EventType.Repaint)
        {
            // The box sits in the left padding of the toggle style.
            float size = MathF.Min(14, position.height);
            // The box is centred vertically: in a rectangle 20 high it is 14 by 14 and starts 3
            // below the top, and the mark inside it is 8 by 8.
            var box = new Rect(position.x + 2, position.y + (position.height - size) * 0.5f, size, size);
            g.DrawRect(box, hovered ? new Color(0.4f, 0.4f, 0.4f, 1f) : new Color(0.3f, 0.3f, 0.3f, 1f));
            if (value) g.DrawRect(new Rect(box.x + 3, box.y + 3, box.width - 6, box.height - 6), new Color(0.9f, 0.9f, 0.9f, 1f));
        }
        return clicked ? !value : value;
    }

    // ----- text fields -----

    public static string TextField(Rect position, string? text) => TextField(position, text, -1, skin.textField);
    public static string TextField(Rect position, string? text, int maxLength) => TextField(position, text, maxLength, skin.textField);
    public static string TextField(Rect position, string? text, GUIStyle style) => TextField(position, text, -1, style);

    /// <summary>
    /// A one-line text box: a click gives it the keyboard; typed characters are appended, Backspace
    /// removes the last one, Return or Escape (or a click elsewhere) gives the keyboard up.
    /// </summary>
    public static string TextField(Rect position, string? text, int maxLength, GUIStyle style) => DoTextField(position, text ?? "", maxLength, style, false);

    public static string TextArea(Rect position, string? text) => DoTextField(position, text ?? "", -1, skin.textArea, true);

    /// <summary>
    /// Shared by TextField and TextArea. The text is not stored here: an edit exists only in the
    /// returned string. A negative maxLength means no limit, and the limit stops further typing but
    /// does not shorten a longer text that is passed in.
    /// </summary>
    private static string DoTextField(Rect position, string text, int maxLength, GUIStyle style, bool multiline)
    {
        var g = G;
        if (g == null) return text;
        int id = g.GetControlID(FocusType.Keyboard);
        var e = E;
        bool hovered = g.MouseOver(position);
        // Taken before the switch, so in a mouse-down event it tells whether the field had the
        // keyboard before the click.
        bool focus = g.keyboardControl == id;
        switch (e.type)
        {
            case EventType.MouseDown:
                if (hovered && g.enabled)
                {
                    g.keyboardControl = id;
                    g.caretStart = Now();
                    e.Use();
                }
                else if (focus) g.keyboardControl = 0;
                break;
            // Keys that match none of the branches below are not used, and stay available to other
            // controls.
            case EventType.KeyDown when focus:
                if (e.keyCode == KeyCode.Backspace)
                {
                    if (text.Length > 0) { text = text[..^1]; g.changed = true; }
                    e.Use();
                }
                else if (e.keyCode == KeyCode.Escape || ((e.keyCode == KeyCode.Return || e.keyCode == KeyCode.KeypadEnter) && !multiline))
                {
                    g.keyboardControl = 0;
                    e.Use();
                }
                else if ((e.keyCode == KeyCode.Return || e.keyCode == KeyCode.KeypadEnter) && multiline)
                {
                    // The line break counts towards maxLength like any other character. The event
                    // is used even when the limit is reached.
                    if (maxLength < 0 || text.Length < maxLength) { text += "\n"; g.changed = true; }
                    e.Use();
                }
                else if (e.character != '\0' && !char.IsControl(e.character))
                {
                    if (maxLength < 0 || text.Length < maxLength) { text += e.character; g.changed = true; }
                    // Restarting the blink here makes the caret visible right after a character is
                    // typed.
                    g.caretStart = Now();
                    e.Use();
                }
                break;
            case EventType.Repaint:
                g.DrawStyle(position, GUIContent.Temp(text), style, hovered && g.enabled, false, false, focus);
                // The caret shows for the first half of each second counted from caretStart: 2.3
                // seconds after it the remainder is 0.3 and the caret is drawn, at 2.7 it is not.
                if (focus && ((Now() - g.caretStart) % 1.0) < 0.5)
                {
                    // The caret stands behind the last character, since typing and Backspace work
                    // only at the end of the text.
                    float x = g.CaretX(position, text, text.Length, style);
                    float h = style.lineHeight;
                    g.DrawRect(new Rect(x, position.y + style.padding.top, 1, MathF.Min(h, position.height - style.padding.vertical)), ImmediateGui.PickState(style, false, false, false, true).textColor);
                }
                break;
        }
        return text;
    }

    private static double Now() { var w = World.Current; return w == null ? 0 : w.Clock.unscaledTime; }

    // ----- sliders -----

    public static float HorizontalSlider(Rect position, float value, float leftValue, float rightValue)
        => HorizontalSlider(position, value, leftValue, rightValue, skin.horizontalSlider, skin.horizontalSliderThumb);

    /// <summary>A slider: pressing or dragging on it sets the value by the pointer's x position.</summary>
    public static float HorizontalSlider(Rect position, float value, float leftValue, float rightValue, GUIStyle slider, GUIStyle thumb)
    {
        var g = G;
        if (g == null) return value;
        int id = g.GetControlID(FocusType.Passive);
        var e = E;
        float thumbW = thumb.fixedWidth > 0 ? thumb.fixedWidth : 12;
        // The distance the thumb's left edge can move. The minimum of 1 keeps the division in
        // ValueAt valid when the slider is no wider than its thumb.
        float travel = MathF.Max(1, position.width - thumbW);
        float ValueAt(float x)
        {
            // Half the thumb is subtracted so that the thumb's middle lands under the pointer.
            // With position.x 0, width 112 and a thumb of 12, travel is 100; a pointer at x 56
            // gives 0.5, which is 5 on a slider from 0 to 10. A leftValue above rightValue simply
            // reverses the direction.
            float t = Mathf.Clamp01((x - position.x - thumbW * 0.5f) / travel);
            return leftValue + (rightValue - leftValue) * t;
        }
        bool hovered = g.MouseOver(position);
        switch (e.type)
        {
            case EventType.MouseDown:
                if (hovered && g.enabled && e.button == 0)
                {
                    g.hotControl = id;
                    float v = ValueAt(e.mousePosition.X);
                    if (v != value) { value = v; g.changed = true; }
                    e.Use();
                }
                break;
            case EventType.MouseDrag:
                // Only hotControl is tested, so the drag goes on when the pointer leaves the
                // slider, and the clamp in ValueAt then holds the value at an end.
                if (g.hotControl == id)
                {
                    float v = ValueAt(e.mousePosition.X);
                    if (v != value) { value = v; g.changed = true; }
                    e.Use();
                }
                break;
            case EventType.MouseUp:
                if (g.hotControl == id) { g.hotControl = 0; e.Use(); }
                break;
            case EventType.Repaint:
            {
                g.DrawStyle(position, GUIContent.none, slider, hovered, false, false, false);
                // Equal ends would divide by zero, so the thumb is put at the left. The clamp
                // affects the drawing only: a value outside the range is returned unchanged until
                // the user moves the slider.
                float t = rightValue == leftValue ? 0 : Mathf.Clamp01((value - leftValue) / (rightValue - leftValue));
                float th = thumb.fixedHeight > 0 ? thumb.fixedHeight : position.height;
                var tr = new Rect(position.x + t * travel, position.y + (position.height - th) * 0.5f, thumbW, th);
                g.DrawStyle(tr, GUIContent.none, thumb, hovered, g.hotControl == id, false, false);
                break;
            }
        }
        return value;
    }

    // ----- groups, scroll views, windows -----

    public static void BeginGroup(Rect position) => G?.BeginGroup(position);
    public static void BeginGroup(Rect position, GUIStyle style)
    {
        var g = G;
        if (g == null) return;
        // The background is drawn before the group opens because position is given in the
        // surrounding coordinates.
        if (E.type == EventType.Repaint) g.DrawStyle(position, GUIContent.none, style, false, false, false, false);
        g.BeginGroup(position);
    }
    public static void EndGroup() => G?.EndGroup();

    /// <summary>
    /// Holds one entry for each scroll view that is open. EndScrollView checks the count, so an
    /// unmatched call is logged instead of closing a group that some other code opened.
    /// </summary>
    private static readonly Stack<(bool pushed, int id)> ScrollStack = new();

    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect)
        => BeginScrollView(position, scrollPosition, viewRect, false, false);

    /// <summary>
    /// A clipped view of a larger area: returns the scroll offset, moved by the wheel over the view and by
    /// dragging its scroll bars. Controls inside are placed in the coordinates of <paramref name="viewRect"/>.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal, bool alwaysShowVertical)
    {
        var g = G;
        if (g == null) return scrollPosition;
        var e = E;
        int id = g.GetControlID(FocusType.Passive);
        // Both bar ids are taken even when no bar is shown, so the number of ids does not depend
        // on the size of the content.
        int hid = g.GetControlID(FocusType.Passive);
        bool needV = alwaysShowVertical || viewRect.height > position.height;
        bool needH = alwaysShowHorizontal || viewRect.width > position.width - (needV ? 12 : 0);
        // Each bar takes 12 pixels from the other direction, so one can make the other necessary.
        // For a view of 110 by 95 in a 100 by 100 position, the width calls for a horizontal bar,
        // which leaves a height of 88, and 95 no longer fits; both bars show and the clip area is
        // 88 by 88.
        if (needH && !needV && viewRect.height > position.height - 12) needV = true;
        var clipRect = new Rect(position.x, position.y, position.width - (needV ? 12 : 0), position.height - (needH ? 12 : 0));
        float maxX = MathF.Max(0, viewRect.width - clipRect.width), maxY = MathF.Max(0, viewRect.height - clipRect.height);

        if (e.type == EventType.ScrollWheel && g.MouseOver(clipRect))
        {
            // A wheel delta of 3 scrolls 20 units. The result may lie outside the range here, as
            // it is clamped further down.
            scrollPosition.Y += e.delta.Y * 20f / 3f;
            scrollPosition.X += e.delta.X * 20f / 3f;
            e.Use();
        }
        // The bars are handled before the group opens because they lie outside the clip area and
        // use the surrounding coordinates.
        if (needV) scrollPosition.Y = Scrollbar(g, id, new Rect(position.xMax - 12, position.y, 12, clipRect.height), scrollPosition.Y, clipRect.height, viewRect.height, true);
        if (needH) scrollPosition.X = Scrollbar(g, hid, new Rect(position.x, position.yMax - 12, clipRect.width, 12), scrollPosition.X, clipRect.width, viewRect.width, false);
        // Also corrects an offset that no longer fits, for example after the content has shrunk.
        // When the content fits completely the maximum is 0 and the view returns to its start.
        scrollPosition.X = Mathf.Clamp(scrollPosition.X, 0, maxX);
        scrollPosition.Y = Mathf.Clamp(scrollPosition.Y, 0, maxY);
        g.BeginGroup(clipRect);
        // Moves the content so that the point of viewRect at the scroll offset meets the top-left
        // corner of the clip area: with viewRect.y 0 and an offset of 30, a control at y 30
        // appears at the top.
        g.ShiftGroup(new Vector2(-scrollPosition.X - viewRect.x, -scrollPosition.Y - viewRect.y));
        ScrollStack.Push((true, id));
        return scrollPosition;
    }

    public static void EndScrollView() => EndScrollView(true);

    public static void EndScrollView(bool handleScrollWheel)
    {
        var g = G;
        if (g == null) return;
        if (ScrollStack.Count == 0) { Debug.LogError("GUI: EndScrollView without a matching BeginScrollView"); return; }
        ScrollStack.Pop();
        // Closes the group that BeginScrollView opened, which also ends its clipping and shift.
        g.EndGroup();
    }

    /// <summary>
    /// Handles and draws one bar and returns the new offset, from 0 to total minus visible. Both
    /// directions share the arithmetic, with len, p and d measured along the bar.
    /// </summary>
    private static float Scrollbar(ImmediateGui g, int id, Rect bar, float value, float visible, float total, bool vertical)
    {
        var e = E;
        float len = vertical ? bar.height : bar.width;
        // The thumb's share of the bar equals the visible share of the content, but is at least 16
        // so it can be grabbed. A bar of 100 showing 100 of 400 has a thumb of 25, a travel of 75
        // and a max of 300, so an offset of 150 puts the thumb at 37.5.
        float thumbLen = total > 0 ? MathF.Max(16, len * MathF.Min(1, visible / total)) : len;
        float travel = MathF.Max(1, len - thumbLen);
        float max = MathF.Max(0, total - visible);
        float thumbPos = max > 0 ? value / max * travel : 0;
        var thumb = vertical ? new Rect(bar.x, bar.y + thumbPos, bar.width, thumbLen) : new Rect(bar.x + thumbPos, bar.y, thumbLen, bar.height);
        bool over = g.MouseOver(bar);
        switch (e.type)
        {
            case EventType.MouseDown when over && e.button == 0 && g.enabled:
            {
                g.hotControl = id;
                // A press anywhere on the bar jumps there at once, centring the thumb on the
                // pointer, and a drag then continues from that place.
                float p = (vertical ? e.mousePosition.Y - bar.y : e.mousePosition.X - bar.x) - thumbLen * 0.5f;
                value = max * Mathf.Clamp01(p / travel);
                e.Use();
                break;
            }
            case EventType.MouseDrag when g.hotControl == id:
            {
                float d = vertical ? e.delta.Y : e.delta.X;
                // Turns pointer movement into content movement: with a max of 300 and a travel of
                // 75, dragging 10 pixels scrolls by 40.
                value = Mathf.Clamp(value + d * (max / travel), 0, max);
                e.Use();
                break;
            }
            case EventType.MouseUp when g.hotControl == id:
                g.hotControl = 0; e.Use();
                break;
            case EventType.Repaint:
                var skinNow = g.skin;
                g.DrawStyle(bar, GUIContent.none, vertical ? skinNow.verticalScrollbar : skinNow.horizontalScrollbar, false, false, false, false);
                g.DrawStyle(thumb, GUIContent.none, vertical ? skinNow.verticalScrollbarThumb : skinNow.horizontalScrollbarThumb, over, g.hotControl == id, false, false);
                break;
        }
        return value;
    }

    /// <summary>
    /// Keyed by the style object itself and holding it weakly, so the cache does not keep a window
    /// style alive.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GUIStyle, GUIStyle> TitleStyles = new();

    /// <summary>The window style with the title's own padding (made once per window style).</summary>
    private static GUIStyle TitleStyle(GUIStyle window) =>
        TitleStyles.GetValue(window, static w => new GUIStyle(w) { padding = new RectOffset(4, 4, 2, 0), contentOffset = Vector2.Zero });

    /// <summary>
    /// Rectangle and id of the window whose function is running, kept per thread. Window sets them
    /// and DragWindow reads them.
    /// </summary>
    [ThreadStatic] private static Rect currentWindow;
    [ThreadStatic] private static int currentWindowId;

    public static Rect Window(int id, Rect clientRect, WindowFunction func, string? text) => Window(id, clientRect, func, GUIContent.Temp(text), skin.window);
    public static Rect Window(int id, Rect clientRect, WindowFunction func, string? text, GUIStyle style) => Window(id, clientRect, func, GUIContent.Temp(text), style);

    /// <summary>
    /// A window: draws its frame and title, runs <paramref name="func"/> with controls placed in the
    /// window's coordinates, and returns its rectangle (moved when <see cref="DragWindow(Rect)"/> was dragged).
    /// </summary>
    public static Rect Window(int id, Rect clientRect, WindowFunction func, GUIContent content, GUIStyle style)
    {
        var g = G;
        if (g == null) return clientRect;
        if (E.type == EventType.Repaint)
        {
            // The frame and title are drawn before func runs, so the window's controls appear on
            // top of them.
            g.DrawStyle(clientRect, GUIContent.none, style, false, false, false, false);
            g.DrawText(new Rect(clientRect.x, clientRect.y, clientRect.width, MathF.Max(18, style.padding.top)), content.text, TitleStyle(style), style.normal.textColor);
        }
        // Saved and put back after func, so a Window call made inside another window does not
        // leave the outer one with the wrong rectangle and id.
        var prevWindow = currentWindow; var prevId = currentWindowId;
        currentWindow = clientRect; currentWindowId = id;
        // DragWindow gathers the movement while func runs and it is applied at the end of this
        // same call. A window that is not being dragged starts by clearing any movement left over.
        if (g.dragWindowId != id) g.windowMove = Vector2.Zero;
        // Opened before the layout group, whose area starts at 0, 0 because the origin is already
        // the window's corner. Both are closed in reverse order.
        g.BeginGroup(clientRect);
        // GUILayout calls inside the window lay out in the window, below its title (the style's padding).
        g.layout.BeginGroup(true, style, null, isArea: true, areaRect: new Rect(0, 0, clientRect.width, clientRect.height));
        // An exception in func is logged and goes no further, and the finally block still closes
        // both groups, so the controls after this window keep their proper coordinates.
        try { func(id); }
        catch (Exception ex) { Debug.LogException(ex); }
        finally { g.layout.EndGroup(); g.EndGroup(); }
        currentWindow = prevWindow; currentWindowId = prevId;
        // Clicks inside a window do not fall through to controls drawn later behind it.
        if (E.type == EventType.MouseDown && g.MouseOver(clientRect)) E.Use();
        if (g.dragWindowId == id && g.windowMove != Vector2.Zero)
        {
            // Only the returned rectangle moves; a caller that does not store it gets a window
            // that stays put. A drag of (5, -2) turns a position of (100, 50) into (105, 48).
            clientRect.position += g.windowMove;
            g.windowMove = Vector2.Zero;
        }
        return clientRect;
    }

    /// <summary>Makes the whole window draggable.</summary>
    public static void DragWindow() => DragWindow(new Rect(0, 0, 10000, 10000));

    /// <summary>Dragging inside <paramref name="position"/> (window coordinates) moves the current window.</summary>
    public static void DragWindow(Rect position)
    {
        var g = G;
        if (g == null) return;
        var e = E;
        int id = currentWindowId;
        // Width and height are limited to the window's own, so the 10000 by 10000 default covers a
        // 300 by 200 window and no more.
        var local = new Rect(position.x, position.y, MathF.Min(position.width, currentWindow.width), MathF.Min(position.height, currentWindow.height));
        switch (e.type)
        {
            case EventType.MouseDown when e.button == 0 && g.MouseOver(local):
                g.dragWindowId = id; g.windowMove = Vector2.Zero; e.Use();
                break;
            // The test is on the window id and not on the pointer, so a fast drag that leaves the
            // rectangle keeps moving the window.
            case EventType.MouseDrag when g.dragWindowId == id:
                g.windowMove += e.delta; e.Use();
                break;
            case EventType.MouseUp when g.dragWindowId == id:
                g.dragWindowId = 0; e.Use();
                break;
        }
    }
}

/// <summary>Control ids and focus of the immediate-mode GUI.</summary>
public static class GUIUtility
{
    public static int hotControl
    {
        // Unlike the members of GUI, this class does not require a running pass, only a current
        // ImmediateGui. Without one, ids read as 0, the value that also stands for no control.
        get => ImmediateGui.Current?.hotControl ?? 0;
        set { if (ImmediateGui.Current is { } g) g.hotControl = value; }
    }

    public static int keyboardControl
    {
        get => ImmediateGui.Current?.keyboardControl ?? 0;
        set { if (ImmediateGui.Current is { } g) g.keyboardControl = value; }
    }

    public static int GetControlID(FocusType focus) => ImmediateGui.Current?.GetControlID(focus) ?? 0;

    /// <summary>
    /// The text on the clipboard of the current world's backend; "" (and writes dropped, with a log line)
    /// when the backend has no clipboard or it fails.
    /// </summary>
    public static string systemCopyBuffer
    {
        get
        {
            if (World.Current?.Backend is not IClipboard c) return "";
            try { return c.GetClipboardText() ?? ""; }
            catch (Exception e) { Debug.LogWarning($"clipboard not readable: {e.Message}"); return ""; }
        }
        // A null is written as an empty string. A failure ends in a log warning, so callers get no
        // sign that the text was not stored.
        set
        {
            if (World.Current?.Backend is not IClipboard c)
            {
                Debug.LogWarning("clipboard: the backend has none; the text is dropped");
                return;
            }
            try { c.SetClipboardText(value ?? ""); }
            catch (Exception e) { Debug.LogWarning($"clipboard not writable: {e.Message}"); }
        }
    }

    /// <summary>GUI coordinates of a window pixel position (origin top-left).</summary>
    public static Vector2 ScreenToGUIPoint(Vector2 screenPoint) => ImmediateGui.Current?.ToGui(screenPoint) ?? screenPoint;

    /// <summary>
    /// The opposite conversion to ScreenToGUIPoint. Both give the point back unchanged when there
    /// is no current GUI.
    /// </summary>
    public static Vector2 GUIToScreenPoint(Vector2 guiPoint) => ImmediateGui.Current?.ToScreen(guiPoint) ?? guiPoint;

    public static void ScaleAroundPivot(Vector2 scale, Vector2 pivot)
    {
        // With row vectors the leftmost matrix acts first: the pivot moves to the origin, the
        // scale is applied, and the pivot moves back. For pivot (100, 50) and scale 2, the point
        // (110, 50) becomes (120, 50) while the pivot stays in place.
        var m = Matrix4x4.CreateTranslation(-pivot.X, -pivot.Y, 0) * Matrix4x4.CreateScale(scale.X, scale.Y, 1) * Matrix4x4.CreateTranslation(pivot.X, pivot.Y, 0);
        // The new step comes before the existing matrix, so the pivot is read in the GUI
        // coordinates in force now and repeated calls add up. Save GUI.matrix beforehand to undo
        // the scaling.
        GUI.matrix = m * GUI.matrix;
    }
}
