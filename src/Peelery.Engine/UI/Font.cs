namespace Peelery.Engine;

/// <summary>
/// A font known by name (for example "Arial.ttf" or a system family). The drawing backend decides which
/// real face it maps to; layout measures through <see cref="FontMetrics.Current"/>.
/// </summary>
public sealed class Font : EngineObject
{
    /// <summary>Family names to try in order (for fonts made from system faces).</summary>
    public string[] fontNames;
    public int fontSize;
    public bool dynamic = true;
    /// <summary>Backend data (a loaded face), set by the backend that draws with it.</summary>
    public object? backendHandle;

    public Font(string name, int size = 16)
    {
        this.name = name;
        fontSize = size;
        fontNames = new[] { name };
    }

    public static Font CreateDynamicFontFromOSFont(string fontName, int size) => new(fontName, size);
    public static Font CreateDynamicFontFromOSFont(string[] fontNames, int size) =>
        new(fontNames.Length > 0 ? fontNames[0] : "Default", size) { fontNames = fontNames };

    private static Font? builtin;
    /// <summary>The engine's default interface font ("Arial.ttf" in the phone engine's terms).</summary>
    public static Font Default => builtin ??= new Font("Arial.ttf", 14);
}

/// <summary>
/// Glyph metrics that text layout relies on. The desktop backend implements it with the real font; the
/// default <see cref="ApproximateFontMetrics"/> is deterministic so headless layout, wrapping and best fit
/// work the same everywhere. Sizes are font sizes in canvas units; results are in the same units.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Advance width of <paramref name="text"/> on one line.</summary>
    float MeasureWidth(Font? font, ReadOnlySpan<char> text, float fontSize, bool bold);
    /// <summary>Distance between the baselines of two lines at line spacing 1.</summary>
    float LineHeight(Font? font, float fontSize);
    /// <summary>Distance from the top of the line box to the baseline.</summary>
    float Ascent(Font? font, float fontSize);
}

public static class FontMetrics
{
    private static IFontMetrics current = ApproximateFontMetrics.Instance;

    /// <summary>The metrics used by all text layout (the backend installs the real font's).</summary>
    public static IFontMetrics Current
    {
        get => current;
        set { current = value ?? ApproximateFontMetrics.Instance; version++; }
    }

    private static int version;
    /// <summary>Changes whenever <see cref="Current"/> is replaced (text caches rebuild).</summary>
    public static int Version => version;
}

/// <summary>
/// Deterministic stand-in metrics shaped like a common sans-serif face: narrow letters (i, l, punctuation)
/// 0.28 em, wide ones (m, w, M, W) 0.83 em, capitals 0.66 em, digits 0.56 em, a space 0.28 em, other
/// letters 0.52 em; bold is 8 % wider. Line height 1.15 em, ascent 0.9 em.
/// </summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public static float CharEm(char c)
    {
        if (c == ' ' || c == '\u00A0') return 0.28f;
        if (c == '\t') return 1.12f;
        if ("iljI.,:;'!|`".Contains(c)) return 0.28f;
        if (c == 'f' || c == 't' || c == 'r' || c == '(' || c == ')' || c == '[' || c == ']' || c == '-' || c == '"') return 0.36f;
        if (c == 'm' || c == 'w' || c == 'M' || c == 'W' || c == '@' || c == '%') return 0.83f;
        if (c >= 'A' && c <= 'Z') return 0.66f;
        if (c >= '0' && c <= '9') return 0.56f;
        if (char.IsHighSurrogate(c)) return 1f;
        if (char.IsLowSurrogate(c)) return 0f;
        if (c > 0x2E7F) return 1f; // wide scripts and symbols
        return 0.52f;
    }

    public float MeasureWidth(Font? font, ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float em = 0;
        foreach (var c in text) em += CharEm(c);
        return em * fontSize * (bold ? 1.08f : 1f);
    }

    public float LineHeight(Font? font, float fontSize) => fontSize * 1.15f;
    public float Ascent(Font? font, float fontSize) => fontSize * 0.9f;
}
