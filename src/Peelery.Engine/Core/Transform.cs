/*
 * Keeps a tree of transforms whose local position, rotation and scale are the stored truth, while
 * world matrices are derived from them on demand. Changing a local value marks the transform and
 * its descendants dirty; the next matrix read recomputes it, going up through dirty ancestors
 * first. World-space setters convert their value through the parent and end in the local setters,
 * so they share that path. Reparenting updates the parent link, the child lists and the world's
 * root list together, and can restore the world pose afterwards.
 */
using System.Numerics;

namespace Peelery.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Left-handed, Y up, Z forward;
/// System.Numerics types with row vectors, so a world matrix is local * parentWorld.
/// Euler angles are in degrees, applied Z, then X, then Y, and read back in 0..360.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// Paired with the parent's children list: whoever sets one must update the other. Null means
    /// the transform has no parent, and its object then belongs in the world's root list if it has
    /// a world.
    /// </summary>
    [NonCloned] internal Transform? parentField;
    [NonCloned] internal readonly List<Transform> children = new();

    private Vector3 localPositionField;
    private Quaternion localRotationField = Quaternion.Identity;
    private Vector3 localScaleField = Vector3.One;

    [NonCloned] private Matrix4x4 localToWorldCache;
    [NonCloned] private Matrix4x4 worldToLocalCache;
    /// <summary>
    /// Starts true so the first matrix read computes. A dirty transform has only dirty descendants,
    /// since computing a child's matrix computes its parent's first; MarkDirty relies on this.
    /// </summary>
    [NonCloned] private bool worldDirty = true;
    [NonCloned] private bool inverseDirty = true;
    [NonCloned] private int version;

    /// <summary>Grows whenever this transform or one of its ancestors moves (for caches of world data).</summary>
    public int hierarchyVersion => version;

    public Transform? parent
    {
        get => parentField;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public Transform root { get { var t = this; while (t.parentField != null) t = t.parentField; return t; } }

    public Vector3 localPosition
    {
        get => localPositionField;
        set { if (localPositionField == value) return; localPositionField = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRotationField;
        // Normalized before the comparison, so a scaled copy of the current rotation does not
        // normally dirty the subtree.
        set { var q = Quaternion.Normalize(value); if (localRotationField == q) return; localRotationField = q; MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScaleField;
        set { if (localScaleField == value) return; localScaleField = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => EulerMath.ToEuler(localRotationField);
        set => localRotation = EulerMath.FromEuler(value);
    }

    public Vector3 eulerAngles
    {
        get => EulerMath.ToEuler(rotation);
        set => rotation = EulerMath.FromEuler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (worldDirty) RecomputeWorld();
            return localToWorldCache;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            if (worldDirty) RecomputeWorld();
            if (inverseDirty)
            {
                // A matrix with a zero scale has no inverse and Invert would leave NaN values; the
                // identity lets points pass through unchanged instead.
                if (!Matrix4x4.Invert(localToWorldCache, out worldToLocalCache)) worldToLocalCache = Matrix4x4.Identity;
                inverseDirty = false;
            }
            return worldToLocalCache;
        }
    }

    /// <summary>
    /// With row vectors the leftmost factor applies first: scale, rotate, then move. With scale 2,
    /// no rotation and position (5,0,0), the point (1,0,0) becomes (2,0,0) and then (7,0,0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScaleField) * Matrix4x4.CreateFromQuaternion(localRotationField) * Matrix4x4.CreateTranslation(localPositionField);

    private void RecomputeWorld()
    {
        var local = LocalMatrix;
        // Reading the parent's property, not its cache field, refreshes dirty ancestors up to the
        // nearest clean one.
        localToWorldCache = parentField != null ? local * parentField.localToWorldMatrix : local;
        worldDirty = false;
        inverseDirty = true;
    }

    public Vector3 position
    {
        get { var m = localToWorldMatrix; return new Vector3(m.M41, m.M42, m.M43); }
        // The local position is the world point seen from the parent's space, hence the parent's
        // inverse and not this transform's own.
        set => localPosition = parentField != null ? Vector3.Transform(value, parentField.worldToLocalMatrix) : value;
    }

    public Quaternion rotation
    {
        // The right-hand quaternion applies first, so the local rotation comes before the
        // parent's, matching local * parentWorld. The setter undoes the parent's rotation from the
        // left for the same reason.
        get => parentField != null ? Quaternion.Normalize(parentField.rotation * localRotationField) : localRotationField;
        set => localRotation = parentField != null ? Quaternion.Inverse(parentField.rotation) * value : value;
    }

    /// <summary>
    /// Multiplies the scales axis by axis up the chain and ignores rotation: 3 under a parent of 2
    /// gives 6. It is therefore only approximate when a rotated child sits under an unevenly scaled
    /// parent.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScaleField;
            for (var p = parentField; p != null; p = p.parentField) s *= p.localScaleField;
            return s;
        }
    }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = EulerMath.LookRotation(value, Vector3.UnitY); }
    /// <summary>
    /// Setting up or right builds the whole rotation from the given direction alone, so any earlier
    /// turn about that axis is lost.
    /// </summary>
    public Vector3 up { get => Vector3.Transform(Vector3.UnitY, rotation); set => rotation = EulerMath.FromToRotation(Vector3.UnitY, value); }
    public Vector3 right { get => Vector3.Transform(Vector3.UnitX, rotation); set => rotation = EulerMath.FromToRotation(Vector3.UnitX, value); }

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }
    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r) { localPositionField = p; localRotation = r; }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Directions are only rotated and keep their length; the vector variants below also apply
    /// scale, and the point variants above add translation as well.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) position += delta;
        else position += TransformDirection(delta);
    }

    /// <summary>Rotates by Euler angles (degrees), about the object's own axes or the world axes.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = EulerMath.FromEuler(eulers);
        // Multiplying on the right applies q before the existing rotation, so it turns about the
        // object's own axes; on the left, q comes last and turns about the world axes.
        if (relativeTo == Space.Self) localRotation = localRotationField * q;
        else rotation = q * rotation;
    }

    /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/>, given in local or world space.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        // Normalizing a zero axis would give NaN and spoil the rotation, so an axis shorter than
        // about 1e-6 does nothing.
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
        if (relativeTo == Space.Self) localRotation = localRotationField * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
        // Turns the offset from the point, then adds the point back: around (1,0,0), position
        // (3,0,0) turned 180 degrees about Y has offset (2,0,0), becomes (-2,0,0), and ends at
        // (-1,0,0).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - position;
        // A target at the transform's own position gives no direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = EulerMath.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    // ----- hierarchy -----

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == parentField) return;
        // The walk starts at the new parent itself, so parenting to oneself is refused too. A
        // cycle would make root, lossyScale and the matrix recursion endless.
        for (var p = newParent; p != null; p = p.parentField)
            if (p == this) throw new InvalidOperationException($"Cannot parent {name} under its own descendant");
        SetParentInternal(newParent, worldPositionStays);
        gameObject.RefreshLiveTree();
    }

    /// <summary>
    /// Does the relinking without the cycle check or the live-tree refresh, which SetParent adds
    /// around it.
    /// </summary>
    internal void SetParentInternal(Transform? newParent, bool worldPositionStays)
    {
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Must be read before unlinking, because all three depend on the old parent.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        var go = gameObject;
        var oldParent = parentField;
        if (parentField != null) parentField.children.Remove(this);
        else go.world?.RemoveRoot(go);
        parentField = newParent;
        if (newParent != null) newParent.children.Add(this);
        else go.world?.AddRoot(go);
        // Needed before the pose is restored: the setters skip equal values, and the world matrix
        // changes with the parent even when the local values do not.
        MarkDirty();
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent != null ? newParent.lossyScale : Vector3.One;
            // Divides the old world scale by the new parent's: 6 under a parent of 2 becomes 3.
            localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        OnReparented(oldParent, worldPositionStays);
        OnParentChanged();
    }

    /// <summary>Hook with the previous parent (interface rectangles keep their anchored position when the world position does not stay).</summary>
    internal virtual void OnReparented(Transform? oldParent, bool worldPositionStays) { }

    /// <summary>
    /// A parent axis scaled to zero cannot be divided out, so the world scale is kept as the local
    /// one.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Hook for subclasses (interface rectangles recompute their layout).</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>
    /// Only unlinks: unlike reparenting to null, it does not add the object to the world's roots or
    /// run the hooks.
    /// </summary>
    internal void DetachFromParentOnDestroy()
    {
        if (parentField != null) parentField.children.Remove(this);
        parentField = null;
    }

    public int GetSiblingIndex() => parentField != null ? parentField.children.IndexOf(this) : (gameObject.world?.RootIndex(gameObject) ?? 0);

    public void SetSiblingIndex(int index)
    {
        if (parentField == null) { gameObject.world?.SetRootIndex(gameObject, index); return; }
        var list = parentField.children;
        list.Remove(this);
        // Clamped after the removal, so the index counts the remaining siblings: moving A to 2 in
        // A, B, C leaves B, C and gives B, C, A. int.MaxValue thus means last.
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
        UiChanges.Touch();
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    protected virtual void OnSiblingOrderChanged() { }

    /// <summary>
    /// A transform counts as a child of itself here.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentField) if (t == other) return true;
        return false;
    }

    /// <summary>Finds a direct child by name, or a descendant by a path "a/b/c" (inactive ones too).</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty segments are skipped, so "a//b" equals "a/b".
            if (part.Length == 0) continue;
            Transform? next = null;
            // The first child with the name is taken and there is no backtracking: if it lacks the
            // rest of the path, a later sibling of the same name is not tried.
            foreach (var c in t.children) if (c.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in children)
        {
            // Tests a child, then its whole subtree, before the next sibling; the starting
            // transform is not tested.
            if (c.name == childName) return c;
            var r = c.FindDeep(childName);
            if (r != null) return r;
        }
        return null;
    }

    public void DetachChildren()
    {
        // Iterates over a copy because each SetParent removes an entry from children.
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>
    /// This is the live list, so reparenting a child while enumerating it makes the enumerator
    /// throw.
    /// </summary>
    public IEnumerable<Transform> Children => children;

    internal void MarkDirty()
    {
        if (this is RectTransform) UiChanges.Touch();
        // Descendants are already dirty here, so the walk stops; repeated moves between reads stay
        // cheap. OnTransformChanged therefore runs only on the change from clean to dirty, after
        // the children's.
        if (worldDirty) { version++; return; }
        worldDirty = true;
        inverseDirty = true;
        version++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
        OnTransformChanged();
    }

    protected virtual void OnTransformChanged() { }

    /// <summary>
    /// Copies the fields directly, bypassing the setters and their change signals; the parent link
    /// and children are left alone.
    /// </summary>
    internal virtual void CopyLocalFrom(Transform other)
    {
        localPositionField = other.localPositionField;
        localRotationField = other.localRotationField;
        localScaleField = other.localScaleField;
    }
}
