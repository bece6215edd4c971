using System.Numerics;
using Peelery.Baker.Geometry;

namespace Peelery.Baker.Levels;

/// <summary>
/// The small mesh of one sticker: a grid in the spot's local XZ plane (picture top along +Z, seen from +Y),
/// pressed onto the part's surface and lifted a little above it, higher for upper layers.
/// </summary>
internal static class StickerMesh
{
    public const int Grid = 6;
    public const float BaseLift = 0.008f;
    public const float LayerLift = 0.009f;

    public static MeshData Build(PlacedSticker s, LevelObject obj)
    {
        var m = new MeshData();
        var rot = s.Rotation;
        var toWorld = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(s.position);
        Matrix4x4.Invert(toWorld, out var toLocal);
        float lift = BaseLift + LayerLift * (s.layer - 1);
        float h = s.size * 0.5f;
        for (int j = 0; j <= Grid; j++)
            for (int i = 0; i <= Grid; i++)
            {
                float u = i / (float)Grid, v = j / (float)Grid;
                var local = new Vector3((u - 0.5f) * 2 * h, 0, (0.5f - v) * 2 * h);
                var world = Vector3.Transform(local, toWorld);
                var (surf, n) = Project(s.part, world, s.normal);
                var lifted = surf + n * lift;
                var lp = Vector3.Transform(lifted, toLocal);
                var ln = Vector3.Normalize(Vector3.TransformNormal(n, toLocal));
                m.Add(lp, ln, new Vector2(u, v));
            }
        for (int j = 0; j < Grid; j++)
            for (int i = 0; i < Grid; i++)
            {
                int a = j * (Grid + 1) + i;
                m.Quad(a, a + 1, a + Grid + 1, a + Grid + 2);
            }
        return m;
    }

    /// <summary>Moves a point onto the part's surface along the distance gradient; answers the point and the outward normal.</summary>
    public static (Vector3 point, Vector3 normal) Project(Part part, Vector3 p, Vector3 fallbackNormal)
    {
        const float e = 0.002f;
        var n = fallbackNormal;
        for (int it = 0; it < 6; it++)
        {
            float d = part.Distance(p);
            var g = new Vector3(
                part.Distance(p + new Vector3(e, 0, 0)) - part.Distance(p - new Vector3(e, 0, 0)),
                part.Distance(p + new Vector3(0, e, 0)) - part.Distance(p - new Vector3(0, e, 0)),
                part.Distance(p + new Vector3(0, 0, e)) - part.Distance(p - new Vector3(0, 0, e)));
            if (g.LengthSquared() < 1e-12f) break;
            n = Vector3.Normalize(g);
            p -= n * d;
            if (MathF.Abs(d) < 1e-4f) break;
        }
        // A sticker stays smooth even where the surface has a crease: keep normals near the sticker's own.
        if (Vector3.Dot(n, fallbackNormal) < 0.5f) n = fallbackNormal;
        return (p, n);
    }
}
