/*
 * Works out and applies sizes and positions of interface rectangles. LayoutRebuilder walks the
 * transform tree, treats a rectangle with a live controller and no live parent group as a root,
 * and calculates and then sets widths, followed by heights. In the calculate steps groups collect
 * their children and store totals, which LayoutUtility reads for the level above; in the set steps
 * groups write to their children, and ContentSizeFitter to its own rectangle. The child list and
 * totals stay in the group between steps, so the horizontal calculation has to come first.
 */
using System.Numerics;

namespace Peelery.Engine;

/// <summary>Sizes an element reports to layout groups (-1 or less means "not set" for the optional ones).</summary>
public interface ILayoutElement
{
    /// <summary>
    /// Runs after the children's own calculation, so an implementation can read their sizes; its
    /// width values must be current when it returns.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
}

/// <summary>Something that sets rectangles during the layout pass.</summary>
public interface ILayoutController
{
    /// <summary>
    /// Runs for a parent before its children, so the rectangle already has the width its parent
    /// gave it.
    /// </summary>
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rectangle.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>
/// An enabled component that returns true keeps its object out of the parent group's child list.
/// </summary>
public interface ILayoutIgnorer { bool ignoreLayout { get; } }

/// <summary>Padding of a layout group in canvas units.</summary>
public sealed class RectOffset
{
    private int leftField, rightField, topField, bottomField;
    /// <summary>
    /// The setters signal changes themselves, because editing padding in place on a group never
    /// reaches the group's own padding setter. An equal value returns early and signals nothing.
    /// </summary>
    public int left { get => leftField; set { if (leftField == value) return; leftField = value; UiChanges.Touch(); } }
    public int right { get => rightField; set { if (rightField == value) return; rightField = value; UiChanges.Touch(); } }
    public int top { get => topField; set { if (topField == value) return; topField = value; UiChanges.Touch(); } }
    public int bottom { get => bottomField; set { if (bottomField == value) return; bottomField = value; UiChanges.Touch(); } }
    public RectOffset() { }
    /// <summary>
    /// Writes the fields directly, so building an offset signals no change.
    /// </summary>
    public RectOffset(int left, int right, int top, int bottom) { leftField = left; rightField = right; topField = top; bottomField = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
    public override string ToString() => $"RectOffset (l:{left} r:{right} t:{top} b:{bottom})";
}

/// <summary>
/// Layout passes, run for every canvas whenever the interface is prepared (each frame before pointer
/// handling and before drawing): for each layout root, children's sizes are calculated before their
/// parents', then controllers set rectangles parents first — horizontally, then vertically.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Runs the layout of every layout root under <paramref name="root"/>.</summary>
    internal static void RebuildTree(Transform root)
    {
        var go = root.gameObject;
        // An inactive object ends the walk for its whole subtree.
        if (!go.activeSelf) return;
        // A child of a live group is no root of its own, since the group's rebuild already reaches
        // it; rebuilding it here would repeat that work.
        if (root is RectTransform rt && HasController(go) && !ParentIsGroup(root)) Rebuild(rt);
        var kids = root.children;
        // The walk goes on below a root, because Calculate and Control stop at plain objects and
        // further roots may sit beneath those.
        for (int i = 0; i < kids.Count; i++) RebuildTree(kids[i]);
    }

    /// <summary>Lays out <paramref name="layoutRoot"/> and its controlled subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot == null) return;
        Rebuild(layoutRoot);
    }

    /// <summary>Layout runs every frame; marking is accepted for compatibility and needs nothing more.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) { }

    /// <summary>
    /// Widths are settled through the subtree before heights are calculated, as a height may depend
    /// on the final width: a flexible grid counts its columns from rect.width. Calculating both
    /// axes first would use the width from before this pass.
    /// </summary>
    private static void Rebuild(RectTransform rt)
    {
        Calculate(rt, horizontal: true);
        Control(rt, horizontal: true);
        Calculate(rt, horizontal: false);
        Control(rt, horizontal: false);
    }

    /// <summary>
    /// Components that are not behaviours cannot be switched off, so they count as live.
    /// </summary>
    private static bool Live(Component c) => c is not Behaviour b || b.isActiveAndEnabled;

    /// <summary>
    /// Matches groups and self-sizing controllers alike, so a lone ContentSizeFitter also makes a
    /// root.
    /// </summary>
    private static bool HasController(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ILayoutController && Live(comps[i])) return true;
        return false;
    }

    /// <summary>
    /// Only a group counts here: a parent with just a ContentSizeFitter does not lay out its
    /// children, so they stay roots.
    /// </summary>
    private static bool ParentIsGroup(Transform t)
    {
        var p = t.parentField;
        if (p == null) return false;
        var comps = p.gameObject.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ILayoutGroup && Live(comps[i])) return true;
        return false;
    }

    private static void Calculate(Transform t, bool horizontal)
    {
        var go = t.gameObject;
        if (!go.activeSelf || t is not RectTransform) return;
        var comps = go.components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
            if ((comps[i] is ILayoutElement || comps[i] is ILayoutGroup) && Live(comps[i])) { any = true; break; }
        // An object with neither a layout element nor a group ends the descent, so nothing beneath
        // it adds to the sizes above.
        if (!any) return;
        var kids = t.children;
        // Children go first because a group sums their sizes in its own calculation.
        for (int i = 0; i < kids.Count; i++) Calculate(kids[i], horizontal);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !Live(comps[i])) continue;
            // A failing component is logged and the rest still run; it simply keeps whatever sizes
            // it had.
            try
            {
                if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
            }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    private static void Control(Transform t, bool horizontal)
    {
        var go = t.gameObject;
        if (!go.activeSelf || t is not RectTransform) return;
        var comps = go.components;
        bool any = false;
        // Pass 0 runs the controllers that size their own rectangle, pass 1 the others. On an
        // object with both a fitter and a group, the group then places children inside the new
        // size rather than the old one.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController c || !Live(comps[i])) continue;
                bool self = c is ILayoutSelfController;
                if ((pass == 0) != self) continue;
                any = true;
                try
                {
                    if (horizontal) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
                }
                catch (Exception ex) { Debug.LogException(ex); }
            }
        // Without a live controller the descent stops; controllers further down are picked up as
        // roots by RebuildTree.
        if (!any) return;
        var kids = t.children;
        // Children follow their parent, so they divide the size they have just been given.
        for (int i = 0; i < kids.Count; i++) Control(kids[i], horizontal);
    }
}

/// <summary>Reads the layout sizes of an element (the highest-priority component that sets each value wins).</summary>
public static class LayoutUtility
{
    private enum Prop { MinW, PrefW, FlexW, MinH, PrefH, FlexH }

    private static float Read(ILayoutElement e, Prop p) => p switch
    {
        Prop.MinW => e.minWidth, Prop.PrefW => e.preferredWidth, Prop.FlexW => e.flexibleWidth,
        Prop.MinH => e.minHeight, Prop.PrefH => e.preferredHeight, _ => e.flexibleHeight,
    };

    /// <summary>
    /// Takes the value from the highest priority that sets it, and the largest among equals. With
    /// 80 at priority 0 and 50 at priority 1 the result is 50; if the second reports -1, the 80
    /// stands.
    /// </summary>
    private static float Get(RectTransform rect, Prop p, float fallback)
    {
        // A missing rectangle gives 0, not the fallback.
        if (rect == null) return 0;
        float value = fallback;
        int maxPriority = int.MinValue;
        var comps = rect.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e) continue;
            // Looks at enabled alone, so sizes can be read from an inactive object too.
            if (comps[i] is Behaviour b && !b.enabled) continue;
            // An element that opts out of layout offers no sizes of its own, while other
            // components on the same object still do.
            if (e is ILayoutIgnorer ig && ig.ignoreLayout) continue;
            int priority = e.layoutPriority;
            if (priority < maxPriority) continue;
            float v = Read(e, p);
            // A negative value means not set. Leaving maxPriority alone lets a component of lower
            // priority supply the value.
            if (v < 0) continue;
            if (priority > maxPriority) { value = v; maxPriority = priority; }
            else if (v > value) value = v;
        }
        return value;
    }

    public static float GetMinWidth(RectTransform rect) => Get(rect, Prop.MinW, 0);
    /// <summary>
    /// The preferred size never falls below the minimum: minimum 120 with preferred 100 gives 120.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, Prop.MinW, 0), Get(rect, Prop.PrefW, 0));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Prop.FlexW, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, Prop.MinH, 0);
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, Prop.MinH, 0), Get(rect, Prop.PrefH, 0));
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Prop.FlexH, 0);
    /// <summary>
    /// Axis 0 is horizontal and any other value is read as vertical, here and in the two methods
    /// below.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>
    /// One enabled component asking to be ignored is enough, whatever the others on the object say.
    /// </summary>
    internal static bool Ignored(RectTransform rect)
    {
        var comps = rect.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer ig && ig.ignoreLayout && (comps[i] is not Behaviour b || b.enabled)) return true;
        return false;
    }
}

/// <summary>Overrides the layout sizes of its object; <see cref="ignoreLayout"/> takes it out of its parent's group.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    private bool ignoreLayoutField;
    /// <summary>
    /// This and the setters below skip the change signal when the value stays the same, so
    /// assigning the same number each frame does not mark the interface as changed.
    /// </summary>
    public bool ignoreLayout { get => ignoreLayoutField; set { if (ignoreLayoutField == value) return; ignoreLayoutField = value; UiChanges.Touch(); } }
    /// <summary>
    /// The size fields start at -1, which LayoutUtility passes over, so a fresh element overrides
    /// nothing.
    /// </summary>
    private float minWidthField = -1;
    public float minWidth { get => minWidthField; set { if (minWidthField == value) return; minWidthField = value; UiChanges.Touch(); } }
    private float minHeightField = -1;
    public float minHeight { get => minHeightField; set { if (minHeightField == value) return; minHeightField = value; UiChanges.Touch(); } }
    private float preferredWidthField = -1;
    public float preferredWidth { get => preferredWidthField; set { if (preferredWidthField == value) return; preferredWidthField = value; UiChanges.Touch(); } }
    private float preferredHeightField = -1;
    public float preferredHeight { get => preferredHeightField; set { if (preferredHeightField == value) return; preferredHeightField = value; UiChanges.Touch(); } }
    private float flexibleWidthField = -1;
    public float flexibleWidth { get => flexibleWidthField; set { if (flexibleWidthField == value) return; flexibleWidthField = value; UiChanges.Touch(); } }
    private float flexibleHeightField = -1;
    public float flexibleHeight { get => flexibleHeightField; set { if (flexibleHeightField == value) return; flexibleHeightField = value; UiChanges.Touch(); } }
    /// <summary>
    /// One above the 0 that layout groups report, so a size set here beats the total of a group on
    /// the same object.
    /// </summary>
    private int layoutPriorityField = 1;
    public int layoutPriority { get => layoutPriorityField; set { if (layoutPriorityField == value) return; layoutPriorityField = value; UiChanges.Touch(); } }
    /// <summary>
    /// The sizes are plain stored values, so neither axis has anything to calculate.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    internal override void OnAttached() => Canvas.EnsureRectTransform(gameObject);
}

/// <summary>Sizes its own rectangle to its content's minimum or preferred size.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    private FitMode horizontalFitField = FitMode.Unconstrained;
    public FitMode horizontalFit { get => horizontalFitField; set { if (horizontalFitField == value) return; horizontalFitField = value; UiChanges.Touch(); } }
    private FitMode verticalFitField = FitMode.Unconstrained;
    public FitMode verticalFit { get => verticalFitField; set { if (verticalFitField == value) return; verticalFitField = value; UiChanges.Touch(); } }

    public void SetLayoutHorizontal() => Fit(0);
    public void SetLayoutVertical() => Fit(1);

    /// <summary>
    /// Fit casts the transform to RectTransform, so the object must have one from the moment of
    /// attachment.
    /// </summary>
    internal override void OnAttached() => Canvas.EnsureRectTransform(gameObject);

    /// <summary>
    /// Reads the sizes of its own object, which the calculate step for the same axis has just
    /// refreshed. If a vertical group beside it totals a preferred height of 130, the rectangle
    /// becomes 130 high before that group places its children.
    /// </summary>
    private void Fit(int axis)
    {
        var mode = axis == 0 ? horizontalFit : verticalFit;
        if (mode == FitMode.Unconstrained) return;
        var rt = (RectTransform)transform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast relies on the axis enum numbering horizontal as 0 and vertical as 1, as Fit's
        // callers do.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}

/// <summary>
/// Base of layout groups: padding, child alignment, the list of laid-out children, the totals the
/// group reports, and the helpers that place a child from the group's top-left corner.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset paddingField = new();
    /// <summary>
    /// Compared by reference, so another RectOffset with the same numbers still counts as a change.
    /// </summary>
    public RectOffset padding { get => paddingField; set { if (ReferenceEquals(paddingField, value)) return; paddingField = value; UiChanges.Touch(); } }
    private TextAnchor childAlignmentField = TextAnchor.UpperLeft;
    public TextAnchor childAlignment { get => childAlignmentField; set { if (childAlignmentField == value) return; childAlignmentField = value; UiChanges.Touch(); } }

    /// <summary>
    /// Filled in sibling order by the horizontal calculation and reused by the three steps after
    /// it.
    /// </summary>
    [NonCloned] private readonly List<RectTransform> rectChildrenList = new();
    /// <summary>
    /// X holds the horizontal totals and Y the vertical ones. They last until the next calculation
    /// and can be read at any time through the size properties.
    /// </summary>
    [NonCloned] private Vector2 totalMinSize, totalPreferredSize, totalFlexibleSize;

    protected List<RectTransform> rectChildren => rectChildrenList;
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>
    /// The rectTransform property is a plain cast, which would throw on an object without a
    /// RectTransform.
    /// </summary>
    internal override void OnAttached() => Canvas.EnsureRectTransform(gameObject);

    /// <summary>Collects the active children that take part in layout.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        // Rebuilt from scratch on each pass, so children added, removed, hidden or reordered since
        // the last one are picked up.
        rectChildrenList.Clear();
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i] is not RectTransform r || !r.gameObject.activeSelf) continue;
            if (LayoutUtility.Ignored(r)) continue;
            rectChildrenList.Add(r);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float minWidth => GetTotalMinSize(0);
    public virtual float preferredWidth => GetTotalPreferredSize(0);
    public virtual float flexibleWidth => GetTotalFlexibleSize(0);
    public virtual float minHeight => GetTotalMinSize(1);
    public virtual float preferredHeight => GetTotalPreferredSize(1);
    public virtual float flexibleHeight => GetTotalFlexibleSize(1);
    /// <summary>
    /// The lowest of the defaults here, so a LayoutElement on the same object can override the
    /// totals.
    /// </summary>
    public virtual int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? totalMinSize.X : totalMinSize.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? totalPreferredSize.X : totalPreferredSize.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlexibleSize.X : totalFlexibleSize.Y;

    /// <summary>
    /// Subclasses report their result through this in the calculate step of each axis; otherwise
    /// the group keeps the totals of an earlier pass.
    /// </summary>
    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0) { totalMinSize.X = totalMin; totalPreferredSize.X = totalPreferred; totalFlexibleSize.X = totalFlexible; }
        else { totalMinSize.Y = totalMin; totalPreferredSize.Y = totalPreferred; totalFlexibleSize.Y = totalFlexible; }
    }

    /// <summary>Fraction (0, 0.5, 1) of the free space left before the children on an axis.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>Where children start on an axis so that the required space is aligned in the free space.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // Padding is added here, so callers pass the bare content size, and a total that already
        // holds padding must have it taken off first.
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        float surplus = available - required;
        // In a width of 300 with padding of 10 on both sides, content of 200 leaves 80; centred,
        // it starts at 10 + 40 = 50. Content that is too large makes the surplus negative, so
        // centred content sticks out evenly on both sides.
        return (axis == 0 ? padding.left : padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at <paramref name="pos"/> from the group's left (x) or top (y) edge, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) =>
        SetChildAlongAxisWithScale(rect, axis, pos, 1f);

    /// <summary>
    /// Position only: the child's present sizeDelta serves as its size, and the other axis keeps
    /// its value.
    /// </summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        if (rect == null) return;
        // Must come before the reads below, because pos is measured from the top-left corner only
        // once the anchors are there.
        AnchorTopLeft(rect);
        var ap = rect.anchoredPosition;
        var sd = rect.sizeDelta;
        // The anchored position refers to the pivot: a child 100 wide with pivot 0.5 at pos 20
        // gets x = 70. On the other axis up is positive, so a height of 40 at pos 10 gives y = -10
        // - 20 = -30.
        if (axis == 0) ap.X = pos + sd.X * rect.pivot.X * scaleFactor;
        else ap.Y = -pos - sd.Y * (1f - rect.pivot.Y) * scaleFactor;
        rect.anchoredPosition = ap;
    }

    /// <summary>Places and sizes a child at <paramref name="pos"/> from the group's left (x) or top (y) edge.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) =>
        SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        if (rect == null) return;
        AnchorTopLeft(rect);
        var sd = rect.sizeDelta;
        // The unscaled size is stored, and scaleFactor affects only the pivot offset below, since
        // the transform's own scale is applied on top.
        if (axis == 0) sd.X = size; else sd.Y = size;
        rect.sizeDelta = sd;
        var ap = rect.anchoredPosition;
        if (axis == 0) ap.X = pos + size * rect.pivot.X * scaleFactor;
        else ap.Y = -pos - size * (1f - rect.pivot.Y) * scaleFactor;
        rect.anchoredPosition = ap;
    }

    /// <summary>
    /// With both anchors on the same point the rectangle no longer stretches with its parent, and
    /// sizeDelta is its plain size. The callers' arithmetic depends on that.
    /// </summary>
    private static void AnchorTopLeft(RectTransform rect)
    {
        var up = new Vector2(0, 1);
        if (rect.anchorMin != up) rect.anchorMin = up;
        if (rect.anchorMax != up) rect.anchorMax = up;
    }
}

/// <summary>Shared logic of horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacingField;
    public float spacing { get => spacingField; set { if (spacingField == value) return; spacingField = value; UiChanges.Touch(); } }
    /// <summary>
    /// Gives children a flexible share of at least 1, so spare room is handed out even if none of
    /// them asks for it.
    /// </summary>
    private bool childForceExpandWidthField = true;
    public bool childForceExpandWidth { get => childForceExpandWidthField; set { if (childForceExpandWidthField == value) return; childForceExpandWidthField = value; UiChanges.Touch(); } }
    private bool childForceExpandHeightField = true;
    public bool childForceExpandHeight { get => childForceExpandHeightField; set { if (childForceExpandHeightField == value) return; childForceExpandHeightField = value; UiChanges.Touch(); } }
    /// <summary>
    /// When on, children are resized from their layout sizes; when off, they keep their own
    /// sizeDelta and are only positioned.
    /// </summary>
    private bool childControlWidthField = true;
    public bool childControlWidth { get => childControlWidthField; set { if (childControlWidthField == value) return; childControlWidthField = value; UiChanges.Touch(); } }
    private bool childControlHeightField = true;
    public bool childControlHeight { get => childControlHeightField; set { if (childControlHeightField == value) return; childControlHeightField = value; UiChanges.Touch(); } }
    /// <summary>
    /// When on, a child's local scale counts towards the room it takes up.
    /// </summary>
    private bool childScaleWidthField;
    public bool childScaleWidth { get => childScaleWidthField; set { if (childScaleWidthField == value) return; childScaleWidthField = value; UiChanges.Touch(); } }
    private bool childScaleHeightField;
    public bool childScaleHeight { get => childScaleHeightField; set { if (childScaleHeightField == value) return; childScaleHeightField = value; UiChanges.Touch(); } }
    /// <summary>
    /// Changes only the order of placement; the totals do not depend on it.
    /// </summary>
    private bool reverseArrangementField;
    public bool reverseArrangement { get => reverseArrangementField; set { if (reverseArrangementField == value) return; reverseArrangementField = value; UiChanges.Touch(); } }

    /// <summary>
    /// Adds up what the children need on one axis and stores it for the parent and for
    /// SetChildrenAlongAxis. rectChildren must already be filled.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool useScale = axis == 0 ? childScaleWidth : childScaleHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis runs across the stacking direction: widths in a vertical group,
        // heights in a horizontal one.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var kids = rectChildren;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (useScale)
            {
                float s = axis == 0 ? child.localScale.X : child.localScale.Y;
                min *= s; preferred *= s; flexible *= s;
            }
            if (alongOtherAxis)
            {
                // Across the stack children share the same room, so the largest one decides rather
                // than the sum.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added one spacing per child, but n children have n - 1 gaps. Three children of
        // 50 with spacing 10 and padding 20 come to 20 + 180 - 10 = 190.
        if (!alongOtherAxis && kids.Count > 0) { totalMin -= spacing; totalPreferred -= spacing; }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Places children from the stored totals, so CalcAlongAxis must have run for the same axis
    /// with the same settings.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool useScale = axis == 0 ? childScaleWidth : childScaleHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var kids = rectChildren;
        int n = kids.Count;
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int k = 0; k < n; k++)
            {
                var child = kids[reverseArrangement ? n - 1 - k : k];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float scale = useScale ? (axis == 0 ? child.localScale.X : child.localScale.Y) : 1f;
                // The child gets the inner size, held between its minimum and its preferred size,
                // or the full size if it is flexible. With 180 inside, minimum 50 and preferred
                // 100, it becomes 100, or 180 when flexible.
                float required = Mathf.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required * scale);
                if (controlSize) SetChildAlongAxisWithScale(child, axis, start, required, scale);
                else
                {
                    float cur = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                    // An uncontrolled child keeps its size and is aligned in its slot: in a slot
                    // of 180, a centred child of 100 moves in by 40.
                    SetChildAlongAxisWithScale(child, axis, start + (required - cur) * alignmentOnAxis, scale);
                }
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        float flexMultiplier = 0;
        float totalPref = GetTotalPreferredSize(axis), totalMinSize = GetTotalMinSize(axis), totalFlex = GetTotalFlexibleSize(axis);
        float surplus = size - totalPref;
        // Spare room goes either way: with no flexible child the whole row shifts by the
        // alignment, otherwise the room is divided by flexible weight. A size of 300 with
        // preferred total 200 and weights adding up to 2 gives 50 per unit of weight.
        if (surplus > 0)
        {
            // GetStartOffset adds padding itself, so it is taken off the total first.
            if (totalFlex == 0) pos = GetStartOffset(axis, totalPref - (axis == 0 ? padding.horizontal : padding.vertical));
            else if (totalFlex > 0) flexMultiplier = surplus / totalFlex;
        }
        float lerp = 0;
        // Between total minimum and total preferred, children grow by the same fraction: totals of
        // 100 and 200 in a size of 150 give 0.5, so a child with 20 and 60 becomes 40. Below the
        // minimum the fraction is 0 and the row runs over the edge. The test avoids a division by
        // zero when the totals are equal.
        if (totalMinSize != totalPref) lerp = Mathf.Clamp01((size - totalMinSize) / (totalPref - totalMinSize));
        for (int k = 0; k < n; k++)
        {
            var child = kids[reverseArrangement ? n - 1 - k : k];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float scale = useScale ? (axis == 0 ? child.localScale.X : child.localScale.Y) : 1f;
            // At or below the preferred total flexMultiplier is 0, so flexible children gain
            // nothing until there is room to spare.
            float childSize = Mathf.Lerp(min, preferred, lerp) + flexible * flexMultiplier;
            if (controlSize) SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            else
            {
                float cur = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                SetChildAlongAxisWithScale(child, axis, pos + (childSize - cur) * alignmentOnAxis, scale);
            }
            // childSize is unscaled, so the step to the next child has to apply the scale again.
            pos += childSize * scale + spacing;
        }
    }

    /// <summary>
    /// Used by both calculating and placing, so the two agree on what a child asks for. An
    /// uncontrolled child reports its current sizeDelta as both minimum and preferred.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slot grows, but the child itself does not.
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }
}

/// <summary>Places children left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base call has to come first, as it fills the child list that CalcAlongAxis reads.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Places children top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// Passing true makes widths the cross axis, so the group is as wide as its widest child, while
    /// heights add up.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Places children in a grid of fixed-size cells.</summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbering is used as arithmetic: the remainder by 2 tells right from left, and the
    /// quotient tells lower from upper.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Corner startCornerField = Corner.UpperLeft;
    public Corner startCorner { get => startCornerField; set { if (startCornerField == value) return; startCornerField = value; UiChanges.Touch(); } }
    /// <summary>
    /// Horizontal fills row by row, Vertical column by column.
    /// </summary>
    private Axis startAxisField = Axis.Horizontal;
    public Axis startAxis { get => startAxisField; set { if (startAxisField == value) return; startAxisField = value; UiChanges.Touch(); } }
    private Vector2 cellSizeField = new(100, 100);
    public Vector2 cellSize { get => cellSizeField; set { if (cellSizeField == value) return; cellSizeField = value; UiChanges.Touch(); } }
    private Vector2 spacingField = Vector2.Zero;
    public Vector2 spacing { get => spacingField; set { if (spacingField == value) return; spacingField = value; UiChanges.Touch(); } }
    private Constraint constraintField = Constraint.Flexible;
    public Constraint constraint { get => constraintField; set { if (constraintField == value) return; constraintField = value; UiChanges.Touch(); } }
    private int constraintCountField = 2;

    /// <summary>
    /// Kept at 1 or more because the row and column counts are divided by it.
    /// </summary>
    public int constraintCount { get => constraintCountField; set => constraintCountField = Math.Max(1, value); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count;
        int minColumns, preferredColumns;
        if (constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = constraintCountField;
        else if (constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)constraintCountField - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // Each column brings a cell and a spacing, and the last spacing is taken off: 3 columns of
        // 100 with spacing 10 need 320 plus padding. The -1 reports the flexible size as not set.
        SetLayoutInputForAxis(
            padding.horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            padding.horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count;
        int minRows;
        if (constraint == Constraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)constraintCountField - 0.001f);
        else if (constraint == Constraint.FixedRowCount) minRows = constraintCountField;
        else
        {
            // This width was set in the horizontal steps just before, so the row count fits the
            // present layout.
            float width = rectTransform.rect.width;
            // One spacing is added because the last column needs none: 320 wide with cells of 100
            // and spacing 10 gives 330 / 110 = 3. The small addition keeps an exact fit from
            // rounding down to 2.
            int cellCountX = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }
        float minSpace = padding.vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
        // Minimum and preferred are equal: once the width is fixed, so is the number of rows.
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    /// <summary>
    /// Only sizes the cells; their positions on both axes wait for the vertical step.
    /// </summary>
    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var kids = rectChildren;
        int n = kids.Count;
        // Positions need the group's final width and height, and the height is not settled yet in
        // this step.
        if (axis == 0)
        {
            var up = new Vector2(0, 1);
            foreach (var r in kids) { r.anchorMin = up; r.anchorMax = up; r.sizeDelta = cellSize; }
            return;
        }
        var size = rectTransform.rect.size;
        int cellCountX = 1, cellCountY = 1;
        if (constraint == Constraint.FixedColumnCount)
        {
            cellCountX = constraintCountField;
            // Integer division rounded up: 7 children in 3 columns give 2 + 1 = 3 rows. If they
            // fit in a single row the count stays 1.
            if (n > cellCountX) cellCountY = n / cellCountX + (n % cellCountX > 0 ? 1 : 0);
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            cellCountY = constraintCountField;
            if (n > cellCountY) cellCountX = n / cellCountY + (n % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // A cell step of zero or less would never fill the width, so the count is unbounded
            // here and is cut down to the number of children below.
            cellCountX = cellSize.X + spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellCountY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int perMain, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            // Number of cells placed along the start axis before wrapping to the next line.
            perMain = cellCountX;
            // Only occupied cells count for the alignment: 2 children in a grid with room for 5
            // columns are centred as 2. The inner Max keeps the upper bound at 1 for an empty
            // group, since Math.Clamp throws if the bounds cross.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMain)));
        }
        else
        {
            perMain = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMain)));
        }
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        // Both axes are aligned from the block of occupied cells, not from the whole capacity.
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // With 3 cells per line, child 5 lands in column 2 of row 1 here; filling by columns
            // puts it in column 1, row 2.
            if (startAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Starting from the right or the bottom mirrors the index within the occupied block:
            // with 3 columns, 0 becomes 2. A last line that is not full then sits against the
            // starting corner.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            // Y positions are counted downward from the top edge; the placing helper turns them
            // into negative anchored values.
            SetChildAlongAxis(kids[i], 0, start.X + (cellSize.X + spacing.X) * px, cellSize.X);
            SetChildAlongAxis(kids[i], 1, start.Y + (cellSize.Y + spacing.Y) * py, cellSize.Y);
        }
    }
}
