using System.Numerics;

namespace Peelery.Engine;

/// <summary>
/// Ray casts against the live colliders of the current world (enabled colliders on active objects in
/// the scene). Each collider is first tested with its cached world-space box; only rays that reach the
/// box test the exact shape, in the collider's local space. Layer masks select object layers
/// (bit n = layer n). Hits at exactly the same distance keep the order in which the colliders became live.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    [ThreadStatic] private static RaycastHit[]? scratch;

    public static bool Raycast(Ray ray) => Raycast(ray, out _, float.PositiveInfinity, DefaultRaycastLayers);
    public static bool Raycast(Ray ray, float maxDistance, int layerMask = DefaultRaycastLayers) => Raycast(ray, out _, maxDistance, layerMask);
    public static bool Raycast(Ray ray, out RaycastHit hitInfo) => Raycast(ray, out hitInfo, float.PositiveInfinity, DefaultRaycastLayers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (direction.LengthSquared() < 1e-20f) { hitInfo = default; return false; }
        return Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);
    }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on the given layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        var reg = SceneRegistry.Current;
        if (reg == null || !IsUsable(ray, ref maxDistance)) return false;
        var list = reg.colliders;
        bool found = false;
        float best = maxDistance;
        var hit = default(RaycastHit);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Candidate(c, ray, best, layerMask)) continue;
            if (!c.RaycastShape(ray, best, ref hit)) continue;
            if (found && hit.distance >= hitInfo.distance) continue;
            hitInfo = hit;
            best = hit.distance;
            found = true;
        }
        return found;
    }

    /// <summary>
    /// Every collider the ray hits within <paramref name="maxDistance"/> (one hit per collider, its
    /// nearest), sorted from near to far. Allocates the result array; see <see cref="RaycastNonAlloc"/>.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var reg = SceneRegistry.Current;
        if (reg == null) return Array.Empty<RaycastHit>();
        var buf = scratch;
        if (buf == null || buf.Length < reg.colliders.Count) scratch = buf = new RaycastHit[Math.Max(16, reg.colliders.Count)];
        int n = RaycastNonAlloc(ray, buf, maxDistance, layerMask);
        if (n == 0) return Array.Empty<RaycastHit>();
        var result = new RaycastHit[n];
        Array.Copy(buf, result, n);
        Array.Clear(buf, 0, n);
        return result;
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        direction.LengthSquared() < 1e-20f ? Array.Empty<RaycastHit>() : RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    /// <summary>
    /// Writes the hits of the ray into <paramref name="results"/>, sorted from near to far, and returns how
    /// many were written. When there are more hits than room, the nearest ones are kept. Allocates nothing.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        var reg = SceneRegistry.Current;
        if (reg == null || results.Length == 0 || !IsUsable(ray, ref maxDistance)) return 0;
        var list = reg.colliders;
        int count = 0;
        var hit = default(RaycastHit);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Once the buffer is full only hits nearer than the farthest kept one matter.
            float limit = count == results.Length ? results[count - 1].distance : maxDistance;
            if (!Candidate(c, ray, limit, layerMask)) continue;
            if (!c.RaycastShape(ray, limit, ref hit)) continue;
            if (count == results.Length)
            {
                if (hit.distance >= results[count - 1].distance) continue;
                count--;
            }
            // Insertion keeps the buffer sorted; equal distances stay in collider order.
            int j = count;
            while (j > 0 && results[j - 1].distance > hit.distance) { results[j] = results[j - 1]; j--; }
            results[j] = hit;
            count++;
        }
        return count;
    }

    private static bool IsUsable(in Ray ray, ref float maxDistance)
    {
        if (float.IsNaN(maxDistance) || maxDistance < 0) return false;
        var d = ray.direction;
        return float.IsFinite(d.X) && float.IsFinite(d.Y) && float.IsFinite(d.Z) && d.LengthSquared() > 0.5f;
    }

    private static bool Candidate(Collider c, in Ray ray, float maxDistance, int layerMask)
    {
        if ((layerMask & (1 << (c.gameObject.layer & 31))) == 0) return false;
        if (!c.TryGetWorldBounds(out var wb)) return false;
        return wb.IntersectRay(ray, out var enter) && enter <= maxDistance;
    }
}
