using System.Numerics;

namespace Peelery.Engine;

/// <summary>
/// Plane helpers on System.Numerics <see cref="Plane"/> (points p on the plane satisfy
/// Dot(Normal, p) + D = 0), in the phone engine's vocabulary.
/// </summary>
public static class PlaneUtil
{
    /// <summary>The plane through <paramref name="point"/> with the given normal (normalised).</summary>
    public static Plane FromNormalAndPoint(Vector3 normal, Vector3 point)
    {
        var n = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
        return new Plane(n, -Vector3.Dot(n, point));
    }

    /// <summary>
    /// Where the ray meets the plane: true with <paramref name="enter"/> = distance along the ray when it
    /// meets it in front of its origin; false when parallel (enter 0) or when the plane lies behind the
    /// origin (enter negative, the distance backwards).
    /// </summary>
    public static bool Raycast(this Plane plane, Ray ray, out float enter)
    {
        float denom = Vector3.Dot(plane.Normal, ray.direction);
        float dist = -(Vector3.Dot(plane.Normal, ray.origin) + plane.D);
        if (MathF.Abs(denom) < 1e-12f) { enter = 0; return false; }
        enter = dist / denom;
        return enter > 0;
    }

    /// <summary>Signed distance from the plane to a point (positive on the normal's side, for a unit normal).</summary>
    public static float GetDistanceToPoint(this Plane plane, Vector3 point) => Vector3.Dot(plane.Normal, point) + plane.D;

    public static bool GetSide(this Plane plane, Vector3 point) => plane.GetDistanceToPoint(point) > 0;

    public static Vector3 ClosestPointOnPlane(this Plane plane, Vector3 point) => point - plane.Normal * plane.GetDistanceToPoint(point);
}
