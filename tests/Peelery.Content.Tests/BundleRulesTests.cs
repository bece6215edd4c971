/*
 * Checks which bundle a level belongs to, whether the downloaded or the shipped copy is opened,
 * and when bundles open and close. Some tests drive AssetBundleManager, which holds the open
 * bundles, by name; others go through AssetManager, which works out the bundle from the current
 * level and passes the work on. Tests that load bundles first create a ContentFixture, for a
 * private download folder, and then call Init.
 */
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Content.Tests;

public class BundleRulesTests
{
    /// <summary>
    /// Bundles hold ten levels counted from 1, so 10 is the last level of bundle0 and 11 the first
    /// of bundle1; level 32 falls in bundle3. Level 0 also answers bundle0. AssetManager and
    /// ContentFormat each give an answer, and the two must agree.
    /// </summary>
    [Theory]
    [InlineData(0, "bundle0")]
    [InlineData(1, "bundle0")]
    [InlineData(10, "bundle0")]
    [InlineData(11, "bundle1")]
    [InlineData(32, "bundle3")]
    public void Level_numbers_map_to_bundles(int level, string bundle)
    {
        var am = new AssetManager { currentLevel = () => level, bundleManager = new AssetBundleManager() };
        Assert.Equal(bundle, am.GetBundleId());
        Assert.Equal(bundle, ContentFormat.BundleOfLevel(level));
    }

    [Fact]
    public void A_downloaded_bundle_wins_over_the_shipped_one()
    {
        using var f = new ContentFixture();
        var abm = new AssetBundleManager();
        abm.Init();
        // The downloaded copy of bundle2 is the shipped one with one more text asset in it.
        Directory.CreateDirectory(AssetUtil.GetRootBundlePath());
        // Starting from a full copy keeps the shipped levels in the archive, so the last assertion
        // can still find Level_21 next to the added note.
        File.Copy(Path.Combine(ShippedContent.BundleDir, "bundle2"), f.DownloadedPath("bundle2"));
        using (var zip = System.IO.Compression.ZipFile.Open(f.DownloadedPath("bundle2"), System.IO.Compression.ZipArchiveMode.Update))
        {
            var indexEntry = zip.GetEntry("index.json")!;
            string index;
            using (var r = new StreamReader(indexEntry.Open())) index = r.ReadToEnd();
            // The reader above has to be closed by now, because a zip entry that is still open
            // cannot be deleted. The entry is then created anew with the edited text.
            indexEntry.Delete();
            // The search text must match the shipped index exactly, including the space after the
            // colon. Otherwise nothing is replaced and the lookup of "note" below fails.
            index = index.Replace("\"assets\": [", "\"assets\": [{\"name\":\"note\",\"kind\":\"text\",\"entry\":\"note.txt\"},", StringComparison.Ordinal);
            using (var w = new StreamWriter(zip.CreateEntry("index.json").Open())) w.Write(index);
            using (var w = new StreamWriter(zip.CreateEntry("note.txt").Open())) w.Write("downloaded");
        }
        Assert.StartsWith(f.dataDir, AssetUtil.GetRootBundlePath());
        Assert.Contains("/Bundle/" + GameVersion.bundleVersion + "/", AssetUtil.GetRootBundlePath());
        abm.LoadBundle("bundle2");
        Assert.True(abm.IsAssetLoaded("bundle2"));
        Assert.Equal("downloaded", abm.GetText("bundle2", "note")!.text);
        Assert.NotNull(abm.GetPrefab("bundle2", "Level_21"));
    }

    [Fact]
    public void Loading_an_open_name_again_keeps_the_open_bundle()
    {
        using var f = new ContentFixture();
        var abm = new AssetBundleManager();
        abm.Init();
        abm.LoadBundle("bundle0");
        var first = abm.GetAssetBundle("bundle0");
        Assert.NotNull(first);
        Directory.CreateDirectory(AssetUtil.GetRootBundlePath());
        // The contents of another bundle are placed under the name bundle0 while bundle0 is open.
        // Since downloads win over shipped files, a load that reopened the name would pick this
        // one up and give a different bundle object.
        File.Copy(Path.Combine(ShippedContent.BundleDir, "db"), f.DownloadedPath("bundle0"));
        abm.LoadBundle("bundle0");
        f.Run(abm.LoadBundleAsync("bundle0"));
        Assert.Same(first, abm.GetAssetBundle("bundle0"));
        Assert.NotNull(abm.GetPrefab("bundle0", "Level_1"));
    }

    [Fact]
    public void Unloading_follows_the_open_set()
    {
        using var f = new ContentFixture();
        var abm = new AssetBundleManager();
        abm.Init();
        // Unloading a name that is not open answers false and does nothing else that the test
        // relies on.
        Assert.False(abm.UnloadBundle("bundle1", true));
        abm.LoadBundle("bundle1");
        var template = abm.GetPrefab("bundle1", "Level_11");
        Assert.NotNull(template);
        // The mesh and the picture are fetched before unloading, because afterwards the bundle no
        // longer hands out the template that leads to them.
        var mesh = template!.GetComponentInChildren<MeshFilter>(true)!.sharedMesh!;
        var picture = template.GetComponent<Level>()!.textureWrappers[0].texColor!;
        // With true, the objects loaded from the bundle are destroyed along with it. With false,
        // as in the second half, the bundle is closed but a template already handed out lives on.
        Assert.True(abm.UnloadBundle("bundle1", true));
        Assert.True(template.IsDestroyed);
        Assert.True(mesh.IsDestroyed);
        Assert.True(picture.IsDestroyed);
        Assert.False(abm.IsAssetLoaded("bundle1"));
        Assert.Null(abm.GetPrefab("bundle1", "Level_11"));
        Assert.Null(abm.GetAssetNamesInBundle("bundle1"));

        abm.LoadBundle("bundle1");
        var kept = abm.GetPrefab("bundle1", "Level_12")!;
        Assert.True(abm.UnloadBundle("bundle1", false));
        Assert.False(kept.IsDestroyed);
    }

    [Fact]
    public void Bundle_exists_counts_only_downloaded_files()
    {
        using var f = new ContentFixture();
        var abm = new AssetBundleManager();
        Directory.CreateDirectory(AssetUtil.GetRootBundlePath());
        // An empty list answers true, as no name in it is missing.
        Assert.True(abm.AssetBundleExists(Array.Empty<string>()));
        // One byte is no valid bundle, yet it counts: the check looks for the file and does not
        // open it. A single missing name, bundle1 below, turns the whole answer to false.
        File.WriteAllBytes(f.DownloadedPath("bundle0"), new byte[] { 1 });
        File.WriteAllBytes(f.DownloadedPath("bundle2"), new byte[] { 1 });
        Assert.True(abm.AssetBundleExists(new[] { "bundle0", "bundle2" }));
        Assert.False(abm.AssetBundleExists(new[] { "bundle0", "bundle1", "bundle2" }));
    }

    [Fact]
    public void The_next_bundle_is_opened_at_the_last_level_of_a_bundle()
    {
        using var f = new ContentFixture();
        var abm = new AssetBundleManager();
        abm.Init();
        // The lambda below captures this variable, so assigning to it later moves the manager to
        // another level.
        int level = 11;
        var am = new AssetManager { currentLevel = () => level, bundleManager = abm };
        f.Run(am.TryLoadNextBundleAsync());
        Assert.False(abm.IsAssetLoaded("bundle1"));
        Assert.False(abm.IsAssetLoaded("bundle2"));
        // Level 10 ends bundle0, so bundle1 is opened ahead of level 11. At level 11 nothing was
        // opened, as bundle1 still has levels to go. The current bundle0 is not opened by this
        // call either.
        level = 10;
        f.Run(am.TryLoadNextBundleAsync());
        Assert.True(abm.IsAssetLoaded("bundle1"));
        Assert.False(abm.IsAssetLoaded("bundle0"));
    }

    [Fact]
    public void Moving_on_opens_the_current_bundle_and_closes_the_one_before()
    {
        using var f = new ContentFixture();
        var abm = new AssetBundleManager();
        abm.Init();
        int level = 5;
        var am = new AssetManager { currentLevel = () => level, bundleManager = abm };
        am.UpdateBundle();
        Assert.True(abm.IsAssetLoaded("bundle0"));
        Assert.NotNull(am.GetLevelPrefab("Level_5"));
        // Going from 5 to 12 crosses from bundle0 into bundle1. The update opens the new bundle
        // and closes its predecessor, after which Level_5 can no longer be fetched.
        level = 12;
        f.Run(am.UpdateBundleAsync());
        Assert.True(abm.IsAssetLoaded("bundle1"));
        Assert.False(abm.IsAssetLoaded("bundle0"));
        Assert.NotNull(am.GetLevelPrefab("Level_12"));
        Assert.Null(am.GetLevelPrefab("Level_5"));
        // Two bundles back stays open when it was open.
        abm.LoadBundle("bundle0");
        // Level 25 lies in bundle2, so bundle1, directly before it, is closed. The update does not
        // look further back, which leaves bundle0 open.
        level = 25;
        f.Run(am.UpdateBundleAsync());
        Assert.True(abm.IsAssetLoaded("bundle0"));
        Assert.False(abm.IsAssetLoaded("bundle1"));
        Assert.True(abm.IsAssetLoaded("bundle2"));
    }
}
