/*
 * Tests Resources, which finds assets in the Resources folder below the content path or among
 * templates registered in code. The constructor points the static content path at a temporary
 * folder and fills it with a text, a sound, an image with a sprite description and a broken image.
 * The tests then cover lookup, caching, release, async loading and folder listing. Content path
 * and cache are shared static state, so Dispose clears both before the folder goes.
 */
using System.Text;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

public class BundleResourcesTests : IDisposable
{
    private readonly PlatformTestFolder dir = new();

    public BundleResourcesTests()
    {
        Application.SetContentPath(dir.Path);
        // Drops whatever an earlier test cached or registered, so loads here start from the files
        // written below.
        Resources.Clear();
        Directory.CreateDirectory(Path.Combine(dir.Path, "Resources", "Copy"));
        Directory.CreateDirectory(Path.Combine(dir.Path, "Resources", "Audio", "SFX"));
        Directory.CreateDirectory(Path.Combine(dir.Path, "Resources", "UI"));
        File.WriteAllText(Path.Combine(dir.Path, "Resources", "Copy", "contentCopy.txt"), "KEY\tText");
        // 441 samples at 44100 per second give 0.01 seconds, the length checked after loading.
        File.WriteAllBytes(Path.Combine(dir.Path, "Resources", "Audio", "SFX", "Coin.wav"), AudioClip.Create("Coin", 441, 1, 44100).ToWav16());
        // A blank image of 3 x 3 pixels at 4 bytes each, hence 36 bytes.
        File.WriteAllBytes(Path.Combine(dir.Path, "Resources", "UI", "button.png"), Png.Encode(3, 3, new byte[36]));
        // Shares the image's base name, which is how its border reaches the loaded sprite.
        File.WriteAllText(Path.Combine(dir.Path, "Resources", "UI", "button.sprite.json"), "{\"border\":[1,1,1,1]}");
        // Three bytes are no valid PNG, so loading this must give null instead of throwing.
        File.WriteAllBytes(Path.Combine(dir.Path, "Resources", "UI", "broken.png"), new byte[] { 1, 2, 3 });
    }

    public void Dispose()
    {
        Resources.Clear();
        Application.SetContentPath(null);
        dir.Dispose();
    }

    [Fact]
    public void Files_are_found_by_path_without_extension_and_cached()
    {
        var t = Resources.Load<TextAsset>("Copy/contentCopy")!;
        Assert.Equal("KEY\tText", t.text);
        Assert.Same(t, Resources.Load<TextAsset>("Copy/contentCopy"));
        var c = Resources.Load<AudioClip>("Audio/SFX/Coin")!;
        Assert.Equal(0.01f, c.length, 4);
        Assert.Equal("Coin", c.name);
        var s = Resources.Load<Sprite>("UI/button")!;
        Assert.Equal(new System.Numerics.Vector4(1, 1, 1, 1), s.border);
        Assert.Same(s.texture, Resources.Load<Texture2D>("UI/button"));
        Assert.Null(Resources.Load<AudioClip>("Audio/SFX/Nope"));
        Assert.Null(Resources.Load<Sprite>("UI/broken"));
        // A path that climbs out of the Resources folder gives null.
        Assert.Null(Resources.Load<TextAsset>("../outside"));
    }

    [Fact]
    public void Registered_templates_come_first_and_components_resolve()
    {
        var w = new World();
        var tpl = GameObject.CreateTemplate("Popup");
        tpl.AddComponent<AudioSource>();
        Resources.Register("Prefab/Popup", tpl);
        Assert.Same(tpl, Resources.Load<GameObject>("Prefab/Popup"));
        // Asking for a component type looks it up on the registered template object.
        Assert.NotNull(Resources.Load<AudioSource>("Prefab/Popup"));
        int built = 0;
        // The factory counts its calls: none when registered, one at the first load, and none at
        // the second, which returns the same object.
        Resources.Register("Prefab/Lazy", () => { built++; return GameObject.CreateTemplate("Lazy"); });
        Assert.Equal(0, built);
        var lazy = Resources.Load<GameObject>("Prefab/Lazy");
        Assert.Same(lazy, Resources.Load<GameObject>("Prefab/Lazy"));
        Assert.Equal(1, built);
        Assert.Equal(2, Resources.LoadAll<GameObject>("Prefab").Length);
        w.Dispose();
    }

    [Fact]
    public void Unload_asset_releases_and_the_next_load_reads_again()
    {
        var c = Resources.Load<AudioClip>("Audio/SFX/Coin")!;
        Resources.UnloadAsset(c);
        Assert.True(c.IsDestroyed);
        var again = Resources.Load<AudioClip>("Audio/SFX/Coin")!;
        // Unloading must also remove the cache entry, otherwise this load would hand back the
        // destroyed clip.
        Assert.NotSame(c, again);
        Assert.False(again.IsDestroyed);
    }

    [Fact]
    public void Load_async_finishes_on_the_next_frame()
    {
        using var host = new HeadlessHost();
        var req = Resources.LoadAsync<AudioClip>("Audio/SFX/Coin");
        Assert.False(req.isDone);
        host.RunFrames(1);
        Assert.True(req.isDone);
        Assert.IsType<AudioClip>(req.asset);
        // Async and direct loads share one cache, so both return the same object.
        Assert.Same(req.asset, Resources.Load<AudioClip>("Audio/SFX/Coin"));
        var missing = Resources.LoadAsync<AudioClip>("Audio/BGM/None");
        host.RunFrames(1);
        Assert.True(missing.isDone);
        Assert.Null(missing.asset);
    }

    [Fact]
    public void Changing_the_content_folder_drops_cached_files()
    {
        Assert.Equal("KEY\tText", Resources.Load<TextAsset>("Copy/contentCopy")!.text);
        using var other = new PlatformTestFolder();
        Directory.CreateDirectory(Path.Combine(other.Path, "Resources", "Copy"));
        File.WriteAllText(Path.Combine(other.Path, "Resources", "Copy", "contentCopy.txt"), "OTHER");
        // No Clear call is made here; changing the path must itself drop the cached text, or the
        // old content would come back.
        Application.SetContentPath(other.Path);
        Assert.Equal("OTHER", Resources.Load<TextAsset>("Copy/contentCopy")!.text);
        // Put back before the second folder is disposed at the end of the method, so the content
        // path does not name a removed folder.
        Application.SetContentPath(dir.Path);
    }

    [Fact]
    public void Load_all_lists_a_folder()
    {
        File.WriteAllText(Path.Combine(dir.Path, "Resources", "Copy", "other.json"), "{}");
        var all = Resources.LoadAll<TextAsset>("Copy");
        // Both .txt and .json files load as text, and names come without their extension.
        Assert.Equal(new[] { "contentCopy", "other" }, all.Select(a => a.name));
    }
}
