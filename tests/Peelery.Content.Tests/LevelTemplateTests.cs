/*
 * Builds the shipped levels into engine templates through AssetBundleManager and checks them
 * against the same levels read as plain files. A template stays outside the scene, so the
 * animation tests instantiate a copy and step it with the fixture host's RunFrames, setting
 * triggers in between. ContentFixture is opened first, then the manager is initialised, and only
 * then is a bundle loaded and a prefab asked for. The fixture also gathers errors, which tests
 * check at their end.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Gameplay;

namespace Peelery.Content.Tests;

public class LevelTemplateTests
{
    /// <summary>
    /// Needs an initialised manager. It asks for the bundle on each call, so the loop over all
    /// levels requests the same bundle again for its later levels. The result is the shared
    /// template, not a copy: instantiate it before animating.
    /// </summary>
    private static Level LoadTemplate(AssetBundleManager abm, int n)
    {
        var bundle = ContentFormat.BundleOfLevel(n);
        abm.LoadBundle(bundle);
        var template = abm.GetPrefab(bundle, "Level_" + n);
        Assert.NotNull(template);
        Assert.False(template!.InScene);
        var level = template.GetComponent<Level>();
        Assert.NotNull(level);
        return level!;
    }

    [Fact]
    public void Every_template_builds_with_aligned_pictures_and_resolved_blocking()
    {
        using var f = new ContentFixture();
        var abm = new AssetBundleManager();
        abm.Init();
        for (int n = 1; n <= 32; n++)
        {
            var level = LoadTemplate(abm, n);
            var file = ShippedContent.Level(n);
            Assert.Equal("Level_" + n, level.gameObject.name);
            Assert.Equal(file.spots.Count, level.stickerSpots.Length);
            Assert.Equal(level.stickerSpots.Length, level.textureWrappers.Count);
            // Used to prove that blockers and key stickers point at spots of this very template.
            var allSpots = new HashSet<StickerSpot>(level.stickerSpots);
            for (int i = 0; i < level.stickerSpots.Length; i++)
            {
                var spot = level.stickerSpots[i];
                // Spot i of the template must be spot i of the file. The texture, blocking and
                // layer checks below pair entries by this index, so a changed build order would
                // break them all.
                Assert.Equal(file.spots[i].name, spot.gameObject.name);
                Assert.Equal(ContentFormat.StickerTag, spot.gameObject.tag);
                Assert.NotNull(spot.GetComponent<MeshCollider>());
                Assert.NotNull(spot.GetComponent<MeshFilter>()!.sharedMesh);
                var mat = spot.GetComponent<MeshRenderer>()!.sharedMaterial!;
                var tex = level.textureWrappers[i].texColor;
                Assert.NotNull(tex);
                // Same instance, not merely an equal picture: a change made through the wrapper's
                // texture then shows on the spot's material.
                Assert.Same(tex, mat.GetTexture(ContentFormat.PropStickerTexture));
                Assert.All(spot.blockingStickers, b => Assert.Contains(b, allSpots));
                Assert.Equal(file.spots[i].blocking, spot.blockingStickers.Select(b => b.gameObject.name));
                // The layer is not stored on the spot but read from its parent's name, so spots
                // have to stay direct children of their layer node.
                Assert.Equal(file.spots[i].layer, ContentFormat.LayerNumber(spot.transform.parent!.gameObject.name));
            }
            // Spots with the same id share one picture.
            foreach (var g in level.stickerSpots.Select((s, i) => (id: ContentFormat.SpotId(s.gameObject.name), tex: level.textureWrappers[i].texColor)).GroupBy(p => p.id))
                Assert.Single(g.Select(p => p.tex).Distinct());
            Assert.NotEmpty(level.rendererObjects);
            Assert.All(level.rendererObjects, r => Assert.Equal(0, r.sharedMaterial!.GetInt(ContentFormat.PropBeforeAfter)));
            Assert.NotNull(level.animObject);
            Assert.NotNull(level.objectContainer);
            Assert.False(level.containerParticle!.activeSelf);
            Assert.Equal(level.stickerSpots.Select(s => ContentFormat.SpotId(s.gameObject.name)).Distinct().OrderBy(x => x), level.stickerIds.OrderBy(x => x));
            Assert.False(string.IsNullOrEmpty(level.objectId));
            foreach (var part in level.interactiveObjectStickerDataList)
            {
                Assert.NotNull(part.animator);
                Assert.NotEmpty(part.keyStickerSpotList);
                Assert.All(part.keyStickerSpotList, k => Assert.Contains(k, allSpots));
            }
            // Levels 10, 20 and 30 are the last of their bundles, so nothing from a bundle is
            // needed after it is unloaded. The bundle of levels 31 and 32 stays loaded until the
            // test ends.
            if (n % 10 == 0) abm.UnloadBundle(ContentFormat.BundleOfLevel(n), true);
        }
        Assert.Empty(f.errors);
    }

    [Fact]
    public void Before_and_after_colouring_differ()
    {
        using var f = new ContentFixture();
        var abm = new AssetBundleManager();
        abm.Init();
        var level = LoadTemplate(abm, 1);
        var m = level.rendererObjects[0].sharedMaterial!;
        Assert.Equal(ContentFormat.ObjectShader, m.shaderName);
        // With equal colours, finishing a level would change nothing on this part of the object.
        Assert.NotEqual(m.GetColor(ContentFormat.PropColorBefore), m.GetColor(ContentFormat.PropColorAfter));
    }

    [Fact]
    public void A_copy_in_the_scene_animates_its_object_and_interactive_parts()
    {
        using var f = new ContentFixture();
        var abm = new AssetBundleManager();
        abm.Init();
        var template = LoadTemplate(abm, 7);
        Assert.Equal("gift", template.objectId);
        var level = EngineObject.Instantiate(template.gameObject).GetComponent<Level>()!;
        Assert.True(level.gameObject.InScene);
        f.host.RunFrames(2);

        // Start pops the object in, then it idles.
        level.animObject!.SetTrigger(LevelTemplateBuilder.TriggerStart);
        f.host.RunFrames(3);
        Assert.True(level.animObject.IsInState(LevelTemplateBuilder.TriggerStart));
        // Three frames after the trigger the container must still be below full size, which shows
        // that the pop-in scales it over time rather than at once.
        Assert.True(level.objectContainer!.localScale.X < 1f);
        f.host.RunFrames(60);
        // No trigger is set for this: Start has to run out within the 60 frames and pass on to
        // Idle by itself.
        Assert.True(level.animObject.IsInState(LevelTemplateBuilder.TriggerIdle));

        var lid = level.interactiveObjectStickerDataList.Single();
        Assert.Equal("Open", lid.triggerName);
        var before = lid.animator!.transform.localRotation;
        lid.animator.SetTrigger(lid.triggerName);
        f.host.RunFrames(90);
        Assert.True(lid.animator.IsInState("Open"), "lid state");
        var after = lid.animator.transform.localRotation;
        // The angle between two rotations is twice the arc cosine of their dot product. Abs is
        // needed because q and -q are the same rotation, and Clamp keeps rounding above 1 from
        // giving NaN. A dot of 0.5 gives 120 degrees, inside the accepted range.
        float angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, after)), 0, 1)) * 180 / MathF.PI;
        Assert.InRange(angle, 80, 140);
        // The lid opens upwards: its front edge rises.
        var front = Vector3.Transform(new Vector3(0, 0, -1.8f), after);
        // The angle alone cannot tell up from down. A point 1.8 towards the camera is turned with
        // the lid; a quarter turn upwards lifts it to Y 1.8, while one downwards would give -1.8.
        Assert.True(front.Y > 0.5f, $"front edge at {front}");

        level.animObject.SetTrigger(LevelTemplateBuilder.TriggerFinish);
        f.host.RunFrames(3);
        Assert.True(level.animObject.IsInState(LevelTemplateBuilder.TriggerFinish));
        Assert.Empty(f.errors);
    }

    [Fact]
    public void Level_one_shows_its_tapping_stickers_to_the_default_camera()
    {
        using var f = new ContentFixture();
        var abm = new AssetBundleManager();
        abm.Init();
        var level = LoadTemplate(abm, 1);
        var toCamera = new Vector3(0, 0, -1);
        var intro = level.stickerSpots.Where(s => ContentFormat.SpotId(s.gameObject.name) == "44_sticker_level2").ToList();
        // Repeats the file-level tutorial check on the built template, using the spots' world
        // rotation, so a wrong axis conversion during the build shows up here.
        Assert.True(intro.Count(s => Vector3.Dot(Vector3.Transform(Vector3.UnitY, s.transform.rotation), toCamera) > 0.3f && s.blockingStickers.Count == 0) >= 6);
    }
}

public class InteractivePartTests
{
    /// <summary>
    /// Pairs a level with the node its single interactive part must move. "Propeller" also selects
    /// the extra check for continued turning.
    /// </summary>
    [Theory]
    [InlineData(9, "Door")]
    [InlineData(11, "Propeller")]
    [InlineData(12, "Lid")]
    [InlineData(16, "Propeller")]
    public void Each_part_moves_on_its_trigger_and_only_then(int n, string node)
    {
        using var f = new ContentFixture();
        var abm = new AssetBundleManager();
        abm.Init();
        var bundle = ContentFormat.BundleOfLevel(n);
        abm.LoadBundle(bundle);
        var level = EngineObject.Instantiate(abm.GetPrefab(bundle, "Level_" + n)!).GetComponent<Level>()!;
        var part = level.interactiveObjectStickerDataList.Single();
        var t = part.animator!.transform;
        Assert.Equal(node, t.gameObject.name);
        var pos0 = t.localPosition; var rot0 = t.localRotation;
        f.host.RunFrames(30);
        // Thirty frames without a trigger must leave the pose exactly as it was, so the comparison
        // has no tolerance.
        Assert.Equal(pos0, t.localPosition);
        Assert.Equal(rot0, t.localRotation);
        part.animator.SetTrigger(part.triggerName);
        bool moved = false;
        for (int i = 0; i < 150; i++)
        {
            f.host.RunFrames(1);
            // The flag latches over the 150 frames, so a part that swings out and comes back still
            // counts. Either a shift of more than 0.1 or a turn of more than about 16 degrees (dot
            // below 0.99) is enough, which covers sliding and rotating parts.
            moved |= Vector3.Distance(pos0, t.localPosition) > 0.1f || MathF.Abs(Quaternion.Dot(rot0, t.localRotation)) < 0.99f;
        }
        Assert.True(moved, $"{node} did not move");
        // Spinning parts keep turning.
        if (node == "Propeller")
        {
            var r1 = t.localRotation;
            f.host.RunFrames(7);
            // By now 150 frames have passed since the trigger. Seven more must still turn the part
            // by over about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(r1, t.localRotation)) < 0.9999f);
        }
        Assert.Empty(f.errors);
    }
}
