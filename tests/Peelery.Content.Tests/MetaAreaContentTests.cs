/*
 * Checks the meta areas built from their bundle. The first test loads each area template and
 * compares its parts with the object ids of the levels that the area covers, then looks at the
 * coming-soon stage. The second calls MetaAreaBuilder.Build directly with good and bad input.
 */
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Meta;
using Peelery.Game.Core;

namespace Peelery.Content.Tests;

public class MetaAreaContentTests
{
    /// <summary>Areas whose every level is shipped have their own diorama; the rest show the coming-soon stage.</summary>
    private const int ThemedAreas = 7;

    [Fact]
    public void Each_themed_area_holds_the_finished_object_of_every_one_of_its_levels_and_a_lock()
    {
        using var f = new ContentFixture();
        var abm = new AssetBundleManager();
        abm.Init();
        // Registered before the bundle is opened and any area prefab is requested.
        MetaAreaBuilder.RegisterDecoder();
        abm.LoadBundle(MetaAreaFormat.Bundle);
        for (int area = 0; area < MetaAreas.Count; area++)
        {
            var template = abm.GetPrefab(MetaAreaFormat.Bundle, MetaAreaFormat.AreaName(area));
            // Works both ways: areas 0 to 6 must have a template, and later ones must not.
            Assert.True((template != null) == (area < ThemedAreas), $"area {area}");
            if (template == null) continue;
            var expected = Enumerable.Range(MetaAreas.FirstLevel(area), MetaAreas.LevelCount(area))
                .Select(n => ShippedContent.Level(n).Extras[ContentFormat.XObjectId]!.GetValue<string>()).ToList();
            var parts = template.GetComponentsInChildren<MetaPartObject>(true);
            // Compared in order, so the parts have to appear in the template's hierarchy in level
            // order, one for each level.
            Assert.Equal(expected, parts.Select(p => p.id).ToList());
            foreach (var part in parts)
            {
                var renderers = part.GetComponentsInChildren<Renderer>(true);
                Assert.NotEmpty(renderers);
                // The finished look comes from the same before/after material the level object has.
                Assert.All(renderers, r => Assert.Equal(ContentFormat.ObjectShader, r.sharedMaterial!.shaderName));
                Assert.NotNull(part.GetComponent<Animator>());
            }
            Assert.NotNull(template.transform.Find(MetaAreaFormat.LockNode)?.GetComponent<Animator>());
            Assert.NotNull(template.transform.Find(MetaAreaFormat.DioramaNode));
        }
        var soon = abm.GetPrefab(MetaAreaFormat.Bundle, MetaAreaFormat.ComingSoon);
        Assert.NotNull(soon);
        Assert.Empty(soon!.GetComponentsInChildren<MetaPartObject>(true));
        Assert.NotNull(soon.transform.Find(MetaAreaFormat.LockNode));
        Assert.Empty(f.errors);
    }

    [Fact]
    public void An_area_file_whose_root_is_misnamed_or_that_is_not_a_gltf_gives_no_template()
    {
        using var f = new ContentFixture();
        var glb = ShippedContent.ReadEntry(MetaAreaFormat.Bundle, "areas/MetaArea_0.glb");
        Assert.NotNull(MetaAreaBuilder.Build(glb, "MetaArea_0"));
        Assert.Null(MetaAreaBuilder.Build(glb, "MetaArea_1"));
        Assert.Null(MetaAreaBuilder.Build(new byte[] { 1, 2, 3, 4 }, "MetaArea_0"));
        // One error for the wrong root name and one for the four stray bytes. Bad input is thus
        // reported and answered with null rather than an exception, and the good build adds no
        // error.
        Assert.Equal(2, f.errors.Count);
    }
}
