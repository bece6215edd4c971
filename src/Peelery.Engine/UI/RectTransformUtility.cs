using System.Numerics;

namespace Peelery.Engine;

/// <summary>
/// Conversions between screen pixels (origin bottom-left, like the pointer position), world space and
/// the local space of interface rectangles. Elements of an overlay canvas live in a world space that
/// equals screen pixels, so a screen point is a ray along +Z through (x, y).
/// With a camera, screen points become that camera's rays and world points its projections (for
/// elements placed in the 3D world); overlay canvases pass null.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The ray that a screen point casts into the interface (along +Z for overlay canvases).</summary>
    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPos) =>
        cam != null ? cam.ScreenPointToRay(screenPos) : new(new Vector3(screenPos.X, screenPos.Y, -100f), Vector3.UnitZ);

    /// <summary>Where the screen point's ray meets the plane of the rectangle, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        var ray = ScreenPointToRay(cam, screenPoint);
        var normal = Vector3.Transform(-Vector3.UnitZ, rect.rotation);
        var origin = rect.position;
        float denom = Vector3.Dot(ray.direction, normal);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(origin - ray.origin, normal) / denom;
        worldPoint = ray.origin + ray.direction * t;
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (relative to its pivot, canvas units).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var w)) return false;
        var l = rect.InverseTransformPoint(w);
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    /// <summary>Whether the screen point falls inside the rectangle (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local)) return false;
        var r = rect.rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    /// <summary>Screen pixels (origin bottom-left) of a world point drawn by an overlay canvas.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam == null) return new(worldPoint.X, worldPoint.Y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Bounds of a rectangle's world corners in screen pixels (origin bottom-left).</summary>
    public static Rect ScreenBounds(RectTransform rt)
    {
        rt.GetWorldCorners(out var a, out var b, out var c, out var d);
        float xmin = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float xmax = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float ymin = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float ymax = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMaxRect(xmin, ymin, xmax, ymax);
    }
}
