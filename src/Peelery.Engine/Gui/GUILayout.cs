/*
 * Lets immediate-mode GUI code draw controls without giving rectangles. A control method asks the
 * current ImmediateGui's layout for a rectangle, then passes it to the matching GUI method, which
 * does the drawing and input and supplies the result. The same user code runs in several passes:
 * the Layout pass measures content and records elements, and other passes use the solved
 * rectangles. Groups, areas and scroll views nest, so a Begin call needs its matching End call in
 * the same pass, innermost first. State lives in the ImmediateGui and its layout, while the values
 * of controls stay with the caller.
 */
using System.Numerics;

namespace Peelery.Engine;

/// <summary>A size or stretching rule for one GUILayout element (see the GUILayout.Width... helpers).</summary>
public sealed class GUILayoutOption
{
    /// <summary>
    /// Tells the layout how to read value: a length for the fixed, minimum and maximum kinds, a 1
    /// or 0 flag for the two Expand kinds.
    /// </summary>
    public enum Type { FixedWidth, FixedHeight, MinWidth, MaxWidth, MinHeight, MaxHeight, ExpandWidth, ExpandHeight }
    public readonly Type type;
    public readonly float value;
    /// <summary>
    /// Being internal, this keeps construction inside the engine assembly; other code gets its
    /// options from the GUILayout helpers. Both fields are readonly, so one option can be passed to
    /// several controls without changing.
    /// </summary>
    internal GUILayoutOption(Type type, float value) { this.type = type; this.value = value; }
}

/// <summary>
/// Immediate-mode controls with automatic layout: elements stack top to bottom (or left to right inside
/// BeginHorizontal), stretch across their group when their style stretches, and take their natural size
/// otherwise; FlexibleSpace and stretching elements share the space left over. The top level of each
/// OnGUI call is the whole window; BeginArea starts a layout in a given rectangle.
/// </summary>
public static class GUILayout
{
    /// <summary>
    /// The active GUI, or null when there is none or it is not inside a pass. Methods here test it
    /// first, so a call made outside OnGUI reserves nothing and falls back to a default rectangle,
    /// the unchanged input value or no action.
    /// </summary>
    private static ImmediateGui? G
    {
        get
        {
            var g = ImmediateGui.Current;
            return g != null && g.InPass ? g : null;
        }
    }

    public static GUILayoutOption Width(float width) => new(GUILayoutOption.Type.FixedWidth, width);
    public static GUILayoutOption Height(float height) => new(GUILayoutOption.Type.FixedHeight, height);
    public static GUILayoutOption MinWidth(float v) => new(GUILayoutOption.Type.MinWidth, v);
    public static GUILayoutOption MaxWidth(float v) => new(GUILayoutOption.Type.MaxWidth, v);
    public static GUILayoutOption MinHeight(float v) => new(GUILayoutOption.Type.MinHeight, v);
    public static GUILayoutOption MaxHeight(float v) => new(GUILayoutOption.Type.MaxHeight, v);
    /// <summary>
    /// The flag travels in the float field: ExpandWidth(true) stores 1 and ExpandWidth(false)
    /// stores 0. Passing false is thus still an explicit option, different from passing no option
    /// at all.
    /// </summary>
    public static GUILayoutOption ExpandWidth(bool expand) => new(GUILayoutOption.Type.ExpandWidth, expand ? 1 : 0);
    public static GUILayoutOption ExpandHeight(bool expand) => new(GUILayoutOption.Type.ExpandHeight, expand ? 1 : 0);

    /// <summary>Reserves a rectangle for content in the current group.</summary>
    public static Rect GetRect(GUIContent content, GUIStyle style, params GUILayoutOption[] options)
    {
        var g = G;
        if (g == null) return default;
        // Measuring text is only needed while the layout is being recorded. Other passes send a
        // zero size, so their rectangle has to come from what the Layout pass worked out, not from
        // this argument.
        var size = g.layout.IsLayoutPass ? style.CalcSize(content) : Vector2.Zero;
        return g.layout.GetRect(size, style, options, style.stretchWidth, style.stretchHeight, content.text);
    }

    public static Rect GetRect(float width, float height, params GUILayoutOption[] options)
    {
        var g = G;
        if (g == null) return default;
        // With no style there are no stretch settings to read, so both flags are false and only
        // the options can ask for more. GetRect(100, 20) sends 100 x 20 in every pass, since
        // nothing has to be measured.
        return g.layout.GetRect(new Vector2(width, height), null, options, false, false);
    }

    public static void Label(string? text, params GUILayoutOption[] options) => Label(GUIContent.Temp(text), GUI.skin.label, options);
    public static void Label(string? text, GUIStyle style, params GUILayoutOption[] options) => Label(GUIContent.Temp(text), style, options);
    public static void Label(Texture2D? image, params GUILayoutOption[] options) => Label(GUIContent.Temp(image), GUI.skin.label, options);
    /// <summary>
    /// The inner GetRect call runs first, so space is reserved before anything is drawn. Box
    /// follows the same order.
    /// </summary>
    public static void Label(GUIContent content, GUIStyle style, params GUILayoutOption[] options) => GUI.Label(GetRect(content, style, options), content, style);

    public static void Box(string? text, params GUILayoutOption[] options) => Box(GUIContent.Temp(text), GUI.skin.box, options);
    public static void Box(string? text, GUIStyle style, params GUILayoutOption[] options) => Box(GUIContent.Temp(text), style, options);
    public static void Box(GUIContent content, GUIStyle style, params GUILayoutOption[] options) => GUI.Box(GetRect(content, style, options), content, style);

    public static bool Button(string? text, params GUILayoutOption[] options) => Button(GUIContent.Temp(text), GUI.skin.button, options);
    public static bool Button(string? text, GUIStyle style, params GUILayoutOption[] options) => Button(GUIContent.Temp(text), style, options);
    public static bool Button(Texture2D? image, params GUILayoutOption[] options) => Button(GUIContent.Temp(image), GUI.skin.button, options);
    public static bool Button(GUIContent content, GUIStyle style, params GUILayoutOption[] options)
    {
        // The rectangle is requested in every pass, whether or not the button is pressed, which
        // keeps the element part of the layout. Outside a pass it is the default rectangle.
        var r = GetRect(content, style, options);
        return GUI.Button(r, content, style);
    }

    public static bool RepeatButton(string? text, params GUILayoutOption[] options)
    {
        var r = GetRect(GUIContent.Temp(text), GUI.skin.button, options);
        return GUI.RepeatButton(r, text);
    }

    public static bool Toggle(bool value, string? text, params GUILayoutOption[] options) => Toggle(value, GUIContent.Temp(text), GUI.skin.toggle, options);
    public static bool Toggle(bool value, string? text, GUIStyle style, params GUILayoutOption[] options) => Toggle(value, GUIContent.Temp(text), style, options);
    /// <summary>
    /// Returns what GUI.Toggle reports for the given value. Nothing is remembered here, so the
    /// caller must store the result and pass it in again next time.
    /// </summary>
    public static bool Toggle(bool value, GUIContent content, GUIStyle style, params GUILayoutOption[] options)
    {
        var r = GetRect(content, style, options);
        return GUI.Toggle(r, value, content, style);
    }

    /// <summary>
    /// Overloads without a maxLength pass -1 on to GUI.TextField.
    /// </summary>
    public static string TextField(string? text, params GUILayoutOption[] options) => TextField(text, -1, GUI.skin.textField, options);
    public static string TextField(string? text, int maxLength, params GUILayoutOption[] options) => TextField(text, maxLength, GUI.skin.textField, options);
    public static string TextField(string? text, GUIStyle style, params GUILayoutOption[] options) => TextField(text, -1, style, options);
    public static string TextField(string? text, int maxLength, GUIStyle style, params GUILayoutOption[] options)
    {
        // An empty or null text is measured as a single space, so the field is sized from a real
        // character instead of from nothing. Only the measurement uses the space: GUI.TextField
        // below still receives the caller's own text.
        var content = GUIContent.Temp(string.IsNullOrEmpty(text) ? " " : text);
        var r = GetRect(content, style, options);
        return GUI.TextField(r, text, maxLength, style);
    }

    public static string TextArea(string? text, params GUILayoutOption[] options)
    {
        // Same substitution as in TextField: the space affects the reserved size, never the edited
        // text.
        var content = GUIContent.Temp(string.IsNullOrEmpty(text) ? " " : text);
        var r = GetRect(content, GUI.skin.textArea, options);
        return GUI.TextArea(r, text);
    }

    public static float HorizontalSlider(float value, float leftValue, float rightValue, params GUILayoutOption[] options)
    {
        var style = GUI.skin.horizontalSlider;
        var g = G;
        if (g == null) return value;
        // A slider has no content to measure, so its natural size is set here: 50 wide, and as
        // high as the style's fixedHeight, or 12 if that is not positive. A fixedHeight of 18
        // gives 50 x 18, and 0 gives 50 x 12. It asks to stretch in width and not in height,
        // whatever the style's own stretch flags say.
        var r = g.layout.GetRect(new Vector2(50, style.fixedHeight > 0 ? style.fixedHeight : 12), style, options, true, false);
        return GUI.HorizontalSlider(r, value, leftValue, rightValue);
    }

    /// <summary>Empty space along the current group's direction.</summary>
    public static void Space(float pixels) => G?.layout.Space(pixels, false);

    /// <summary>Space that takes a share of what is left over in the group.</summary>
    public static void FlexibleSpace() => G?.layout.Space(0, true);

    public static void BeginHorizontal(params GUILayoutOption[] options) => BeginGroup(false, null, options);
    public static void BeginHorizontal(GUIStyle style, params GUILayoutOption[] options) => BeginGroup(false, style, options);
    /// <summary>
    /// Runs the same call as EndVertical. The direction was set when the group began, so ending
    /// only closes the current group, and Begin and End calls must therefore nest properly.
    /// </summary>
    public static void EndHorizontal() => G?.layout.EndGroup();
    public static void BeginVertical(params GUILayoutOption[] options) => BeginGroup(true, null, options);
    public static void BeginVertical(GUIStyle style, params GUILayoutOption[] options) => BeginGroup(true, style, options);
    public static void EndVertical() => G?.layout.EndGroup();

    /// <summary>
    /// Shared by the horizontal and vertical forms. A null style gives a group that only arranges
    /// its children and draws nothing itself.
    /// </summary>
    private static void BeginGroup(bool vertical, GUIStyle? style, GUILayoutOption[] options)
    {
        var g = G;
        if (g == null) return;
        var e = g.layout.BeginGroup(vertical, style, options);
        // The background is painted when the group begins, before its children, so that they
        // appear on top of it. Only Repaint draws; other events just open the group.
        if (style != null && g.currentEvent.type == EventType.Repaint) g.DrawStyle(e.rect, GUIContent.none, style, false, false, false, false);
    }

    public static void BeginArea(Rect screenRect) => BeginArea(screenRect, GUIContent.none, GUIStyle.none);
    public static void BeginArea(Rect screenRect, string text) => BeginArea(screenRect, GUIContent.Temp(text), GUI.skin.box);
    public static void BeginArea(Rect screenRect, GUIStyle style) => BeginArea(screenRect, GUIContent.none, style);

    /// <summary>Starts a layout inside a fixed rectangle (clipped to it); its elements use its coordinates.</summary>
    public static void BeginArea(Rect screenRect, GUIContent content, GUIStyle style)
    {
        var g = G;
        if (g == null) return;
        // The layout group is opened before the GUI group, and EndArea closes them in the reverse
        // order. The caller's rectangle is handed over as areaRect, so the area's place does not
        // depend on the elements around it.
        g.layout.BeginGroup(true, style, null, isArea: true, areaRect: screenRect);
        // Skips drawing when there is nothing to show. A visible background colour, a background
        // image or some text is enough: an area titled "Tools" is drawn even if its style has no
        // background.
        if (g.currentEvent.type == EventType.Repaint && (style.normal.backgroundColor.a > 0 || style.normal.background != null || content.text.Length > 0))
            g.DrawStyle(screenRect, content, style, false, false, false, false);
        // Must come after DrawStyle, because screenRect is expressed in the surrounding
        // coordinates. From here on, positions count from the area's own corner.
        g.BeginGroup(screenRect);
    }

    public static void EndArea()
    {
        var g = G;
        if (g == null) return;
        // Leaves the area's coordinates and clipping first, then closes the layout group, undoing
        // BeginArea step by step.
        g.EndGroup();
        g.layout.EndGroup();
    }

    [ThreadStatic] private static int scrollDepth;

    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GUILayoutOption[] options) => BeginScrollView(scrollPosition, GUI.skin.scrollView, options);

    /// <summary>A scroll view that fills the space its group gives it; its content is laid out top to bottom.</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, GUIStyle style, params GUILayoutOption[] options)
    {
        var g = G;
        if (g == null) return scrollPosition;
        var e = g.layout.BeginGroup(true, style, options, isScroll: true);
        scrollDepth++;
        if (g.layout.IsLayoutPass)
        {
            // Layout records the children; the view itself is placed when the layout is solved.
            g.BeginGroup(new Rect(0, 0, 0, 0), clipIt: false);
            // The position comes back unchanged, as neither the view's rectangle nor its content
            // size is known yet.
            return scrollPosition;
        }
        // e.rect is the visible window and e.contentSize the full extent of the laid-out children.
        // With a view 100 high and content 300 high, the content rectangle is 300 high and the
        // view shows part of it.
        return GUI.BeginScrollView(e.rect, scrollPosition, new Rect(0, 0, e.contentSize.X, e.contentSize.Y));
    }

    public static void EndScrollView()
    {
        var g = G;
        if (g == null) return;
        if (scrollDepth > 0) scrollDepth--;
        // Must mirror the branch taken in BeginScrollView: the Layout pass pushed a plain group,
        // other passes a real scroll view. Closing the wrong kind would unbalance the GUI's
        // nesting for whatever follows.
        if (g.layout.IsLayoutPass) g.EndGroup();
        else GUI.EndScrollView();
        g.layout.EndGroup();
    }
}

/// <summary>Queries about the automatic layout.</summary>
public static class GUILayoutUtility
{
    /// <summary>The rectangle of the last GUILayout element (a 1 x 1 placeholder during the Layout event).</summary>
    public static Rect GetLastRect() => ImmediateGui.Current?.layout.LastRect ?? default;

    public static Rect GetRect(float width, float height, params GUILayoutOption[] options) => GUILayout.GetRect(width, height, options);
    public static Rect GetRect(GUIContent content, GUIStyle style, params GUILayoutOption[] options) => GUILayout.GetRect(content, style, options);
}
