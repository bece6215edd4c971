/*
 * Bakes the game's pictures, levels, sounds, areas and texts into an output folder, as loose
 * resources and as bundles. BakeAll runs in dependency order: sticker pictures feed the level
 * models, and finished levels feed the database and the house ads. Each bundle is filled, then
 * written, and the hash it returns is collected for the CRC list, which has to come last. Heavy
 * steps run in parallel, but their results are read back in a fixed order. WriteFile places the
 * loose files, and LevelDatabase describes the levels as JSON.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using System.Text;
using Peelery.Baker.Art;
using Peelery.Baker.Audio;
using Peelery.Baker.Levels;
using Peelery.Baker.Meta;
using Peelery.Baker.Output;
using Peelery.Baker.Text;
using Peelery.Game.Content;

namespace Peelery.Baker;

/// <summary>Builds the whole read-only data folder: bundles under Bundle/default, resources under Resources.</summary>
public static class Baker
{
    public static int LevelCount => LevelDesigner.LevelCount;

    public static void BakeAll(string outDir, Action<string>? log = null)
    {
        // With no logger given, an empty one stands in, so the calls below need no null check.
        log ??= _ => { };
        var bundleDir = Path.Combine(outDir, "Bundle", "default");
        var res = Path.Combine(outDir, "Resources");
        Directory.CreateDirectory(bundleDir);
        Directory.CreateDirectory(res);

        // Sticker pictures
        var stickers = StickerArt.Catalogue.AsParallel().AsOrdered().Select(k => (k.id, png: StickerArt.Draw(k))).ToDictionary(p => p.id, p => p.png);
        // Ordinal order does not depend on the machine's culture. Duplicate ids have already
        // failed in ToDictionary above.
        foreach (var (id, png) in stickers.OrderBy(k => k.Key, StringComparer.Ordinal)) WriteFile(res, $"Stickers/{id}.png", png);
        log($"{stickers.Count} sticker pictures");

        // Levels
        var designs = new ConcurrentDictionary<int, (LevelDesign design, byte[] glb)>();
        // The upper bound is exclusive, hence the + 1. Workers finish in any order, so each stores
        // its result under its level number, and later steps look levels up or sort by that key.
        Parallel.For(1, LevelCount + 1, n =>
        {
            var d = LevelDesigner.Design(n);
            designs[n] = (d, GlbWriter.Write(d, stickers));
        });
        var hashes = new List<(string name, string hash)>();
        // Rounds up so that a partly filled last bundle still counts: 25 levels at 10 per bundle
        // give (25 + 9) / 10 = 3.
        int bundles = (LevelCount + ContentFormat.LevelsPerBundle - 1) / ContentFormat.LevelsPerBundle;
        for (int k = 0; k < bundles; k++)
        {
            var bw = new BundleWriter("bundle" + k);
            // Levels count from 1 and bundles from 0, so bundle1 holds levels 11 to 20, and Min
            // ends the last bundle early. The literal 10 has to agree with LevelsPerBundle, which
            // sets the bundle count.
            for (int n = k * 10 + 1; n <= Math.Min(LevelCount, k * 10 + 10); n++)
            {
                var name = ContentFormat.LevelPrefix + n;
                bw.AddLevel(name, designs[n].glb);
            }
            hashes.Add((bw.name, bw.Write(bundleDir)));
        }
        // Logged after the parallel loop so that the lines come out in level order.
        foreach (var n in designs.Keys.Order())
        {
            var d = designs[n].design;
            log($"Level_{n}: {d.obj.id}, {d.stickers.Count} stickers, {d.stickerIds.Count} pictures, {d.layers} layers, size {d.stickerSize:0.00} (try {d.attempt + 1})");
        }

        // Level database
        var db = Encoding.UTF8.GetBytes(LevelDatabase(designs.OrderBy(p => p.Key).Select(p => p.Value.design)).ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        var dbBundle = new BundleWriter("db");
        dbBundle.Add("db", ContentFormat.KindText, "db.txt", db);
        hashes.Add(("db", dbBundle.Write(bundleDir)));
        // The same bytes go into the bundle and the loose file, so the two copies agree.
        WriteFile(res, "db.txt", db);

        // Interface pictures; stretched ones get a sprite sidecar with their border (left, bottom, right, top).
        var uiSprites = UiArt.All().ToList();
        var badges = uiSprites.Where(u => u.name.StartsWith("booster_badge_", StringComparison.Ordinal)).ToDictionary(u => u.name, u => u.png);
        var adStickers = stickers.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => k.Value).ToList();
        // Renders the object from the lowest-numbered level that uses it, by parsing the model
        // baked above. An id that no level uses makes First throw, and a model that does not parse
        // stops the bake with the parser's error.
        byte[] FinishedObject(string objectId)
        {
            var n = designs.Keys.Order().First(k => designs[k].design.objectId == objectId);
            var file = LevelFile.Parse(designs[n].glb, ContentFormat.LevelPrefix + n, out var error) ?? throw new InvalidOperationException(error);
            return LevelPreview.Render(file, true, 20, 640, distance: 7f, bare: true);
        }
        // Appended before the loop below, so the ads are written as loose files like the other
        // interface pictures.
        uiSprites.AddRange(HouseAdArt.All(badges, adStickers, FinishedObject));
        foreach (var sprite in uiSprites)
        {
            WriteFile(res, $"UI/{sprite.name}.png", sprite.png);
            // Pictures without a border get no sidecar.
            if (sprite.border != null)
                WriteFile(res, $"UI/{sprite.name}.sprite.json", BundleWriter.JsonBytes(new JsonObject
                {
                    ["border"] = new JsonArray(sprite.border[0], sprite.border[1], sprite.border[2], sprite.border[3]),
                    ["pivot"] = new JsonArray(0.5f, 0.5f),
                    ["pixelsPerUnit"] = 100,
                }));
        }

        // The same pictures as one atlas in the bundle "ui" (plus the booster icons on their own).
        var (atlasPng, _, _, placed) = AtlasPacker.Pack(uiSprites.Where(u => !u.name.StartsWith("bg_", StringComparison.Ordinal) && !u.name.StartsWith("housead_", StringComparison.Ordinal)).ToList());
        // The atlas packed above leaves out names starting with bg_ and housead_, so those
        // pictures ship only as loose files.
        var uiBundle = new BundleWriter("ui");
        var spritesMeta = new JsonArray();
        foreach (var p in placed.OrderBy(p => p.sprite.name, StringComparer.Ordinal))
        {
            // The rectangle is where the packer placed the picture in the atlas; the border is
            // added only for pictures that have one.
            var rec = new JsonObject { ["name"] = p.sprite.name, ["rect"] = new JsonArray(p.x, p.y, p.w, p.h) };
            if (p.sprite.border != null) rec["border"] = new JsonArray(p.sprite.border[0], p.sprite.border[1], p.sprite.border[2], p.sprite.border[3]);
            spritesMeta.Add(rec);
        }
        uiBundle.Add("ui", ContentFormat.KindSpriteAtlas, "ui.png", atlasPng, new JsonObject { ["sprites"] = spritesMeta });
        // The prefix also matches the booster_badge_ pictures, so badges are added on their own
        // too, besides their place in the atlas.
        foreach (var icon in uiSprites.Where(u => u.name.StartsWith("booster_", StringComparison.Ordinal)))
            uiBundle.Add(icon.name, ContentFormat.KindSprite, $"sprites/{icon.name}.png", icon.png);
        hashes.Add(("ui", uiBundle.Write(bundleDir)));

        // Sounds, as resources and as the bundle "audio"
        var audioBundle = new BundleWriter("audio");
        foreach (var sfx in Sounds.EffectNames)
        {
            // Rendered once and used for both the loose file and the bundle. A listed name without
            // a recipe throws here and ends the bake.
            var wav = Sounds.Effect(sfx);
            WriteFile(res, $"Audio/SFX/{sfx}.wav", wav);
            audioBundle.Add(sfx, ContentFormat.KindAudioClip, $"SFX/{sfx}.wav", wav);
        }
        foreach (var bgm in Sounds.MusicNames)
        {
            var wav = Sounds.Music(bgm);
            WriteFile(res, $"Audio/BGM/{bgm}.wav", wav);
            audioBundle.Add(bgm, ContentFormat.KindAudioClip, $"BGM/{bgm}.wav", wav);
        }
        hashes.Add(("audio", audioBundle.Write(bundleDir)));

        // Meta areas: one template per themed area and the coming-soon stage.
        var areas = Enumerable.Range(0, AreaDesigner.AreaCount).Select(AreaDesigner.Design).Append(AreaDesigner.ComingSoon()).ToList();
        // AsOrdered keeps the results in the order of areas; the loop below pairs names and models
        // by index and would mismatch them otherwise.
        var areaGlbs = areas.AsParallel().AsOrdered().Select(MetaAreaWriter.Write).ToList();
        var metaBundle = new BundleWriter(MetaAreaFormat.Bundle);
        for (int i = 0; i < areas.Count; i++)
            metaBundle.AddMetaArea(areas[i].name, areaGlbs[i]);
        hashes.Add((metaBundle.name, metaBundle.Write(bundleDir)));
        foreach (var a in areas)
            log($"{a.name}: {a.theme}, {a.slots.Count} objects ({string.Join(", ", a.slots.Select(s => s.objectId))}), {a.decor.Count} scenery parts");

        // Copy table
        WriteFile(res, "Copy/contentCopy.txt", Encoding.UTF8.GetBytes(CopyTable.Build()));

        // Tutorial steps
        foreach (var ev in Tutorials.Events)
            WriteFile(res, $"Tutorial/{ev}.json", BundleWriter.JsonBytes(Tutorials.StepsFor(ev)));

        // Built-in CRC list of the shipped bundles
        var files = new JsonArray();
        // Keeps the first 16 characters of each hash, so a shorter one would throw. Entries follow
        // the order of writing: level bundles, db, ui, audio, then the areas. A new bundle must be
        // added to hashes before this point to be listed.
        foreach (var (name, hash) in hashes) files.Add(new JsonObject { ["fileName"] = name, ["crc"] = hash[..16] });
        var crc = Encoding.UTF8.GetBytes(new JsonObject { ["files"] = files }.ToJsonString());
        // The same list is written twice: without an extension beside the Bundle folder, and as
        // text under Resources.
        File.WriteAllBytes(Path.Combine(outDir, "crcList"), crc);
        WriteFile(res, "crcList.txt", crc);
    }

    /// <summary>
    /// Keeps the order it is given, so the caller sorts by level number first. The bundle field
    /// comes from BundleOfLevel and not from the loop that fills the bundles, so a change to the
    /// numbering has to reach both.
    /// </summary>
    private static JsonObject LevelDatabase(IEnumerable<LevelDesign> designs)
    {
        var levels = new JsonArray();
        foreach (var d in designs)
            levels.Add(new JsonObject
            {
                ["level"] = d.number,
                ["bundle"] = ContentFormat.BundleOfLevel(d.number),
                ["template"] = ContentFormat.LevelPrefix + d.number,
                ["objectId"] = d.objectId,
                ["stickers"] = d.stickers.Count,
                ["pictures"] = d.stickerIds.Count,
                ["layers"] = d.layers,
            });
        return new JsonObject { ["version"] = 1, ["levelPerBundle"] = ContentFormat.LevelsPerBundle, ["levels"] = levels };
    }

    /// <summary>
    /// Creates missing parent folders, so callers can pass paths such as Audio/SFX/Coin.wav
    /// directly. An existing file is overwritten. The relative path must not be rooted, because
    /// Path.Combine would then drop root.
    /// </summary>
    internal static void WriteFile(string root, string relative, byte[] data)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }
}
