/*
 * Makes soft solids that can be both meshed and measured: Build gives triangles and Distance gives
 * a signed distance, both worked out from the same stored parameters, so a change to one must be
 * matched in the other. Lathe turns a 2D profile about Y, and its static methods only prepare such
 * profiles, mostly by chaining arcs from AddArc. RoundBox pushes a cube grid onto a rounded
 * surface. Both builders pass their quads to MeshData, which winds triangles by the vertex
 * normals, so those normals must point outwards.
 */
using System.Numerics;

namespace Peelery.Baker.Geometry;

/// <summary>A soft primitive: builds its mesh in its own space and tells the signed distance to its surface.</summary>
internal abstract class Shape
{
    public abstract MeshData Build();
    /// <summary>Signed distance in the shape's own space (negative inside).</summary>
    public abstract float Distance(Vector3 p);
}

/// <summary>A surface of revolution about Y made from a 2D profile (radius, height) running from bottom to top.</summary>
internal sealed class Lathe : Shape
{
    /// <summary>
    /// Points are (radius, height). Their order decides which side is outside: going up the outer
    /// wall, the surface faces away from the axis, so a reversed profile would turn the normals
    /// inwards.
    /// </summary>
    private readonly Vector2[] profile;
    private readonly int segments;
    private readonly bool closedLoop;

    public Lathe(IEnumerable<Vector2> profile, int segments = 48, bool closedLoop = false)
    {
        this.profile = profile.ToArray();
        this.segments = segments;
        this.closedLoop = closedLoop;
    }

    public override MeshData Build()
    {
        var m = new MeshData();
        int n = profile.Length;
        // A closed profile gets its first ring again at the end, so the last band can finish at v
        // = 0 instead of jumping back to 1; 20 tube points give 21 rings.
        int rings = closedLoop ? n + 1 : n;
        var rowStart = new int[rings];
        // Arc length along the profile for the v coordinate.
        var len = new float[rings];
        for (int i = 1; i < rings; i++) len[i] = len[i - 1] + Vector2.Distance(profile[(i - 1) % n], profile[i % n]);
        // Keeps the division for v valid when all profile points coincide.
        float total = Math.Max(len[rings - 1], 1e-6f);
        for (int i = 0; i < rings; i++)
        {
            var p = profile[i % n];
            var nrm2 = ProfileNormal(i % n);
            rowStart[i] = m.positions.Count;
            // The seam column is stored twice, once with u = 0 and once with u = 1, so 48 segments
            // give 49 vertices per ring.
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                float ca = MathF.Cos(a), sa = MathF.Sin(a);
                var pos = new Vector3(p.X * ca, p.Y, p.X * sa);
                var nn = Vector3.Normalize(new Vector3(nrm2.X * ca, nrm2.Y, nrm2.X * sa));
                m.Add(pos, nn, new Vector2((float)s / segments, 1f - len[i] / total));
            }
        }
        for (int i = 0; i + 1 < rings; i++)
            for (int s = 0; s < segments; s++)
            {
                // a and b are neighbours on one ring, c and d the same columns on the next. Where
                // a ring shrinks to a point on the axis, one triangle of the quad has no area and
                // MeshData.Tri drops it.
                int a = rowStart[i] + s, b = a + 1, c = rowStart[i + 1] + s, d = c + 1;
                m.Quad(a, b, c, d);
            }
        return m;
    }

    /// <summary>
    /// Takes the direction from the previous to the next point and turns it a quarter clockwise: a
    /// wall going straight up, (0, 1), gives (1, 0), away from the axis. Open ends use their single
    /// neighbour.
    /// </summary>
    private Vector2 ProfileNormal(int i)
    {
        int n = profile.Length;
        Vector2 prev = closedLoop ? profile[(i - 1 + n) % n] : profile[Math.Max(0, i - 1)];
        Vector2 next = closedLoop ? profile[(i + 1) % n] : profile[Math.Min(n - 1, i + 1)];
        var t = next - prev;
        var nrm = new Vector2(t.Y, -t.X);
        if (nrm.LengthSquared() < 1e-12f) nrm = new Vector2(0, i == 0 ? -1 : 1);
        nrm = Vector2.Normalize(nrm);
        // Points on the axis at the very ends look straight down or up.
        if (!closedLoop && profile[i].X < 1e-4f) nrm = new Vector2(0, i == 0 ? -1 : 1);
        return nrm;
    }

    /// <summary>
    /// Turning about Y does not change the distance, so the point is reduced to (radius, height)
    /// and measured against the profile in 2D. The nearest edge gives the size, an even-odd
    /// crossing count the sign.
    /// </summary>
    public override float Distance(Vector3 p)
    {
        var q = new Vector2(MathF.Sqrt(p.X * p.X + p.Z * p.Z), p.Y);
        int n = profile.Length;
        float best = float.MaxValue;
        bool inside = false;
        int edges = closedLoop ? n : n - 1;
        for (int i = 0; i < edges; i++)
        {
            var a = profile[i]; var b = profile[(i + 1) % n];
            best = MathF.Min(best, SegmentDistance(q, a, b));
            // Counts edges crossed by a ray going outwards from q. Comparing with > on both ends
            // counts a shared corner once and skips level edges, which would divide by zero.
            if ((a.Y > q.Y) != (b.Y > q.Y) && q.X < (b.X - a.X) * (q.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        // Nothing here feeds best, because the axis is not a surface: the centre of a sphere of
        // radius 1 gives about -1, not 0.
        if (!closedLoop)
        {
            // The axis closes the profile into a polygon for the inside test.
            var a = profile[n - 1]; var b = profile[0];
            var a0 = new Vector2(0, a.Y); var b0 = new Vector2(0, b.Y);
            foreach (var (u, v) in new[] { (a, a0), (a0, b0), (b0, b) })
                if ((u.Y > q.Y) != (v.Y > q.Y) && q.X < (v.X - u.X) * (q.Y - u.Y) / (v.Y - u.Y) + u.X) inside = !inside;
        }
        return inside ? -best : best;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping keeps the nearest point between a and b; for a zero-length edge t becomes 0 and
        // the distance to a is returned.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-12f), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    // ----- profiles -----

    public static Lathe Sphere(float r, int rings = 24, int segments = 48)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / rings;
            pts.Add(new Vector2(r * MathF.Cos(a), r * MathF.Sin(a)));
        }
        // The cosine of a rounded quarter turn is not exactly zero, so both poles are set on the
        // axis by hand.
        pts[0] = new Vector2(0, -r); pts[^1] = new Vector2(0, r);
        return new Lathe(pts, segments);
    }

    /// <summary>A cylinder of radius r and height h (centred) with rounded rims of radius e.</summary>
    public static Lathe Cylinder(float r, float h, float e, int segments = 48)
    {
        var pts = new List<Vector2> { new(0, -h / 2) };
        // The arc centre sits e inside both the side and the base, so the outer size stays r by h.
        // With r = 1, h = 2, e = 0.1 the rim runs from (0.9, -1) to (1, -0.9); the gap to the next
        // arc becomes the straight side.
        AddArc(pts, new Vector2(r - e, -h / 2 + e), e, -MathF.PI / 2, 0, 6);
        AddArc(pts, new Vector2(r - e, h / 2 - e), e, 0, MathF.PI / 2, 6);
        pts.Add(new Vector2(0, h / 2));
        return new Lathe(pts, segments);
    }

    /// <summary>A cone from a base of radius r at y = -h/2 to a rounded tip at y = +h/2.</summary>
    public static Lathe Cone(float r, float h, float e, int segments = 48)
    {
        var pts = new List<Vector2> { new(0, -h / 2) };
        AddArc(pts, new Vector2(r - e, -h / 2 + e), e, -MathF.PI / 2, 0.3f, 5);
        float tipR = e * 0.8f;
        // Lowering the centre by the tip's own radius keeps the top at h/2: h = 2 and e = 0.1 give
        // a radius of 0.08 and a centre at 0.92.
        var tip = new Vector2(0, h / 2 - tipR);
        AddArc(pts, tip, tipR, 0.4f, MathF.PI / 2, 5);
        return new Lathe(pts, segments);
    }

    /// <summary>
    /// h is the whole height with both caps, so it should be at least 2r; below that the two arcs
    /// overlap.
    /// </summary>
    public static Lathe Capsule(float r, float h, int segments = 48)
    {
        var pts = new List<Vector2>();
        AddArc(pts, new Vector2(0, -h / 2 + r), r, -MathF.PI / 2, 0, 10);
        AddArc(pts, new Vector2(0, h / 2 - r), r, 0, MathF.PI / 2, 10);
        pts[0] = new Vector2(0, -h / 2); pts[^1] = new Vector2(0, h / 2);
        return new Lathe(pts, segments);
    }

    public static Lathe Torus(float major, float minor, int segments = 48, int tube = 20)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < tube; i++)
        {
            // Starts at the bottom of the tube and goes round by the outer side, which makes the
            // normals point out of it. The start is not repeated, as closedLoop joins the ends.
            float a = -MathF.PI / 2 + i * MathF.Tau / tube;
            pts.Add(new Vector2(major + minor * MathF.Cos(a), minor * MathF.Sin(a)));
        }
        return new Lathe(pts, segments, closedLoop: true);
    }

    /// <summary>A dome: the upper half of an ellipse of radius r and height h, with a soft lower rim.</summary>
    public static Lathe Dome(float r, float h, int segments = 48)
    {
        // Unlike the other profiles, this one stands on y = 0 instead of being centred.
        var pts = new List<Vector2> { new(0, 0), new(r * 0.9f, 0) };
        for (int i = 0; i <= 14; i++)
        {
            float a = i * MathF.PI / 2 / 14;
            // Only the first point is raised, to 0.02h, which slopes the rim up from the flat
            // base; the next lies at about 0.11h, so heights still increase.
            pts.Add(new Vector2(r * MathF.Cos(a), h * MathF.Sin(a) + (i == 0 ? 0.02f * h : 0)));
        }
        pts[^1] = new Vector2(0, h);
        return new Lathe(pts, segments);
    }

    /// <summary>A cup: a tapered open cylinder with a wall thickness and a rounded lip.</summary>
    public static Lathe Cup(float bottomR, float topR, float h, float wall, int segments = 48)
    {
        var pts = new List<Vector2> { new(0, -h / 2) };
        AddArc(pts, new Vector2(bottomR - wall, -h / 2 + wall), wall, -MathF.PI / 2, 0, 4);
        // A half turn carries the profile over the lip and down the inside: topR = 1 and wall =
        // 0.2 go from radius 1 to 0.8. A point in the hollow then crosses the inner and outer
        // walls, two flips, and counts as outside.
        AddArc(pts, new Vector2(topR - wall / 2, h / 2 - wall / 2), wall / 2, 0, MathF.PI, 6);
        pts.Add(new Vector2(bottomR - wall * 1.2f, -h / 2 + wall * 2));
        pts.Add(new Vector2(0, -h / 2 + wall * 2));
        return new Lathe(pts, segments);
    }

    /// <summary>
    /// Adds both end points, so steps + 1 in all. Angles must increase to keep the outward side of
    /// the profile.
    /// </summary>
    private static void AddArc(List<Vector2> pts, Vector2 c, float r, float a0, float a1, int steps)
    {
        for (int i = 0; i <= steps; i++)
        {
            float a = a0 + (a1 - a0) * i / steps;
            pts.Add(c + r * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
    }
}

/// <summary>A box with rounded edges and corners (half extents b, rounding radius r).</summary>
internal sealed class RoundBox : Shape
{
    private readonly Vector3 half;
    private readonly float radius;
    private readonly int grid;

    public RoundBox(Vector3 half, float radius, int grid = 14)
    {
        this.half = half;
        // Keeps the inner box above zero size, which the clamp in Build relies on: a smallest half
        // extent of 0.1 limits the radius to 0.095.
        this.radius = Math.Min(radius, Math.Min(half.X, Math.Min(half.Y, half.Z)) * 0.95f);
        this.grid = grid;
    }

    public override MeshData Build()
    {
        var m = new MeshData();
        var inner = half - new Vector3(radius);
        // Six faces of a cube grid pushed out onto the rounded surface.
        var axes = new (Vector3 n, Vector3 u, Vector3 v)[]
        {
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        };
        foreach (var (n, u, v) in axes)
        {
            int start = m.positions.Count;
            for (int j = 0; j <= grid; j++)
                for (int i = 0; i <= grid; i++)
                {
                    // Warp keeps 0, 0.5 and 1 in place, so neighbouring faces still meet at the
                    // cube's edges; with 14 steps the first one is about 0.051 instead of 0.071.
                    float s = Warp(i / (float)grid), t = Warp(j / (float)grid);
                    var q = n + u * (s * 2 - 1) + v * (t * 2 - 1);
                    var pq = q * half;
                    // The nearest point of the inner box is the centre of the rounding. With half
                    // 1 and radius 0.2, (1, 1, 0) clamps to (0.8, 0.8, 0) and ends at about (0.94,
                    // 0.94, 0). A radius of zero leaves no offset, hence the fallback to the face
                    // normal.
                    var c = Vector3.Clamp(pq, -inner, inner);
                    var d = pq - c;
                    var nn = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : n;
                    m.Add(c + nn * radius, nn, new Vector2(s, 1 - t));
                }
            for (int j = 0; j < grid; j++)
                for (int i = 0; i < grid; i++)
                {
                    int a = start + j * (grid + 1) + i;
                    m.Quad(a, a + 1, a + grid + 1, a + grid + 2);
                }
        }
        return m;
    }

    // Puts more grid lines near the edges where the surface bends.
    private static float Warp(float x) => 0.5f - 0.5f * MathF.Cos(x * MathF.PI) * 0.35f - (0.5f - x) * 0.65f;

    /// <summary>
    /// Measures to the inner box, then subtracts the radius. The first term counts outside that
    /// box, the second inside it: with half 1 and radius 0.2, (1.5, 0, 0) gives 0.7 - 0.2 = 0.5 and
    /// the centre gives -0.8 - 0.2 = -1.
    /// </summary>
    public override float Distance(Vector3 p)
    {
        var q = Vector3.Abs(p) - (half - new Vector3(radius));
        return Vector3.Max(q, Vector3.Zero).Length() + MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0) - radius;
    }
}
