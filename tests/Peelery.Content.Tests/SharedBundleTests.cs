/*
 * Loads the shared interface and audio bundles through AssetBundleManager, as opposed to reading
 * their zips, and compares the content with the source pictures and the sound enum. In both tests
 * the manager is initialised first, then the bundle is loaded, then assets are asked for by bundle
 * and name. The fixture's error list must be empty at the end.
 */
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Services;

namespace Peelery.Content.Tests;

public class SharedBundleTests
{
    [Fact]
    public void The_interface_atlas_holds_every_picture_with_its_border()
    {
        using var f = new ContentFixture();
        var abm = new AssetBundleManager();
        abm.Init();
        abm.LoadBundle("ui");
        var atlas = abm.GetSpriteAtlas("ui", "ui");
        Assert.NotNull(atlas);
        // The expected names come from the picture folder, leaving out those starting with "bg_"
        // or "housead_". The comparison is between sets, so a picture missing from the atlas and a
        // surplus sprite both fail.
        var names = Directory.GetFiles(Path.Combine(ShippedContent.DataDir, "Resources", "UI"), "*.png").Select(p => Path.GetFileNameWithoutExtension(p)!).Where(n => !n.StartsWith("bg_", StringComparison.Ordinal) && !n.StartsWith("housead_", StringComparison.Ordinal)).ToHashSet();
        var sprites = abm.GetSprites("ui", "ui")!;
        Assert.Equal(names, sprites.Select(s => s.name).ToHashSet());
        var button = sprites.Single(s => s.name == "button_green");
        Assert.Equal(new System.Numerics.Vector4(64, 64, 64, 64), button.border);
        Assert.Equal(256, button.rect.width);
        var icon = abm.GetSprite("ui", "booster_undo");
        Assert.NotNull(icon);
        Assert.Equal(192, icon!.texture.width);
        Assert.Empty(f.errors);
    }

    [Fact]
    public void The_audio_bundle_holds_every_effect_and_track()
    {
        using var f = new ContentFixture();
        var abm = new AssetBundleManager();
        abm.Init();
        abm.LoadBundle("audio");
        foreach (var name in Enum.GetNames<SFX>().Append("Gameplay").Append("bgm_none"))
        {
            var clip = abm.GetAudioClip("audio", name);
            // The name is passed as the message so a failure tells which clip is missing.
            Assert.True(clip != null, name);
            Assert.True(clip!.samples > 0);
        }
        Assert.Empty(f.errors);
    }
}
