/*
 * Holds what immediate-mode controls show and how they look and measure. A GUIContent carries
 * text, picture and tooltip; a GUIStyle turns its own fields into text settings, runs a text
 * layout over the content and adds picture, padding and fixed sizes to get the control's size. A
 * GUISkin builds the default styles and finds them by name, while styles lean on the current skin
 * for a font or font size they leave unset. Scratch objects for contents and text measuring are
 * kept per thread and overwritten by the next call, so what they hold must be read before then.
 */
using System.Numerics;

namespace Peelery.Engine;

public enum TextClipping { Overflow = 0, Clip = 1 }
public enum ImagePosition { ImageLeft = 0, ImageAbove = 1, ImageOnly = 2, TextOnly = 3 }

/// <summary>Text, picture and tooltip of an immediate-mode control.</summary>
public sealed class GUIContent
{
    public string text;
    public Texture2D? image;
    public string tooltip;

    public GUIContent() : this("") { }
    public GUIContent(string? text) { this.text = text ?? ""; tooltip = ""; }
    public GUIContent(string? text, string? tooltip) { this.text = text ?? ""; this.tooltip = tooltip ?? ""; }
    public GUIContent(Texture2D? image) { text = ""; this.image = image; tooltip = ""; }
    public GUIContent(string? text, Texture2D? image) { this.text = text ?? ""; this.image = image; tooltip = ""; }
    /// <summary>
    /// The picture is shared with the source; later changes to the fields of either content do not
    /// reach the other.
    /// </summary>
    public GUIContent(GUIContent src) { text = src.text; image = src.image; tooltip = src.tooltip; }

    /// <summary>
    /// Builds a new object on each read, so a caller that edits the result cannot spoil it for
    /// others, and comparing references with it does not tell whether a content is empty.
    /// </summary>
    public static GUIContent none => new("");

    /// <summary>
    /// One scratch content per thread, created on first use, which spares an allocation for
    /// controls given a bare string or picture.
    /// </summary>
    [ThreadStatic] private static GUIContent? temp;
    /// <summary>
    /// Overwrites every field of the thread's scratch content, so nothing of the previous use shows
    /// through. The result is good only until the next Temp call on the same thread; code that
    /// needs it longer must copy it.
    /// </summary>
    internal static GUIContent Temp(string? t) { var c = temp ??= new GUIContent(); c.text = t ?? ""; c.image = null; c.tooltip = ""; return c; }
    internal static GUIContent Temp(Texture2D? image) { var c = temp ??= new GUIContent(); c.text = ""; c.image = image; c.tooltip = ""; return c; }
}

/// <summary>Look of one state of a style: text colour and background picture (plain colour when none).</summary>
public sealed class GUIStyleState
{
    /// <summary>
    /// White text together with a clear background and no picture counts as "not set" when
    /// ImmediateGui picks a state, which then falls back to another state of the style.
    /// </summary>
    public Color textColor = Color.white;
    public Texture2D? background;
    /// <summary>Background colour used when there is no background picture (clear draws nothing).</summary>
    public Color backgroundColor = Color.clear;

    public GUIStyleState() { }
    public GUIStyleState(GUIStyleState o) { textColor = o.textColor; background = o.background; backgroundColor = o.backgroundColor; }
}

/// <summary>
/// How an immediate-mode control looks and measures: font size and style, alignment, wrapping, rich
/// text, padding and margins, fixed sizes and stretching, and the state looks (normal, hover, active,
/// focused, and their "on" variants for toggles).
/// </summary>
public sealed class GUIStyle
{
    public string name = "";
    public Font? font;
    public int fontSize;
    public FontStyle fontStyle;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wordWrap;
    public bool richText = true;
    public TextClipping clipping = TextClipping.Overflow;
    public ImagePosition imagePosition = ImagePosition.ImageLeft;
    public Vector2 contentOffset;
    /// <summary>
    /// Zero means not fixed: only values above 0 replace the measured size, and they stand for the
    /// whole control with its padding.
    /// </summary>
    public float fixedWidth, fixedHeight;
    public bool stretchWidth = true, stretchHeight;
    public RectOffset padding = new();
    public RectOffset margin = new();
    public RectOffset border = new();
    public RectOffset overflow = new();
    public GUIStyleState normal = new(), hover = new(), active = new(), focused = new();
    public GUIStyleState onNormal = new(), onHover = new(), onActive = new(), onFocused = new();

    public GUIStyle() { }

    /// <summary>
    /// Copies offsets and states into new objects, so that editing the copy leaves the source as it
    /// was; the font and the background pictures stay shared. A field added to the style must be
    /// added here too, or copies such as the skin's text area would silently get its default.
    /// </summary>
    public GUIStyle(GUIStyle other)
    {
        name = other.name; font = other.font; fontSize = other.fontSize; fontStyle = other.fontStyle; alignment = other.alignment;
        wordWrap = other.wordWrap; richText = other.richText; clipping = other.clipping; imagePosition = other.imagePosition;
        contentOffset = other.contentOffset; fixedWidth = other.fixedWidth; fixedHeight = other.fixedHeight;
        stretchWidth = other.stretchWidth; stretchHeight = other.stretchHeight;
        padding = Copy(other.padding); margin = Copy(other.margin); border = Copy(other.border); overflow = Copy(other.overflow);
        normal = new(other.normal); hover = new(other.hover); active = new(other.active); focused = new(other.focused);
        onNormal = new(other.onNormal); onHover = new(other.onHover); onActive = new(other.onActive); onFocused = new(other.onFocused);
    }

    private static RectOffset Copy(RectOffset r) => new(r.left, r.right, r.top, r.bottom);

    /// <summary>
    /// A new style on each read, so edits stay with the caller. It has no padding or margin, and
    /// stretching is switched off because a style stretches in width by default.
    /// </summary>
    public static GUIStyle none => new() { stretchWidth = false };

    /// <summary>
    /// Lets a style name stand where a style is expected. The lookup goes to the skin current at
    /// that moment, so the same name can give different styles under different skins; an unknown
    /// name logs a warning and gives the label style.
    /// </summary>
    public static implicit operator GUIStyle(string styleName) => GUI.skin.GetStyle(styleName);

    /// <summary>The font size drawn (the skin's when this style leaves it at 0).</summary>
    public float EffectiveFontSize => fontSize > 0 ? fontSize : (GUI.skin.font?.fontSize is int s && s > 0 ? s : GUISkin.DefaultFontSize);

    /// <summary>
    /// Uses this style's font, else the skin's, at the effective size. That size is the style's own
    /// when above 0, then the skin font's, then 14: a style with size 0 under a skin without a font
    /// is measured at 14.
    /// </summary>
    public float lineHeight => FontMetrics.Current.LineHeight(font ?? GUI.skin.font, EffectiveFontSize);

    /// <summary>
    /// Text settings for a box that starts at (0, 0). Height is left to overflow even for clipping
    /// styles, because ImmediateGui cuts the text with a clip rectangle when drawing. Whatever
    /// varies here from style to style must also be compared in ImmediateGui.SameSettings, or a
    /// cached layout would be reused wrongly.
    /// </summary>
    internal TextSettings Settings(float width, float height) => new()
    {
        font = font ?? GUI.skin.font, fontSize = EffectiveFontSize, fontStyle = fontStyle, alignment = alignment, lineSpacing = 1f,
        richText = richText, horizontalOverflow = wordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        verticalOverflow = VerticalWrapMode.Overflow, rect = new Rect(0, 0, width, height),
    };

    /// <summary>
    /// Scratch layout shared by the measuring methods of all styles on this thread; each Generate
    /// replaces its extent, so the extent is read straight after.
    /// </summary>
    [ThreadStatic] private static TextLayout? measure;

    /// <summary>Size of the content with this style's padding, on one line.</summary>
    public Vector2 CalcSize(GUIContent content)
    {
        var l = measure ??= new TextLayout();
        // The huge box keeps the width from limiting the text, and wrapping is turned off next
        // even for styles that wrap, so this gives the width the text would like to have.
        var s = Settings(1e6f, 1e6f);
        s.horizontalOverflow = HorizontalWrapMode.Overflow;
        l.Generate(content.text, s);
        // Empty text counts as height 0 here so that a picture alone decides the height; with
        // neither text nor picture, one line height is used further down.
        float w = l.extent.X, h = content.text.Length == 0 ? 0 : l.extent.Y;
        // With text of 40 x 16 and a picture of 20 x 20, a picture on the left gives 60 x 20 and a
        // picture above gives 40 x 36. Under the button style's padding (6 + 6 across, 3 + 3 down)
        // the first becomes 72 x 26.
        if (content.image != null)
        {
            float ih = content.image.height, iw = content.image.width;
            if (imagePosition == ImagePosition.ImageOnly || content.text.Length == 0) { w = iw; h = ih; }
            else if (imagePosition == ImagePosition.ImageAbove) { w = MathF.Max(w, iw); h += ih; }
            else { w += iw; h = MathF.Max(h, ih); }
        }
        if (content.text.Length == 0 && content.image == null) h = lineHeight;
        w += padding.horizontal; h += padding.vertical;
        // Applied after the padding, so a fixed size is the final outer size and nothing is added
        // to it.
        if (fixedWidth > 0) w = fixedWidth;
        if (fixedHeight > 0) h = fixedHeight;
        return new Vector2(w, h);
    }

    /// <summary>Height of the content wrapped (when <see cref="wordWrap"/>) at <paramref name="width"/>, padding included.</summary>
    public float CalcHeight(GUIContent content, float width)
    {
        // A fixed height makes the text irrelevant, so the layout is skipped.
        if (fixedHeight > 0) return fixedHeight;
        var l = measure ??= new TextLayout();
        // The text only gets what the padding leaves: at width 200 the label style, with 3 + 3
        // across, wraps at 194. The lower limit of 1 keeps the box positive when the padding is
        // wider than the control.
        l.Generate(content.text, Settings(MathF.Max(1, width - padding.horizontal), 1e6f));
        // Empty text still takes one line, so an empty field does not collapse to its padding.
        float h = content.text.Length == 0 ? lineHeight : l.extent.Y;
        // The picture sits beside the text here, so the taller of the two decides.
        if (content.image != null) h = MathF.Max(h, content.image.height);
        return h + padding.vertical;
    }

    /// <summary>
    /// The maximum is the one-line width. A wrapping style may shrink to 32 plus padding, but not
    /// above its one-line width: a label measured at 306 gets a minimum of 38, one measured at 20
    /// keeps 20. Without wrapping both values are the same.
    /// </summary>
    public void CalcMinMaxWidth(GUIContent content, out float minWidth, out float maxWidth)
    {
        var s = CalcSize(content);
        minWidth = wordWrap ? MathF.Min(s.X, 32 + padding.horizontal) : s.X;
        maxWidth = s.X;
    }

    public override string ToString() => $"GUIStyle '{name}'";
}

/// <summary>The styles of the immediate-mode controls (a dark skin like the phone engine's default one).</summary>
public sealed class GUISkin
{
    public const int DefaultFontSize = 14;

    public Font? font;
    public GUIStyle box, button, toggle, label, textField, textArea, window, horizontalSlider, horizontalSliderThumb,
        verticalSlider, verticalSliderThumb, horizontalScrollbar, horizontalScrollbarThumb, verticalScrollbar, verticalScrollbarThumb, scrollView;
    /// <summary>
    /// Ignores case in its keys, in line with the lower-casing of built-in names in FindStyle.
    /// </summary>
    public readonly Dictionary<string, GUIStyle> customStyles = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Order matters here: a style or state copied from another takes the values set up to that
    /// point, so the source must be complete before the copy is made, and later edits to it do not
    /// carry over.
    /// </summary>
    public GUISkin()
    {
        var text = new Color(0.9f, 0.9f, 0.9f, 1f);
        label = new GUIStyle { name = "label", wordWrap = true, padding = new RectOffset(3, 3, 3, 3), margin = new RectOffset(4, 4, 2, 2) };
        label.normal.textColor = text;
        box = new GUIStyle { name = "box", alignment = TextAnchor.UpperCenter, wordWrap = true, clipping = TextClipping.Clip, padding = new RectOffset(4, 4, 4, 4), margin = new RectOffset(4, 4, 4, 4) };
        box.normal.textColor = text; box.normal.backgroundColor = new Color(0.1f, 0.1f, 0.1f, 0.6f);
        button = new GUIStyle { name = "button", alignment = TextAnchor.MiddleCenter, clipping = TextClipping.Clip, padding = new RectOffset(6, 6, 3, 3), margin = new RectOffset(4, 4, 4, 4) };
        button.normal.textColor = text; button.normal.backgroundColor = new Color(0.26f, 0.26f, 0.26f, 0.95f);
        button.hover.textColor = Color.white; button.hover.backgroundColor = new Color(0.36f, 0.36f, 0.36f, 0.95f);
        button.active.textColor = Color.white; button.active.backgroundColor = new Color(0.16f, 0.16f, 0.16f, 0.95f);
        // A button that is switched on looks pressed. These are three separate copies, so one can
        // be changed without the others.
        button.onNormal = new(button.active); button.onHover = new(button.active); button.onActive = new(button.active);
        toggle = new GUIStyle { name = "toggle", padding = new RectOffset(18, 3, 3, 3), margin = new RectOffset(4, 4, 2, 2) };
        toggle.normal.textColor = text; toggle.hover.textColor = Color.white; toggle.onNormal.textColor = text; toggle.onHover.textColor = Color.white;
        textField = new GUIStyle { name = "textfield", clipping = TextClipping.Clip, padding = new RectOffset(4, 4, 3, 3), margin = new RectOffset(4, 4, 2, 2), wordWrap = false, richText = false };
        textField.normal.textColor = text; textField.normal.backgroundColor = new Color(0.08f, 0.08f, 0.08f, 0.95f);
        textField.hover = new(textField.normal); textField.focused.textColor = Color.white; textField.focused.backgroundColor = new Color(0.04f, 0.04f, 0.04f, 1f);
        // Takes over the text field's finished states, padding and plain-text setting, and differs
        // in name and wrapping.
        textArea = new GUIStyle(textField) { name = "textarea", wordWrap = true };
        // The top padding of 20 keeps content below the title, and the offset of -18 lifts the
        // title back into that strip: its text box starts at 20 - 18 = 2 pixels below the window's
        // top edge.
        window = new GUIStyle { name = "window", alignment = TextAnchor.UpperCenter, padding = new RectOffset(8, 8, 20, 8), contentOffset = new Vector2(0, -18) };
        window.normal.textColor = text; window.normal.backgroundColor = new Color(0.15f, 0.15f, 0.15f, 0.92f);
        window.onNormal = new(window.normal);
        horizontalSlider = new GUIStyle { name = "horizontalslider", fixedHeight = 12, margin = new RectOffset(4, 4, 4, 4), padding = new RectOffset(-1, -1, 0, 0) };
        horizontalSlider.normal.backgroundColor = new Color(0.1f, 0.1f, 0.1f, 0.9f);
        horizontalSliderThumb = new GUIStyle { name = "horizontalsliderthumb", fixedWidth = 12, fixedHeight = 12, stretchWidth = false };
        horizontalSliderThumb.normal.backgroundColor = new Color(0.7f, 0.7f, 0.7f, 1f);
        horizontalSliderThumb.hover.backgroundColor = new Color(0.85f, 0.85f, 0.85f, 1f);
        horizontalSliderThumb.active.backgroundColor = Color.white;
        // The copy brings a fixed height of 12 along, so it is set back to 0 (not fixed) and the
        // fixed side becomes the width.
        verticalSlider = new GUIStyle(horizontalSlider) { name = "verticalslider", fixedHeight = 0, fixedWidth = 12, stretchWidth = false, stretchHeight = true };
        verticalSliderThumb = new GUIStyle(horizontalSliderThumb) { name = "verticalsliderthumb" };
        horizontalScrollbar = new GUIStyle { name = "horizontalscrollbar", fixedHeight = 12 };
        horizontalScrollbar.normal.backgroundColor = new Color(0.1f, 0.1f, 0.1f, 0.8f);
        horizontalScrollbarThumb = new GUIStyle { name = "horizontalscrollbarthumb", fixedHeight = 12 };
        horizontalScrollbarThumb.normal.backgroundColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        horizontalScrollbarThumb.active.backgroundColor = new Color(0.7f, 0.7f, 0.7f, 1f);
        verticalScrollbar = new GUIStyle { name = "verticalscrollbar", fixedWidth = 12, stretchWidth = false, stretchHeight = true };
        verticalScrollbar.normal.backgroundColor = new Color(0.1f, 0.1f, 0.1f, 0.8f);
        verticalScrollbarThumb = new GUIStyle { name = "verticalscrollbarthumb", fixedWidth = 12, stretchWidth = false };
        verticalScrollbarThumb.normal.backgroundColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        verticalScrollbarThumb.active.backgroundColor = new Color(0.7f, 0.7f, 0.7f, 1f);
        scrollView = new GUIStyle { name = "scrollview", stretchWidth = true, stretchHeight = true };
    }

    /// <summary>A style by name (the built-in ones or <see cref="customStyles"/>); the label style when unknown.</summary>
    public GUIStyle GetStyle(string styleName)
    {
        // FindStyle stays silent and returns null, which suits a mere test for existence; this
        // method reports the miss and gives a usable style instead.
        var s = FindStyle(styleName);
        if (s != null) return s;
        Debug.LogWarning($"Unable to find style '{styleName}' in skin");
        return label;
    }

    /// <summary>
    /// The name is lower-cased first, so the case labels must be written in lower case. A name
    /// listed here wins over an entry of the same name in the custom styles; any other name is
    /// looked up there.
    /// </summary>
    public GUIStyle? FindStyle(string styleName)
    {
        switch (styleName.ToLowerInvariant())
        {
            case "box": return box;
            case "button": return button;
            case "toggle": return toggle;
            case "label": return label;
            case "textfield": return textField;
            case "textarea": return textArea;
            case "window": return window;
            case "horizontalslider": return horizontalSlider;
            case "horizontalsliderthumb": return horizontalSliderThumb;
            case "verticalslider": return verticalSlider;
            case "verticalsliderthumb": return verticalSliderThumb;
            case "horizontalscrollbar": return horizontalScrollbar;
            case "verticalscrollbar": return verticalScrollbar;
            case "scrollview": return scrollView;
        }
        return customStyles.TryGetValue(styleName, out var c) ? c : null;
    }
}
