using System.Numerics;

namespace Peelery.Game.Content;

/// <summary>
/// How much of one sticker's picture lies under another's, judged on the stickers' own meshes as they lie on
/// the surface (a pressed sticker is no longer a flat square: its corners draw in on curved places) and on the
/// opaque parts of their pictures (die-cut shapes with transparent margins). Used by the level designer to keep
/// only blocks a player can see, and by the content checks of shipped and authored levels.
/// </summary>
public static class StickerCoverage
{
    /// <summary>One sticker: its mesh in its own frame (Y the surface normal), the frame into a shared space, and its picture.</summary>
    public sealed class Sticker
    {
        public required IReadOnlyList<Vector3> positions;
        public required IReadOnlyList<Vector2> uvs;
        public required IReadOnlyList<int> triangles;
        /// <summary>From the sticker's frame into the space shared with the others.</summary>
        public required Matrix4x4 toShared;
        /// <summary>Whether the picture is opaque at a texture coordinate of the mesh.</summary>
        public required Func<Vector2, bool> opaque;
    }

    /// <summary>
    /// The share (0..1) of <paramref name="low"/>'s opaque picture that lies under the opaque picture of any of
    /// <paramref name="above"/>, sampled on a grid of the low picture's texture and carried along each upper
    /// sticker's normal into its mesh.
    /// </summary>
    public static float CoveredShare(Sticker low, IReadOnlyList<Sticker> above, int grid = 24)
    {
        var toAbove = new Matrix4x4[above.Count];
        for (int k = 0; k < above.Count; k++) Matrix4x4.Invert(above[k].toShared, out toAbove[k]);
        int opaque = 0, covered = 0;
        for (int j = 0; j < grid; j++)
            for (int i = 0; i < grid; i++)
            {
                var uv = new Vector2((i + 0.5f) / grid, (j + 0.5f) / grid);
                if (!low.opaque(uv) || !PointAt(low, uv, out var local)) continue;
                opaque++;
                var shared = Vector3.Transform(local, low.toShared);
                for (int k = 0; k < above.Count; k++)
                {
                    var p = Vector3.Transform(shared, toAbove[k]);
                    if (UvUnder(above[k], new Vector2(p.X, p.Z), out var uvHigh) && above[k].opaque(uvHigh)) { covered++; break; }
                }
            }
        return opaque == 0 ? 0f : covered / (float)opaque;
    }

    /// <summary>The point of the mesh with texture coordinate <paramref name="uv"/> (false where the mesh does not reach).</summary>
    private static bool PointAt(Sticker s, Vector2 uv, out Vector3 point)
    {
        for (int t = 0; t + 2 < s.triangles.Count; t += 3)
        {
            int a = s.triangles[t], b = s.triangles[t + 1], c = s.triangles[t + 2];
            if (Barycentric(uv, s.uvs[a], s.uvs[b], s.uvs[c], out var w))
            {
                point = s.positions[a] * w.X + s.positions[b] * w.Y + s.positions[c] * w.Z;
                return true;
            }
        }
        point = default;
        return false;
    }

    /// <summary>The texture coordinate of the mesh straight above or below (x, z) of its frame (false off the mesh).</summary>
    private static bool UvUnder(Sticker s, Vector2 xz, out Vector2 uv)
    {
        for (int t = 0; t + 2 < s.triangles.Count; t += 3)
        {
            int a = s.triangles[t], b = s.triangles[t + 1], c = s.triangles[t + 2];
            var pa = new Vector2(s.positions[a].X, s.positions[a].Z);
            var pb = new Vector2(s.positions[b].X, s.positions[b].Z);
            var pc = new Vector2(s.positions[c].X, s.positions[c].Z);
            if (Barycentric(xz, pa, pb, pc, out var w))
            {
                uv = s.uvs[a] * w.X + s.uvs[b] * w.Y + s.uvs[c] * w.Z;
                return true;
            }
        }
        uv = default;
        return false;
    }

    private static bool Barycentric(Vector2 p, Vector2 a, Vector2 b, Vector2 c, out Vector3 w)
    {
        var v0 = b - a; var v1 = c - a; var v2 = p - a;
        float d = v0.X * v1.Y - v1.X * v0.Y;
        if (MathF.Abs(d) < 1e-12f) { w = default; return false; }
        float wb = (v2.X * v1.Y - v1.X * v2.Y) / d;
        float wc = (v0.X * v2.Y - v2.X * v0.Y) / d;
        w = new Vector3(1 - wb - wc, wb, wc);
        const float e = -1e-5f;
        return w.X >= e && w.Y >= e && w.Z >= e;
    }
}
