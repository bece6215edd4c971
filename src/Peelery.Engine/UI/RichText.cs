using System.Globalization;

namespace Peelery.Engine;

/// <summary>
/// A piece of text in one style, or one inline sprite, produced by <see cref="RichText.Parse"/>.
/// Text pieces refer to the source string by <see cref="start"/> and <see cref="length"/>.
/// </summary>
public struct RichSegment
{
    public int start;
    public int length;
    public bool bold;
    public bool italic;
    public bool hasColor;
    public Color color;
    /// <summary>Font size multiplier from &lt;size=N%&gt; (1 when none).</summary>
    public float sizeScale;
    /// <summary>Absolute font size from &lt;size=N&gt; (0 when none); wins over <see cref="sizeScale"/>.</summary>
    public float sizeAbsolute;
    /// <summary>Relative size change from &lt;size=+N&gt; / &lt;size=-N&gt;.</summary>
    public float sizeDelta;
    /// <summary>Name of an inline sprite (&lt;sprite name=...&gt;); null for text.</summary>
    public string? spriteName;

    public bool isSprite => spriteName != null;

    /// <summary>The font size this segment uses when the element's size is <paramref name="baseSize"/>.</summary>
    public float SizeFor(float baseSize)
    {
        float s = sizeAbsolute > 0 ? sizeAbsolute : baseSize * sizeScale;
        s += sizeDelta;
        return s < 0.01f ? 0.01f : s;
    }
}

/// <summary>
/// Parser of the inline tags texts use: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB&gt; / &lt;color=#RRGGBBAA&gt;
/// (or a colour name), &lt;size=N%&gt; / &lt;size=N&gt; / &lt;size=+N&gt;, &lt;sprite name=X&gt;, and their
/// closing tags. Tags nest; an unclosed tag lasts to the end of the text. A tag that is not one of these,
/// is malformed (bad colour, bad number, no closing '&gt;'), or closes something that is not open is
/// shown as ordinary text.
/// </summary>
public static class RichText
{
    private struct SizeState { public float scale, absolute, delta; }

    [ThreadStatic] private static List<Color>? colorStack;
    [ThreadStatic] private static List<SizeState>? sizeStack;

    /// <summary>Splits <paramref name="text"/> into styled segments (appended to <paramref name="output"/>).</summary>
    public static void Parse(string text, bool richText, List<RichSegment> output)
    {
        var colors = colorStack ??= new List<Color>();
        var sizes = sizeStack ??= new List<SizeState>();
        colors.Clear(); sizes.Clear();
        int bold = 0, italic = 0;
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (!richText || text[i] != '<') { i++; continue; }
            int close = text.IndexOf('>', i + 1);
            int nextOpen = close < 0 ? -1 : text.IndexOf('<', i + 1, close - i - 1);
            if (close < 0 || nextOpen >= 0) { i++; continue; }
            var tag = text.AsSpan(i + 1, close - i - 1);
            var before = (bold, italic, colors.Count, sizes.Count);
            string? sprite = null;
            if (!ApplyTag(tag, ref bold, ref italic, colors, sizes, ref sprite)) { i++; continue; }
            // Flush the text before the tag in the style that was in force.
            Emit(output, runStart, i - runStart, before.bold > 0, before.italic > 0, colors, before.Item3, sizes, before.Item4, null);
            if (sprite != null) Emit(output, i, 0, bold > 0, italic > 0, colors, colors.Count, sizes, sizes.Count, sprite);
            i = close + 1;
            runStart = i;
        }
        Emit(output, runStart, text.Length - runStart, bold > 0, italic > 0, colors, colors.Count, sizes, sizes.Count, null);
    }

    private static void Emit(List<RichSegment> output, int start, int length, bool bold, bool italic, List<Color> colors, int colorDepth,
        List<SizeState> sizes, int sizeDepth, string? sprite)
    {
        if (length <= 0 && sprite == null) return;
        // The depth says which stack entry was on top when the text was written; a closing tag that
        // has just popped that entry left its value in lastPopped*.
        var seg = new RichSegment { start = start, length = length, bold = bold, italic = italic, sizeScale = 1f, spriteName = sprite };
        if (colorDepth > 0)
        {
            seg.hasColor = true;
            seg.color = colorDepth <= colors.Count ? colors[colorDepth - 1] : lastPoppedColor;
        }
        if (sizeDepth > 0)
        {
            var s = sizeDepth <= sizes.Count ? sizes[sizeDepth - 1] : lastPoppedSize;
            seg.sizeScale = s.scale; seg.sizeAbsolute = s.absolute; seg.sizeDelta = s.delta;
        }
        // Merge with the previous text segment when the style is the same and the text is adjacent.
        if (sprite == null && output.Count > 0)
        {
            var p = output[^1];
            if (!p.isSprite && p.start + p.length == start && SameStyle(p, seg))
            {
                p.length += length;
                output[^1] = p;
                return;
            }
        }
        output.Add(seg);
    }

    private static bool SameStyle(in RichSegment a, in RichSegment b) =>
        a.bold == b.bold && a.italic == b.italic && a.hasColor == b.hasColor && (!a.hasColor || a.color == b.color)
        && a.sizeScale == b.sizeScale && a.sizeAbsolute == b.sizeAbsolute && a.sizeDelta == b.sizeDelta;

    [ThreadStatic] private static Color lastPoppedColor;
    [ThreadStatic] private static SizeState lastPoppedSize;

    private static bool ApplyTag(ReadOnlySpan<char> tag, ref int bold, ref int italic, List<Color> colors, List<SizeState> sizes, ref string? sprite)
    {
        if (tag.Length == 0) return false;
        if (Eq(tag, "b")) { bold++; return true; }
        if (Eq(tag, "/b")) { if (bold == 0) return false; bold--; return true; }
        if (Eq(tag, "i")) { italic++; return true; }
        if (Eq(tag, "/i")) { if (italic == 0) return false; italic--; return true; }
        if (Eq(tag, "/color"))
        {
            if (colors.Count == 0) return false;
            lastPoppedColor = colors[^1];
            colors.RemoveAt(colors.Count - 1);
            return true;
        }
        if (Eq(tag, "/size"))
        {
            if (sizes.Count == 0) return false;
            lastPoppedSize = sizes[^1];
            sizes.RemoveAt(sizes.Count - 1);
            return true;
        }
        if (StartsWith(tag, "color="))
        {
            var v = Unquote(tag[6..]);
            if (!TryColor(v, out var c)) return false;
            colors.Add(c);
            return true;
        }
        if (StartsWith(tag, "size="))
        {
            var v = Unquote(tag[5..]);
            if (!TrySize(v, sizes.Count > 0 ? sizes[^1] : new SizeState { scale = 1f }, out var s)) return false;
            sizes.Add(s);
            return true;
        }
        if (StartsWith(tag, "sprite"))
        {
            var rest = tag[6..];
            string? name = null;
            if (rest.Length > 0 && rest[0] == '=')
            {
                // <sprite="asset" name="x"> or <sprite=name>: the value before a blank is the asset.
                int sp = rest.IndexOf(' ');
                if (sp < 0) { var v = Unquote(rest[1..]); if (v.Length == 0) return false; name = v.ToString(); rest = default; }
                else rest = rest[sp..];
            }
            while (rest.Length > 0)
            {
                rest = rest.TrimStart(' ');
                if (rest.Length == 0) break;
                int eq = rest.IndexOf('=');
                if (eq <= 0) return false;
                var key = rest[..eq];
                var after = rest[(eq + 1)..];
                ReadOnlySpan<char> value;
                if (after.Length > 0 && (after[0] == '"' || after[0] == '\''))
                {
                    int end = after[1..].IndexOf(after[0]);
                    if (end < 0) return false;
                    value = after.Slice(1, end);
                    rest = after[(end + 2)..];
                }
                else
                {
                    int sp = after.IndexOf(' ');
                    value = sp < 0 ? after : after[..sp];
                    rest = sp < 0 ? default : after[sp..];
                }
                if (Eq(key, "name")) name = value.ToString();
            }
            if (string.IsNullOrEmpty(name)) return false;
            sprite = name;
            return true;
        }
        return false;
    }

    private static bool TrySize(ReadOnlySpan<char> v, SizeState outer, out SizeState s)
    {
        s = outer;
        if (v.Length == 0) return false;
        bool percent = v[^1] == '%';
        if (percent) v = v[..^1];
        bool relative = v.Length > 0 && (v[0] == '+' || v[0] == '-');
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || float.IsNaN(n) || float.IsInfinity(n)) return false;
        if (percent)
        {
            if (n <= 0) return false;
            s = new SizeState { scale = n / 100f };
        }
        else if (relative) s = new SizeState { scale = outer.scale, absolute = outer.absolute, delta = outer.delta + n };
        else
        {
            if (n <= 0) return false;
            s = new SizeState { scale = 1f, absolute = n };
        }
        return true;
    }

    private static bool TryColor(ReadOnlySpan<char> v, out Color c)
    {
        c = Color.white;
        if (v.Length == 0) return false;
        if (v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length == 3 || hex.Length == 4)
            {
                // Short form #RGB / #RGBA: each digit doubled.
                Span<char> longForm = stackalloc char[hex.Length * 2];
                for (int k = 0; k < hex.Length; k++) { longForm[2 * k] = hex[k]; longForm[2 * k + 1] = hex[k]; }
                return TryHex(longForm, out c);
            }
            return TryHex(hex, out c);
        }
        foreach (var (n, col) in Named)
            if (Eq(v, n)) { c = col; return true; }
        return false;
    }

    private static bool TryHex(ReadOnlySpan<char> hex, out Color c)
    {
        c = Color.white;
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var val)) return false;
        if (hex.Length == 6) val = (val << 8) | 0xFF;
        c = Color.FromBytes((byte)(val >> 24), (byte)(val >> 16), (byte)(val >> 8), (byte)val);
        return true;
    }

    private static readonly (string, Color)[] Named =
    {
        ("black", Color.black), ("white", Color.white), ("red", Color.red), ("green", Color.green), ("blue", Color.blue),
        ("yellow", Color.FromBytes(255, 255, 0)), ("orange", Color.FromBytes(255, 128, 0)), ("purple", Color.FromBytes(160, 32, 240)),
        ("grey", Color.FromBytes(128, 128, 128)), ("gray", Color.FromBytes(128, 128, 128)), ("cyan", Color.FromBytes(0, 255, 255)),
        ("magenta", Color.FromBytes(255, 0, 255)),
    };

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    private static bool Eq(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);
    private static bool StartsWith(ReadOnlySpan<char> a, string b) => a.StartsWith(b, StringComparison.OrdinalIgnoreCase);

    /// <summary>The text with every recognised tag removed (what a reader sees, sprites dropped).</summary>
    public static string StripTags(string text)
    {
        var segs = new List<RichSegment>();
        Parse(text, true, segs);
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var s in segs) if (!s.isSprite) sb.Append(text, s.start, s.length);
        return sb.ToString();
    }
}

/// <summary>
/// Sprites that texts can show inline with &lt;sprite name=...&gt;. The game registers its sprites (or
/// installs a <see cref="resolver"/> that looks names up in its atlases).
/// </summary>
public static class TextSpriteRegistry
{
    private static readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);
    private static Func<string, Sprite?>? resolverField;
    private static int version;
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

    public static int Version => version;

    /// <summary>Looks up names that were not registered (for example in a sprite atlas).</summary>
    public static Func<string, Sprite?>? resolver
    {
        get => resolverField;
        set { resolverField = value; version++; }
    }

    public static void Register(string name, Sprite sprite) { Sprites[name] = sprite; version++; }
    public static bool Unregister(string name) { bool r = Sprites.Remove(name); if (r) version++; return r; }
    public static void Clear() { Sprites.Clear(); resolverField = null; Warned.Clear(); version++; }

    public static Sprite? Find(string name)
    {
        if (Sprites.TryGetValue(name, out var s) && s) return s;
        Sprite? r = null;
        try { r = resolverField?.Invoke(name); }
        catch (Exception e) { Debug.LogException(e); }
        if (r) return r;
        if (Warned.Add(name)) Debug.LogWarning($"Text sprite '{name}' is not registered; it is left out");
        return null;
    }
}
