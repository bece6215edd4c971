using System.Numerics;

namespace Peelery.Engine;

/// <summary>One hit of a ray cast.</summary>
public struct RaycastHit
{
    /// <summary>World-space point where the ray met the collider.</summary>
    public Vector3 point;
    /// <summary>
    /// World-space unit normal of the surface that was hit. For mesh colliders this is the face normal of
    /// the triangle on its front side (the side its clockwise winding faces), also when the ray hit the
    /// triangle's back.
    /// </summary>
    public Vector3 normal;
    /// <summary>Distance from the ray's origin to <see cref="point"/> in world units.</summary>
    public float distance;
    /// <summary>Weights of the hit triangle's three corners (x for its first vertex); zero for boxes and spheres.</summary>
    public Vector3 barycentricCoordinate;
    /// <summary>Index of the hit triangle (its first index is at triangleIndex * 3), or -1 when no mesh was hit.</summary>
    public int triangleIndex;
    /// <summary>Texture coordinate at the hit point, interpolated from the mesh's uv (zero without uv).</summary>
    public Vector2 textureCoord;
    public Collider? collider;

    public Transform? transform => collider?.transform;
    public GameObject? gameObject => collider?.gameObject;
}

/// <summary>
/// Base of the shapes that ray casts can hit. A collider takes part while it is enabled and its object is
/// active in the scene (inactive objects, disabled colliders and templates are never hit). There are no
/// rigid bodies; colliders exist for picking.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Kept for the vocabulary; trigger colliders are hit by ray casts like any other.</summary>
    public bool isTrigger;

    [NonCloned] private Bounds cachedWorldBounds;
    [NonCloned] private int cachedTransformVersion = -1;
    [NonCloned] private int cachedShapeVersion = -1;
    [NonCloned] private object? cachedShapeKey;
    [NonCloned] private bool cachedValid;

    /// <summary>World-space box around the collider (cached until the object moves or the shape changes).</summary>
    public Bounds bounds
    {
        get
        {
            TryGetWorldBounds(out var b);
            return b;
        }
    }

    /// <summary>The shape's box in local space; false when the collider has nothing to hit.</summary>
    internal abstract bool TryGetLocalBounds(out Bounds local);

    /// <summary>Identity and version of the shape data, used to invalidate the cached world bounds.</summary>
    internal abstract (object? key, int version) ShapeVersion { get; }

    internal bool TryGetWorldBounds(out Bounds world)
    {
        var t = transform;
        var (key, ver) = ShapeVersion;
        if (!ReferenceEquals(key, cachedShapeKey) || ver != cachedShapeVersion || t.hierarchyVersion != cachedTransformVersion)
        {
            cachedValid = TryGetLocalBounds(out var local);
            if (cachedValid)
            {
                // A little slack so that flat shapes and hits on their rims survive rounding in the box test.
                var b = MeshBounds.Transform(local, t.localToWorldMatrix);
                var e = b.extents;
                float pad = MathF.Max(e.X, MathF.Max(e.Y, e.Z)) * 1e-4f + 1e-6f;
                b.extents = e + new Vector3(pad);
                cachedWorldBounds = b;
            }
            cachedShapeKey = key;
            cachedShapeVersion = ver;
            cachedTransformVersion = t.hierarchyVersion;
        }
        world = cachedWorldBounds;
        return cachedValid;
    }

    /// <summary>Casts a ray against this collider alone (whether or not it is enabled).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!TryGetWorldBounds(out var wb)) return false;
        if (!wb.IntersectRay(ray, out var enter) || enter > maxDistance) return false;
        return RaycastShape(ray, maxDistance, ref hit);
    }

    /// <summary>
    /// Exact test against the shape. The ray's direction is unit length in world space; the shape works
    /// in local space with the untransformed parameter, so local and world distances agree.
    /// </summary>
    internal abstract bool RaycastShape(in Ray ray, float maxDistance, ref RaycastHit hit);

    protected internal override void OnEnable()
    {
        var reg = SceneRegistry.For(this);
        if (reg != null && !reg.colliders.Contains(this)) reg.colliders.Add(this);
    }

    protected internal override void OnDisable() => SceneRegistry.For(this)?.colliders.Remove(this);

    /// <summary>Moves a world ray into local space; the direction keeps the world parameterisation.</summary>
    internal static void ToLocal(in Ray ray, in Matrix4x4 worldToLocal, out Vector3 origin, out Vector3 direction)
    {
        origin = Vector3.Transform(ray.origin, worldToLocal);
        direction = Vector3.TransformNormal(ray.direction, worldToLocal);
    }

    /// <summary>A local-space normal (of a surface) in world space, unit length.</summary>
    internal static Vector3 NormalToWorld(Vector3 localNormal, in Matrix4x4 worldToLocal)
    {
        // Normals transform with the inverse transpose: as a row vector n * transpose(worldToLocal).
        var m = worldToLocal;
        var n = new Vector3(
            localNormal.X * m.M11 + localNormal.Y * m.M12 + localNormal.Z * m.M13,
            localNormal.X * m.M21 + localNormal.Y * m.M22 + localNormal.Z * m.M23,
            localNormal.X * m.M31 + localNormal.Y * m.M32 + localNormal.Z * m.M33);
        float len = n.Length();
        return len > 0 ? n / len : Vector3.UnitY;
    }
}

/// <summary>
/// A collider shaped like a triangle mesh. Triangles are hit from both sides. Without an assigned
/// <see cref="sharedMesh"/> it uses the mesh of the object's <see cref="MeshFilter"/>.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? sharedMeshField;
    [NonCloned] private MeshFilter? filter;

    /// <summary>Accepted for the vocabulary; the mesh is always used as it is.</summary>
    public bool convex;

    public Mesh? sharedMesh
    {
        get => sharedMeshField ?? FilterMesh();
        set => sharedMeshField = value;
    }

    private Mesh? FilterMesh()
    {
        if (owner is null) return null;
        if (filter is null || filter.IsDestroyed || !ReferenceEquals(filter.owner, owner)) filter = GetComponent<MeshFilter>();
        return filter?.sharedMesh;
    }

    private Mesh? LiveMesh
    {
        get
        {
            var m = sharedMesh;
            return m is null || m.IsDestroyed ? null : m;
        }
    }

    internal override (object? key, int version) ShapeVersion
    {
        get { var m = LiveMesh; return (m, m?.version ?? 0); }
    }

    internal override bool TryGetLocalBounds(out Bounds local)
    {
        var m = LiveMesh;
        if (m is null || m.triangles.Length < 3) { local = default; return false; }
        return MeshBounds.TryCompute(m, out local);
    }

    internal override bool RaycastShape(in Ray ray, float maxDistance, ref RaycastHit hit)
    {
        var mesh = LiveMesh;
        if (mesh is null) return false;
        var w2l = transform.worldToLocalMatrix;
        ToLocal(ray, w2l, out var o, out var d);
        var verts = mesh.vertices;
        var tris = mesh.triangles;
        int best = -1;
        float bestT = maxDistance, bestU = 0, bestV = 0;
        int n = tris.Length - 2;
        for (int i = 0; i < n; i += 3)
        {
            int i0 = tris[i], i1 = tris[i + 1], i2 = tris[i + 2];
            if ((uint)i0 >= (uint)verts.Length || (uint)i1 >= (uint)verts.Length || (uint)i2 >= (uint)verts.Length) continue;
            // The first of equally near triangles wins.
            if (RayTriangle(o, d, verts[i0], verts[i1], verts[i2], out float t, out float u, out float v) &&
                t <= maxDistance && (best < 0 || t < bestT))
            {
                best = i; bestT = t; bestU = u; bestV = v;
            }
        }
        if (best < 0) return false;
        var l2w = transform.localToWorldMatrix;
        var a = Vector3.Transform(verts[tris[best]], l2w);
        var b = Vector3.Transform(verts[tris[best + 1]], l2w);
        var c = Vector3.Transform(verts[tris[best + 2]], l2w);
        var fn = Vector3.Cross(b - a, c - a);
        float len = fn.Length();
        hit.normal = len > 0 ? fn / len : -ray.direction;
        hit.distance = bestT;
        hit.point = ray.origin + ray.direction * bestT;
        hit.barycentricCoordinate = new Vector3(1f - bestU - bestV, bestU, bestV);
        hit.triangleIndex = best / 3;
        var uv = mesh.uv;
        if (uv.Length == verts.Length)
            hit.textureCoord = uv[tris[best]] * (1f - bestU - bestV) + uv[tris[best + 1]] * bestU + uv[tris[best + 2]] * bestV;
        else hit.textureCoord = default;
        hit.collider = this;
        return true;
    }

    /// <summary>
    /// Möller–Trumbore ray/triangle test from both sides. <paramref name="t"/> is the ray parameter
    /// (not negative), <paramref name="u"/> and <paramref name="v"/> the weights of the second and third corner.
    /// </summary>
    public static bool RayTriangle(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, out float t, out float u, out float v)
    {
        t = u = v = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        // Parallel (or degenerate) triangles: relative threshold so that tiny stickers still work.
        float scale = e1.LengthSquared() * e2.LengthSquared() * dir.LengthSquared();
        if (det * det <= 1e-14f * scale || det == 0) return false;
        float inv = 1f / det;
        var s = origin - a;
        // A small tolerance on the edges: a ray along the edge two triangles share (a quad's diagonal)
        // must hit one of them, whatever the rounding of the two tests.
        const float edge = 1e-4f;
        u = Vector3.Dot(s, p) * inv;
        if (u < -edge || u > 1f + edge) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(dir, q) * inv;
        if (v < -edge || u + v > 1f + edge) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }
}

/// <summary>An axis-aligned box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 centerField;
    private Vector3 sizeField = Vector3.One;
    [NonCloned] private int shapeVersion;

    public Vector3 center { get => centerField; set { centerField = value; shapeVersion++; } }
    public Vector3 size { get => sizeField; set { sizeField = value; shapeVersion++; } }

    internal override (object? key, int version) ShapeVersion => (null, shapeVersion);

    internal override bool TryGetLocalBounds(out Bounds local)
    {
        local = new Bounds(center, Vector3.Abs(size));
        return true;
    }

    /// <summary>Hits the box from outside only: a ray starting inside the box does not hit it.</summary>
    internal override bool RaycastShape(in Ray ray, float maxDistance, ref RaycastHit hit)
    {
        var w2l = transform.worldToLocalMatrix;
        ToLocal(ray, w2l, out var o, out var d);
        var e = Vector3.Abs(size) * 0.5f;
        var mn = center - e; var mx = center + e;
        float tmin = 0, tmax = maxDistance;
        int axis = -1; float axisSign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? mn.X : i == 1 ? mn.Y : mn.Z;
            float hi = i == 0 ? mx.X : i == 1 ? mx.Y : mx.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; axisSign = sign; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0) return false; // origin inside the box
        var ln = axis == 0 ? new Vector3(axisSign, 0, 0) : axis == 1 ? new Vector3(0, axisSign, 0) : new Vector3(0, 0, axisSign);
        hit.distance = tmin;
        hit.point = ray.origin + ray.direction * tmin;
        hit.normal = NormalToWorld(ln, w2l);
        hit.barycentricCoordinate = default;
        hit.triangleIndex = -1;
        hit.textureCoord = default;
        hit.collider = this;
        return true;
    }
}

/// <summary>A sphere in the object's local space (a non-uniform scale makes it an ellipsoid).</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 centerField;
    private float radiusField = 0.5f;
    [NonCloned] private int shapeVersion;

    public Vector3 center { get => centerField; set { centerField = value; shapeVersion++; } }
    public float radius { get => radiusField; set { radiusField = value; shapeVersion++; } }

    internal override (object? key, int version) ShapeVersion => (null, shapeVersion);

    internal override bool TryGetLocalBounds(out Bounds local)
    {
        float r = MathF.Abs(radius);
        local = new Bounds(center, new Vector3(2 * r));
        return r > 0;
    }

    /// <summary>Hits the sphere from outside only: a ray starting inside does not hit it.</summary>
    internal override bool RaycastShape(in Ray ray, float maxDistance, ref RaycastHit hit)
    {
        var w2l = transform.worldToLocalMatrix;
        ToLocal(ray, w2l, out var o, out var d);
        float r = MathF.Abs(radius);
        var oc = o - center;
        float a = Vector3.Dot(d, d);
        float b = Vector3.Dot(oc, d);
        float c = Vector3.Dot(oc, oc) - r * r;
        if (c <= 0 || a <= 0) return false; // inside, or a degenerate transform
        float disc = b * b - a * c;
        if (disc < 0) return false;
        float t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0 || t > maxDistance) return false;
        var lp = o + d * t;
        hit.distance = t;
        hit.point = ray.origin + ray.direction * t;
        hit.normal = NormalToWorld(lp - center, w2l);
        hit.barycentricCoordinate = default;
        hit.triangleIndex = -1;
        hit.textureCoord = default;
        hit.collider = this;
        return true;
    }
}
