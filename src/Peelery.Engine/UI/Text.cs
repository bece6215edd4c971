/*
 * Draws a styled string and reports the size it would like to have, both from a generated
 * TextLayout. The property setters rebuild nothing themselves: they signal a change, and the next
 * read of layout builds a key from the current inputs and regenerates if it differs from the
 * stored one. Populate walks the runs of that layout and emits text and sprites with the element's
 * colour. Preferred sizes go through Measure, which has a cache of its own, so measuring with
 * other bounds does not discard the layout used for drawing.
 */
using System.Numerics;

namespace Peelery.Engine;

/// <summary>
/// A text element: the string (with inline tags when <see cref="supportRichText"/>), font, size, style,
/// 9-way alignment, line spacing, wrapping and truncation, and best fit between a minimum and maximum
/// size. The layout is cached and rebuilt only when something it depends on changes. A colour tag
/// replaces the element's colour (its alpha is multiplied by the element's, so fades still apply).
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private string textField = "";
    private Font? fontField;
    /// <summary>
    /// Assigning the current value returns early, so code that sets it repeatedly signals nothing;
    /// the setters below follow the same pattern. Touch takes no part in the caching, since layout
    /// detects changes by comparing keys.
    /// </summary>
    public Font? font { get => fontField; set { if (ReferenceEquals(fontField, value)) return; fontField = value; UiChanges.Touch(); } }
    private int fontSizeField = 14;
    public int fontSize { get => fontSizeField; set { if (fontSizeField == value) return; fontSizeField = value; UiChanges.Touch(); } }
    private FontStyle fontStyleField = FontStyle.Normal;
    public FontStyle fontStyle { get => fontStyleField; set { if (fontStyleField == value) return; fontStyleField = value; UiChanges.Touch(); } }
    private TextAnchor alignmentField = TextAnchor.UpperLeft;
    public TextAnchor alignment { get => alignmentField; set { if (alignmentField == value) return; alignmentField = value; UiChanges.Touch(); } }
    private float lineSpacingField = 1f;
    public float lineSpacing { get => lineSpacingField; set { if (lineSpacingField == value) return; lineSpacingField = value; UiChanges.Touch(); } }
    private bool supportRichTextField = true;
    public bool supportRichText { get => supportRichTextField; set { if (supportRichTextField == value) return; supportRichTextField = value; UiChanges.Touch(); } }
    private HorizontalWrapMode horizontalOverflowField = HorizontalWrapMode.Wrap;
    public HorizontalWrapMode horizontalOverflow { get => horizontalOverflowField; set { if (horizontalOverflowField == value) return; horizontalOverflowField = value; UiChanges.Touch(); } }
    private VerticalWrapMode verticalOverflowField = VerticalWrapMode.Truncate;
    public VerticalWrapMode verticalOverflow { get => verticalOverflowField; set { if (verticalOverflowField == value) return; verticalOverflowField = value; UiChanges.Touch(); } }
    private bool resizeTextForBestFitField;
    public bool resizeTextForBestFit { get => resizeTextForBestFitField; set { if (resizeTextForBestFitField == value) return; resizeTextForBestFitField = value; UiChanges.Touch(); } }
    private int resizeTextMinSizeField = 10;
    public int resizeTextMinSize { get => resizeTextMinSizeField; set { if (resizeTextMinSizeField == value) return; resizeTextMinSizeField = value; UiChanges.Touch(); } }
    private int resizeTextMaxSizeField = 40;
    public int resizeTextMaxSize { get => resizeTextMaxSizeField; set { if (resizeTextMaxSizeField == value) return; resizeTextMaxSizeField = value; UiChanges.Touch(); } }

    [NonCloned] private TextLayout? layoutCache;
    [NonCloned] private CacheKey cacheKey;
    [NonCloned] private bool cacheValid;
    [NonCloned] private TextLayout? measureCache;
    [NonCloned] private CacheKey measureKey;
    [NonCloned] private bool measureValid;

    public virtual string text
    {
        get => textField;
        // Null becomes the empty string, so the rest of the class can read the length of textField
        // without a null check.
        set { value ??= ""; if (textField == value) return; textField = value; SetVerticesDirty(); }
    }

    // Names used by the other common text component of the phone engine.
    public bool richText { get => supportRichText; set => supportRichText = value; }
    /// <summary>
    /// Forwards to the property above instead of holding state, so both names give the same value
    /// and the change is signalled there.
    /// </summary>
    public bool enableAutoSizing { get => resizeTextForBestFit; set => resizeTextForBestFit = value; }
    public int fontSizeMin { get => resizeTextMinSize; set => resizeTextMinSize = value; }
    public int fontSizeMax { get => resizeTextMaxSize; set => resizeTextMaxSize = value; }
    public bool enableWordWrapping
    {
        get => horizontalOverflow == HorizontalWrapMode.Wrap;
        set => horizontalOverflow = value ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
    }

    /// <summary>
    /// Holds the inputs a layout was generated from. A new setting that affects the layout has to
    /// be added to GetGenerationSettings and to Equals, or changing it would leave a stale layout
    /// in use.
    /// </summary>
    private struct CacheKey : IEquatable<CacheKey>
    {
        public string text;
        public TextSettings s;
        /// <summary>
        /// These counters catch changes in the font metrics or the registered sprites that leave
        /// the text and its settings as they were.
        /// </summary>
        public int metricsVersion, spriteVersion;
        public IFontMetrics metrics;

        public bool Equals(CacheKey o) =>
            string.Equals(text, o.text) && metricsVersion == o.metricsVersion && spriteVersion == o.spriteVersion && ReferenceEquals(metrics, o.metrics)
            && ReferenceEquals(s.font, o.s.font) && s.fontSize == o.s.fontSize && s.fontStyle == o.s.fontStyle && s.alignment == o.s.alignment
            && s.lineSpacing == o.s.lineSpacing && s.richText == o.s.richText && s.horizontalOverflow == o.s.horizontalOverflow
            && s.verticalOverflow == o.s.verticalOverflow && s.resizeTextForBestFit == o.s.resizeTextForBestFit
            && s.resizeTextMinSize == o.s.resizeTextMinSize && s.resizeTextMaxSize == o.s.resizeTextMaxSize && s.rect == o.s.rect;
        public override bool Equals(object? obj) => obj is CacheKey k && Equals(k);
        /// <summary>
        /// A constant satisfies the contract with Equals. The caches here compare one key directly
        /// and use no hash lookup.
        /// </summary>
        public override int GetHashCode() => 0;
    }

    /// <summary>
    /// Gives a new object on each call, so Measure can overwrite some settings without touching
    /// those of the element. The rectangle is passed in because drawing and measuring use different
    /// ones.
    /// </summary>
    public TextSettings GetGenerationSettings(Rect rect) => new()
    {
        font = font, fontSize = fontSize, fontStyle = fontStyle, alignment = alignment, lineSpacing = lineSpacing,
        richText = supportRichText, horizontalOverflow = horizontalOverflow, verticalOverflow = verticalOverflow,
        resizeTextForBestFit = resizeTextForBestFit, resizeTextMinSize = resizeTextMinSize, resizeTextMaxSize = resizeTextMaxSize,
        rect = rect,
    };

    /// <summary>The current layout (lines and runs in local units), rebuilt when out of date.</summary>
    public TextLayout layout
    {
        get
        {
            var key = new CacheKey
            {
                text = textField, s = GetGenerationSettings(rectTransform.rect), metrics = FontMetrics.Current,
                metricsVersion = FontMetrics.Version, spriteVersion = TextSpriteRegistry.Version,
            };
            // One TextLayout is kept and refilled, so a caller that holds on to the result sees
            // its content change after the next rebuild.
            layoutCache ??= new TextLayout();
            // Colour is not part of the key, so fades and recolouring reuse the layout. A resized
            // rectangle does change the key, although no setter here has run.
            if (!cacheValid || !cacheKey.Equals(key))
            {
                layoutCache.Generate(textField, key.s, key.metrics);
                cacheKey = key;
                cacheValid = true;
            }
            return layoutCache;
        }
    }

    /// <summary>The font size actually drawn (the best-fit size when best fit is on).</summary>
    public float fontSizeUsed => layout.fontSizeUsed;

    protected internal override void Populate(UiGeometry g)
    {
        // An empty string has nothing to draw, so no layout is generated for it.
        if (textField.Length == 0) return;
        var l = layout;
        var baseColor = color;
        var drawFont = font;
        foreach (var run in l.runs)
        {
            if (run.sprite != null)
            {
                // Sprites are tinted white with the element's alpha: they keep their own colours
                // but still fade with the text.
                var sc = g.Tint(new Color(1, 1, 1, baseColor.a));
                if (sc.a > 0) g.Quad(run.sprite.texture, null, run.box, SpriteUv(run.sprite), sc);
                continue;
            }
            // A tagged run keeps its own red, green and blue, and its alpha is scaled: 0.5 in the
            // tag and 0.5 on the element give 0.25.
            var c = run.hasColor ? new Color(run.color.r, run.color.g, run.color.b, run.color.a * baseColor.a) : baseColor;
            c = g.Tint(c);
            // Checked after Tint, so a run that the tint makes fully transparent is skipped too.
            if (c.a <= 0) continue;
            g.TextRun(run.text!, new Vector2(run.box.xMin, run.box.yMax), run.fontSize, run.bold, run.italic, c, drawFont);
        }
    }

    private TextLayout Measure(HorizontalWrapMode wrap, float width)
    {
        // The huge height and the overflow mode keep lines from being cut off, and best fit is
        // turned off so the text is measured at fontSize rather than at a size shrunk to some
        // rectangle.
        var s = GetGenerationSettings(new Rect(0, 0, width, 1e6f));
        s.horizontalOverflow = wrap;
        s.verticalOverflow = VerticalWrapMode.Overflow;
        s.resizeTextForBestFit = false;
        var key = new CacheKey { text = textField, s = s, metrics = FontMetrics.Current, metricsVersion = FontMetrics.Version, spriteVersion = TextSpriteRegistry.Version };
        measureCache ??= new TextLayout();
        // Just one measurement is kept. Width and height queries can differ in wrapping and width,
        // and each difference refills the same object, so callers read extent at once instead of
        // keeping the layout.
        if (!measureValid || !measureKey.Equals(key))
        {
            measureCache.Generate(textField, s, key.metrics);
            measureKey = key;
            measureValid = true;
        }
        return measureCache;
    }

    // ----- layout element -----

    public virtual void CalculateLayoutInputHorizontal() { }
    /// <summary>
    /// Nothing to prepare, since the preferred sizes are measured when they are read.
    /// </summary>
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0;
    public virtual float minHeight => 0;
    /// <summary>Width of the text on unwrapped lines.</summary>
    public virtual float preferredWidth => Measure(HorizontalWrapMode.Overflow, 1e6f).extent.X;
    /// <summary>Height of the text wrapped at the current width.</summary>
    public virtual float preferredHeight
    {
        get
        {
            float w = rectTransform.rect.width;
            // A rectangle without a positive width, for instance before it has been sized, would
            // leave no room for a line, so the height is then measured at a width where wrapping
            // hardly occurs.
            return Measure(horizontalOverflow, w > 0 ? w : 1e6f).extent.Y;
        }
    }
    public virtual float flexibleWidth => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;
}
