/*
 * Checks the shipped bundles and levels as data, read through ShippedContent and LevelFile without
 * building engine objects. The first tests cover bundle indexes, hashes and level lists, then the
 * rules each level keeps and how the levels grow in size. The level 1 tests compare directions and
 * heights in the frame of the object node, using Outward and InObject to bring each spot there and
 * ToCamera as the viewing direction. The second class looks at picture orientation in each sticker
 * mesh's own coordinates.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json;
using Peelery.Game.Content;
using Peelery.Game.Gameplay;

namespace Peelery.Content.Tests;

public class LevelContentTests
{
    [Fact]
    public void Every_bundle_opens_and_lists_its_assets()
    {
        foreach (var b in ShippedContent.LevelBundles.Concat(new[] { "db", "ui", "audio", "meta" }))
        {
            var index = ShippedContent.Index(b);
            Assert.NotEmpty(index);
            foreach (var (name, kind, entry) in index)
            {
                Assert.Contains(kind, ContentFormat.Kinds);
                Assert.True(ContentPaths.IsSafeRelativePath(entry), entry);
                Assert.NotEmpty(ShippedContent.ReadEntry(b, entry));
            }
            using var manifest = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(ShippedContent.BundleDir, b + ".manifest")));
            // The manifest must hold the SHA-256 of the bundle file's bytes as lower-case hex. The
            // comparison is case-sensitive, and a bundle changed without its manifest fails here.
            var hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(ShippedContent.BundleDir, b))));
            Assert.Equal(hash, manifest.RootElement.GetProperty("hash").GetString());
        }
    }

    [Fact]
    public void Each_bundle_holds_its_ten_levels()
    {
        for (int k = 0; k < 4; k++)
        {
            var names = ShippedContent.Index("bundle" + k).Where(a => a.kind == ContentFormat.KindLevelTemplate).Select(a => a.name).ToList();
            // Bundle k starts at level k*10+1, so bundle1 holds 11 to 20, and bundle3 would hold
            // 31 to 40 but is cut to 31 and 32. The lists are compared in order, so the index must
            // name the levels in ascending order too.
            var expected = Enumerable.Range(k * 10 + 1, 10).Where(n => n <= 32).Select(n => "Level_" + n).ToList();
            Assert.Equal(expected, names);
        }
    }

    [Theory]
    [MemberData(nameof(ShippedContent.LevelNumbers), MemberType = typeof(ShippedContent))]
    public void Level_follows_the_conventions_and_is_won_by_the_simple_player(int n)
    {
        var level = ShippedContent.Level(n);
        Assert.Equal("Level_" + n, level.root.name);
        Assert.NotNull(level.root.Find(ContentFormat.ObjectNode));
        foreach (var s in level.spots)
        {
            Assert.True(ContentFormat.IsStickerId(s.id), s.name);
            Assert.True(s.layer >= 1);
            Assert.NotNull(s.node.meshes[0].material?.picture);
            Assert.Equal(s.node.meshes[0].positions.Length, s.node.meshes[0].uvs.Length);
        }
        // Every picture comes in threes.
        foreach (var g in level.spots.GroupBy(s => s.id)) Assert.True(g.Count() % 3 == 0, $"{g.Key} has {g.Count()} stickers");
        // The goal order lists every id once.
        var ids = level.Extras[ContentFormat.XStickerIds]!.AsArray().Select(x => x!.GetValue<string>()).ToList();
        // Both sides are sorted, so the goal order itself is free. Distinct is applied to the
        // spots alone: an id repeated in the extras makes that list longer and fails, as does a
        // missing or unknown id.
        Assert.Equal(level.spots.Select(s => s.id).Distinct().OrderBy(x => x), ids.OrderBy(x => x));
        var result = LevelSolver.Play(level.SolverSpots());
        Assert.True(result.won, $"Level {n}: {result.problem}");
        Assert.False(string.IsNullOrEmpty(level.Extras[ContentFormat.XObjectId]!.GetValue<string>()));
    }

    [Fact]
    public void Levels_grow_from_a_small_start_to_rich_multi_layer_objects()
    {
        Assert.InRange(ShippedContent.Level(1).spots.Count, 15, 24);
        // Late levels are rich; objects that cannot carry that many stickers of a tappable size get fewer.
        Assert.True(Enumerable.Range(25, 8).Count(n => ShippedContent.Level(n).spots.Count > 100) >= 4);
        // Ten or more of the 32 levels need a spot in layer 3 or higher, and the next check wants
        // blocked spots in at least 25.
        Assert.True(Enumerable.Range(1, 32).Count(n => ShippedContent.Level(n).spots.Any(s => s.layer >= 3)) >= 10);
        Assert.True(Enumerable.Range(1, 32).Count(n => ShippedContent.Level(n).spots.Any(s => s.blocking.Count > 0)) >= 25);
        var objects = Enumerable.Range(1, 32).Select(n => ShippedContent.Level(n).Extras[ContentFormat.XObjectId]!.GetValue<string>()).ToList();
        Assert.Equal(32, objects.Distinct().Count());
        // A level without moving parts still has to carry an empty array here; a missing entry
        // would throw instead of counting as none.
        var interactive = Enumerable.Range(1, 32).Count(n => ShippedContent.Level(n).Extras[ContentFormat.XInteractive]!.AsArray().Count > 0);
        Assert.True(interactive >= 4);
    }

    [Fact]
    public void The_first_tutorials_find_their_stickers()
    {
        var l1 = ShippedContent.Level(1);
        var intro = l1.spots.Where(s => s.id == "44_sticker_level2").ToList();
        Assert.True(intro.Count >= 6);
        // A dot product above 0.3 means the sticker is turned less than about 73 degrees from the
        // camera. Being unblocked as well, it can be tapped at once; six such stickers make two
        // full sets of three.
        var facing = intro.Count(s => Vector3.Dot(Outward(l1, s), ToCamera) > 0.3f && s.blocking.Count == 0);
        Assert.True(facing >= 6, $"{facing} intro stickers face the camera");
        Assert.True(ShippedContent.Level(2).spots.Count(s => s.id == "48_sticker_level1") >= 3);
    }

    [Fact]
    public void Level_1_is_played_by_taps_alone_from_the_default_camera()
    {
        // Turning and zooming are locked in level 1: every sticker faces the camera, above the object's lower third.
        var l1 = ShippedContent.Level(1);
        var obj = l1.root.Find(ContentFormat.ObjectNode)!;
        var spotNodes = l1.spots.Select(s => s.node).ToHashSet();
        // Measures the object's bare shape. The spot nodes are left out so that the stickers
        // cannot shift the range they are judged against.
        var heights = obj.Descendants().Where(n => !spotNodes.Contains(n))
            .SelectMany(n => n.meshes.SelectMany(m => m.positions.Select(p => Vector3.Transform(p, InObject(n, obj)).Y))).ToList();
        // For example, heights from -1.5 to 1.5 put the limit at -0.5.
        float floor = heights.Min() + (heights.Max() - heights.Min()) / 3;
        foreach (var s in l1.spots)
        {
            // Stricter than the tutorial check: above 0.5 means within 60 degrees of the camera.
            Assert.True(Vector3.Dot(Outward(l1, s), ToCamera) > 0.5f, $"{s.name} faces away from the camera");
            Assert.True(Vector3.Transform(Vector3.Zero, InObject(s.node, obj)).Y > floor, $"{s.name} lies in the lower part");
        }
    }

    /// <summary>The default camera looks along +Z at the object, so the direction towards it is -Z.</summary>
    private static readonly Vector3 ToCamera = -Vector3.UnitZ;

    /// <summary>A spot's outward normal (its local Y) in the object's frame.</summary>
    private static Vector3 Outward(LevelFile level, LevelFile.SpotInfo s) =>
        Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, InObject(s.node, level.root.Find(ContentFormat.ObjectNode)!)));

    /// <summary>A node's transform into the object node's frame.</summary>
    internal static Matrix4x4 InObject(LevelFile.NodeInfo n, LevelFile.NodeInfo obj)
    {
        // Vectors are rows here, so the node's own scale, rotation and translation come first and
        // each parent is multiplied on the right. A node at height 1 under a parent scaled by 2
        // ends at height 2. The walk stops before obj, whose own transform is left out; if obj is
        // not an ancestor, it runs through to the root.
        var m = Matrix4x4.Identity;
        for (var k = n; k != null && k != obj; k = k.parent)
            m *= Matrix4x4.CreateScale(k.scale) * Matrix4x4.CreateFromQuaternion(k.rotation) * Matrix4x4.CreateTranslation(k.position);
        return m;
    }
}

public class StickerOrientationTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void Pictures_stand_upright_on_their_spots(int n)
    {
        // A spot's picture top lies along its local +Z; the engine's v runs from the bottom (0) to the top (1).
        foreach (var s in ShippedContent.Level(n).spots)
        {
            // Positions are read in the mesh's local frame, so the way the spot is turned on the
            // object plays no part.
            var m = s.node.meshes[0];
            int top = Array.IndexOf(m.positions, m.positions.MaxBy(p => p.Z));
            int bottom = Array.IndexOf(m.positions, m.positions.MinBy(p => p.Z));
            Assert.True(m.uvs[top].Y > 0.9f && m.uvs[bottom].Y < 0.1f, s.name);
            // The outermost vertex along +X must show the picture's right edge. Without this, a
            // mirrored picture would still pass the top and bottom check.
            int right = Array.IndexOf(m.positions, m.positions.MaxBy(p => p.X));
            Assert.True(m.uvs[right].X > 0.9f, s.name);
        }
    }
}
