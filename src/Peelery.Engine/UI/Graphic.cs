using System.Numerics;

namespace Peelery.Engine;

/// <summary>
/// Base of everything an interface draws: a colour, an optional material, and whether it catches
/// pointer rays (<see cref="raycastTarget"/>; transparent graphics still catch them). Geometry is
/// produced each frame from the current rectangle by <see cref="Populate"/>.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color colorField = Color.white;
    public bool raycastTarget = true;
    private Material? materialField;
    public Material? material { get => materialField; set { if (ReferenceEquals(materialField, value)) return; materialField = value; UiChanges.Touch(); } }

    // Cross-fade state (button tints, fades): colour multiplier moving from 'fadeFrom' to 'fadeTo'.
    [NonCloned] private Color fadeFrom = Color.white;
    [NonCloned] private Color fadeTo = Color.white;
    [NonCloned] private double fadeStart;
    [NonCloned] private float fadeDuration;
    [NonCloned] private bool fadeUnscaled;
    [NonCloned] private bool fadeTouched;

    [NonCloned] internal bool hiddenByMask;
    [NonCloned] internal int drawIndex = -1;
    [NonCloned] private int dirtyVersion;

    public virtual Color color
    {
        get => colorField;
        set { if (colorField == value) return; colorField = value; SetVerticesDirty(); }
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = owner?.transformField; t != null; t = t.parentField)
            {
                var comps = t.gameObject.components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Canvas c && c.enabled) return c;
            }
            return null;
        }
    }

    /// <summary>Position in the last built draw order (-1 when not drawn).</summary>
    public int depth => drawIndex;

    /// <summary>The texture this graphic draws with (null draws plain colour).</summary>
    public virtual Texture2D? mainTexture => null;

    /// <summary>Grows when the graphic's content changed (used by caches of derived data).</summary>
    public int dirtyCount => dirtyVersion;

    internal override void OnAttached() => Canvas.EnsureRectTransform(gameObject);

    public virtual void SetAllDirty() { SetLayoutDirty(); SetVerticesDirty(); SetMaterialDirty(); }
    public virtual void SetVerticesDirty() { dirtyVersion++; UiChanges.Touch(); }
    public virtual void SetLayoutDirty() { dirtyVersion++; UiChanges.Touch(); }
    public virtual void SetMaterialDirty() { dirtyVersion++; UiChanges.Touch(); }

    /// <summary>Adds this graphic's geometry to the draw list.</summary>
    protected internal abstract void Populate(UiGeometry geometry);

    /// <summary>Extra hit test after the rectangle test (for example alpha thresholds); true by default.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => true;

    /// <summary>Fades the colour multiplier to <paramref name="targetColor"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB = true)
    {
        var now = CurrentFadeColor();
        var target = new Color(useRGB ? targetColor.r : now.r, useRGB ? targetColor.g : now.g, useRGB ? targetColor.b : now.b, useAlpha ? targetColor.a : now.a);
        StartFade(now, target, duration, ignoreTimeScale);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var now = CurrentFadeColor();
        StartFade(now, now.WithAlpha(alpha), duration, ignoreTimeScale);
    }

    private void StartFade(Color from, Color to, float duration, bool unscaled)
    {
        fadeTouched = true;
        fadeUnscaled = unscaled;
        fadeFrom = from;
        fadeTo = to;
        fadeDuration = MathF.Max(0f, duration);
        fadeStart = Clock(unscaled);
        SetVerticesDirty();
    }

    private double Clock(bool unscaled)
    {
        var w = world ?? World.Current;
        if (w == null) return 0;
        return unscaled ? w.Clock.unscaledTime : w.Clock.time;
    }

    /// <summary>The colour multiplier of the running (or finished) cross-fade; white when none ran.</summary>
    public Color CurrentFadeColor()
    {
        if (!fadeTouched) return Color.white;
        if (fadeDuration <= 0f) return fadeTo;
        float t = (float)((Clock(fadeUnscaled) - fadeStart) / fadeDuration);
        if (t >= 1f) return fadeTo;
        // Still fading: whatever is built from this colour now is out of date by the next frame.
        UiChanges.Touch();
        return Color.Lerp(fadeFrom, fadeTo, t);
    }

    /// <summary>Graphic colour with the fade multiplier (without group alpha).</summary>
    internal Color EffectiveColor()
    {
        var f = CurrentFadeColor();
        return colorField * f;
    }

    /// <summary>Size of a sprite in canvas units at the canvas's reference pixels per unit.</summary>
    internal static Vector2 SpriteUnits(Sprite s, float multiplier = 1f)
    {
        float ppu = s.pixelsPerUnit > 0 ? s.pixelsPerUnit / 100f : 1f;
        ppu *= multiplier > 0 ? multiplier : 1f;
        return new Vector2(s.rect.width, s.rect.height) / ppu;
    }

    /// <summary>UV rectangle of a sprite (origin bottom-left, 0..1).</summary>
    internal static Rect SpriteUv(Sprite s)
    {
        var tex = s.texture;
        if (tex == null || tex.width <= 0 || tex.height <= 0) return new Rect(0, 0, 1, 1);
        return new Rect(s.rect.x / tex.width, s.rect.y / tex.height, s.rect.width / tex.width, s.rect.height / tex.height);
    }
}

/// <summary>A graphic that masks can clip (every built-in graphic is one); <see cref="maskable"/> false escapes them.</summary>
public abstract class MaskableGraphic : Graphic
{
    private bool maskableField = true;
    public bool maskable { get => maskableField; set { if (maskableField == value) return; maskableField = value; UiChanges.Touch(); } }
}

/// <summary>Draws a texture (or a part of it given by <see cref="uvRect"/>, bottom-left origin) over the rectangle.</summary>
public class RawImage : MaskableGraphic
{
    private Texture2D? textureField;
    public Texture2D? texture { get => textureField; set { if (ReferenceEquals(textureField, value)) return; textureField = value; UiChanges.Touch(); } }
    private Rect uvRectField = new(0, 0, 1, 1);
    public Rect uvRect { get => uvRectField; set { if (uvRectField == value) return; uvRectField = value; UiChanges.Touch(); } }

    public override Texture2D? mainTexture => texture;

    public void SetNativeSize()
    {
        if (texture == null) return;
        rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, texture.width * uvRect.width);
        rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, texture.height * uvRect.height);
    }

    protected internal override void Populate(UiGeometry g)
    {
        var c = g.Tint(color);
        if (c.a <= 0f) return;
        g.Quad(texture, material, rectTransform.rect, uvRect, c);
    }
}
