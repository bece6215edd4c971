using System.Numerics;
using Peelery.Baker.Art;
using Peelery.Engine;
using Peelery.Game.Content;

namespace Peelery.Baker.Levels;

/// <summary>
/// The opaque part of every sticker picture, for working out where one picture really lies over another
/// (the pictures are die-cut shapes with transparent margins, not full squares).
/// </summary>
internal static class StickerMasks
{
    private static readonly Lazy<Dictionary<string, Png.Image>> masks = new(() =>
        StickerArt.Catalogue.AsParallel().Select(k => (k.id, img: Png.Decode(StickerArt.Draw(k)))).ToDictionary(p => p.id, p => p.img),
        LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Whether the picture of <paramref name="id"/> is opaque at (u, v), v counted from the picture's top.</summary>
    public static bool Opaque(string id, float u, float v)
    {
        if (u < 0 || u >= 1 || v < 0 || v >= 1 || !masks.Value.TryGetValue(id, out var img)) return false;
        int x = Math.Clamp((int)(u * img.width), 0, img.width - 1), y = Math.Clamp((int)(v * img.height), 0, img.height - 1);
        return img.rgba[(y * img.width + x) * 4 + 3] >= 128;
    }

    /// <summary>
    /// The share of <paramref name="low"/>'s opaque picture that lies under <paramref name="high"/>'s opaque
    /// picture, judged on their pressed meshes (built before this is asked).
    /// </summary>
    public static float CoveredShare(PlacedSticker low, PlacedSticker high) =>
        StickerCoverage.CoveredShare(ForCoverage(low), new[] { ForCoverage(high) });

    /// <summary>
    /// A placed sticker for <see cref="StickerCoverage"/>. The mesh's texture coordinates count v from the
    /// picture's top, as the decoded rows do.
    /// </summary>
    private static StickerCoverage.Sticker ForCoverage(PlacedSticker s) => new()
    {
        positions = s.mesh!.positions,
        uvs = s.mesh.uvs,
        triangles = s.mesh.indices,
        toShared = Matrix4x4.CreateFromQuaternion(s.Rotation) * Matrix4x4.CreateTranslation(s.position),
        opaque = uv => Opaque(s.id, uv.X, uv.Y),
    };
}
