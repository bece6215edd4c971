using System.Numerics;

namespace Peelery.Engine;

public enum BendAxis { X, Y, Z }

/// <summary>
/// Bends the mesh of the object's <see cref="MeshFilter"/> along one local axis. The filter is given a
/// working copy of its mesh; the original mesh is never written to and is put back when the deformer is
/// destroyed.
/// <para>
/// Geometry, all in the mesh's local space. <see cref="axis"/> is the spine along which the mesh bends.
/// The mesh curls in the plane of the spine and the up direction: with <see cref="direction"/> 0 that
/// is local +Y for the X and Z axes and local +Z for the Y axis; <see cref="direction"/> turns it about
/// the spine (degrees, the engine's rotation sense). A vertex at spine distance s from
/// <see cref="center"/> is turned by <see cref="angle"/> × s degrees on a circle of radius
/// 1 / |angle in radians|: <see cref="angle"/> is the bend per local unit of length, so a vertex one unit
/// past the centre ends up turned by exactly <see cref="angle"/>. Negative angles curl the part beyond
/// the centre towards the up direction and positive ones away from it; the part before the centre curls
/// to the same side. So a flat mesh lying in its local XZ plane with its face up (+Y), bent about X with
/// a negative angle, lifts off its surface like a peeled sticker. With <see cref="limited"/> only spine
/// distances in [<see cref="lowerLimit"/>, <see cref="upperLimit"/>] bend and the mesh continues
/// straight beyond them. Normals turn with the surface.
/// </para>
/// Vertices and normals are recomputed in LateUpdate of a frame in which a parameter changed (after
/// tweens have run, before drawing), or at once by <see cref="Apply"/>.
/// </summary>
public sealed class BendDeformer : Behaviour
{
    private BendAxis axisField = BendAxis.X;
    private float angleField;
    private float directionField;
    private Vector3 centerField;
    private bool limitedField;
    private float lowerLimitField = -1f;
    private float upperLimitField = 1f;

    /// <summary>The undeformed mesh (shared with copies of this object, never modified).</summary>
    private Mesh? originalMesh;
    [NonCloned] private Mesh? workingMesh;
    [NonCloned] private MeshFilter? filter;
    [NonCloned] private bool dirty = true;
    [NonCloned] private int originalVersion = -1;

    public BendAxis axis { get => axisField; set { if (axisField != value) { axisField = value; dirty = true; } } }

    /// <summary>Bend in degrees per local unit along the spine.</summary>
    public float angle { get => angleField; set { if (angleField != value && float.IsFinite(value)) { angleField = value; dirty = true; } } }

    /// <summary>Turns the bend direction about the spine, in degrees.</summary>
    public float direction { get => directionField; set { if (directionField != value && float.IsFinite(value)) { directionField = value; dirty = true; } } }

    /// <summary>Where the bend starts, in the mesh's local space.</summary>
    public Vector3 center { get => centerField; set { if (centerField != value) { centerField = value; dirty = true; } } }

    public bool limited { get => limitedField; set { if (limitedField != value) { limitedField = value; dirty = true; } } }
    public float lowerLimit { get => lowerLimitField; set { if (lowerLimitField != value) { lowerLimitField = value; dirty = true; } } }
    public float upperLimit { get => upperLimitField; set { if (upperLimitField != value) { upperLimitField = value; dirty = true; } } }

    /// <summary>The mesh as it was before bending.</summary>
    public Mesh? OriginalMesh => originalMesh;

    /// <summary>The bent copy that the filter draws (null before the first application).</summary>
    public Mesh? DeformedMesh => workingMesh;

    protected internal override void OnEnable() => Apply();

    protected internal override void LateUpdate()
    {
        if (dirty || (originalMesh != null && originalMesh.version != originalVersion)) Apply();
    }

    protected internal override void OnDestroy()
    {
        if (filter != null && !filter.IsDestroyed && workingMesh != null && ReferenceEquals(filter.sharedMesh, workingMesh))
            filter.sharedMesh = originalMesh;
        if (workingMesh != null) EngineObject.Destroy(workingMesh);
        workingMesh = null;
    }

    /// <summary>Recomputes the bent vertices and normals now.</summary>
    public void Apply()
    {
        if (owner is null) return;
        if (filter is null || filter.IsDestroyed || !ReferenceEquals(filter.owner, owner)) filter = GetComponent<MeshFilter>();
        if (filter is null) return;
        var current = filter.sharedMesh;
        if (current is null || current.IsDestroyed) return;
        if (!ReferenceEquals(current, workingMesh))
        {
            // A new mesh was put on the filter (or this is the first run): it becomes the original. A copy
            // of a bent object arrives with the source's working copy on its filter and the source's
            // original in originalMesh: it keeps that original and makes a working copy of its own.
            bool copiedFromBentObject = workingMesh is null && originalMesh is not null && !originalMesh.IsDestroyed;
            if (!copiedFromBentObject) originalMesh = current;
            // A deformer that already has a working copy (a reused object given another mesh) writes the new
            // geometry into it, keeping its arrays and the backend's buffers.
            if (workingMesh != null && !workingMesh.IsDestroyed) workingMesh.CopyGeometryFrom(originalMesh!);
            else workingMesh = originalMesh!.Clone(originalMesh.name + " (Bent)");
            filter.sharedMesh = workingMesh;
            originalVersion = -1;
        }
        var src = originalMesh!;
        if (src.IsDestroyed) return;
        Deform(src, workingMesh!);
        originalVersion = src.version;
        dirty = false;
    }

    private void Deform(Mesh src, Mesh dst)
    {
        var sv = src.vertices;
        var sn = src.normals;
        var dv = dst.vertices;
        if (dv.Length != sv.Length) { dst.vertices = dv = new Vector3[sv.Length]; }
        bool hasNormals = sn.Length == sv.Length;
        var dn = dst.normals;
        if (hasNormals && dn.Length != sn.Length) { dst.normals = dn = new Vector3[sn.Length]; }
        if (dst.triangles.Length != src.triangles.Length) dst.triangles = (int[])src.triangles.Clone();

        Frame(axisField, directionField, out var spine, out var curl);
        var c = centerField;
        // Negative angles curl towards the up direction (see the class summary).
        float theta = -angleField * Mathf.Deg2Rad;
        float lo = limitedField ? MathF.Min(lowerLimitField, upperLimitField) : float.NegativeInfinity;
        float hi = limitedField ? MathF.Max(lowerLimitField, upperLimitField) : float.PositiveInfinity;
        bool straight = MathF.Abs(theta) < 1e-7f;
        float radius = straight ? 0f : 1f / theta;

        for (int i = 0; i < sv.Length; i++)
        {
            var d = sv[i] - c;
            float s = Vector3.Dot(d, spine);
            float n = Vector3.Dot(d, curl);
            var rest = d - spine * s - curl * n;
            if (straight || (s <= 0 ? lo >= 0 : hi <= 0))
            {
                // Not bent (no angle, or outside the limits on the centre's side): keep the exact vertex.
                dv[i] = sv[i];
                if (hasNormals) dn[i] = sn[i];
                continue;
            }
            float sc = Math.Clamp(s, lo, hi);
            float extra = s - sc;
            float phi = theta * sc;
            float sin = MathF.Sin(phi), cos = MathF.Cos(phi);
            float s2 = (radius - n) * sin + extra * cos;
            float n2 = radius - (radius - n) * cos + extra * sin;
            dv[i] = c + spine * s2 + curl * n2 + rest;
            if (hasNormals)
            {
                var nv = sn[i];
                float ns = Vector3.Dot(nv, spine), nn = Vector3.Dot(nv, curl);
                var nrest = nv - spine * ns - curl * nn;
                dn[i] = spine * (ns * cos - nn * sin) + curl * (ns * sin + nn * cos) + nrest;
            }
        }
        if (!hasNormals && src.triangles.Length >= 3) dst.RecalculateNormals();
        dst.RecalculateBounds();
        dst.MarkModified();
    }

    /// <summary>The spine and up direction vectors for an axis and a direction angle.</summary>
    internal static void Frame(BendAxis axis, float directionDegrees, out Vector3 spine, out Vector3 curl)
    {
        Vector3 baseCurl;
        switch (axis)
        {
            case BendAxis.Y: spine = Vector3.UnitY; baseCurl = Vector3.UnitZ; break;
            case BendAxis.Z: spine = Vector3.UnitZ; baseCurl = Vector3.UnitY; break;
            default: spine = Vector3.UnitX; baseCurl = Vector3.UnitY; break;
        }
        curl = directionDegrees == 0 ? baseCurl
            : Vector3.Transform(baseCurl, Quaternion.CreateFromAxisAngle(spine, directionDegrees * Mathf.Deg2Rad));
    }
}
