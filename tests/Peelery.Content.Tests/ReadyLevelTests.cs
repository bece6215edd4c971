/*
 * Checks that a level's ready form, a compact companion to its glTF, reads back as the same node
 * tree, and that loading falls back to the glTF when the form does not fit. The first tests
 * compare shipped pairs through AssertSameNode. The later ones damage copies of Level_2, pack them
 * into an in-memory bundle and look at the built template and the logged warnings. Glb and Ready
 * are shared by these tests, so the helpers clone before they change a byte.
 */
using System.Text;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Gameplay;
using Peelery.Game.Meta;

namespace Peelery.Content.Tests;

/// <summary>The ready level form: the same level as its glTF, and the glTF read instead whenever the form cannot be trusted.</summary>
public class ReadyLevelTests
{
    [Theory]
    [MemberData(nameof(ShippedContent.LevelNumbers), MemberType = typeof(ShippedContent))]
    public void The_shipped_ready_form_holds_exactly_what_the_glTF_holds(int n)
    {
        var bundle = ContentFormat.BundleOfLevel(n);
        var name = ContentFormat.LevelPrefix + n;
        var glb = ShippedContent.ReadEntry(bundle, $"levels/{name}.glb");
        var ready = ShippedContent.ReadEntry(bundle, $"levels/{name}{ContentFormat.ReadyExtension}");
        // The form records the checksum and length of the glTF it was made from; both must match
        // the glTF packed beside it.
        Assert.True(LevelBinary.TryReadSource(ready, out uint crc, out int length));
        Assert.Equal(Crc32.Compute(glb), crc);
        Assert.Equal(glb.Length, length);

        // This instance comes from the ShippedContent cache and is shared with other tests, so it
        // is only read here.
        var fromGltf = ShippedContent.Level(n);
        var fromReady = LevelBinary.Read(ready, glb, name, out var error);
        Assert.True(fromReady != null, error);
        // The shipped forms point into their glTF rather than copying it.
        Assert.True(ready.Length < glb.Length / 10, $"{ready.Length} bytes beside a {glb.Length}-byte glTF");
        // With half of the glTF gone, some range the form points at ends past the data. The reader
        // must answer null with an error instead of returning a partial level.
        Assert.Null(LevelBinary.Read(ready, glb.AsSpan(0, glb.Length / 2), name, out var outside));
        Assert.Contains("outside the", outside);
        AssertSameNode(fromGltf.root, fromReady!.root);
        Assert.Equal(fromGltf.number, fromReady.number);
        // The blocking entries are joined into a string because a collection inside a tuple is
        // compared by its own Equals, not element by element.
        Assert.Equal(fromGltf.spots.Select(s => (s.name, s.id, s.layer, string.Join(",", s.blocking))),
                     fromReady.spots.Select(s => (s.name, s.id, s.layer, string.Join(",", s.blocking))));
        // Spots that share a material share one picture in both reads.
        Assert.Equal(fromGltf.spots.Select(s => s.node.meshes[0].material).Distinct().Count(),
                     fromReady.spots.Select(s => s.node.meshes[0].material).Distinct().Count());
    }

    /// <summary>
    /// Eight names: areas 0 to 6 and the coming-soon area.
    /// </summary>
    public static TheoryData<string> MetaAreaNames => new(Enumerable.Range(0, 7).Select(MetaAreaFormat.AreaName).Append(MetaAreaFormat.ComingSoon));

    [Theory]
    [MemberData(nameof(MetaAreaNames))]
    public void A_meta_area_ready_form_holds_exactly_what_its_glTF_holds(string name)
    {
        var glb = ShippedContent.ReadEntry(MetaAreaFormat.Bundle, $"areas/{name}.glb");
        var ready = ShippedContent.ReadEntry(MetaAreaFormat.Bundle, $"areas/{name}{ContentFormat.ReadyExtension}");
        // ParseAny takes the place of Parse here, and levelConventions is false below, because an
        // area does not meet the rules of a level, such as having sticker spots.
        var fromGltf = LevelFile.ParseAny(glb, name, out var parseError);
        Assert.True(fromGltf != null, parseError);
        var fromReady = LevelBinary.Read(ready, glb, name, out var error, levelConventions: false);
        Assert.True(fromReady != null, error);
        Assert.True(ready.Length < glb.Length / 10, $"{ready.Length} bytes beside a {glb.Length}-byte glTF");
        AssertSameNode(fromGltf!.root, fromReady!.root);
        // An area has no sticker spots: read as a level it is refused; read as an area its root must still be its name.
        Assert.Null(LevelBinary.Read(ready, glb, name, out var asLevel));
        Assert.Contains("no sticker spots", asLevel);
        // The bytes are the same and only the expected name differs, so the refusal comes from
        // comparing the root's name with the name passed in.
        Assert.Null(LevelBinary.Read(ready, glb, "MetaArea_9", out var misnamed, levelConventions: false));
        Assert.Contains("root is named", misnamed);
    }

    /// <summary>
    /// Walks both trees in step and stops at the first difference. Counts are compared before the
    /// loops index into b, so a missing mesh or child fails as a count mismatch and not as an index
    /// error. Child order matters, since children are paired by position.
    /// </summary>
    private static void AssertSameNode(LevelFile.NodeInfo a, LevelFile.NodeInfo b)
    {
        Assert.Equal(a.name, b.name);
        Assert.Equal(a.position, b.position);
        Assert.Equal(a.rotation, b.rotation);
        Assert.Equal(a.scale, b.scale);
        // Extras are compared as JSON text, so property order counts too; two nodes without extras
        // compare as null with null.
        Assert.Equal(a.extras?.ToJsonString(), b.extras?.ToJsonString());
        Assert.Equal(a.meshes.Count, b.meshes.Count);
        for (int i = 0; i < a.meshes.Count; i++)
        {
            var (p, q) = (a.meshes[i], b.meshes[i]);
            Assert.Equal(p.positions, q.positions);
            Assert.Equal(p.normals, q.normals);
            Assert.Equal(p.uvs, q.uvs);
            Assert.Equal(p.triangles, q.triangles);
            // Both must have a material or both must lack one; this is what makes the q.material!
            // below valid once p.material is known to be set.
            Assert.Equal(p.material == null, q.material == null);
            if (p.material == null) continue;
            Assert.Equal((p.material.name, p.material.baseColor, p.material.colorBefore, p.material.colorAfter, p.material.pictureName),
                         (q.material!.name, q.material.baseColor, q.material.colorBefore, q.material.colorAfter, q.material.pictureName));
            // Compared by content, byte for byte, so the two reads may hold separate arrays.
            Assert.Equal(p.material.picture, q.material.picture);
        }
        Assert.Equal(a.children.Count, b.children.Count);
        for (int i = 0; i < a.children.Count; i++)
        {
            // The parent link is checked on b only, as that is the tree under test; it must be the
            // very node that lists the child.
            Assert.Same(b, b.children[i].parent);
            AssertSameNode(a.children[i], b.children[i]);
        }
    }

    [Fact]
    public void Arrays_the_glTF_does_not_hold_as_read_are_kept_in_the_form_itself()
    {
        var file = LevelFile.Parse(Glb, "Level_2", out _)!;
        // The same layout over other bytes: nothing the form could point at decodes to what was read.
        var blank = (byte[])Glb.Clone();
        // A binary glTF starts with a 12-byte header and an 8-byte chunk header, so the JSON
        // starts at byte 20 and its length is stored at byte 12. Adding that length and the next
        // chunk's 8-byte header gives the first byte of binary data. A JSON chunk of 1000 bytes
        // puts it at 1028.
        int bin = 20 + BitConverter.ToInt32(Glb, 12) + 8;
        Array.Clear(blank, bin, blank.Length - bin);
        var ready = LevelBinary.Write(file, blank);
        // Size shows where the arrays went: a form that only points into its glTF is under a tenth
        // of it, as the shipped ones are, while this one has to carry the data.
        Assert.True(ready.Length > Glb.Length / 2, $"{ready.Length} bytes");
        // Read against the blanked bytes, so whatever matches the parsed level can only have come
        // from the form.
        var back = LevelBinary.Read(ready, blank, "Level_2", out var error);
        Assert.True(back != null, error);
        AssertSameNode(file.root, back!.root);
    }

    /// <summary>
    /// Shared by the tests below and handed out without copying; edit a clone, as With and WithInt
    /// do.
    /// </summary>
    private static readonly byte[] Glb = ShippedContent.ReadEntry("bundle0", "levels/Level_2.glb");
    private static readonly byte[] Ready = ShippedContent.ReadEntry("bundle0", "levels/Level_2" + ContentFormat.ReadyExtension);

    private static byte[] With(byte[] data, int at, byte value)
    {
        var copy = (byte[])data.Clone();
        copy[at] = value;
        return copy;
    }

    /// <summary>
    /// Overwrites the four bytes from at to at + 3 in a copy; the length stays the same, and at
    /// must leave room for four bytes.
    /// </summary>
    private static byte[] WithInt(byte[] data, int at, int value)
    {
        var copy = (byte[])data.Clone();
        BitConverter.GetBytes(value).CopyTo(copy, at);
        return copy;
    }

    /// <summary>Ready forms the game must not trust, with the words its log line gives; null: no ready form at all, read silently.</summary>
    public static IEnumerable<object?[]> UntrustedForms()
    {
        // Flipping the last byte keeps the length and changes the checksum. The form is then
        // written against this copy but packed beside the unchanged Glb, so only the checksum can
        // give it away.
        var otherGlb = With(Glb, Glb.Length - 1, (byte)(Glb[^1] ^ 0xFF));
        yield return new object?[] { "stale: made from another version of the glTF", LevelBinary.Write(LevelFile.Parse(Glb, "Level_2", out _)!, otherGlb), "stale" };
        yield return new object?[] { "cut short", Ready[..(Ready.Length / 2)], "damaged ready level form" };
        yield return new object?[] { "not a ready form", Encoding.UTF8.GetBytes("glTF and more text than a header"), "not a ready level form" };
        // The version is stored from byte 4 on, so changing that byte is enough to make the reader
        // name version 99.
        yield return new object?[] { "another version", With(Ready, 4, 99), "version 99" };
        // The material count is the first value after the header.
        yield return new object?[] { "a count past the end", WithInt(Ready, 16, int.MaxValue), "exceeds the data" };
        // The form itself is complete here; four surplus bytes after the last node are enough to
        // refuse it.
        yield return new object?[] { "bytes after the tree", Ready.Concat(new byte[] { 0, 0, 0, 0 }).ToArray(), "follow the node tree" };
        // Null leaves the entry out of the bundle while the index still names it, and that too is
        // expected to be logged.
        yield return new object?[] { "the named entry is missing", null, "missing or damaged" };
    }

    [Theory]
    [MemberData(nameof(UntrustedForms))]
    public void An_untrusted_ready_form_is_logged_and_the_glTF_is_built(string what, byte[]? ready, string logged)
    {
        using var f = new ContentFixture();
        ContentDecoders.Register();
        // The index names the ready entry in all cases, so the loader tries it before it turns to
        // the glTF.
        var entries = new List<(string, byte[])> { ("index.json", IndexWithReady()), ("levels/Level_2.glb", Glb) };
        if (ready != null) entries.Add(("levels/Level_2.lvb", ready));
        var bundle = AssetBundle.LoadFromMemory(DamagedContentTests.Zip(entries.ToArray()), "bundle9");
        Assert.NotNull(bundle);
        var template = bundle!.LoadAsset<GameObject>("Level_2");
        Assert.True(template != null, what);
        // The template must be complete despite the refused form: as many sticker spots as the
        // shipped level has.
        Assert.Equal(ShippedContent.Level(2).spots.Count, template!.GetComponent<Level>()!.stickerSpots.Length);
        // One single warning must hold the level's name, the reason and the fallback; the three
        // words spread over several warnings would not pass.
        Assert.Contains(f.warnings, w => w.Contains("Level_2", StringComparison.Ordinal) && w.Contains(logged, StringComparison.Ordinal) && w.Contains("reading its glTF", StringComparison.Ordinal));
        bundle.Unload(true);
    }

    [Fact]
    public void A_bundle_of_plain_glTF_levels_builds_them_without_a_word()
    {
        using var f = new ContentFixture();
        ContentDecoders.Register();
        // This index record has no ready entry, unlike the one from IndexWithReady, so using the
        // glTF is the normal path and nothing may be logged.
        var index = Encoding.UTF8.GetBytes("{\"assets\":[{\"name\":\"Level_2\",\"kind\":\"levelTemplate\",\"entry\":\"levels/Level_2.glb\"}]}");
        var bundle = AssetBundle.LoadFromMemory(DamagedContentTests.Zip(("index.json", index), ("levels/Level_2.glb", Glb)), "bundle9")!;
        var template = bundle.LoadAsset<GameObject>("Level_2");
        Assert.NotNull(template);
        Assert.Equal(ShippedContent.Level(2).spots.Count, template!.GetComponent<Level>()!.stickerSpots.Length);
        Assert.Empty(f.warnings);
        Assert.Empty(f.errors);
        bundle.Unload(true);
    }

    [Fact]
    public void Level_pictures_stay_encoded_until_drawn_and_a_broken_one_is_left_out()
    {
        using var f = new ContentFixture();
        // Parsed afresh because a picture in it is replaced further down; the instance cached by
        // ShippedContent would carry that change into other tests.
        var file = LevelFile.Parse(Glb, "Level_2", out _)!;
        var spot = file.spots[0];
        var template = LevelTemplateBuilder.Build(file);
        var tex = template.GetComponent<Level>()!.textureWrappers[0].texColor!;
        // No pixels yet, but the encoded bytes are the material's own array and the size is
        // already known. Decoding them here only confirms that width and height are right.
        Assert.Null(tex.pixels);
        Assert.Same(spot.node.meshes[0].material!.picture, tex.encoded);
        var decoded = Png.Decode(tex.encoded!);
        Assert.Equal((decoded.width, decoded.height), (tex.width, tex.height));

        // A picture that is no PNG: the sticker plays without it, logged.
        spot.node.meshes[0].material!.picture = Encoding.UTF8.GetBytes("no picture here");
        // The same file object is built a second time, now with text in place of the PNG; the
        // build must still succeed, with a null texture and a warning.
        var again = LevelTemplateBuilder.Build(file);
        Assert.Null(again.GetComponent<Level>()!.textureWrappers[0].texColor);
        Assert.Contains(f.warnings, w => w.Contains("not a readable PNG", StringComparison.Ordinal));
    }

    /// <summary>
    /// The ready path must stay equal to the entry name that the fallback test packs, or the cases
    /// with a ready form would turn into the missing-entry case.
    /// </summary>
    private static byte[] IndexWithReady() => Encoding.UTF8.GetBytes(
        $"{{\"assets\":[{{\"name\":\"Level_2\",\"kind\":\"levelTemplate\",\"entry\":\"levels/Level_2.glb\",\"{ContentFormat.RecordReady}\":\"levels/Level_2.lvb\"}}]}}");
}
