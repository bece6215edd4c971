/*
 * Turns a string and text settings into positioned lines and runs in the element's local space.
 * Generate parses the string once into style segments; Break cuts these into tokens and packs them
 * into lines at one font size, and Place turns those lines into the public lists. Under best fit,
 * Fits runs Break at several sizes first. The private lists refer to each other by index, from
 * lines to items to tokens to segments, so Place must follow a Break at the same size, and an
 * instance can work on just one layout at a time.
 */
using System.Numerics;

namespace Peelery.Engine;

/// <summary>
/// Place decodes these values by arithmetic: value / 3 is the row from the top and value % 3 the
/// column from the left, so the numbers must keep this grid.
/// </summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }
public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>What text layout needs to know about an element.</summary>
public struct TextSettings
{
    public Font? font;
    public float fontSize;
    public FontStyle fontStyle;
    public TextAnchor alignment;
    /// <summary>
    /// A multiplier on the line height; Generate takes zero or less as 1, so a default struct still
    /// gets normal spacing.
    /// </summary>
    public float lineSpacing;
    public bool richText;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    /// <summary>
    /// When set, fontSize is ignored in favour of the two limits below, and lines that do not fit
    /// are cut even if verticalOverflow is Overflow.
    /// </summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    /// <summary>The rectangle the text is laid out in (local units, y up).</summary>
    public Rect rect;
}

/// <summary>A laid-out piece of one line: text in one style, or one inline sprite.</summary>
public struct TextLayoutRun
{
    public string? text;
    public Sprite? sprite;
    /// <summary>Glyph box (text) or picture rectangle (sprite) in the element's local space, y up.</summary>
    public Rect box;
    public float fontSize;
    public bool bold;
    public bool italic;
    public bool hasColor;
    public Color color;
    /// <summary>
    /// Index into TextLayout.lines, valid because Place records a line even when it yields no runs.
    /// </summary>
    public int line;
    /// <summary>Index of the run's first character in the source string (tags included).</summary>
    public int sourceStart;
}

public struct TextLayoutLine
{
    /// <summary>
    /// Excludes blanks at the end of the line, so a run's box can reach past this width.
    /// </summary>
    public float width;
    public float height;
    /// <summary>Top of the line box in local units (y up).</summary>
    public float top;
    public float baseline;
    public int firstRun;
    public int runCount;
}

/// <summary>
/// Lays rich text out into lines and runs with the current <see cref="FontMetrics"/>: greedy word
/// wrapping at blanks (a word longer than the line breaks between letters), explicit line breaks, 9-way
/// alignment, line spacing, truncation of lines that do not fit vertically, and best fit (the largest
/// whole font size between the limits that fits the rectangle, the minimum when none does).
/// Buffers are reused; run strings are made only when a layout is produced, not while measuring.
/// </summary>
public sealed class TextLayout
{
    public readonly List<TextLayoutLine> lines = new();
    public readonly List<TextLayoutRun> runs = new();
    /// <summary>The font size used (differs from the setting under best fit).</summary>
    public float fontSizeUsed;
    /// <summary>Size of the laid-out block before truncation: widest line, total line height.</summary>
    public Vector2 extent;
    public bool truncated;

    private readonly List<RichSegment> segments = new();
    private readonly List<Token> tokens = new();
    private readonly List<Item> items = new();
    private readonly List<LineInfo> lineInfos = new();
    private string source = "";
    private IFontMetrics metrics = ApproximateFontMetrics.Instance;
    private Font? font;
    private bool baseBold, baseItalic;

    private enum TokenKind : byte { Word, Space, Newline, Sprite }

    private struct Token
    {
        public TokenKind kind;
        public int seg;
        public int start, length;
        public float width;
        /// <summary>
        /// True when no blank, newline or sprite separates this word from the one before. A style
        /// change inside a word splits it into two tokens, and this flag keeps them together when
        /// wrapping.
        /// </summary>
        public bool joinsPrevious;
        public Sprite? sprite;
    }

    /// <summary>
    /// A slice of one token placed on a line. Usually it covers the whole token, but a word broken
    /// between letters gives one item per piece.
    /// </summary>
    private struct Item
    {
        public int token;
        public int start, length;
        public float width;
    }

    /// <summary>
    /// A contiguous range of items forming one line. The height includes line spacing, the ascent
    /// does not.
    /// </summary>
    private struct LineInfo
    {
        public int firstItem, itemCount;
        public float width, height, ascent;
    }

    /// <summary>Lays <paramref name="text"/> out; results replace the previous ones.</summary>
    public void Generate(string? text, in TextSettings s, IFontMetrics? m = null)
    {
        source = text ?? "";
        metrics = m ?? FontMetrics.Current;
        font = s.font;
        baseBold = s.fontStyle == FontStyle.Bold || s.fontStyle == FontStyle.BoldAndItalic;
        baseItalic = s.fontStyle == FontStyle.Italic || s.fontStyle == FontStyle.BoldAndItalic;
        segments.Clear();
        RichText.Parse(source, s.richText, segments);
        float spacing = s.lineSpacing > 0 ? s.lineSpacing : 1f;

        float size = MathF.Max(0.01f, s.fontSize);
        bool wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap;
        if (s.resizeTextForBestFit)
        {
            // Limits are forced to 1 <= lo <= hi, so a maximum below the minimum leaves just the
            // minimum to try.
            int lo = Math.Max(1, s.resizeTextMinSize), hi = Math.Max(lo, s.resizeTextMaxSize);
            int best = lo;
            // Binary search that relies on larger sizes not fitting once a smaller one fails. With
            // limits 10 to 20 and 13 the largest fit, it tries 15, 12, 13, 14 and ends with best =
            // 13.
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(mid, s, spacing, wrap)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            size = best;
        }
        fontSizeUsed = size;
        // Needed after best fit too: the lists still hold the last size tried, which may be one
        // that failed. An infinite width means that only newlines end a line.
        Break(size, wrap ? s.rect.width : float.PositiveInfinity, spacing);
        Place(s, size, s.resizeTextForBestFit || s.verticalOverflow == VerticalWrapMode.Truncate);
    }

    private bool Fits(float size, in TextSettings s, float spacing, bool wrap)
    {
        var e = Break(size, wrap ? s.rect.width : float.PositiveInfinity, spacing);
        // Width is checked even when wrapping, since a sprite or a single letter wider than the
        // rectangle still gets a line. The small tolerance absorbs rounding in the summed widths.
        return e.Y <= s.rect.height + 0.001f && e.X <= s.rect.width + 0.001f;
    }

    private float SizeOf(int seg, float baseSize) => segments[seg].SizeFor(baseSize);
    private bool BoldOf(int seg) => baseBold || segments[seg].bold;

    private float Measure(int seg, int start, int length, float baseSize) =>
        length <= 0 ? 0 : metrics.MeasureWidth(font, source.AsSpan(start, length), SizeOf(seg, baseSize), BoldOf(seg));

    /// <summary>
    /// Scales the picture to the font size in height and keeps its proportions: a 64 by 32 sprite
    /// at size 20 becomes 40 by 20. A missing sprite or one without height takes no width, which
    /// also avoids dividing by zero.
    /// </summary>
    private Vector2 SpriteSize(Sprite? sp, float size)
    {
        if (sp == null || sp.rect.height <= 0) return new Vector2(0, size);
        return new Vector2(size * sp.rect.width / sp.rect.height, size);
    }

    /// <summary>
    /// Runs again for each size tried, because token widths depend on the size while the segments
    /// do not.
    /// </summary>
    private void Tokenize(float baseSize)
    {
        tokens.Clear();
        bool lastWasWord = false;
        for (int si = 0; si < segments.Count; si++)
        {
            var seg = segments[si];
            if (seg.isSprite)
            {
                var sp = TextSpriteRegistry.Find(seg.spriteName!);
                tokens.Add(new Token { kind = TokenKind.Sprite, seg = si, width = SpriteSize(sp, seg.SizeFor(baseSize)).X, sprite = sp });
                lastWasWord = false;
                continue;
            }
            int end = seg.start + seg.length;
            int i = seg.start;
            while (i < end)
            {
                char c = source[i];
                if (c == '\n') { tokens.Add(new Token { kind = TokenKind.Newline, seg = si, start = i, length = 1 }); i++; lastWasWord = false; continue; }
                // Skipped without a token, so a carriage return plus newline makes one break. The
                // gap it leaves in the source offsets also stops Place from merging across it.
                if (c == '\r') { i++; continue; }
                if (c == ' ' || c == '\t')
                {
                    int j = i;
                    while (j < end && (source[j] == ' ' || source[j] == '\t')) j++;
                    tokens.Add(new Token { kind = TokenKind.Space, seg = si, start = i, length = j - i, width = Measure(si, i, j - i, baseSize) });
                    i = j; lastWasWord = false;
                    continue;
                }
                int k = i;
                while (k < end && source[k] != ' ' && source[k] != '\t' && source[k] != '\n' && source[k] != '\r') k++;
                tokens.Add(new Token { kind = TokenKind.Word, seg = si, start = i, length = k - i, width = Measure(si, i, k - i, baseSize), joinsPrevious = lastWasWord });
                lastWasWord = true;
                i = k;
            }
        }
    }

    /// <summary>Breaks into lines at the given size; returns (widest line, total height).</summary>
    private Vector2 Break(float size, float maxWidth, float spacing)
    {
        Tokenize(size);
        items.Clear();
        lineInfos.Clear();
        var line = new LineInfo { firstItem = 0 };
        float pendingSpaceWidth = 0; int pendingSpaceToken = -1;
        bool afterWrap = false;
        int t = 0;
        while (t < tokens.Count)
        {
            var tok = tokens[t];
            if (tok.kind == TokenKind.Newline)
            {
                FlushSpace(ref line, ref pendingSpaceToken, ref pendingSpaceWidth, keep: true);
                EndLine(ref line, size, spacing, t);
                afterWrap = false;
                t++;
                continue;
            }
            if (tok.kind == TokenKind.Space)
            {
                if (line.itemCount == 0 && afterWrap) { t++; continue; }
                if (pendingSpaceToken >= 0) FlushSpace(ref line, ref pendingSpaceToken, ref pendingSpaceWidth, keep: true);
                // The blank is held back until the next token is known: it joins the line if that
                // token fits, and is dropped if the line wraps there.
                pendingSpaceToken = t; pendingSpaceWidth = tok.width;
                t++;
                continue;
            }
            // A word group: consecutive word tokens without blanks between (styles may change inside).
            int g = t + 1;
            float groupWidth = tok.width;
            // Tokens of one word are measured as a unit, so a word with a bold middle moves to the
            // next line whole. A sprite forms its own group and may wrap away from adjoining text.
            if (tok.kind == TokenKind.Word)
                while (g < tokens.Count && tokens[g].kind == TokenKind.Word && tokens[g].joinsPrevious) { groupWidth += tokens[g].width; g++; }
            bool hasContent = line.itemCount > 0;
            // With a limit of 100, a line of 60, a blank of 5 and a word of 40 make 105, so the
            // line ends at 60 and the word opens the next one. An empty line is not ended here,
            // which avoids a blank line before an oversized word.
            if (hasContent && line.width + pendingSpaceWidth + groupWidth > maxWidth + 0.001f)
            {
                pendingSpaceToken = -1; pendingSpaceWidth = 0;
                EndLine(ref line, size, spacing, t);
                afterWrap = true;
            }
            else FlushSpace(ref line, ref pendingSpaceToken, ref pendingSpaceWidth, keep: true);

            // A sprite cannot be split, so it is placed whole even when wider than the line.
            if (groupWidth <= maxWidth + 0.001f || tok.kind == TokenKind.Sprite)
            {
                for (int k = t; k < g; k++) AddItem(ref line, k, tokens[k].start, tokens[k].length, tokens[k].width);
            }
            else
            {
                // Longer than a whole line: break between letters.
                for (int k = t; k < g; k++)
                {
                    var wt = tokens[k];
                    int pieceStart = wt.start;
                    float pieceWidth = 0;
                    for (int c = wt.start; c < wt.start + wt.length; c++)
                    {
                        // A surrogate pair is measured and moved as one unit, so a break cannot
                        // cut a character in half.
                        int clen = char.IsHighSurrogate(source[c]) && c + 1 < wt.start + wt.length ? 2 : 1;
                        float cw = Measure(wt.seg, c, clen, size);
                        // A letter wider than the limit is still accepted on an empty line;
                        // otherwise the loop would end empty lines without placing it.
                        if ((line.itemCount > 0 || pieceWidth > 0) && line.width + pieceWidth + cw > maxWidth + 0.001f)
                        {
                            if (pieceWidth > 0) AddItem(ref line, k, pieceStart, c - pieceStart, pieceWidth);
                            EndLine(ref line, size, spacing, k);
                            afterWrap = true;
                            pieceStart = c; pieceWidth = 0;
                        }
                        pieceWidth += cw;
                        c += clen - 1;
                    }
                    if (wt.start + wt.length > pieceStart) AddItem(ref line, k, pieceStart, wt.start + wt.length - pieceStart, pieceWidth);
                }
            }
            t = g;
        }
        // Trailing blanks at the very end count (the phone engine keeps them); the line ends here.
        FlushSpace(ref line, ref pendingSpaceToken, ref pendingSpaceWidth, keep: true);
        // Runs even without tokens, so empty text still has one line with a height, and text
        // ending in a newline gets an empty last line.
        EndLine(ref line, size, spacing, tokens.Count);
        float w = 0, h = 0;
        foreach (var li in lineInfos) { w = MathF.Max(w, li.width); h += li.height; }
        return new Vector2(w, h);
    }

    private void FlushSpace(ref LineInfo line, ref int spaceToken, ref float spaceWidth, bool keep)
    {
        if (spaceToken < 0) return;
        if (keep) AddItem(ref line, spaceToken, tokens[spaceToken].start, tokens[spaceToken].length, spaceWidth);
        spaceToken = -1; spaceWidth = 0;
    }

    private void AddItem(ref LineInfo line, int token, int start, int length, float width)
    {
        items.Add(new Item { token = token, start = start, length = length, width = width });
        line.itemCount++;
        line.width += width;
    }

    /// <summary>
    /// Closes the line and resets it to start at the current end of items. The tallest item sets
    /// height and ascent, so a larger word makes room for itself.
    /// </summary>
    private void EndLine(ref LineInfo line, float size, float spacing, int nextToken)
    {
        float lh = 0, asc = 0;
        for (int i = line.firstItem; i < line.firstItem + line.itemCount; i++)
        {
            var tok = tokens[items[i].token];
            float s = SizeOf(tok.seg, size);
            lh = MathF.Max(lh, metrics.LineHeight(font, s));
            asc = MathF.Max(asc, metrics.Ascent(font, s));
        }
        if (line.itemCount == 0)
        {
            // An empty line keeps the size of the text around it.
            int seg = nextToken < tokens.Count ? tokens[nextToken].seg : (tokens.Count > 0 ? tokens[^1].seg : -1);
            float s = seg >= 0 ? SizeOf(seg, size) : size;
            lh = metrics.LineHeight(font, s);
            asc = metrics.Ascent(font, s);
        }
        // Blanks at the end of a line do not count for alignment.
        float w = line.width;
        for (int i = line.firstItem + line.itemCount - 1; i >= line.firstItem; i--)
        {
            if (tokens[items[i].token].kind != TokenKind.Space) break;
            w -= items[i].width;
        }
        // Only the width shrinks; the blank items stay in the line and can still end up in a run's
        // text.
        line.width = MathF.Max(0, w);
        line.height = lh * spacing;
        line.ascent = asc;
        lineInfos.Add(line);
        line = new LineInfo { firstItem = items.Count };
    }

    private void Place(in TextSettings s, float size, bool truncate)
    {
        lines.Clear();
        runs.Clear();
        float total = 0, widest = 0;
        foreach (var li in lineInfos) { total += li.height; widest = MathF.Max(widest, li.width); }
        extent = new Vector2(widest, total);
        int keep = lineInfos.Count;
        truncated = false;
        if (truncate)
        {
            float acc = 0;
            keep = 0;
            foreach (var li in lineInfos)
            {
                // Only whole lines are kept. Three lines of 12 in a height of 30 keep two; a
                // rectangle lower than the first line keeps none.
                if (acc + li.height > s.rect.height + 0.001f) break;
                acc += li.height; keep++;
            }
            truncated = keep < lineInfos.Count;
            // Alignment uses the height of the kept lines, while extent still reports the full
            // block.
            total = acc;
        }
        var r = s.rect;
        int a = (int)s.alignment;
        // For example, LowerCenter is 7, giving column 1 and row 2.
        int col = a % 3, row = a / 3;
        // Top edge of the block. Text taller than the rectangle spills out below for the upper
        // row, on both sides for the middle row and above for the lower row.
        float top = row == 0 ? r.yMax : row == 1 ? r.center.Y + total * 0.5f : r.yMin + total;
        for (int li = 0; li < keep; li++)
        {
            var info = lineInfos[li];
            float x = col == 0 ? r.xMin : col == 1 ? r.center.X - info.width * 0.5f : r.xMax - info.width;
            // The spacing share goes below the glyphs, like the phone engine's legacy text.
            float baseline = top - info.ascent;
            var line = new TextLayoutLine { width = info.width, height = info.height, top = top, baseline = baseline, firstRun = runs.Count };
            int i = info.firstItem, end = info.firstItem + info.itemCount;
            while (i < end)
            {
                var it = items[i];
                var tok = tokens[it.token];
                var seg = segments[tok.seg];
                float fs = seg.SizeFor(size);
                if (tok.kind == TokenKind.Sprite)
                {
                    var ss = SpriteSize(tok.sprite, fs);
                    // The picture hangs below the baseline by 0.12 of its size: at size 50 it
                    // reaches from 6 below to 44 above.
                    float bottom = baseline - fs * 0.12f;
                    if (tok.sprite != null)
                        runs.Add(new TextLayoutRun { sourceStart = tok.start, sprite = tok.sprite, box = new Rect(x, bottom, ss.X, ss.Y), fontSize = fs, hasColor = seg.hasColor, color = seg.color, line = li });
                    x += it.width;
                    i++;
                    continue;
                }
                // Merge following items of the same segment that continue the source text.
                int j = i + 1, startChar = it.start, endChar = it.start + it.length;
                float w = it.width;
                // Joins words and the blanks between them into one run, so two words in one style
                // cost one string. A new segment, a sprite or a gap in the source ends it.
                while (j < end)
                {
                    var nt = tokens[items[j].token];
                    if (nt.kind == TokenKind.Sprite || nt.seg != tok.seg || items[j].start != endChar) break;
                    endChar += items[j].length; w += items[j].width; j++;
                }
                // A run of blanks alone produces no entry, but x still advances by its width
                // below.
                bool isBlankTail = true;
                for (int c = startChar; c < endChar; c++) if (source[c] != ' ' && source[c] != '\t') { isBlankTail = false; break; }
                if (!isBlankTail)
                {
                    // Rect takes the bottom edge because y points up. With baseline 100, ascent 9
                    // and line height 12 the box spans 97 to 109, and runs of different sizes
                    // share the baseline.
                    float asc = metrics.Ascent(font, fs);
                    runs.Add(new TextLayoutRun
                    {
                        text = source.Substring(startChar, endChar - startChar), sourceStart = startChar,
                        box = new Rect(x, baseline + asc - metrics.LineHeight(font, fs), w, metrics.LineHeight(font, fs)),
                        fontSize = fs, bold = baseBold || seg.bold, italic = baseItalic || seg.italic,
                        hasColor = seg.hasColor, color = seg.color, line = li,
                    });
                }
                x += w;
                i = j;
            }
            line.runCount = runs.Count - line.firstRun;
            lines.Add(line);
            top -= info.height;
        }
    }

    /// <summary>The text without tags, as laid out (for tests and tools).</summary>
    public string VisibleText()
    {
        var sb = new System.Text.StringBuilder();
        int lastLine = 0;
        foreach (var r in runs)
        {
            // Adds one newline per change of line between runs, so lines without runs leave no
            // trace: a, an empty line and b come out as two rows.
            if (r.line != lastLine) { sb.Append('\n'); lastLine = r.line; }
            if (r.text != null) sb.Append(r.text);
            else sb.Append("[sprite]");
        }
        return sb.ToString();
    }
}
