/*
 * Holds the value types for 2D and 3D extents and rays. The rectangle stores a corner and size and
 * the box a centre and half size, and both compute their edges from those fields on each read, so
 * edge setters work by rewriting the stored fields. The ray keeps its direction at unit length,
 * which lets the box's slab test report its result as a true distance that GetPoint turns back
 * into a position.
 */
using System.Numerics;

namespace Peelery.Engine;

/// <summary>An axis-aligned rectangle given by its minimum corner and size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect zero => default;
    /// <summary>
    /// Moving this edge leaves xMax where it is: with x 2 and width 5, setting 4 gives width 3 and
    /// xMax stays 7. Width must be updated first, since it needs the old x.
    /// </summary>
    public float xMin { get => x; set { width += x - value; x = value; } }
    public float yMin { get => y; set { height += y - value; y = value; } }
    /// <summary>
    /// Resizes from the fixed xMin; a value below x gives a negative width.
    /// </summary>
    public float xMax { get => x + width; set => width = value - x; }
    public float yMax { get => y + height; set => height = value - y; }
    public Vector2 position { get => new(x, y); set { x = value.X; y = value.Y; } }
    public Vector2 size { get => new(width, height); set { width = value.X; height = value.Y; } }
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 min => new(xMin, yMin);
    public Vector2 max => new(xMax, yMax);

    /// <summary>
    /// Half open: the minimum edges count as inside and the maximum edges do not, so a point on the
    /// border shared by two adjacent rectangles belongs to one of them.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= xMin && p.X < xMax && p.Y >= yMin && p.Y < yMax;
    /// <summary>
    /// Strict comparisons, so rectangles that only touch along an edge do not overlap.
    /// </summary>
    public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => FormattableString.Invariant($"(x:{x:0.##}, y:{y:0.##}, width:{width:0.##}, height:{height:0.##})");
}

/// <summary>An axis-aligned box given by its centre and extents.</summary>
public struct Bounds
{
    public Vector3 center;
    /// <summary>
    /// Half the size on each axis.
    /// </summary>
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    public Vector3 size { get => extents * 2f; set => extents = value * 0.5f; }
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    /// <summary>
    /// The centre is derived from the new extents, so they are assigned first.
    /// </summary>
    public void SetMinMax(Vector3 mn, Vector3 mx) { extents = (mx - mn) * 0.5f; center = mn + extents; }

    /// <summary>
    /// Grows from the current box, so a default value keeps the world origin inside.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));
    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }

    public bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    /// <summary>Slab test; returns the entry distance along the ray (0 when the origin is inside).</summary>
    public bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0;
        // Starting at 0 rejects boxes wholly behind the origin.
        float tmin = 0, tmax = float.PositiveInfinity;
        var mn = min; var mx = max;
        for (int i = 0; i < 3; i++)
        {
            float o = i == 0 ? ray.origin.X : i == 1 ? ray.origin.Y : ray.origin.Z;
            float d = i == 0 ? ray.direction.X : i == 1 ? ray.direction.Y : ray.direction.Z;
            float lo = i == 0 ? mn.X : i == 1 ? mn.Y : mn.Z;
            float hi = i == 0 ? mx.X : i == 1 ? mx.Y : mx.Z;
            // Parallel to this slab: it either misses outright or sets no limit.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float inv = 1f / d;
            float t1 = (lo - o) * inv, t2 = (hi - o) * inv;
            // A negative direction meets the high face first.
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            // The latest entry lies past the earliest exit, so the slabs share no stretch of the
            // ray.
            if (tmin > tmax) return false;
        }
        distance = tmin;
        return true;
    }

    public override string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>A half line with a normalised direction.</summary>
public struct Ray
{
    public Vector3 origin;
    private Vector3 dir;

    /// <summary>
    /// The direction needs a nonzero length to be normalised.
    /// </summary>
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; dir = Vector3.Normalize(direction); }

    public Vector3 direction { get => dir; set => dir = Vector3.Normalize(value); }
    public Vector3 GetPoint(float distance) => origin + dir * distance;
    public override string ToString() => $"Origin: {origin}, Dir: {dir}";
}
