using System.Numerics;

namespace Peelery.Engine;

/// <summary>
/// The transform of an interface element: a rectangle placed relative to its parent's rectangle by
/// anchors (fractions of the parent rectangle), a pivot (fraction of its own rectangle), an anchored
/// position (pivot relative to the anchor reference point) and a size delta (size beyond the anchor span).
/// <para>
/// As in the phone engine, <see cref="Transform.localPosition"/> is the stored truth; anchored position
/// and offsets are derived from it and the parent rectangle. When a parent rectangle changes size, the
/// children keep their anchored positions and size deltas (their local positions follow). Units are
/// canvas units; Y grows upwards; <see cref="rect"/> is relative to the pivot.
/// </para>
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }

    private Vector2 anchorMinField = new(0.5f, 0.5f);
    private Vector2 anchorMaxField = new(0.5f, 0.5f);
    private Vector2 pivotField = new(0.5f, 0.5f);
    private Vector2 sizeDeltaField = new(100f, 100f);

    /// <summary>Counts changes of this rectangle (size, anchors, pivot) for caches of derived data.</summary>
    [NonCloned] private int rectVersionField;

    /// <summary>Grows whenever the rectangle's size or placement relative to the pivot changes.</summary>
    public int rectVersion => rectVersionField;

    /// <summary>The parent rectangle in its own pivot space (zero when the parent is not a rectangle).</summary>
    private Rect ParentRect => parentField is RectTransform p ? p.rect : default;

    private Rect RectFor(Rect parentRect)
    {
        var size = parentRect.size * (anchorMaxField - anchorMinField) + sizeDeltaField;
        return new Rect(-pivotField * size, size);
    }

    private Vector2 AnchorReference(Rect parentRect) =>
        parentRect.position + parentRect.size * (anchorMinField + (anchorMaxField - anchorMinField) * pivotField);

    /// <summary>The element's rectangle in its local space: position = -pivot * size.</summary>
    public Rect rect => RectFor(ParentRect);

    public Vector2 anchorMin
    {
        get => anchorMinField;
        set { if (anchorMinField == value || !Finite(value, "anchorMin")) return; BeginChange(out var s); anchorMinField = value; EndChange(s); }
    }

    public Vector2 anchorMax
    {
        get => anchorMaxField;
        set { if (anchorMaxField == value || !Finite(value, "anchorMax")) return; BeginChange(out var s); anchorMaxField = value; EndChange(s); }
    }

    public Vector2 pivot
    {
        get => pivotField;
        set { if (pivotField == value || !Finite(value, "pivot")) return; BeginChange(out var s); pivotField = value; EndChange(s); }
    }

    public Vector2 sizeDelta
    {
        get => sizeDeltaField;
        set { if (sizeDeltaField == value || !Finite(value, "sizeDelta")) return; BeginChange(out var s); sizeDeltaField = value; EndChange(s); }
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            var lp = localPosition;
            return new Vector2(lp.X, lp.Y) - AnchorReference(ParentRect);
        }
        set
        {
            if (!Finite(value, "anchoredPosition")) return;
            var r = AnchorReference(ParentRect) + value;
            var lp = localPosition;
            if (lp.X == r.X && lp.Y == r.Y) return;
            localPosition = new Vector3(r.X, r.Y, lp.Z);
        }
    }

    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a.X, a.Y, localPosition.Z); }
        set
        {
            var r = AnchorReference(ParentRect);
            localPosition = new Vector3(r.X + value.X, r.Y + value.Y, value.Z);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDeltaField * pivotField;
        set
        {
            var offset = value - offsetMin;
            var ap = anchoredPosition;
            BeginChange(out var s); sizeDeltaField -= offset; EndChange(s);
            anchoredPosition = ap + offset * (Vector2.One - pivotField);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDeltaField * (Vector2.One - pivotField);
        set
        {
            var offset = value - offsetMax;
            var ap = anchoredPosition;
            BeginChange(out var s); sizeDeltaField += offset; EndChange(s);
            anchoredPosition = ap + offset * pivotField;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors: sizeDelta = size - parent span.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentRect.size;
        var sd = sizeDeltaField;
        float span = (i == 0 ? parentSize.X * (anchorMaxField.X - anchorMinField.X) : parentSize.Y * (anchorMaxField.Y - anchorMinField.Y));
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        sizeDelta = sd;
    }

    /// <summary>
    /// Anchors the element to one edge of its parent, <paramref name="inset"/> units inside it, with the
    /// given size along that axis (the other axis is left alone).
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge == Edge.Top || edge == Edge.Bottom ? 1 : 0;
        bool end = edge == Edge.Top || edge == Edge.Right;
        float anchorValue = end ? 1f : 0f;
        var amin = anchorMinField; var amax = anchorMaxField;
        if (axis == 0) { amin.X = anchorValue; amax.X = anchorValue; } else { amin.Y = anchorValue; amax.Y = anchorValue; }
        anchorMin = amin; anchorMax = amax;
        var sd = sizeDeltaField;
        if (axis == 0) sd.X = size; else sd.Y = size;
        sizeDelta = sd;
        var ap = anchoredPosition;
        float p = axis == 0 ? pivotField.X : pivotField.Y;
        float v = end ? -inset - size * (1f - p) : inset + size * p;
        if (axis == 0) ap.X = v; else ap.Y = v;
        anchoredPosition = ap;
    }

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("corners needs four entries");
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The four corners in world space (screen pixels for an overlay canvas, origin bottom-left).</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Allocation-free variant of <see cref="GetWorldCorners(Vector3[])"/>.</summary>
    public void GetWorldCorners(out Vector3 bottomLeft, out Vector3 topLeft, out Vector3 topRight, out Vector3 bottomRight)
    {
        var r = rect;
        var m = localToWorldMatrix;
        bottomLeft = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        topLeft = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        topRight = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        bottomRight = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>Rejects NaN and infinite layout values (logged) so one bad number cannot poison a screen.</summary>
    private bool Finite(Vector2 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y)) return true;
        Debug.LogWarning($"RectTransform {name}: {what} {v} is not a finite value; ignored");
        return false;
    }

    private struct ChangeState { public Rect parentRect, oldRect; public Vector2 oldAnchored; }

    // Layout fields change between BeginChange and EndChange; the anchored position stays (the local
    // position follows) and children are told when the rectangle itself changed.
    private void BeginChange(out ChangeState s)
    {
        s.parentRect = ParentRect;
        s.oldRect = RectFor(s.parentRect);
        var lp = localPosition;
        s.oldAnchored = new Vector2(lp.X, lp.Y) - AnchorReference(s.parentRect);
    }

    private void EndChange(in ChangeState s)
    {
        var newRef = AnchorReference(s.parentRect) + s.oldAnchored;
        var lp = localPosition;
        if (lp.X != newRef.X || lp.Y != newRef.Y) localPosition = new Vector3(newRef.X, newRef.Y, lp.Z);
        var newRect = RectFor(s.parentRect);
        rectVersionField++;
        UiChanges.Touch();
        if (s.oldRect != newRect) PropagateRectChange(s.oldRect, newRect);
    }

    /// <summary>Children keep their anchored positions when this rectangle changes.</summary>
    private void PropagateRectChange(Rect oldRect, Rect newRect)
    {
        var list = children;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is RectTransform c) c.ParentRectChanged(oldRect, newRect);
    }

    private void ParentRectChanged(Rect oldParent, Rect newParent)
    {
        var delta = AnchorReference(newParent) - AnchorReference(oldParent);
        if (delta != Vector2.Zero)
        {
            var lp = localPosition;
            localPosition = new Vector3(lp.X + delta.X, lp.Y + delta.Y, lp.Z);
        }
        var oldOwn = RectFor(oldParent);
        var newOwn = RectFor(newParent);
        if (oldOwn != newOwn)
        {
            rectVersionField++;
            UiChanges.Touch();
            PropagateRectChange(oldOwn, newOwn);
        }
    }

    protected override void OnParentChanged() { rectVersionField++; UiChanges.Touch(); }

    /// <summary>
    /// Moved under another parent without keeping the world position (SetParent(p, false), a copy made
    /// under a parent, a new object made with a parent): like the phone engine, the anchored position
    /// stays, so the element keeps its place relative to its anchors in the new parent.
    /// </summary>
    internal override void OnReparented(Transform? oldParent, bool worldPositionStays)
    {
        if (worldPositionStays) return;
        var oldRect = oldParent is RectTransform op ? op.rect : default;
        var lp = localPosition;
        var anchored = new Vector2(lp.X, lp.Y) - AnchorReference(oldRect);
        var r = AnchorReference(ParentRect) + anchored;
        if (lp.X != r.X || lp.Y != r.Y) localPosition = new Vector3(r.X, r.Y, lp.Z);
    }

    internal override void CopyLocalFrom(Transform other)
    {
        base.CopyLocalFrom(other);
        if (other is RectTransform r)
        {
            anchorMinField = r.anchorMinField;
            anchorMaxField = r.anchorMaxField;
            pivotField = r.pivotField;
            sizeDeltaField = r.sizeDeltaField;
            // A copy that has no parent yet holds the source's anchored position (its parent rectangle
            // is empty), so placing it under a parent later puts it where the source sat in its own.
            if (parentField == null && r.parentField != null)
            {
                var ap = r.anchoredPosition;
                localPosition = new Vector3(ap.X, ap.Y, r.localPosition.Z);
            }
        }
        rectVersionField++;
        UiChanges.Touch();
    }

    /// <summary>Forces derived state to be rebuilt (layout after code edited many fields).</summary>
    public void ForceUpdateRectTransforms() { rectVersionField++; UiChanges.Touch(); }
}
