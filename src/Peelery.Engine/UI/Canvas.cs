using System.Numerics;

namespace Peelery.Engine;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>
/// The root of an interface layer. A root canvas covers the screen: its rectangle is the screen size
/// divided by <see cref="scaleFactor"/>, centred on the screen, so its world space equals screen pixels
/// (origin bottom-left). Root canvases draw by <see cref="sortingOrder"/> (higher on top); a nested
/// canvas with <see cref="overrideSorting"/> draws as its own layer with its own order, a nested canvas
/// without it is drawn as part of its parent.
/// Camera and world-space modes are placed and drawn like overlay canvases.
/// </summary>
public sealed class Canvas : Behaviour
{
    private RenderMode renderModeField = RenderMode.ScreenSpaceOverlay;
    public RenderMode renderMode { get => renderModeField; set { if (renderModeField == value) return; renderModeField = value; UiChanges.Touch(); } }
    private int sortingOrderField;
    public int sortingOrder { get => sortingOrderField; set { if (sortingOrderField == value) return; sortingOrderField = value; UiChanges.Touch(); } }
    private bool overrideSortingField;
    public bool overrideSorting { get => overrideSortingField; set { if (overrideSortingField == value) return; overrideSortingField = value; UiChanges.Touch(); } }
    private Camera? worldCameraField;
    public Camera? worldCamera { get => worldCameraField; set { if (ReferenceEquals(worldCameraField, value)) return; worldCameraField = value; UiChanges.Touch(); } }
    private float scaleFactorField = 1f;

    [NonCloned] internal int registrationOrder;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Scale from canvas units to screen pixels (a nested canvas reports its root's).</summary>
    public float scaleFactor
    {
        get { var root = rootCanvas; return root == this ? scaleFactorField : root.scaleFactor; }
        set
        {
            if (float.IsNaN(value) || value <= 0.0001f) value = 0.0001f;
            scaleFactorField = value;
            if (isActiveAndEnabled && isRootCanvas) ApplyRootPlacement();
        }
    }

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool isRootCanvas => FindParentCanvas() == null;

    /// <summary>The top-most enabled canvas of this canvas's hierarchy (this one when it is a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.FindParentCanvas(); p != null; p = p.FindParentCanvas()) c = p;
            return c;
        }
    }

    internal Canvas? FindParentCanvas()
    {
        for (var t = owner?.transformField.parentField; t != null; t = t.parentField)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && c.enabled) return c;
        }
        return null;
    }

    /// <summary>The sorting order this canvas's layer draws with.</summary>
    public int renderOrder => isRootCanvas || overrideSorting ? sortingOrder : rootCanvas.sortingOrder;

    internal override void OnAttached() => EnsureRectTransform(gameObject);

    internal static void EnsureRectTransform(GameObject go)
    {
        if (go.transformField is not RectTransform) go.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        UiSystem.For(world)?.Register(this);
        if (isRootCanvas) ApplyRootPlacement();
    }

    protected internal override void OnDisable() => UiSystem.For(world)?.Unregister(this);

    /// <summary>Brings every canvas of the current world up to date (placement, scaling, layout).</summary>
    public static void ForceUpdateCanvases() => UiSystem.For(World.Current)?.Prepare();

    /// <summary>Fits a root canvas to the screen with the scale of its scaler (or its own scale factor).</summary>
    internal void ApplyRootPlacement()
    {
        int w = Screen.width, h = Screen.height;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.isActiveAndEnabled) scaleFactorField = scaler.ComputeScaleFactor(w, h, this);
        float sf = scaleFactorField;
        var rt = rectTransform;
        if (rt.anchorMin != Vector2.Zero) rt.anchorMin = Vector2.Zero;
        if (rt.anchorMax != Vector2.Zero) rt.anchorMax = Vector2.Zero;
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        var size = new Vector2(w / sf, h / sf);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        var centre = new Vector3(w * 0.5f, h * 0.5f, 0f);
        var parent = rt.parent;
        if (parent == null)
        {
            if (rt.localPosition != centre) rt.localPosition = centre;
            if (rt.localRotation != Quaternion.Identity) rt.localRotation = Quaternion.Identity;
            var s = new Vector3(sf, sf, sf);
            if (rt.localScale != s) rt.localScale = s;
        }
        else
        {
            if (Vector3.DistanceSquared(rt.position, centre) > 1e-8f) rt.position = centre;
            if (rt.rotation != Quaternion.Identity) rt.rotation = Quaternion.Identity;
            var ps = parent.lossyScale;
            var s = new Vector3(Div(sf, ps.X), Div(sf, ps.Y), Div(sf, ps.Z));
            if (rt.localScale != s) rt.localScale = s;
        }
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}

/// <summary>
/// Chooses the scale factor of a root canvas. Scale with screen size matches a reference resolution:
/// with MatchWidthOrHeight the factor is 2^lerp(log2(w/refW), log2(h/refH), match), so width and height
/// mismatches weigh evenly at 0.5; Expand takes the smaller ratio, Shrink the larger one.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }
    public enum Unit { Centimeters, Millimeters, Inches, Points, Picas }

    private ScaleMode uiScaleModeField = ScaleMode.ConstantPixelSize;
    public ScaleMode uiScaleMode { get => uiScaleModeField; set { if (uiScaleModeField == value) return; uiScaleModeField = value; UiChanges.Touch(); } }
    /// <summary>Factor used in constant pixel size mode.</summary>
    private float scaleFactorField = 1f;
    public float scaleFactor { get => scaleFactorField; set { if (scaleFactorField == value) return; scaleFactorField = value; UiChanges.Touch(); } }
    private Vector2 referenceResolutionField = new(800f, 600f);
    public Vector2 referenceResolution { get => referenceResolutionField; set { if (referenceResolutionField == value) return; referenceResolutionField = value; UiChanges.Touch(); } }
    private ScreenMatchMode screenMatchModeField = ScreenMatchMode.MatchWidthOrHeight;
    public ScreenMatchMode screenMatchMode { get => screenMatchModeField; set { if (screenMatchModeField == value) return; screenMatchModeField = value; UiChanges.Touch(); } }
    private float matchWidthOrHeightField;
    public float matchWidthOrHeight { get => matchWidthOrHeightField; set { if (matchWidthOrHeightField == value) return; matchWidthOrHeightField = value; UiChanges.Touch(); } }
    private Unit physicalUnitField = Unit.Points;
    public Unit physicalUnit { get => physicalUnitField; set { if (physicalUnitField == value) return; physicalUnitField = value; UiChanges.Touch(); } }
    private float fallbackScreenDPIField = 96f;
    public float fallbackScreenDPI { get => fallbackScreenDPIField; set { if (fallbackScreenDPIField == value) return; fallbackScreenDPIField = value; UiChanges.Touch(); } }

    public float ComputeScaleFactor(int screenWidth, int screenHeight, Canvas? canvas = null)
    {
        switch (uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
            {
                if (screenWidth <= 0 || screenHeight <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
                float rw = screenWidth / referenceResolution.X, rh = screenHeight / referenceResolution.Y;
                switch (screenMatchMode)
                {
                    case ScreenMatchMode.Expand: return MathF.Min(rw, rh);
                    case ScreenMatchMode.Shrink: return MathF.Max(rw, rh);
                    default:
                    {
                        float t = Mathf.Clamp01(matchWidthOrHeight);
                        float log = Mathf.LerpUnclamped(MathF.Log2(rw), MathF.Log2(rh), t);
                        return MathF.Pow(2f, log);
                    }
                }
            }
            case ScaleMode.ConstantPhysicalSize:
            {
                float dpi = Screen.dpi > 0 ? Screen.dpi : fallbackScreenDPI;
                float target = physicalUnit switch
                {
                    Unit.Centimeters => 2.54f, Unit.Millimeters => 25.4f, Unit.Inches => 1f, Unit.Picas => 6f, _ => 72f,
                };
                return dpi / target;
            }
            default:
                return scaleFactor > 0.0001f ? scaleFactor : 1f;
        }
    }

    protected internal override void OnEnable() => Refresh();
    protected internal override void OnDisable() => Refresh();

    private void Refresh()
    {
        var c = GetComponent<Canvas>();
        if (c != null && c.isActiveAndEnabled && c.isRootCanvas) c.ApplyRootPlacement();
    }
}

/// <summary>
/// Fades and disables a whole subtree: the alpha multiplies every graphic below; interactable false
/// disables every selectable below; blocksRaycasts false lets pointer events pass through the subtree.
/// A group with <see cref="ignoreParentGroups"/> starts afresh instead of combining with groups above.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alphaField = 1f;
    private bool interactableField = true;
    public bool interactable { get => interactableField; set { if (interactableField == value) return; interactableField = value; UiChanges.Touch(); } }
    private bool blocksRaycastsField = true;
    public bool blocksRaycasts { get => blocksRaycastsField; set { if (blocksRaycastsField == value) return; blocksRaycastsField = value; UiChanges.Touch(); } }
    private bool ignoreParentGroupsField;
    public bool ignoreParentGroups { get => ignoreParentGroupsField; set { if (ignoreParentGroupsField == value) return; ignoreParentGroupsField = value; UiChanges.Touch(); } }

    public float alpha
    {
        get => alphaField;
        set
        {
            var v = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
            if (v == alphaField) return;
            alphaField = v;
            UiChanges.Touch();
        }
    }

    /// <summary>Combined state of the groups that apply to <paramref name="go"/> (its own included).</summary>
    internal static void Evaluate(GameObject go, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f; interactable = true; blocksRaycasts = true;
        for (var t = go.transformField; t != null; t = t.parentField)
        {
            var comps = t.gameObject.components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.enabled) continue;
                alpha *= g.alphaField;
                interactable &= g.interactable;
                blocksRaycasts &= g.blocksRaycasts;
                if (g.ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
    }
}

/// <summary>Clips the graphics below it to its rectangle (drawing and pointer hits).</summary>
public sealed class RectMask2D : Behaviour
{
    /// <summary>Insets of the clip rectangle in canvas units: left, bottom, right, top.</summary>
    private Vector4 paddingField;
    public Vector4 padding { get => paddingField; set { if (paddingField == value) return; paddingField = value; UiChanges.Touch(); } }

    public RectTransform rectTransform => (RectTransform)transform;

    internal override void OnAttached() => Canvas.EnsureRectTransform(gameObject);
}

/// <summary>
/// Clips the graphics below it to the rectangle of its object. <see cref="showMaskGraphic"/> decides
/// whether the object's own graphic is drawn. Clipping follows the rectangle, not the sprite's shape.
/// </summary>
public sealed class Mask : Behaviour
{
    private bool showMaskGraphicField = true;
    public bool showMaskGraphic { get => showMaskGraphicField; set { if (showMaskGraphicField == value) return; showMaskGraphicField = value; UiChanges.Touch(); } }

    public RectTransform rectTransform => (RectTransform)transform;

    internal override void OnAttached() => Canvas.EnsureRectTransform(gameObject);
}
