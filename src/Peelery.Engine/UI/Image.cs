/*
 * Turns a sprite and its draw settings into textured geometry for the current rectangle. Populate
 * tints the colour and then picks a path by type: one quad, a nine-cell grid, repeated tiles, or a
 * partial quad or polygon. Tiled reuses Sliced for the frame and TileArea for the middle.
 * Positions and UVs are worked out in step, with the origin at the bottom-left, so cutting the
 * rectangle cuts the texture by the same share. Property setters report a change only when the
 * value differs. Raycast and the preferred sizes read the same active sprite that is drawn.
 */
using System.Numerics;

namespace Peelery.Engine;

/// <summary>
/// Draws a sprite over the rectangle: stretched (Simple), nine-sliced by the sprite's border (Sliced),
/// repeated at its native size (Tiled), or partly filled (Filled: horizontal, vertical or radial, with
/// <see cref="fillAmount"/> 0..1 from <see cref="fillOrigin"/>). Without a sprite it draws plain colour.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    /// <summary>
    /// RadialPolygon switches on the raw numbers of the three radial origin enums, so these values
    /// and its cases must change together. Left and Right swap numbers between Origin180 and
    /// Origin360.
    /// </summary>
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    private Sprite? spriteField;
    /// <summary>
    /// Kept apart from spriteField, so setting the override back to null brings the normal sprite
    /// back.
    /// </summary>
    private Sprite? overrideSpriteField;
    public Sprite? overrideSprite { get => overrideSpriteField; set { if (ReferenceEquals(overrideSpriteField, value)) return; overrideSpriteField = value; UiChanges.Touch(); } }
    private Type typeField = Type.Simple;
    public Type type { get => typeField; set { if (typeField == value) return; typeField = value; UiChanges.Touch(); } }
    private bool preserveAspectField;
    public bool preserveAspect { get => preserveAspectField; set { if (preserveAspectField == value) return; preserveAspectField = value; UiChanges.Touch(); } }
    private bool fillCenterField = true;
    public bool fillCenter { get => fillCenterField; set { if (fillCenterField == value) return; fillCenterField = value; UiChanges.Touch(); } }
    private FillMethod fillMethodField = FillMethod.Radial360;
    public FillMethod fillMethod { get => fillMethodField; set { if (fillMethodField == value) return; fillMethodField = value; UiChanges.Touch(); } }
    private float fillAmountField = 1f;
    private bool fillClockwiseField = true;
    public bool fillClockwise { get => fillClockwiseField; set { if (fillClockwiseField == value) return; fillClockwiseField = value; UiChanges.Touch(); } }
    /// <summary>
    /// The meaning depends on fillMethod: 1 is Right for Horizontal, Top for Vertical, TopLeft for
    /// Radial90, Left for Radial180 and Right for Radial360.
    /// </summary>
    private int fillOriginField;
    public int fillOrigin { get => fillOriginField; set { if (fillOriginField == value) return; fillOriginField = value; UiChanges.Touch(); } }
    private float pixelsPerUnitMultiplierField = 1f;
    public float pixelsPerUnitMultiplier { get => pixelsPerUnitMultiplierField; set { if (pixelsPerUnitMultiplierField == value) return; pixelsPerUnitMultiplierField = value; UiChanges.Touch(); } }
    /// <summary>Pointer hits need at least this alpha of the sprite's texel (0 = the whole rectangle hits).</summary>
    public float alphaHitTestMinimumThreshold;

    public Sprite? sprite
    {
        get => spriteField;
        set { if (ReferenceEquals(spriteField, value)) return; spriteField = value; SetAllDirty(); }
    }

    public float fillAmount
    {
        get => fillAmountField;
        // NaN becomes 0 because it would pass both the empty and the full test in Filled and end
        // up in the geometry. Other values are clamped, so 1.7 is stored as 1.
        set { var v = float.IsNaN(value) ? 0f : Mathf.Clamp01(value); if (v == fillAmountField) return; fillAmountField = v; SetVerticesDirty(); }
    }

    /// <summary>The sprite drawn (the override when set).</summary>
    public Sprite? activeSprite => overrideSprite != null ? overrideSprite : spriteField;

    /// <summary>
    /// One non-zero side is enough; without a sprite it is false.
    /// </summary>
    public bool hasBorder { get { var s = activeSprite; return s != null && s.border != Vector4.Zero; } }

    public override Texture2D? mainTexture => activeSprite?.texture;

    /// <summary>Sizes the rectangle to the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        var s = activeSprite;
        if (s == null) return;
        var size = SpriteUnits(s);
        var rt = rectTransform;
        // The anchors are brought together first so that sizeDelta is the whole size and not an
        // addition to a stretched one. A 200×100 pixel sprite at 200 pixels per unit gives 100×50.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = size;
    }

    protected internal override void Populate(UiGeometry g)
    {
        var c = g.Tint(color);
        if (c.a <= 0f) return;
        var s = activeSprite;
        var tex = s?.texture;
        var r = rectTransform.rect;
        var uv = s != null ? SpriteUv(s) : new Rect(0, 0, 1, 1);
        // A Sliced image without a border, and a Sliced or Tiled one without a sprite, fail their
        // guards and reach the default case, which draws a single stretched quad. Only the Filled
        // and default paths honour preserveAspect.
        switch (type)
        {
            case Type.Sliced when s != null && hasBorder:
                Sliced(g, s, r, c);
                break;
            case Type.Tiled when s != null:
                Tiled(g, s, r, uv, c);
                break;
            case Type.Filled:
                if (preserveAspect && s != null) r = PreserveAspect(r, s);
                Filled(g, tex, r, uv, c);
                break;
            default:
                if (preserveAspect && s != null) r = PreserveAspect(r, s);
                g.Quad(tex, material, r, uv, c);
                break;
        }
    }

    /// <summary>
    /// Shrinks one side of the rectangle to the sprite's ratio and shares out the spare space by
    /// the pivot. A square sprite in a 200×100 rectangle becomes 100 wide; with a pivot X of 0.5 it
    /// moves right by 50, with 0 it stays at the left edge.
    /// </summary>
    private Rect PreserveAspect(Rect r, Sprite s)
    {
        // A zero height on either side has no ratio to divide by, so the rectangle is returned as
        // it came.
        if (s.rect.height <= 0 || r.height <= 0) return r;
        float spriteRatio = s.rect.width / s.rect.height;
        float rectRatio = r.width / r.height;
        var p = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            r.y += (r.height - h) * p.Y;
            r.height = h;
        }
        else
        {
            float w = r.height * spriteRatio;
            r.x += (r.width - w) * p.X;
            r.width = w;
        }
        return r;
    }

    /// <summary>Sprite borders in canvas units (left, bottom, right, top), shrunk to fit a small rectangle.</summary>
    internal Vector4 AdjustedBorders(Sprite s, Rect r)
    {
        // 100 pixels per unit is scale 1, and zero or negative settings count as 1. A 20 pixel
        // border at 200 pixels per unit is 10 units wide.
        float ppu = s.pixelsPerUnit > 0 ? s.pixelsPerUnit / 100f : 1f;
        ppu *= pixelsPerUnitMultiplier > 0 ? pixelsPerUnitMultiplier : 1f;
        var b = s.border / ppu;
        float w = b.X + b.Z;
        // Opposite borders shrink by one factor until they just meet; otherwise the inner grid
        // lines in Sliced would cross. Borders of 30 and 10 in a width of 20 become 15 and 5. The
        // two axes are handled separately.
        if (w > r.width && w > 0) { float k = r.width / w; b.X *= k; b.Z *= k; }
        float h = b.Y + b.W;
        if (h > r.height && h > 0) { float k = r.height / h; b.Y *= k; b.W *= k; }
        return b;
    }

    private void Sliced(UiGeometry g, Sprite s, Rect r, Color c)
    {
        var b = AdjustedBorders(s, r);
        var tex = s.texture;
        // A size of 1 stands in when there is no texture, which keeps the UV divisions below from
        // dividing by zero.
        float tw = tex != null && tex.width > 0 ? tex.width : 1, th = tex != null && tex.height > 0 ? tex.height : 1;
        var sr = s.rect;
        // Four grid lines on each axis bound the three columns and rows. Positions use the
        // adjusted borders.
        Span<float> xs = stackalloc float[4] { r.xMin, r.xMin + b.X, r.xMax - b.Z, r.xMax };
        Span<float> ys = stackalloc float[4] { r.yMin, r.yMin + b.Y, r.yMax - b.W, r.yMax };
        // UVs use the sprite's own borders in pixels, not the adjusted ones, so a shrunk corner
        // still shows its whole artwork, only smaller.
        Span<float> us = stackalloc float[4] { sr.xMin / tw, (sr.xMin + s.border.X) / tw, (sr.xMax - s.border.Z) / tw, sr.xMax / tw };
        Span<float> vs = stackalloc float[4] { sr.yMin / th, (sr.yMin + s.border.Y) / th, (sr.yMax - s.border.W) / th, sr.yMax / th };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                // Cell (1, 1) is the middle. Tiled relies on this skip to get the frame alone.
                if (x == 1 && y == 1 && !fillCenter) continue;
                g.Quad(tex, material, Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMaxRect(us[x], vs[y], us[x + 1], vs[y + 1]), c);
            }
    }

    private void Tiled(UiGeometry g, Sprite s, Rect r, Rect uv, Color c)
    {
        if (hasBorder)
        {
            // The frame is sliced as usual; the middle of the sprite repeats inside it at native size.
            var b = AdjustedBorders(s, r);
            var tex = s.texture;
            float tw = tex != null && tex.width > 0 ? tex.width : 1, th = tex != null && tex.height > 0 ? tex.height : 1;
            var sr = s.rect;
            var innerUv = Rect.MinMaxRect((sr.xMin + s.border.X) / tw, (sr.yMin + s.border.Y) / th, (sr.xMax - s.border.Z) / tw, (sr.yMax - s.border.W) / th);
            bool keepCenter = fillCenter;
            // Switched off so that Sliced leaves the middle empty for the tiles; the finally block
            // restores the setting even if drawing throws.
            fillCenter = false;
            try { Sliced(g, s, r, c); }
            finally { fillCenter = keepCenter; }
            // Reads the restored value: with the centre off, the frame is all that is drawn.
            if (!fillCenter) return;
            // The same scale as in AdjustedBorders, but the tile comes from the unshrunk sprite
            // borders. A 64 pixel wide sprite with 16 pixel side borders has a 32 unit tile at
            // scale 1 and a 16 unit tile at scale 2.
            float ppu = (s.pixelsPerUnit > 0 ? s.pixelsPerUnit / 100f : 1f) * (pixelsPerUnitMultiplier > 0 ? pixelsPerUnitMultiplier : 1f);
            var innerTile = new Vector2(sr.width - s.border.X - s.border.Z, sr.height - s.border.Y - s.border.W) / ppu;
            var inner = Rect.MinMaxRect(r.xMin + b.X, r.yMin + b.Y, r.xMax - b.Z, r.yMax - b.W);
            TileArea(g, tex, inner, innerTile, innerUv, c);
            return;
        }
        TileArea(g, s.texture, r, SpriteUnits(s, pixelsPerUnitMultiplier), uv, c);
    }

    private void TileArea(UiGeometry g, Texture2D? texture, Rect r, Vector2 tile, Rect uv, Color c)
    {
        if (r.width <= 0 || r.height <= 0) return;
        // A sprite whose borders cover it completely has no middle to repeat, and dividing by such
        // a tile size would give an unusable count.
        if (tile.X <= 0.0001f || tile.Y <= 0.0001f) return;
        // Rounded up so that a cut tile fills the remainder: a width of 250 with 100 unit tiles
        // needs 3 columns.
        int nx = (int)MathF.Ceiling(r.width / tile.X), ny = (int)MathF.Ceiling(r.height / tile.Y);
        // Multiplied as long because the product of two large ints could overflow and slip under
        // the limit. Exactly 16384 tiles, such as 128×128, are still drawn one by one.
        if ((long)nx * ny > 16384)
        {
            // Far too many tiles to draw one by one: stretch instead of stalling the frame.
            g.Quad(texture, material, r, uv, c);
            return;
        }
        for (int j = 0; j < ny; j++)
            for (int i = 0; i < nx; i++)
            {
                // Computed from the index instead of by repeated adding, so rounding errors do not
                // build up across the row.
                float x0 = r.xMin + i * tile.X, y0 = r.yMin + j * tile.Y;
                float x1 = MathF.Min(x0 + tile.X, r.xMax), y1 = MathF.Min(y0 + tile.Y, r.yMax);
                // The share of the tile left after clipping at the right or top edge, applied to
                // the UVs so that a cut tile is cropped and not squeezed. The last of three 100
                // unit tiles in a width of 250 is 50 wide and gets half the UV width.
                float fu = (x1 - x0) / tile.X, fv = (y1 - y0) / tile.Y;
                g.Quad(texture, material, Rect.MinMaxRect(x0, y0, x1, y1), new Rect(uv.x, uv.y, uv.width * fu, uv.height * fv), c);
            }
    }

    private void Filled(UiGeometry g, Texture2D? tex, Rect r, Rect uv, Color c)
    {
        float f = fillAmountField;
        if (f <= 0f) return;
        // A full fill is the plain quad whatever the method, so the code below deals only with
        // amounts strictly between 0 and 1.
        if (f >= 1f) { g.Quad(tex, material, r, uv, c); return; }
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                // The same fraction is taken from the rectangle and the UVs, which uncovers the
                // picture instead of stretching it. At 0.25 from the right, a 200 wide rectangle
                // shows its last 50 units with the last quarter of the texture. Any origin other
                // than Right fills from the left.
                float w = r.width * f;
                var part = fillOrigin == (int)OriginHorizontal.Right ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
                var puv = fillOrigin == (int)OriginHorizontal.Right ? new Rect(uv.xMax - uv.width * f, uv.y, uv.width * f, uv.height) : new Rect(uv.x, uv.y, uv.width * f, uv.height);
                g.Quad(tex, material, part, puv, c);
                return;
            }
            case FillMethod.Vertical:
            {
                // As for Horizontal, but along the height; any origin other than Top fills upwards
                // from the bottom.
                float h = r.height * f;
                var part = fillOrigin == (int)OriginVertical.Top ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
                var puv = fillOrigin == (int)OriginVertical.Top ? new Rect(uv.x, uv.yMax - uv.height * f, uv.width, uv.height * f) : new Rect(uv.x, uv.y, uv.width, uv.height * f);
                g.Quad(tex, material, part, puv, c);
                return;
            }
            default:
            {
                // Eight slots are enough: RadialPolygon writes the centre, two edge points and at
                // most four corners, seven in all.
                Span<Vector2> pts = stackalloc Vector2[8];
                int n = RadialPolygon(r, fillMethod, fillOrigin, fillClockwise, f, pts);
                // Unlike the linear fills, this passes the whole rectangle and UV range along with
                // the cut outline.
                g.Polygon(tex, material, pts[..n], r, uv, c);
                return;
            }
        }
    }

    /// <summary>
    /// The filled part of a radial fill: the sector of the rectangle swept from the origin's start
    /// direction by fill × (90, 180 or 360) degrees, as a convex fan (centre first). Returns the point count.
    /// </summary>
    internal static int RadialPolygon(Rect r, FillMethod method, int origin, bool clockwise, float fill, Span<Vector2> pts)
    {
        Vector2 centre;
        float startDeg, range;
        // Angles are in degrees, with 0 pointing right and 90 up, so a clockwise sweep runs
        // towards smaller angles.
        float sign = clockwise ? -1f : 1f;
        // Masking the origin with 3 wraps values outside the enum: 4 acts as 0 and 5 as 1.
        switch (method)
        {
            case FillMethod.Radial90:
            {
                range = 90f;
                (centre, float facing) = (origin & 3) switch
                {
                    1 => (new Vector2(r.xMin, r.yMax), -45f),
                    2 => (new Vector2(r.xMax, r.yMax), -135f),
                    3 => (new Vector2(r.xMax, r.yMin), 135f),
                    _ => (new Vector2(r.xMin, r.yMin), 45f),
                };
                // The facing direction halves the corner's right angle, so the start lies 45
                // degrees before it. For BottomLeft, clockwise starts at 90 (up) and ends at 0
                // (right); counterclockwise runs the other way.
                startDeg = facing - sign * 45f;
                break;
            }
            case FillMethod.Radial180:
            {
                range = 180f;
                (centre, float facing) = (origin & 3) switch
                {
                    1 => (new Vector2(r.xMin, r.center.Y), 0f),
                    2 => (new Vector2(r.center.X, r.yMax), -90f),
                    3 => (new Vector2(r.xMax, r.center.Y), 180f),
                    _ => (new Vector2(r.center.X, r.yMin), 90f),
                };
                // The same idea with half of 180: from Bottom, clockwise starts at 180 (left),
                // passes over the top and ends at 0 (right).
                startDeg = facing - sign * 90f;
                break;
            }
            default:
            {
                range = 360f;
                centre = r.center;
                // A full circle has no facing side, so the origin is the start direction itself
                // and clockwise changes only which way the sweep goes.
                startDeg = (origin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f };
                break;
            }
        }
        float sweep = fill * range;
        int n = 0;
        pts[n++] = centre;
        pts[n++] = EdgePoint(r, centre, startDeg);
        // Rectangle corners strictly inside the swept angle, in sweep order.
        Span<Vector2> corners = stackalloc Vector2[4] { new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin) };
        Span<float> along = stackalloc float[4];
        int cn = 0;
        Span<Vector2> chosen = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - centre;
            // For Radial90 the centre is itself a corner. It has no direction from itself and is
            // already the first point.
            if (d.LengthSquared() < 1e-10f) continue;
            float a = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            // The angle from the start, measured along the sweep. The C# remainder keeps the sign,
            // hence the added 360. Starting at 90 clockwise, a corner at 45 gives 45, and one at
            // 135 gives -45, which becomes 315.
            float s = (a - startDeg) * sign;
            s %= 360f;
            if (s < 0) s += 360f;
            // The tolerance leaves out corners lying on the first or last ray, since EdgePoint
            // already supplies those points and they would appear twice.
            if (s > 1e-3f && s < sweep - 1e-3f)
            {
                int k = cn++;
                // An insertion sort by angle: the corners come in a fixed order, but the outline
                // must meet them in sweep order or it would cross itself.
                while (k > 0 && along[k - 1] > s) { along[k] = along[k - 1]; chosen[k] = chosen[k - 1]; k--; }
                along[k] = s; chosen[k] = corners[i];
            }
        }
        for (int i = 0; i < cn; i++) pts[n++] = chosen[i];
        pts[n++] = EdgePoint(r, centre, startDeg + sign * sweep);
        return n;
    }

    /// <summary>Where a ray from a point inside (or on the edge of) the rectangle leaves it.</summary>
    private static Vector2 EdgePoint(Rect r, Vector2 from, float deg)
    {
        float rad = deg * Mathf.Deg2Rad;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        // The cosine of 90 degrees comes out as a tiny non-zero number in float. From a point on
        // the left edge, a slightly negative dx would hit that edge at distance 0 and collapse the
        // ray onto its start.
        if (MathF.Abs(dx) < 1e-6f) dx = 0;
        if (MathF.Abs(dy) < 1e-6f) dy = 0;
        // The nearest side in the direction of travel wins, so the smallest distance is kept.
        float t = float.PositiveInfinity;
        if (dx > 0) t = MathF.Min(t, (r.xMax - from.X) / dx);
        else if (dx < 0) t = MathF.Min(t, (r.xMin - from.X) / dx);
        if (dy > 0) t = MathF.Min(t, (r.yMax - from.Y) / dy);
        else if (dy < 0) t = MathF.Min(t, (r.yMin - from.Y) / dy);
        if (float.IsInfinity(t)) t = 0;
        // The clamp removes rounding that could put the point just outside the rectangle.
        return new Vector2(Mathf.Clamp(from.X + dx * t, r.xMin, r.xMax), Mathf.Clamp(from.Y + dy * t, r.yMin, r.yMax));
    }

    public override bool Raycast(Vector2 screenPoint)
    {
        if (alphaHitTestMinimumThreshold <= 0f) return true;
        var s = activeSprite;
        // Without pixel data there is no alpha to test, so the hit counts over the whole
        // rectangle.
        if (s?.texture?.pixels == null) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, null, out var local)) return false;
        var r = rectTransform.rect;
        if (r.width <= 0 || r.height <= 0) return false;
        // The hit point as a fraction of the rectangle, which is then mapped onto the sprite's
        // area within the texture.
        float u = (local.X - r.xMin) / r.width, v = (local.Y - r.yMin) / r.height;
        int px = (int)(s.rect.x + u * s.rect.width), pyFromBottom = (int)(s.rect.y + v * s.rect.height);
        var tex = s.texture;
        // The row is flipped because the sprite's rectangle counts from the bottom: in a 64 high
        // texture, row 16 from the bottom is row 47 from the top. The clamp covers the far edge,
        // where a fraction of 1 lands one pixel past the end.
        var texel = tex.GetPixel(Math.Clamp(px, 0, tex.width - 1), Math.Clamp(tex.height - 1 - pyFromBottom, 0, tex.height - 1));
        return texel.a >= alphaHitTestMinimumThreshold;
    }

    // ----- layout -----

    public virtual void CalculateLayoutInputHorizontal() { }
    /// <summary>
    /// Both calculation steps stay empty because the sizes below are worked out from the sprite
    /// each time they are read.
    /// </summary>
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0;
    public virtual float minHeight => 0;
    public virtual float preferredWidth
    {
        get
        {
            var s = activeSprite;
            if (s == null) return 0;
            // A bordered or tiled image can fill any size, so it asks only for room for its left
            // and right borders: 12 and 12 pixels at 100 pixels per unit give 24. Other types ask
            // for the sprite's full width.
            if (type == Type.Sliced || type == Type.Tiled) return (s.border.X + s.border.Z) / (s.pixelsPerUnit / 100f);
            return SpriteUnits(s).X;
        }
    }
    public virtual float preferredHeight
    {
        get
        {
            var s = activeSprite;
            if (s == null) return 0;
            // The same rule for height, using the bottom (Y) and top (W) borders.
            if (type == Type.Sliced || type == Type.Tiled) return (s.border.Y + s.border.W) / (s.pixelsPerUnit / 100f);
            return SpriteUnits(s).Y;
        }
    }
    public virtual float flexibleWidth => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;
}
