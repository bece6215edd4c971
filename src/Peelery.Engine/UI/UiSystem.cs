using System.Numerics;
using System.Runtime.CompilerServices;

namespace Peelery.Engine;

/// <summary>
/// Per-world interface state: the enabled canvases, the ordered list of visible graphics (shared by
/// drawing and pointer hits), the current event system and the draw list. Canvases are visited as
/// layers sorted by their sorting order (ties in the order the canvases were enabled); inside a layer,
/// graphics come in hierarchy order (parents before children, siblings in order), so later entries draw
/// on top and pointer hits test the entries from the end.
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<World, UiSystem> Table = new();

    public static UiSystem? For(World? world) => world == null ? null : Table.GetValue(world, static w => new UiSystem(w));

    /// <summary>The interface of the current world.</summary>
    public static UiSystem? Current => For(World.Current);

    public World World { get; }
    private UiSystem(World world) { World = world; }

    private readonly List<Canvas> canvases = new();
    private int registrationCounter;
    internal readonly List<EventSystem> eventSystems = new();
    internal EventSystem? currentEventSystem;

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registrationOrder = ++registrationCounter;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal struct Layer
    {
        public Canvas canvas;
        public int order;
        public int seq;
        public float alpha;
        public bool blocks;
        public bool interactable;
    }

    /// <summary>A visible graphic with the state its ancestors give it.</summary>
    internal struct Entry
    {
        public Graphic graphic;
        public Canvas layer;
        public float alpha;
        public bool blocksRaycasts;
        public bool clipped;
        /// <summary>Clip rectangle in screen pixels, origin bottom-left.</summary>
        public Rect clip;
    }

    private readonly List<Layer> layers = new();
    private Entry[] entries = new Entry[256];
    private int entryCount;

    /// <summary>What the layout and the ordered graphics were last built from, and what the draw list was.</summary>
    private Inputs prepared, drawn;
    private bool hasPrepared, hasDrawn;

    /// <summary>
    /// Everything outside the interface's own objects that layout and drawing read: the change count of
    /// the objects (<see cref="UiChanges"/>), the screen, the font metrics and the inline pictures.
    /// </summary>
    private readonly record struct Inputs(int changes, int width, int height, float dpi, IFontMetrics metrics, int metricsVersion, int spriteVersion);

    private Inputs Now() => new(UiChanges.Version, World.screenWidth, World.screenHeight, World.screenDpi,
        FontMetrics.Current, FontMetrics.Version, TextSpriteRegistry.Version);

    internal ReadOnlySpan<Entry> Entries => new(entries, 0, entryCount);

    /// <summary>
    /// Brings the interface up to date: fits root canvases to the screen, runs layout groups and
    /// size fitters, and rebuilds the ordered list of visible graphics.
    /// </summary>
    public void Prepare()
    {
        // Pointer hits test graphics live, so a raycast before this frame's drawing still sees the
        // graphics' own state; what is kept is the order, the groups' alpha and the clip rectangles.
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.isActiveAndEnabled && c.isRootCanvas) c.ApplyRootPlacement();
        }
        CollectLayers();
        for (int i = 0; i < layers.Count; i++) LayoutRebuilder.RebuildTree(layers[i].canvas.rectTransform);
        entryCount = 0;
        for (int i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            Visit(l.canvas.transform, l.canvas, l.alpha, l.blocks, false, default, true);
        }
        // Taken after the layout pass, whose own writes to the rectangles count as changes too.
        prepared = Now();
        hasPrepared = true;
    }

    /// <summary>Whether the layout and the ordered graphics still match the interface (nothing changed since).</summary>
    public bool IsPrepared => hasPrepared && prepared == Now();

    /// <summary>Prepares unless nothing changed since the last time.</summary>
    internal void EnsurePrepared()
    {
        if (!IsPrepared) Prepare();
    }

    private void CollectLayers()
    {
        layers.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled || c.world != World) continue;
            var parent = c.FindParentCanvas();
            if (parent != null && !c.overrideSorting) continue;
            float alpha = 1f; bool blocks = true, inter = true;
            var up = c.transform.parent;
            if (parent != null && up != null) CanvasGroup.Evaluate(up.gameObject, out alpha, out inter, out blocks);
            layers.Add(new Layer { canvas = c, order = c.sortingOrder, seq = c.registrationOrder, alpha = alpha, blocks = blocks, interactable = inter });
        }
        // Stable insertion sort by (order, seq): few layers, no allocation.
        for (int i = 1; i < layers.Count; i++)
        {
            var x = layers[i];
            int j = i - 1;
            while (j >= 0 && (layers[j].order > x.order || (layers[j].order == x.order && layers[j].seq > x.seq)))
            {
                layers[j + 1] = layers[j];
                j--;
            }
            layers[j + 1] = x;
        }
    }

    private void Visit(Transform t, Canvas layer, float alpha, bool blocks, bool clipped, Rect clip, bool isLayerRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var comps = go.components;
        // A nested canvas with its own sorting is a layer of its own.
        if (!isLayerRoot)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas nc && nc.isActiveAndEnabled && nc.overrideSorting) return;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not CanvasGroup g || !g.isActiveAndEnabled) continue;
            if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; }
            else { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
        }
        Mask? mask = null;
        bool hasRectMask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Mask m && m.isActiveAndEnabled) mask = m;
            else if (comps[i] is RectMask2D rm && rm.isActiveAndEnabled) hasRectMask = true;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.isActiveAndEnabled) continue;
            bool clipThis = clipped && (gr is not MaskableGraphic mg || mg.maskable);
            AddEntry(new Entry
            {
                graphic = gr, layer = layer, alpha = alpha, blocksRaycasts = blocks, clipped = clipThis, clip = clipThis ? clip : default,
            }, mask != null && !mask.showMaskGraphic);
        }
        if ((mask != null || hasRectMask) && t is RectTransform rt)
        {
            var r = RectTransformUtility.ScreenBounds(rt);
            if (hasRectMask)
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is RectMask2D rm && rm.isActiveAndEnabled && rm.padding != Vector4.Zero)
                    {
                        float sx = t.lossyScale.X, sy = t.lossyScale.Y;
                        r = Rect.MinMaxRect(r.xMin + rm.padding.X * sx, r.yMin + rm.padding.Y * sy, r.xMax - rm.padding.Z * sx, r.yMax - rm.padding.W * sy);
                    }
            clip = clipped ? Intersect(clip, r) : r;
            clipped = true;
        }
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i], layer, alpha, blocks, clipped, clip, false);
    }

    private void AddEntry(in Entry e, bool hidden)
    {
        if (entryCount == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        entries[entryCount] = e;
        entries[entryCount].graphic.hiddenByMask = hidden;
        entries[entryCount].graphic.drawIndex = entryCount;
        entryCount++;
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        if (x1 < x0) x1 = x0;
        if (y1 < y0) y1 = y0;
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    // ----- pointer hits -----

    /// <summary>
    /// Graphics under a screen point (pixels, origin bottom-left), top-most first: raycast targets of
    /// enabled canvases whose CanvasGroups block raycasts, inside their masks and their own rectangle.
    /// </summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        EnsurePrepared();
        for (int i = entryCount - 1; i >= 0; i--)
        {
            ref var e = ref entries[i];
            var g = e.graphic;
            if (!g.raycastTarget || !e.blocksRaycasts || g.destroyed || !g.isActiveAndEnabled) continue;
            if (e.clipped && !ContainsInclusive(e.clip, screenPoint)) continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(g.rectTransform, screenPoint)) continue;
            if (!g.Raycast(screenPoint)) continue;
            results.Add(new RaycastResult
            {
                gameObject = g.gameObject, graphic = g, screenPosition = screenPoint, sortingOrder = e.layer.renderOrder,
                depth = i, index = results.Count,
            });
        }
    }

    private static bool ContainsInclusive(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;

    // ----- drawing -----

    private readonly UiDrawList drawList = new();
    private readonly UiGeometry geometry = new();

    /// <summary>
    /// This frame's draw list of every canvas: layers by sorting order, graphics in hierarchy order,
    /// positions in window pixels with the origin at the top-left. Laid out and built again only when
    /// something changed since the last list (its <see cref="UiDrawList.version"/> grows then); a
    /// running fade or a blinking caret counts as a change every frame.
    /// </summary>
    public UiDrawList BuildDrawList()
    {
        EnsurePrepared();
        var inputs = Now();
        if (hasDrawn && drawn == inputs) return drawList;
        // Taken before the graphics fill the list: one that is still animating counts as a change,
        // so the next frame builds again.
        drawn = inputs;
        hasDrawn = true;
        Fill(drawList);
        return drawList;
    }

    /// <summary>
    /// Lays out and builds the draw list from scratch into <paramref name="into"/>, whatever is kept:
    /// what <see cref="BuildDrawList"/> returns must equal it whenever nothing changed in between. What
    /// is kept stays kept unless this build itself changed something.
    /// </summary>
    public UiDrawList BuildDrawListAfresh(UiDrawList into)
    {
        var (p, hp, d, hd) = (prepared, hasPrepared, drawn, hasDrawn);
        int before = UiChanges.Version;
        Prepare();
        Fill(into);
        // A build that changed nothing leaves the kept list standing; one that did makes the next build anew.
        if (UiChanges.Version == before) (prepared, hasPrepared, drawn, hasDrawn) = (p, hp, d, hd);
        return into;
    }

    private void Fill(UiDrawList list)
    {
        list.Clear();
        list.screenWidth = World.screenWidth;
        list.screenHeight = World.screenHeight;
        geometry.list = list;
        geometry.screenHeight = World.screenHeight;
        for (int i = 0; i < entryCount; i++)
        {
            ref var e = ref entries[i];
            var g = e.graphic;
            if (g.hiddenByMask || e.alpha <= 0f) continue;
            if (e.clipped)
            {
                // Window pixels from the top: flip the bottom-left clip rectangle.
                var c = e.clip;
                list.SetClip(true, new Rect(c.xMin, World.screenHeight - c.yMax, c.width, c.height));
                if (c.width <= 0 || c.height <= 0) continue;
            }
            else list.SetClip(false, default);
            geometry.Begin(g, e.alpha);
            try { g.Populate(geometry); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        list.SetClip(false, default);
    }
}

/// <summary>One graphic hit by a pointer ray.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    public Vector2 screenPosition;
    public int sortingOrder;
    public int depth;
    public int index;
    public bool isValid => gameObject != null;
}

/// <summary>
/// Writes a graphic's geometry into the draw list: local positions (canvas units) go through the
/// element's world matrix to window pixels from the top-left; UVs are given with the origin at the
/// bottom-left of the texture (as sprite rectangles are) and flipped on output.
/// </summary>
public sealed class UiGeometry
{
    internal UiDrawList list = null!;
    internal float screenHeight;
    private Matrix4x4 m;
    private float alpha;
    private Graphic graphic = null!;

    internal void Begin(Graphic g, float groupAlpha)
    {
        graphic = g;
        m = g.transform.localToWorldMatrix;
        alpha = groupAlpha;
    }

    /// <summary>The colour the graphic draws with: its colour times fades times group alpha.</summary>
    public Color Tint(Color c)
    {
        var f = graphic.CurrentFadeColor();
        return new Color(c.r * f.r, c.g * f.g, c.b * f.b, c.a * f.a * alpha);
    }

    public Vector2 ToScreen(Vector2 local)
    {
        var w = Vector3.Transform(new Vector3(local.X, local.Y, 0f), m);
        return new Vector2(w.X, screenHeight - w.Y);
    }

    /// <summary>Screen pixels per canvas unit along the element's vertical axis.</summary>
    public float PixelScale
    {
        get
        {
            var a = ToScreen(Vector2.Zero); var b = ToScreen(Vector2.UnitY);
            return Vector2.Distance(a, b);
        }
    }

    /// <summary>Clockwise screen rotation of the element's X axis, in degrees.</summary>
    public float ScreenRotation
    {
        get
        {
            var a = ToScreen(Vector2.Zero); var b = ToScreen(Vector2.UnitX);
            return MathF.Atan2(b.Y - a.Y, b.X - a.X) * Mathf.Rad2Deg;
        }
    }

    /// <summary>An axis-aligned local rectangle with the UV rectangle (bottom-left origin) stretched over it.</summary>
    public void Quad(Texture2D? texture, Material? material, Rect local, Rect uv, Color color)
    {
        if (local.width == 0 || local.height == 0) return;
        int b = list.BeginTriangles(texture, material, 4, 6);
        V(local.xMin, local.yMin, uv.xMin, uv.yMin, color);
        V(local.xMin, local.yMax, uv.xMin, uv.yMax, color);
        V(local.xMax, local.yMax, uv.xMax, uv.yMax, color);
        V(local.xMax, local.yMin, uv.xMax, uv.yMin, color);
        list.AddIndex(b); list.AddIndex(b + 1); list.AddIndex(b + 2);
        list.AddIndex(b + 2); list.AddIndex(b + 3); list.AddIndex(b);
    }

    /// <summary>A convex polygon (local points, fan from the first) with UVs mapped linearly from a local rectangle.</summary>
    public void Polygon(Texture2D? texture, Material? material, ReadOnlySpan<Vector2> points, Rect localFrame, Rect uvFrame, Color color)
    {
        if (points.Length < 3) return;
        int b = list.BeginTriangles(texture, material, points.Length, (points.Length - 2) * 3);
        foreach (var p in points)
        {
            float tx = localFrame.width != 0 ? (p.X - localFrame.xMin) / localFrame.width : 0;
            float ty = localFrame.height != 0 ? (p.Y - localFrame.yMin) / localFrame.height : 0;
            V(p.X, p.Y, uvFrame.xMin + tx * uvFrame.width, uvFrame.yMin + ty * uvFrame.height, color);
        }
        for (int i = 1; i < points.Length - 1; i++) { list.AddIndex(b); list.AddIndex(b + i); list.AddIndex(b + i + 1); }
    }

    /// <summary>A text run whose glyph box starts at the local top-left point.</summary>
    public void TextRun(string text, Vector2 localTopLeft, float fontSize, bool bold, bool italic, Color color, Font? font)
    {
        if (string.IsNullOrEmpty(text)) return;
        float scale = PixelScale;
        list.AddTextRun(new UiTextRun
        {
            text = text, fontSize = fontSize * scale, bold = bold, italic = italic, color = color,
            position = ToScreen(localTopLeft), rotation = ScreenRotation, font = font,
        });
    }

    private void V(float x, float y, float u, float v, Color c)
    {
        var w = Vector3.Transform(new Vector3(x, y, 0f), m);
        list.AddVertex(new UiVertex(new Vector2(w.X, screenHeight - w.Y), new Vector2(u, 1f - v), c));
    }
}
