using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Content;

namespace Peelery.Content.Tests;

/// <summary>
/// How the stickers of every shipped level lie on their object: flat on the surface (never over an edge or
/// round a thin part), and, where a sticker is blocked, visibly covered by the pictures that block it.
/// </summary>
public class LevelSurfaceTests
{
    /// <summary>How far the surface under a sticker may leave the sticker's plane, as a share of its side.</summary>
    private const float FlatTolerance = 0.22f;
    /// <summary>Widest angle between the surface anywhere under a sticker and its centre.</summary>
    private static readonly float NormalCos = MathF.Cos(40f * MathF.PI / 180f);
    /// <summary>Share of a blocked sticker's picture that its blockers' pictures must cover, so the player sees why.</summary>
    private const float MinCovered = 0.08f;

    [Theory]
    [MemberData(nameof(ShippedContent.LevelNumbers), MemberType = typeof(ShippedContent))]
    public void Stickers_lie_flat_and_blocked_ones_are_visibly_covered(int n)
    {
        var level = ShippedContent.Level(n);
        var obj = level.root.Find(ContentFormat.ObjectNode)!;
        var problems = new List<string>();
        var byName = level.spots.ToDictionary(s => s.name);
        foreach (var s in level.spots)
        {
            var m = s.node.meshes[0];
            float size = m.positions.Max(p => p.X) - m.positions.Min(p => p.X);
            var centre = m.positions.OrderBy(p => p.X * p.X + p.Z * p.Z).First();
            float worst = m.positions.Max(p => MathF.Abs(p.Y - centre.Y));
            if (worst > FlatTolerance * size) problems.Add($"{s.name}: the surface leaves its plane by {worst / size:0.00} of its side");
            float turn = m.normals.Min(v => Vector3.Dot(Vector3.Normalize(v), Vector3.UnitY));
            if (turn < NormalCos) problems.Add($"{s.name}: the surface under it turns {MathF.Acos(Math.Clamp(turn, -1, 1)) * 180 / MathF.PI:0} degrees");
            if (s.blocking.Count == 0) continue;
            float covered = CoveredShare(s, s.blocking.Select(b => byName[b]).ToList(), obj);
            if (covered < MinCovered) problems.Add($"{s.name}: blocked by {string.Join(", ", s.blocking)} but only {covered:P0} of its picture lies under theirs");
        }
        Assert.True(problems.Count == 0, $"Level {n}:\n" + string.Join("\n", problems));
    }

    /// <summary>The share of the sticker's opaque picture that lies under the opaque pictures of <paramref name="above"/>.</summary>
    private static float CoveredShare(LevelFile.SpotInfo low, List<LevelFile.SpotInfo> above, LevelFile.NodeInfo obj) =>
        StickerCoverage.CoveredShare(ForCoverage(low, obj), above.Select(a => ForCoverage(a, obj)).ToList());

    private static readonly Dictionary<string, Png.Image> decoded = new();

    /// <summary>A shipped spot for the coverage check. Texture v counts from the bottom here; decoded rows run from the top.</summary>
    private static StickerCoverage.Sticker ForCoverage(LevelFile.SpotInfo s, LevelFile.NodeInfo obj)
    {
        var m = s.node.meshes[0];
        var mat = m.material!;
        Png.Image img;
        lock (decoded)
            if (!decoded.TryGetValue(mat.pictureName ?? s.id, out img)) decoded[mat.pictureName ?? s.id] = img = Png.Decode(mat.picture!);
        return new StickerCoverage.Sticker
        {
            positions = m.positions,
            uvs = m.uvs,
            triangles = m.triangles,
            toShared = LevelContentTests.InObject(s.node, obj),
            opaque = uv =>
            {
                if (uv.X < 0 || uv.X >= 1 || uv.Y < 0 || uv.Y >= 1) return false;
                int x = (int)(uv.X * img.width), y = Math.Clamp((int)((1 - uv.Y) * img.height), 0, img.height - 1);
                return img.rgba[(y * img.width + x) * 4 + 3] >= 128;
            },
        };
    }
}
